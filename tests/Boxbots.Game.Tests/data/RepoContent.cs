/*
 * Gives tests a ResourceStore set up with the game's types, sprites and layer names, over the
 * shipped content or any other folder. LoadCatalogue adds the loaded part catalogue and the log of
 * that load.
 */
using Boxbots.Engine;
using Boxbots.Engine.Physics;
using Boxbots.Engine.Rendering;
using Boxbots.Engine.Resources;
using Boxbots.Game.Data;

namespace Boxbots.Game.Tests.Data;

/// <summary>The repository's own content folder, loaded the way the game loads it.</summary>
public static class RepoContent
{
    public static string Root { get; } = Find();

    /// <summary>A store over the shipped content with pictures and the game's types, and the catalogue loaded from it.</summary>
    public static (ScrGameData Data, DebugLog Log, ResourceStore Store) LoadCatalogue()
    {
        var store = NewStore(Root);
        var log = new DebugLog();
        ScrGameData.Use(store, log);
        // In is null when GameSetting can't be read as the game's record; the log lines go into
        // the message to show why.
        var data = ScrGameData.In ?? throw new InvalidOperationException("GameSetting did not load: " + string.Join("\n", log.Recent));
        data.getLoadObx();
        return (data, log, store);
    }

    public static ResourceStore NewStore(string root)
    {
        var store = new ResourceStore(root);
        store.Types.Register(typeof(ScrGameData).Assembly);
        SpriteLoader.Register(store);
        store.LayerByName = static name =>
        {
            int n = PhysicsWorld.DefaultLayerNames.ToList().IndexOf(name);
            // IndexOf gives -1 for an unknown name. The length check keeps an empty name from
            // matching an unnamed layer in the list.
            return n >= 0 && name.Length > 0 ? n : null;
        };
        return store;
    }

    /// <summary>
    /// Climbs from the test binaries' folder to the first one that holds Boxbots.slnx.
    /// </summary>
    private static string Find()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Boxbots.slnx"))) return Path.Combine(dir.FullName, "content");
        throw new DirectoryNotFoundException("no Boxbots.slnx above " + AppContext.BaseDirectory);
    }
}
