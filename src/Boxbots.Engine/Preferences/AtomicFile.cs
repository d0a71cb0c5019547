using System.Text;

namespace Boxbots.Engine.Preferences;

/// <summary>Whole-file writes that never leave a half-written file: a temp file beside the target, flushed, then renamed over it.</summary>
internal static class AtomicFile
{
    /// <param name="ownerOnly">create the file readable and writable by its owner alone (Unix mode 0600)</param>
    public static void WriteAllText(string path, string text, bool ownerOnly = false)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
        string temp = path + ".tmp";
        var options = new FileStreamOptions { Mode = FileMode.Create, Access = FileAccess.Write, Share = FileShare.None };
        if (ownerOnly && !OperatingSystem.IsWindows()) options.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
        try
        {
            using (var stream = new FileStream(temp, options))
            {
                var bytes = Encoding.UTF8.GetBytes(text);
                stream.Write(bytes);
                stream.Flush(flushToDisk: true);
            }
            File.Move(temp, path, overwrite: true);
        }
        catch
        {
            TryDelete(temp);
            throw;
        }
    }

    /// <summary>Keeps an unreadable file as "name.bad" so that the next save does not lose it; returns the copy's path or null.</summary>
    public static string? KeepBadCopy(string path)
    {
        try
        {
            string bad = path + ".bad";
            File.Copy(path, bad, overwrite: true);
            return bad;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }

    private static void TryDelete(string path)
    {
        try
        {
            File.Delete(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
        }
    }
}
