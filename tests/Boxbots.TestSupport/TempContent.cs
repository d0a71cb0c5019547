namespace Boxbots.TestSupport;

/// <summary>A content folder named "content" in a fresh temp folder, removed with the fixture.</summary>
public sealed class TempContent : IDisposable
{
    public TempContent()
    {
        Parent = Path.Combine(Path.GetTempPath(), "boxbots-" + Guid.NewGuid().ToString("N"));
        Root = Path.Combine(Parent, "content");
        Directory.CreateDirectory(Root);
    }

    /// <summary>The temp folder that holds <see cref="Root"/>.</summary>
    public string Parent { get; }

    /// <summary>The content folder.</summary>
    public string Root { get; }

    /// <summary>Writes a text file at a path relative to the content folder, making the folders on the way.</summary>
    public TempContent Write(string relativePath, string text)
    {
        TempFiles.Write(Root, relativePath, text);
        return this;
    }

    public void Dispose() => TempFiles.Delete(Parent);
}
