namespace Boxbots.Engine.Resources;

/// <summary>Scenes from data files: the scene "Name" is the file scenes/Name.json under the content folder.</summary>
public sealed class DataSceneSource(ResourceStore store, string folder = "scenes") : ISceneSource
{
    public bool Exists(string name) => store.FileOf(ScenePath(name), ".json") != null;

    /// <summary>Reads the scene file afresh (scenes are not cached: their objects are adopted and changed).</summary>
    public IReadOnlyList<GameObject> Build(string name)
    {
        string path = ScenePath(name);
        string file = store.FileOf(path, ".json") ?? throw new ResourceException($"scene '{name}' does not exist under {store.DisplayRoot}/{folder}");
        string display = store.Display(path + ".json");
        string json;
        try
        {
            json = File.ReadAllText(file);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new ResourceException($"{display}: {e.Message}", e);
        }
        return new DataReader(store, display, path).ReadScene(json);
    }

    private string ScenePath(string name) => folder + "/" + name;
}
