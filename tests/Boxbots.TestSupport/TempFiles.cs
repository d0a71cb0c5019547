namespace Boxbots.TestSupport;

internal static class TempFiles
{
    public static void Write(string root, string relativePath, string text)
    {
        var full = Path.Combine(root, relativePath);
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        File.WriteAllText(full, text);
    }

    // A file still held open by a process that has not quite gone leaves the folder behind; the temp folder is
    // the system's to clean then.
    public static void Delete(string folder)
    {
        try
        {
            if (Directory.Exists(folder)) Directory.Delete(folder, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}
