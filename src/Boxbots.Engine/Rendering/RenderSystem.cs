using System.Numerics;

namespace Boxbots.Engine.Rendering;

/// <summary>
/// The runtime's drawing description: live cameras and renderers, and the size of the host's drawing surface.
/// The engine draws nothing; the host reads <see cref="BuildDrawList"/> and <see cref="MainCamera"/> every frame.
/// </summary>
public sealed class RenderSystem
{
    private readonly List<Renderer> renderers = new();
    private readonly List<Camera> cameras = new();
    private readonly Comparison<Renderer> order;

    internal RenderSystem() => order = CompareForDrawing;

    /// <summary>Drawing surface size in pixels; the host sets it (1280 x 720 until then).</summary>
    public Vector2 ScreenSize { get; set; } = new(1280, 720);

    /// <summary>Live renderers in the order they became live.</summary>
    public IReadOnlyList<Renderer> Renderers => renderers;

    /// <summary>Live cameras in the order they became live.</summary>
    public IReadOnlyList<Camera> Cameras => cameras;

    /// <summary>The camera marked main (or tagged "MainCamera"), else the first live camera, else null.</summary>
    public Camera? MainCamera
    {
        get
        {
            for (int i = 0; i < cameras.Count; i++)
                if (cameras[i].IsMain || cameras[i].Tag == Camera.MainCameraTag) return cameras[i];
            return cameras.Count > 0 ? cameras[0] : null;
        }
    }

    /// <summary>
    /// Fills <paramref name="into"/> with the live renderers in drawing order: sorting order ascending, then
    /// depth descending (farther first), then the order they became live. Allocates nothing once the list has grown.
    /// </summary>
    public void BuildDrawList(List<Renderer> into)
    {
        into.Clear();
        into.AddRange(renderers);
        into.Sort(order);
    }

    private static int CompareForDrawing(Renderer a, Renderer b)
    {
        int c = a.SortingOrder.CompareTo(b.SortingOrder);
        if (c != 0) return c;
        c = b.Transform.Position.Z.CompareTo(a.Transform.Position.Z);
        return c != 0 ? c : a.RegistrationIndex.CompareTo(b.RegistrationIndex);
    }

    private int nextIndex;

    internal void Add(Renderer r)
    {
        r.RegistrationIndex = nextIndex++;
        renderers.Add(r);
    }

    internal void Remove(Renderer r) => renderers.Remove(r);

    internal void Add(Camera c) => cameras.Add(c);

    internal void Remove(Camera c) => cameras.Remove(c);
}
