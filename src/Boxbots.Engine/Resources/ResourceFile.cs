namespace Boxbots.Engine.Resources;

/// <summary>One file of the content folder as a loader sees it.</summary>
public sealed class ResourceFile
{
    internal ResourceFile(ResourceStore store, string path, string extension, string fullPath, string displayPath)
    {
        Store = store;
        Path = path;
        Extension = extension;
        FullPath = fullPath;
        DisplayPath = displayPath;
    }

    /// <summary>The store, for loading what this file refers to.</summary>
    public ResourceStore Store { get; }

    /// <summary>Resource path without extension ("box/box1").</summary>
    public string Path { get; }

    /// <summary>Lower-case extension with its dot (".json").</summary>
    public string Extension { get; }

    /// <summary>The file on disk.</summary>
    public string FullPath { get; }

    /// <summary>The file as error messages name it ("content/box/box1.json").</summary>
    public string DisplayPath { get; }

    /// <summary>Resource path with extension, relative to the content folder ("box/box1.png").</summary>
    public string PathWithExtension => Path + Extension;

    /// <summary>The last segment of <see cref="Path"/> ("box1").</summary>
    public string Name => Path[(Path.LastIndexOf('/') + 1)..];

    public byte[] ReadAllBytes() => File.ReadAllBytes(FullPath);

    public string ReadAllText() => File.ReadAllText(FullPath);
}
