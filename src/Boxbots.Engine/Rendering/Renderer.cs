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

    protected override void OnEnable() => Runtime!.Rendering.Add(this);

    protected override void OnDisable() => Runtime!.Rendering.Remove(this);
}
