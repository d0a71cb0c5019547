/*
 * Gives a test its own content folder under a GUID-named parent, so tests cannot collide, and
 * deletes that parent with everything in it on Dispose.
 */
namespace Boxbots.Engine.Tests.Resources;

/// <summary>A content folder named "content" in a fresh temp folder, removed afterwards.</summary>
public sealed class TempContent : IDisposable
{
    public TempContent()
    {
        Parent = Path.Combine(Path.GetTempPath(), "boxbots-" + Guid.NewGuid().ToString("N"));
        Root = Path.Combine(Parent, "content");
        Directory.CreateDirectory(Root);
    }

    public string Parent { get; }
    public string Root { get; }

    public TempContent Write(string relativePath, string text)
    {
        var full = Path.Combine(Root, relativePath);
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        File.WriteAllText(full, text);
        return this;
    }

    public void Dispose()
    {
        // An IOException while deleting, as from a file still open, must not fail a finished test.
        try
        {
            Directory.Delete(Parent, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}
