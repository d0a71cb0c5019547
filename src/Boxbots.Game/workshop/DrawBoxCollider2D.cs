using System.Numerics;
using Boxbots.Engine;
using Boxbots.Engine.Physics;
using Boxbots.Engine.Rendering;

namespace Boxbots.Game.Workshop;

/// <summary>
/// Draws the outline of the first box collider (or else the first polygon collider) of its holder's part as a
/// line, so the player sees where parts touch. Shown while the workshop's outline switch is on.
/// </summary>
public sealed class DrawBoxCollider2D : Behaviour
{
    /// <summary>The line that draws the outline.</summary>
    public LineRenderer? lineRenderer;

    /// <summary>The first box collider in the object or below, or null.</summary>
    [NonSerialized] public BoxCollider2D? boxCollider2D;

    /// <summary>The first polygon collider in the object or below, or null.</summary>
    [NonSerialized] public PolygonCollider2D? polygonCollider2D;

    private readonly Vector2[] corners = new Vector2[4];
    private Vector2[] path = Array.Empty<Vector2>();

    protected override void Awake()
    {
        lineRenderer ??= GetComponent<LineRenderer>();
        Find();
        InvokeRepeating(nameof(ini_), 1f, 1f);
    }

    /// <summary>Finds the colliders again (a holder that took a new part) and applies the outline switch.</summary>
    public void ini_()
    {
        Find();
        if (lineRenderer != null) lineRenderer.Enabled = Control_Craft.In?.user_Line ?? false;
    }

    protected override void Update()
    {
        if (lineRenderer == null) return;
        if (boxCollider2D.Exists()) HiliteBox();
        else if (polygonCollider2D.Exists()) HiliteCollider();
        else lineRenderer.Points.Clear();
    }

    /// <summary>Draws the four corners of the box collider, in the owner's frame turned into world points.</summary>
    public void HiliteBox()
    {
        var o = boxCollider2D!.Offset;
        var s = boxCollider2D.Size * 0.5f;
        corners[0] = new Vector2(o.X + s.X, o.Y + s.Y);
        corners[1] = new Vector2(o.X - s.X, o.Y + s.Y);
        corners[2] = new Vector2(o.X - s.X, o.Y - s.Y);
        corners[3] = new Vector2(o.X + s.X, o.Y - s.Y);
        for (int i = 0; i < 4; i++) corners[i] = Transform.TransformPoint(corners[i]);
        lineRenderer!.SetPositions(corners);
    }

    /// <summary>Draws the polygon collider's path, in the owner's frame turned into world points.</summary>
    public void HiliteCollider()
    {
        var points = polygonCollider2D!.Points;
        if (path.Length != points.Length) path = new Vector2[points.Length];
        for (int i = 0; i < points.Length; i++) path[i] = Transform.TransformPoint(points[i]);
        lineRenderer!.SetPositions(path);
    }

    private void Find()
    {
        boxCollider2D = GameObject.GetComponentInChildren<BoxCollider2D>();
        polygonCollider2D = GameObject.GetComponentInChildren<PolygonCollider2D>();
    }
}
