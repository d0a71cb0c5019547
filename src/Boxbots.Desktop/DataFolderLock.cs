namespace Boxbots.Desktop;

/// <summary>
/// One game per data folder: an exclusive lock on "boxbots.lock" in the folder, held for the whole run. Two games
/// on one folder would each write their own picture of the preferences over the other's, so the second one stops
/// before it writes anything. The lock goes with the process, however it ends.
/// </summary>
public sealed class DataFolderLock : IDisposable
{
    /// <summary>The lock file's name in the data folder.</summary>
    public const string FileName = "boxbots.lock";

    private readonly FileStream? stream;

    private DataFolderLock(string folder, FileStream? stream, string? problem)
    {
        Folder = folder;
        this.stream = stream;
        Problem = problem;
    }

    /// <summary>The data folder, as a full path.</summary>
    public string Folder { get; }

    /// <summary>Why the folder cannot be written (it is then not locked: nothing can be written there anyway); null when locked.</summary>
    public string? Problem { get; }

    /// <summary>
    /// Locks <paramref name="folder"/>, making it if need be. Throws <see cref="HostException"/> when another game
    /// holds it. A folder that cannot be written is not an error here: the lock says why (<see cref="Problem"/>),
    /// and the game runs on, reporting each save that fails.
    /// </summary>
    public static DataFolderLock Acquire(string folder)
    {
        folder = Path.GetFullPath(folder);
        string file = Path.Combine(folder, FileName);
        try
        {
            Directory.CreateDirectory(folder);
            // On Unix .NET takes FileShare.None as an exclusive advisory lock (flock) on the file.
            var options = new FileStreamOptions { Mode = FileMode.OpenOrCreate, Access = FileAccess.ReadWrite, Share = FileShare.None };
            if (!OperatingSystem.IsWindows()) options.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
            return new DataFolderLock(folder, new FileStream(file, options), null);
        }
        catch (UnauthorizedAccessException e)
        {
            return new DataFolderLock(folder, null, $"the data folder {folder} cannot be written: {e.Message}");
        }
        catch (IOException e) when (IsHeld(e))
        {
            throw new HostException(
                $"the data folder {folder} is in use by another Boxbots game; close that one first, or give this one another folder with --data-dir. Nothing was written.", e);
        }
        catch (IOException e)
        {
            return new DataFolderLock(folder, null, $"the data folder {folder} cannot be written: {e.Message}");
        }
    }

    // The lock is taken by another open of the file: EWOULDBLOCK from flock (11 on Linux, 35 on macOS), or a
    // sharing or lock violation on Windows.
    private static bool IsHeld(IOException e) => e.HResult is 11 or 35 or unchecked((int)0x80070020) or unchecked((int)0x80070021);

    public void Dispose() => stream?.Dispose();
}
