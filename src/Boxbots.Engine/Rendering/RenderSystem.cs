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
    private readonly DrawOrder order = new();

    internal RenderSystem() { }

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
        order.Build(renderers, nextIndex, into);
    }

    private int nextIndex;

    internal void Add(Renderer r)
    {
        r.RegistrationIndex = nextIndex++;
        renderers.Add(r);
    }

    // The list stays in registration order (each renderer is appended with the next index), so the renderer is
    // found by halving instead of by comparing it with every renderer before it: bullets come and go every frame.
    internal void Remove(Renderer r)
    {
        int lo = 0, hi = renderers.Count - 1;
        while (lo <= hi)
        {
            int mid = (lo + hi) >>> 1;
            int at = renderers[mid].RegistrationIndex;
            if (at == r.RegistrationIndex)
            {
                if (renderers[mid] != r) return;
                renderers.RemoveAt(mid);
                // No longer live: the draw order drops it.
                r.RegistrationIndex = -1;
                return;
            }
            if (at < r.RegistrationIndex) lo = mid + 1;
            else hi = mid - 1;
        }
    }

    internal void Add(Camera c) => cameras.Add(c);

    internal void Remove(Camera c) => cameras.Remove(c);
}
