namespace Boxbots.Engine.Rendering;

/// <summary>
/// Something the host draws in the world. Live renderers (enabled, on active objects) are listed by the
/// runtime's <see cref="RenderSystem"/>; the host draws them ordered by <see cref="SortingOrder"/>, then depth.
/// </summary>
public abstract class Renderer : Behaviour
{
    /// <summary>Higher orders draw over lower ones; within one order, nearer (smaller z) draws over farther.</summary>
    public int SortingOrder;

    internal int RegistrationIndex = -1;

    // The world depth and the depth version it was read at: renderers keep their depth while they move in the plane.
    private float depth;
    private int depthVersion = -1;

    /// <summary>World depth (z), the same sum up the tree as the placement's own, without its matrices.</summary>
    internal float DrawDepth()
    {
        var t = Transform;
        if (t.DepthVersion != depthVersion)
        {
            depth = DepthOf(t);
            depthVersion = t.DepthVersion;
        }
        return depth;
    }

    private static float DepthOf(Transform t) => t.Parent == null ? t.LocalPosition.Z : t.LocalPosition.Z + DepthOf(t.Parent);

    protected override void OnEnable() => Runtime!.Rendering.Add(this);

    protected override void OnDisable() => Runtime!.Rendering.Remove(this);
}
