/*
 * Checks that scene files become live objects in a runtime, and when one scene gives way to
 * another. Setup writes the scenes and connects a runtime to them through a DataSceneSource.
 * LoadSceneNow acts at once and throws on failure, while LoadScene only asks for a change that a
 * later Tick carries out. The tests also cover objects that outlive a scene, broken files and
 * unknown names.
 */
using Boxbots.Engine.Resources;

namespace Boxbots.Engine.Tests.Resources;

public class SceneTests
{
    /// <summary>
    /// Refs in a scene start with the name of a top object. Arena points forward to Pool/bin, which
    /// is built later and comes from a template, so references can be set only once the objects
    /// exist.
    /// </summary>
    private const string Battle = """
        { "objects": [
            { "name": "Camera", "position": [0, 0, -10] },
            { "name": "Arena", "layer": "Box", "components": [ { "type": "DataPart", "fields": {
                "health": 5, "target": { "ref": "Camera" }, "peer": { "ref": "Pool/bin" } } } ] },
            { "name": "Pool", "children": [ { "template": "effect/bin", "active": false } ] }
        ] }
        """;

    /// <summary>
    /// The content root and the test types must be set before a scene is loaded, since the scene
    /// source reads through the runtime's own store. The caller receives the content folder to
    /// dispose of, and does so at the end of its test.
    /// </summary>
    private static (Runtime Runtime, TempContent Content) Setup()
    {
        var content = new TempContent()
            .Write("effect/bin.json", """{ "components": [ { "type": "DataPart", "fields": { "health": 1 } } ] }""")
            .Write("scenes/Battle.json", Battle)
            .Write("scenes/Menu.json", """{ "objects": [ { "name": "Menu" } ] }""")
            .Write("scenes/Broken.json", """{ "objects": [ { "name": "X", "components": [ { "type": "DataPart", "fields": { "health": "lots" } } ] } ] }""");
        var runtime = new Runtime();
        runtime.Resources.Root = content.Root;
        runtime.Resources.Types.Register(typeof(DataPart).Assembly);
        runtime.SceneSource = new DataSceneSource(runtime.Resources);
        return (runtime, content);
    }

    [Fact]
    public void A_scene_file_builds_its_objects_with_references_across_them_and_wakes_them_set()
    {
        var (runtime, content) = Setup();
        using var _ = content;

        runtime.LoadSceneNow("Battle");

        Assert.Equal("Battle", runtime.SceneName);
        Assert.Equal(new[] { "Camera", "Arena", "Pool" }, runtime.Roots.Select(r => r.Name));
        var arena = runtime.Find("Arena")!.GetComponent<DataPart>()!;
        Assert.Equal(runtime.Physics.NameToLayer("Box"), arena.GameObject.Layer);
        // The value is 5 and not the initial -1, so Awake ran, and ran after the fields were
        // bound. PeerInAwake shows the same for references between objects.
        Assert.Equal(5, arena.HealthInAwake);
        Assert.Same(runtime.Find("Camera"), arena.target);
        var bin = runtime.Find("Pool/bin")!;
        Assert.Same(bin.GetComponent<DataPart>(), arena.peer);
        Assert.Same(arena.peer, arena.PeerInAwake);
        Assert.False(bin.ActiveSelf);
        // The scene holds its own instance of bin; the template in the store still belongs to no
        // runtime.
        Assert.Null(runtime.Resources.Load<GameObject>("effect/bin").Runtime);
    }

    [Fact]
    public void Loading_a_scene_replaces_its_objects_at_the_frame_end_and_keeps_persistent_ones()
    {
        var (runtime, content) = Setup();
        using var _ = content;
        runtime.LoadSceneNow("Battle");
        var keeper = runtime.CreateObject("Backend_Control");
        runtime.DontDestroyOnLoad(keeper);
        var arena = runtime.Find("Arena")!;
        string? loaded = null;
        runtime.SceneLoaded += name => loaded = name;

        // True means that the request was taken. The old scene's objects live on until the tick,
        // so code running in the same frame can still use them.
        Assert.True(runtime.LoadScene("Menu"));
        Assert.False(arena.IsDestroyed);
        runtime.Tick(0.02f);

        Assert.True(arena.IsDestroyed);
        Assert.Equal("Menu", loaded);
        // The persistent object is kept and stands before the new scene's objects.
        Assert.Equal(new[] { "Backend_Control", "Menu" }, runtime.Roots.Select(r => r.Name));
        Assert.False(keeper.IsDestroyed);

        // Scenes are read afresh each time, not shared.
        runtime.LoadScene("Battle");
        runtime.Tick(0.02f);
        var again = runtime.Find("Arena")!;
        Assert.NotSame(arena, again);
        Assert.Equal(5, again.GetComponent<DataPart>()!.health);
    }

    [Fact]
    public void A_broken_scene_leaves_the_running_one_and_logs_the_file_and_field()
    {
        var (runtime, content) = Setup();
        using var _ = content;
        runtime.LoadSceneNow("Battle");

        // The name exists, so the request is accepted; the bad field shows only in the tick, which
        // logs it and keeps the old scene.
        Assert.True(runtime.LoadScene("Broken"));
        runtime.Tick(0.02f);

        Assert.Equal("Battle", runtime.SceneName);
        Assert.False(runtime.Find("Arena")!.IsDestroyed);
        Assert.Contains(runtime.Log.Recent, l => l.Contains("content/scenes/Broken.json: objects[0] (X).components[0] (DataPart).health: expected a whole number"));
        // The immediate form has a caller to tell, so the same broken file raises an exception
        // here.
        Assert.Throws<InvalidOperationException>(() => runtime.LoadSceneNow("Broken"));
    }

    [Fact]
    public void An_unknown_scene_name_is_refused()
    {
        var (runtime, content) = Setup();
        using var _ = content;
        Assert.False(runtime.LoadScene("Nowhere"));
        // From the scenes folder this path would reach an existing file, but a scene name may not
        // lead out of that folder.
        Assert.False(runtime.LoadScene("../effect/bin"));
        Assert.Contains(runtime.Log.Recent, l => l.Contains("'Nowhere' does not exist"));
    }
}
