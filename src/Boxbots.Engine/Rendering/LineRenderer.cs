using System.Numerics;

namespace Boxbots.Engine.Rendering;

/// <summary>A polyline of constant width through <see cref="Points"/>, in world space or in its object's local space.</summary>
public sealed class LineRenderer : Renderer
{
    /// <summary>The points, world units (or local units when <see cref="UseWorldSpace"/> is off).</summary>
    public List<Vector2> Points = new();

    /// <summary>Line width, world units.</summary>
    public float Width = 0.1f;

    public Color Color = Color.White;

    /// <summary>Points are world positions (true) or positions in the object's placement (false).</summary>
    public bool UseWorldSpace = true;

    /// <summary>Joins the last point back to the first.</summary>
    public bool Loop;

    public void SetPositions(ReadOnlySpan<Vector2> points)
    {
        Points.Clear();
        foreach (var p in points) Points.Add(p);
    }

    /// <summary>The point at <paramref name="index"/> in world space.</summary>
    public Vector2 GetWorldPoint(int index) => UseWorldSpace ? Points[index] : Transform.TransformPoint(Points[index]);
}
