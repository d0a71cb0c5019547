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
    private DrawKey[] drawKeys = [];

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
        // Each renderer's order and depth are read once, and the sort moves plain keys; the live list is in
        // registration order, so a key's place in it stands for the registration index.
        int n = renderers.Count;
        if (drawKeys.Length < n) drawKeys = new DrawKey[Math.Max(n, drawKeys.Length * 2)];
        for (int i = 0; i < n; i++)
        {
            var r = renderers[i];
            drawKeys[i] = new DrawKey(r.SortingOrder, r.Transform.Position.Z, i);
        }
        Array.Sort(drawKeys, 0, n);
        for (int i = 0; i < n; i++) into.Add(renderers[drawKeys[i].Index]);
    }

    private readonly record struct DrawKey(int SortingOrder, float Depth, int Index) : IComparable<DrawKey>
    {
        public int CompareTo(DrawKey other)
        {
            int c = SortingOrder.CompareTo(other.SortingOrder);
            if (c != 0) return c;
            c = other.Depth.CompareTo(Depth);
            return c != 0 ? c : Index.CompareTo(other.Index);
        }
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
                if (renderers[mid] == r) renderers.RemoveAt(mid);
                return;
            }
            if (at < r.RegistrationIndex) lo = mid + 1;
            else hi = mid - 1;
        }
    }

    internal void Add(Camera c) => cameras.Add(c);

    internal void Remove(Camera c) => cameras.Remove(c);
}
