using System.Numerics;
using nkast.Aether.Physics2D.Collision;
using nkast.Aether.Physics2D.Dynamics;
using AVector2 = nkast.Aether.Physics2D.Common.Vector2;
using Vector2 = System.Numerics.Vector2;

namespace Boxbots.Engine.Physics;

// Ray, segment, point and circle queries. Results are sorted nearest first; nothing is allocated per call.
public sealed partial class PhysicsWorld
{
    private const float MaxRayLength = 1e6f;

    private readonly List<RaycastHit2D> hitScratch = new();
    private readonly List<(Collider2D Collider, float Distance)> overlapScratch = new();
    private readonly List<(Collider2D Collider, float Distance)> overlapCopy = new();
    private long[] overlapKeys = [];
    /// <summary>How near two shapes count as touching for <see cref="OverlapCollider"/> and touch tests, world units.</summary>
    public const float ContactMargin = 0.01f;

    private List<RaycastHit2D>? hitTarget;
    private List<Collider2D>? queryResults;
    private Fixture? queryFixture;
    private nkast.Aether.Physics2D.Common.Transform queryTransform;
    private QueryReportFixtureDelegate colliderReport = null!;
    private RayCastReportFixtureDelegate rayReport = null!;
    private QueryReportFixtureDelegate pointReport = null!;
    private QueryReportFixtureDelegate circleReport = null!;
    private int queryMask;
    private bool queryTriggers;
    private bool queryClosestOnly;
    private Vector2 queryStart;
    private Vector2 queryDirection;
    private float queryLength;
    private float queryRadius;
    private Body? querySkip;
    private string? queryTag;
    private List<(Collider2D Collider, float Distance)> circleTarget = null!;

    private void InitQueries()
    {
        circleTarget = overlapScratch;
        rayReport = ReportRay;
        pointReport = ReportPoint;
        circleReport = ReportCircle;
        colliderReport = ReportCollider;
    }

    /// <summary>The first collider along a ray; a collider containing the origin is hit at distance 0.</summary>
    /// <param name="distance">how far the ray reaches, world units</param>
    public bool Raycast(Vector2 origin, Vector2 direction, out RaycastHit2D hit, float distance = float.PositiveInfinity,
        int layerMask = DefaultRaycastLayers, bool includeTriggers = true)
    {
        var dir = Normalize(direction);
        return Linecast(origin, origin + dir * MathF.Min(distance, MaxRayLength), out hit, layerMask, includeTriggers);
    }

    /// <summary>Every collider along a ray, nearest first, into <paramref name="results"/> (cleared first); returns the count.</summary>
    public int RaycastAll(Vector2 origin, Vector2 direction, List<RaycastHit2D> results, float distance = float.PositiveInfinity,
        int layerMask = DefaultRaycastLayers, bool includeTriggers = true)
    {
        var dir = Normalize(direction);
        return LinecastAll(origin, origin + dir * MathF.Min(distance, MaxRayLength), results, layerMask, includeTriggers);
    }

    /// <summary>The first collider on the segment from <paramref name="start"/> to <paramref name="end"/>.</summary>
    public bool Linecast(Vector2 start, Vector2 end, out RaycastHit2D hit, int layerMask = DefaultRaycastLayers, bool includeTriggers = true)
    {
        Cast(start, end, hitScratch, layerMask, includeTriggers, closestOnly: true);
        hit = hitScratch.Count > 0 ? hitScratch[0] : default;
        bool found = hitScratch.Count > 0;
        hitScratch.Clear();
        return found;
    }

    /// <summary>Every collider on the segment, nearest first, into <paramref name="results"/> (cleared first); returns the count.</summary>
    public int LinecastAll(Vector2 start, Vector2 end, List<RaycastHit2D> results, int layerMask = DefaultRaycastLayers, bool includeTriggers = true)
    {
        results.Clear();
        Cast(start, end, results, layerMask, includeTriggers, closestOnly: false);
        return results.Count;
    }

    /// <summary>Every collider that overlaps the circle, nearest (by its closest point) first; returns the count.</summary>
    public int OverlapCircle(Vector2 center, float radius, List<Collider2D> results, int layerMask = DefaultRaycastLayers, bool includeTriggers = true)
    {
        results.Clear();
        CollectCircle(center, MathF.Max(radius, 0f), layerMask, includeTriggers);
        foreach (var (c, _) in overlapScratch) results.Add(c);
        overlapScratch.Clear();
        return results.Count;
    }

    /// <summary>
    /// Every collider that overlaps the circle with its distance (0 inside), in the order the broadphase finds
    /// them, into <paramref name="results"/> (cleared first). The colliders of <paramref name="skip"/> and those
    /// whose object is not tagged <paramref name="tag"/> (when not empty) are left out before their distance is
    /// worked out: a robot's sensor never reports its own parts and wants parts only.
    /// </summary>
    internal void OverlapCircleUnsorted(Vector2 center, float radius, List<(Collider2D Collider, float Distance)> results,
        int layerMask, bool includeTriggers, Rigidbody2D? skip, string tag)
    {
        results.Clear();
        SyncTransforms();
        queryMask = layerMask;
        queryTriggers = includeTriggers;
        queryStart = center;
        queryRadius = MathF.Max(radius, 0f);
        querySkip = skip?.Body;
        queryTag = tag.Length > 0 ? tag : null;
        circleTarget = results;
        try
        {
            var box = CircleBox(center, queryRadius);
            World.QueryAABB(circleReport, ref box);
        }
        finally
        {
            querySkip = null;
            queryTag = null;
            circleTarget = overlapScratch;
        }
    }

    /// <summary>The collider overlapping the circle nearest to its centre, or null.</summary>
    public Collider2D? OverlapCircle(Vector2 center, float radius, int layerMask = DefaultRaycastLayers, bool includeTriggers = true)
    {
        CollectCircle(center, MathF.Max(radius, 0f), layerMask, includeTriggers);
        var found = overlapScratch.Count > 0 ? overlapScratch[0].Collider : null;
        overlapScratch.Clear();
        return found;
    }

    /// <summary>A collider that contains the point, or null.</summary>
    public Collider2D? OverlapPoint(Vector2 point, int layerMask = DefaultRaycastLayers, bool includeTriggers = true)
    {
        CollectCircle(point, 0f, layerMask, includeTriggers);
        var found = overlapScratch.Count > 0 ? overlapScratch[0].Collider : null;
        overlapScratch.Clear();
        return found;
    }

    /// <summary>Every collider that contains the point; returns the count.</summary>
    public int OverlapPointAll(Vector2 point, List<Collider2D> results, int layerMask = DefaultRaycastLayers, bool includeTriggers = true) =>
        OverlapCircle(point, 0f, results, layerMask, includeTriggers);

    /// <summary>
    /// Every other collider whose shape overlaps or touches the given collider's (within
    /// <see cref="ContactMargin"/>), static ones included, in the order found; returns the count.
    /// </summary>
    public int OverlapCollider(Collider2D collider, List<Collider2D> results, int layerMask = AllLayers, bool includeTriggers = true)
    {
        results.Clear();
        SyncTransforms();
        var own = collider.Fixture;
        if (own == null) return 0;
        // The fixture's own stored box is not kept up to date by the library; compute it from the body.
        own.Body.GetTransform(out var xf);
        own.Shape.ComputeAABB(out var box, ref xf, 0);
        queryMask = layerMask;
        queryTriggers = includeTriggers;
        queryFixture = own;
        queryTransform = xf;
        queryResults = results;
        World.QueryAABB(colliderReport, ref box);
        queryFixture = null;
        queryResults = null;
        return results.Count;
    }

    private bool ReportCollider(Fixture fixture)
    {
        var own = queryFixture!;
        if (fixture == own || !Accept(fixture) || fixture.Tag is not Collider2D c) return true;
        fixture.Body.GetTransform(out var xf);
        if (ShapeGeometry.Overlap(own.Shape, queryTransform, fixture.Shape, xf, ContactMargin)) queryResults!.Add(c);
        return true;
    }

    private static Vector2 Normalize(Vector2 direction)
    {
        float length = direction.Length();
        if (!(length > 0)) throw new ArgumentException("the ray needs a direction", nameof(direction));
        return direction / length;
    }

    private void Cast(Vector2 start, Vector2 end, List<RaycastHit2D> results, int layerMask, bool includeTriggers, bool closestOnly)
    {
        SyncTransforms();
        queryMask = layerMask;
        queryTriggers = includeTriggers;
        queryClosestOnly = closestOnly;
        queryStart = start;
        var delta = end - start;
        queryLength = delta.Length();
        queryDirection = queryLength > 0 ? delta / queryLength : Vector2.Zero;

        // The library does not report shapes that contain the start; they are hit first, at distance 0.
        CollectCircle(start, 0f, layerMask, includeTriggers);
        foreach (var (c, _) in overlapScratch) results.Add(new RaycastHit2D(c, start, -queryDirection, 0f, 0f));
        overlapScratch.Clear();
        if (closestOnly && results.Count > 0)
        {
            results.RemoveRange(1, results.Count - 1);
            return;
        }
        if (queryLength <= 0) return;
        hitTarget = results;
        World.RayCast(rayReport, start.ToAether(), end.ToAether());
        hitTarget = null;
        SortHits(results);
        if (closestOnly && results.Count > 1) results.RemoveRange(1, results.Count - 1);
    }

    private float ReportRay(Fixture fixture, AVector2 point, AVector2 normal, float fraction)
    {
        if (!Accept(fixture) || fixture.Tag is not Collider2D c) return -1;
        var results = hitTarget!;
        // A shape already hit because it contains the start is not hit again on its way out.
        for (int i = 0; i < results.Count; i++)
            if (results[i].Collider == c) return -1;
        var hit = new RaycastHit2D(c, point.ToNumerics(), normal.ToNumerics(), fraction * queryLength, fraction);
        if (!queryClosestOnly)
        {
            results.Add(hit);
            return 1;
        }
        if (results.Count == 0) results.Add(hit);
        else if (fraction < results[0].Fraction) results[0] = hit;
        return fraction;
    }

    private void CollectCircle(Vector2 center, float radius, int layerMask, bool includeTriggers)
    {
        SyncTransforms();
        overlapScratch.Clear();
        queryMask = layerMask;
        queryTriggers = includeTriggers;
        queryStart = center;
        queryRadius = radius;
        var box = CircleBox(center, radius);
        World.QueryAABB(radius > 0 ? circleReport : pointReport, ref box);
        SortOverlaps(overlapScratch);
    }

    private static AABB CircleBox(Vector2 center, float radius) =>
        new(new AVector2(center.X - radius - 1e-4f, center.Y - radius - 1e-4f), new AVector2(center.X + radius + 1e-4f, center.Y + radius + 1e-4f));

    private bool ReportPoint(Fixture fixture)
    {
        if (!Accept(fixture) || fixture.Tag is not Collider2D c) return true;
        fixture.Body.GetTransform(out var xf);
        ShapeGeometry.ClosestPoint(fixture.Shape, xf, queryStart, out bool inside);
        if (inside) overlapScratch.Add((c, 0f));
        return true;
    }

    private bool ReportCircle(Fixture fixture)
    {
        // A fixture's category is its object's layer bit (set again whenever the layer changes), so shapes of
        // other layers are turned away here without a look at their objects: a wide circle meets hundreds.
        if (((int)fixture.CollisionCategories & queryMask) == 0 || fixture.Body == querySkip || (!queryTriggers && fixture.IsSensor)
            || fixture.Tag is not Collider2D c || (queryTag != null && c.GameObject.Tag != queryTag)) return true;
        fixture.Body.GetTransform(out var xf);
        var nearest = ShapeGeometry.ClosestPoint(fixture.Shape, xf, queryStart, out bool inside);
        float d = inside ? 0f : Vector2.Distance(nearest, queryStart);
        if (d <= queryRadius) circleTarget.Add((c, d));
        return true;
    }

    // A wide circle (a robot's sensor) finds hundreds of shapes: sorted by distance, then by the order found, in
    // n log n on plain numbers (a distance is never negative, so its bits order as it does), then put in that order.
    private void SortLongOverlaps(List<(Collider2D Collider, float Distance)> list)
    {
        int n = list.Count;
        if (overlapKeys.Length < n) overlapKeys = new long[Math.Max(n, overlapKeys.Length * 2)];
        for (int i = 0; i < n; i++) overlapKeys[i] = ((long)BitConverter.SingleToInt32Bits(list[i].Distance) << 32) | (uint)i;
        Array.Sort(overlapKeys, 0, n);
        overlapCopy.Clear();
        overlapCopy.AddRange(list);
        for (int i = 0; i < n; i++) list[i] = overlapCopy[(int)(uint)overlapKeys[i]];
        overlapCopy.Clear();
    }

    private bool Accept(Fixture fixture) =>
        fixture.Tag is Collider2D c && (queryMask & (1 << c.GameObject.Layer)) != 0 && (queryTriggers || !fixture.IsSensor);

    // Insertion sorts: the lists are short, and they keep equal distances in the order found.
    private static void SortHits(List<RaycastHit2D> list)
    {
        for (int i = 1; i < list.Count; i++)
        {
            var item = list[i];
            int j = i - 1;
            while (j >= 0 && list[j].Distance > item.Distance)
            {
                list[j + 1] = list[j];
                j--;
            }
            list[j + 1] = item;
        }
    }

    private void SortOverlaps(List<(Collider2D Collider, float Distance)> list)
    {
        if (list.Count > 16)
        {
            SortLongOverlaps(list);
            return;
        }
        for (int i = 1; i < list.Count; i++)
        {
            var item = list[i];
            int j = i - 1;
            while (j >= 0 && list[j].Distance > item.Distance)
            {
                list[j + 1] = list[j];
                j--;
            }
            list[j + 1] = item;
        }
    }
}
