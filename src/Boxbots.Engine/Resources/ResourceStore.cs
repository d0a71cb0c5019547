namespace Boxbots.Engine.Resources;

/// <summary>
/// Resources under a content folder, by path without extension ("box/box1", "effect/bin"). Each file is read
/// once and kept: templates (".json" object trees) are inert and shared, so callers copy them
/// (<see cref="Runtime.Instantiate(GameObject, Transform?)"/>) and never change them. Loaders by extension
/// and result type make other files into objects (".txt" gives <see cref="TextAsset"/>; hosts add pictures and sounds).
/// Paths compare by exact (ordinal) text. Missing or malformed resources give a <see cref="ResourceException"/>.
/// </summary>
public sealed class ResourceStore
{
    private readonly List<LoaderEntry> loaders = new();
    // By path and extension apart, so a hit (a template asked for at every launch of a missile) builds no file name.
    private readonly Dictionary<(string Path, string Extension, int Loader), object> cache = new();
    private readonly HashSet<string> loading = new(StringComparer.Ordinal);
    private Dictionary<string, List<string>>? index;
    private string[]? sortedPaths;
    private string root;

    private sealed record LoaderEntry(string Extension, Type Result, Func<ResourceFile, object> Load);

    /// <param name="root">the content folder</param>
    public ResourceStore(string root)
    {
        this.root = Path.GetFullPath(root);
        RegisterLoader(".json", file => new DataReader(this, file.DisplayPath, file.Path).ReadResource(file.ReadAllText()), typeof(object));
        RegisterLoader(".txt", static file => new TextAsset(file.Name, file.ReadAllText()));
        Rendering.SpriteLoader.Register(this);
        Audio.WavLoader.Register(this);
    }

    /// <summary>The content folder. Changing it forgets every loaded resource.</summary>
    public string Root
    {
        get => root;
        set
        {
            root = Path.GetFullPath(value);
            ClearCache();
        }
    }

    /// <summary>The types data files can name; register the game's assembly here.</summary>
    public TypeRegistry Types { get; } = new();

    /// <summary>
    /// Layer numbers for names written in data files; the physics layer table may replace it. By default the
    /// common engine's built-in names: "Default" 0, "TransparentFX" 1, "Ignore Raycast" 2, "Water" 4, "UI" 5.
    /// </summary>
    public Func<string, int?> LayerByName { get; set; } = static name => name switch
    {
        "Default" => 0,
        "TransparentFX" => 1,
        "Ignore Raycast" => 2,
        "Water" => 4,
        "UI" => 5,
        _ => null,
    };

    /// <summary>Makes files with <paramref name="extension"/> (".png") into <typeparamref name="T"/>; loaders are tried in registration order.</summary>
    public void RegisterLoader<T>(string extension, Func<ResourceFile, T> loader) where T : class =>
        RegisterLoader(extension, loader, typeof(T));

    private void RegisterLoader(string extension, Func<ResourceFile, object> loader, Type result)
    {
        if (!extension.StartsWith('.')) throw new ArgumentException("an extension starts with '.'", nameof(extension));
        loaders.Add(new LoaderEntry(extension.ToLowerInvariant(), result, loader));
    }

    /// <summary>True when a file exists at the path (any extension).</summary>
    public bool Exists(string path) => Index().ContainsKey(Normalise(path));

    /// <summary>
    /// The resource at <paramref name="path"/> as <typeparamref name="T"/>. A component type gives the
    /// template's top-level component of that type. Throws <see cref="ResourceException"/> when nothing of
    /// that type is there or the file is malformed.
    /// </summary>
    public T Load<T>(string path) where T : class =>
        TryLoad<T>(path) ?? throw new ResourceException(Exists(path)
            ? $"resource '{path}' is not a {typeof(T).Name}"
            : Directory.Exists(root)
                ? $"resource '{path}' does not exist under {DisplayRoot}"
                : $"resource '{path}' does not exist: the content folder {root} is missing");

    /// <summary>As <see cref="Load{T}"/>, but null when nothing of that type is at the path; a malformed file still throws.</summary>
    public T? TryLoad<T>(string path) where T : class => (T?)TryLoad(path, typeof(T));

    /// <summary>Non-generic <see cref="TryLoad{T}"/>.</summary>
    public object? TryLoad(string path, Type type)
    {
        if (!Index().TryGetValue(Normalise(path), out var extensions)) return null;
        foreach (var ext in extensions)
        {
            var found = LoadFile(Normalise(path), ext, type);
            if (found != null) return found;
        }
        return null;
    }

    /// <summary>
    /// Every resource of type <typeparamref name="T"/> in the folder and its subfolders, ordered by resource
    /// path (ordinal text order, so "box10" comes before "box2"), files of other types left out.
    /// </summary>
    public List<T> LoadAll<T>(string folder) where T : class
    {
        string prefix = Normalise(folder);
        if (prefix.Length > 0) prefix += "/";
        var list = new List<T>();
        Index();
        foreach (var p in sortedPaths!)
        {
            if (!p.StartsWith(prefix, StringComparison.Ordinal)) continue;
            foreach (var ext in index![p])
            {
                if (LoadFile(p, ext, typeof(T)) is T t)
                {
                    list.Add(t);
                    break;
                }
            }
        }
        return list;
    }

    /// <summary>The text of the ".txt" resource at the path; throws <see cref="ResourceException"/> when missing.</summary>
    public string LoadText(string path) => Load<TextAsset>(path).Text;

    /// <summary>The text of the ".txt" resource at the path, or null when there is none.</summary>
    public string? TryLoadText(string path) => TryLoad<TextAsset>(path)?.Text;

    /// <summary>Forgets loaded resources and the file list (after files changed on disk).</summary>
    public void ClearCache()
    {
        cache.Clear();
        index = null;
        sortedPaths = null;
    }

    internal string DisplayRoot => Path.GetFileName(root.TrimEnd(Path.DirectorySeparatorChar));

    internal string Display(string pathWithExtension) => DisplayRoot + "/" + pathWithExtension;

    /// <summary>The disk file for a resource path and extension, if it exists.</summary>
    internal string? FileOf(string path, string extension)
    {
        path = Normalise(path);
        return Index().TryGetValue(path, out var exts) && exts.Contains(extension)
            ? Path.Combine(root, path + extension)
            : null;
    }

    private object? LoadFile(string path, string ext, Type wanted)
    {
        for (int i = 0; i < loaders.Count; i++)
        {
            var l = loaders[i];
            if (l.Extension != ext) continue;
            bool component = typeof(Component).IsAssignableFrom(wanted);
            if (!wanted.IsAssignableFrom(l.Result) && !l.Result.IsAssignableFrom(wanted)
                && !(component && l.Result.IsAssignableFrom(typeof(GameObject)))) continue;
            var loaded = Loaded(path, ext, i, l);
            if (wanted.IsInstanceOfType(loaded)) return loaded;
            if (component && loaded is GameObject template)
            {
                foreach (var c in template.Components)
                    if (wanted.IsInstanceOfType(c)) return c;
            }
        }
        return null;
    }

    private object Loaded(string path, string ext, int loaderIndex, LoaderEntry loader)
    {
        if (cache.TryGetValue((path, ext, loaderIndex), out var hit)) return hit;
        string rel = path + ext;
        if (!loading.Add(rel)) throw new ResourceException($"{Display(rel)}: refers to itself through its resources");
        try
        {
            var file = new ResourceFile(this, path, ext, Path.Combine(root, rel), Display(rel));
            object result;
            try
            {
                result = loader.Load(file) ?? throw new ResourceException($"{file.DisplayPath}: the loader gave nothing");
            }
            catch (ResourceException)
            {
                throw;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or FormatException or ArgumentException or InvalidDataException)
            {
                throw new ResourceException($"{file.DisplayPath}: {e.Message}", e);
            }
            cache[(path, ext, loaderIndex)] = result;
            return result;
        }
        finally
        {
            loading.Remove(rel);
        }
    }

    private Dictionary<string, List<string>> Index()
    {
        if (index != null) return index;
        var built = new Dictionary<string, List<string>>(StringComparer.Ordinal);
        if (Directory.Exists(root))
        {
            foreach (var full in Directory.EnumerateFiles(root, "*", SearchOption.AllDirectories))
            {
                string rel = Path.GetRelativePath(root, full).Replace('\\', '/');
                string ext = Path.GetExtension(rel);
                if (ext.Length == 0) continue;
                string key = rel[..^ext.Length];
                if (!built.TryGetValue(key, out var exts)) built[key] = exts = new List<string>();
                exts.Add(ext.ToLowerInvariant());
            }
        }
        foreach (var exts in built.Values) exts.Sort(StringComparer.Ordinal);
        var sorted = built.Keys.ToArray();
        Array.Sort(sorted, StringComparer.Ordinal);
        sortedPaths = sorted;
        index = built;
        return built;
    }

    private static string Normalise(string path) => path.Replace('\\', '/').Trim('/');
}
