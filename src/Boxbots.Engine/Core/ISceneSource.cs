namespace Boxbots.Engine;

/// <summary>Where scenes come from.</summary>
public interface ISceneSource
{
    bool Exists(string name);

    /// <summary>
    /// Builds the named scene's top-level objects as inert trees (no runtime yet); throws with a clear
    /// message naming the file and field on a bad scene, before anything of the running scene is touched.
    /// </summary>
    IReadOnlyList<GameObject> Build(string name);
}
