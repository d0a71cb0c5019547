namespace Boxbots.TestSupport;

/// <summary>A fresh folder of its own under the temp folder, removed with the fixture.</summary>
public sealed class TempFolder : IDisposable
{
    public TempFolder() => Directory.CreateDirectory(Path);

    public string Path { get; } = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "boxbots-" + Guid.NewGuid().ToString("N"));

    /// <summary>Writes a text file at a path relative to the folder, making the folders on the way.</summary>
    public TempFolder Write(string relativePath, string text)
    {
        TempFiles.Write(Path, relativePath, text);
        return this;
    }

    public void Dispose() => TempFiles.Delete(Path);
}
