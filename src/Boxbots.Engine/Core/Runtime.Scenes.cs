namespace Boxbots.Engine;

public sealed partial class Runtime
{
    private string? pendingScene;

    /// <summary>Builds scenes by name; set by the host (data files under content/ by default).</summary>
    public ISceneSource? SceneSource { get; set; }

    /// <summary>The name of the scene now shown; empty before the first load.</summary>
    public string SceneName { get; private set; } = "";

    /// <summary>Raised after a scene's objects have been created, with the scene's name.</summary>
    public event Action<string>? SceneLoaded;

    /// <summary>
    /// Asks for the named scene; at the end of this frame every object not kept across scene changes is
    /// removed and the new scene's objects are created. An unknown name logs an error and changes nothing.
    /// </summary>
    public bool LoadScene(string name)
    {
        if (SceneSource == null || !SceneSource.Exists(name))
        {
            Log.Error($"Scene '{name}' does not exist");
            return false;
        }
        pendingScene = name;
        return true;
    }

    /// <summary>Loads a scene at once, outside the frame (host start-up and tests).</summary>
    public void LoadSceneNow(string name)
    {
        using var scope = Enter();
        if (!LoadScene(name)) throw new ArgumentException($"Scene '{name}' does not exist", nameof(name));
        ApplySceneChange();
        if (SceneName != name) throw new InvalidOperationException($"Scene '{name}' could not be loaded; see the log");
    }

    private void ApplySceneChange()
    {
        if (pendingScene == null) return;
        string name = pendingScene;
        pendingScene = null;
        IReadOnlyList<GameObject> built;
        try
        {
            built = SceneSource!.Build(name);
        }
        catch (Exception e)
        {
            // A broken scene file leaves the running scene as it is.
            Log.Error($"Scene '{name}' could not be loaded: {e.Message}");
            return;
        }
        for (int i = roots.Count - 1; i >= 0; i--)
        {
            var root = roots[i];
            if (!persistent.Contains(root)) DestroyImmediate(root);
        }
        FlushDestroys();
        SceneName = name;
        foreach (var root in built) Adopt(root);
        SceneLoaded?.Invoke(name);
        SceneChangedSubsystems();
    }
}
