using Boxbots.Engine.Physics;
using Boxbots.Engine.Rendering;
using Boxbots.Engine.Resources;
using Boxbots.Game.Data;

namespace Boxbots.Bench.Fuzz;

/// <summary>The repository's content folder, and a resource store over it set up as the game sets up its own.</summary>
public static class FuzzContent
{
    public static string Root { get; } = Find();

    public static ResourceStore NewStore()
    {
        var store = new ResourceStore(Root);
        store.Types.Register(typeof(ScrGameData).Assembly);
        SpriteLoader.Register(store);
        store.LayerByName = static name =>
        {
            int n = Array.IndexOf(PhysicsWorld.DefaultLayerNames.ToArray(), name);
            return n >= 0 && name.Length > 0 ? n : null;
        };
        return store;
    }

    /// <summary>The text of every file under the content folder's <paramref name="folder"/> ending in <paramref name="extension"/>.</summary>
    public static List<string> Files(string folder, string extension) =>
        Directory.EnumerateFiles(Path.Combine(Root, folder), "*" + extension, SearchOption.AllDirectories).Order(StringComparer.Ordinal).Select(File.ReadAllText).ToList();

    private static string Find()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Boxbots.slnx"))) return Path.Combine(dir.FullName, "content");
        throw new DirectoryNotFoundException("no Boxbots.slnx above " + AppContext.BaseDirectory);
    }
}
