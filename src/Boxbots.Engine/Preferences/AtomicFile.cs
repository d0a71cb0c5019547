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

    /// <summary>Most copies of unreadable files kept beside one file.</summary>
    public const int MaxBadCopies = 100;

    /// <summary>
    /// Keeps an unreadable file under a name of its own, so that the next save does not lose it: "name.bad", then
    /// "name.bad.2", "name.bad.3" and so on; an earlier copy is never overwritten. Returns the copy's path, or null
    /// when it could not be made (or <see cref="MaxBadCopies"/> copies already exist).
    /// </summary>
    public static string? KeepBadCopy(string path)
    {
        for (int n = 1; n <= MaxBadCopies; n++)
        {
            string bad = n == 1 ? path + ".bad" : path + ".bad." + n.ToString(System.Globalization.CultureInfo.InvariantCulture);
            if (File.Exists(bad)) continue;
            try
            {
                File.Copy(path, bad, overwrite: false);
                return bad;
            }
            catch (IOException) when (File.Exists(bad))
            {
                // Made meanwhile: try the next name.
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                return null;
            }
        }
        return null;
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
