using System.Numerics;
using nkast.Aether.Physics2D.Collision.Shapes;
using Vertices = nkast.Aether.Physics2D.Common.Vertices;
using nkast.Aether.Physics2D.Dynamics;
using AetherBodyType = nkast.Aether.Physics2D.Dynamics.BodyType;

namespace Boxbots.Engine.Physics;

/// <summary>
/// The runtime's 2D physics world. Before each fixed step, bodies and colliders whose objects code moved
/// take their new placement; after it, moving bodies write back to their objects and contact and trigger
/// events are delivered to components (never while the library is inside its step).
/// </summary>
public sealed partial class PhysicsWorld
{
    private readonly Runtime runtime;
    private readonly List<Rigidbody2D> bodies = new();
    private readonly List<Collider2D> colliders = new();
    private readonly List<Collider2D> pending = new();
    private readonly Vertices refillCorners = new(PolygonCollider2D.MaxPoints);
    private readonly List<WheelJoint2D> joints = new();
    private readonly List<Collider2D> scratch = new();
    private readonly List<Rigidbody2D> bodyScratch = new();
    private int lastColliderId;
    private bool nestingDirty;
    private bool jointsDirty;

    internal readonly World World;

    /// <summary>Called right before each library step (the battle bench records the state each step starts from).</summary>
    internal Action<World>? BeforeLibraryStep;

    internal PhysicsWorld(Runtime runtime)
    {
        this.runtime = runtime;
        World = new World(new BodyPairBroadPhase()) { Gravity = new Vector2(0, -9.81f).ToAether() };
        InitLayers();
        InitContacts();
        InitTriggers();
        InitQueries();
    }

    /// <summary>Acceleration of gravity, world units per second squared.</summary>
    public Vector2 Gravity
    {
        get => World.Gravity.ToNumerics();
        set => World.Gravity = value.ToAether();
    }

    /// <summary>Live bodies in the world.</summary>
    public int BodyCount => bodies.Count;

    /// <summary>Live colliders in the world.</summary>
    public int ColliderCount => colliders.Count;

    /// <summary>
    /// Brings the simulation up to date with the object tree: colliders join their bodies, and bodies and
    /// colliders that code moved take their new placement. Runs before every step and every query.
    /// </summary>
    public void SyncTransforms()
    {
        if (pending.Count > 0) ResolvePending();
        for (int i = 0; i < bodies.Count; i++)
        {
            var rb = bodies[i];
            if (rb.Transform.Version != rb.SyncedVersion) PullBody(rb);
        }
        for (int i = 0; i < colliders.Count; i++)
        {
            var c = colliders[i];
            if (c.Transform.Version != c.SyncedVersion) PullCollider(c);
        }
    }

    /// <summary>Joins waiting colliders to their bodies; cheap when none wait.</summary>
    internal void SyncPending()
    {
        if (pending.Count > 0) ResolvePending();
    }

    /// <summary>Brings one body up to date without looking at the rest of the world.</summary>
    internal void SyncBody(Rigidbody2D rb)
    {
        SyncPending();
        if (rb.Index >= 0 && rb.Transform.Version != rb.SyncedVersion) PullBody(rb);
    }

    /// <summary>Brings one collider (and its body) up to date without looking at the rest of the world.</summary>
    internal void SyncCollider(Collider2D c)
    {
        SyncPending();
        if (c.AttachedBody != null) SyncBody(c.AttachedBody);
        if (c.Index >= 0 && c.Transform.Version != c.SyncedVersion) PullCollider(c);
    }

    /// <summary>Advances the world by one fixed step of <paramref name="step"/> seconds and delivers contact events.</summary>
    internal void Step(float step)
    {
        SyncTransforms();
        if (nestingDirty) RefreshNesting();
        if (jointsDirty) RefreshJoints();
        var gravity = Gravity;
        for (int i = 0; i < bodies.Count; i++) bodies[i].BeforeStep(step, gravity);
        BeforeLibraryStep?.Invoke(World);
        World.Step(step);
        bool moved = false;
        for (int i = 0; i < bodies.Count; i++)
        {
            var rb = bodies[i];
            rb.AfterStep();
            if (!rb.Nested) moved |= WriteBack(rb);
        }
        // Bodies under other bodies go last, so that their parent's new placement does not move them again.
        for (int i = 0; i < bodies.Count; i++)
            if (bodies[i].Nested) moved |= WriteBack(bodies[i]);
        // What the step moved is in place now; a static body under a moving one is left to follow its object.
        if (moved)
            for (int i = 0; i < bodies.Count; i++)
                if (bodies[i].BodyType != RigidbodyType2D.Static) Restamp(bodies[i]);
        FindTriggers();
        DeliverEvents();
    }

    internal void AddBody(Rigidbody2D rb)
    {
        if (rb.Index >= 0) return;
        rb.World = this;
        AetherConvert.Frame(rb.Transform, out var p, out float a);
        rb.CreateBody(World, p, a);
        rb.SyncedVersion = rb.Transform.Version;
        rb.Index = bodies.Count;
        bodies.Add(rb);
        jointsDirty = true;
        RefreshNestingFrom(rb);
        // Colliders below may now belong to this body rather than to one further up.
        scratch.Clear();
        rb.GameObject.GetComponentsInChildren(scratch);
        foreach (var c in scratch)
            if (c.Index >= 0) MarkPending(c, rebuild: false);
        scratch.Clear();
    }

    internal void RemoveBody(Rigidbody2D rb)
    {
        if (rb.Index < 0) return;
        // Its colliders move to the next body up (or become static) at the next synchronisation.
        foreach (var c in rb.Colliders)
        {
            RemoveFixture(c);
            c.AttachedBody = null;
            MarkPending(c, rebuild: false);
        }
        rb.Colliders.Clear();
        World.Remove(rb.Body!);
        rb.ClearBody();
        RemoveAt(bodies, rb.Index);
        rb.Index = -1;
        jointsDirty = true;
        RefreshNestingFrom(rb);
    }

    internal void BodiesMoved() => nestingDirty = true;

    internal void AddCollider(Collider2D c)
    {
        if (c.Index >= 0) return;
        c.World = this;
        if (c.Id == 0) c.Id = ++lastColliderId;
        c.Index = colliders.Count;
        colliders.Add(c);
        MarkPending(c, rebuild: c.SpareFixture == null);
    }

    internal void RemoveCollider(Collider2D c)
    {
        if (c.Index < 0) return;
        Detach(c);
        // The static body is kept out of the world for the collider's next life (pooled objects come back).
        if (c.StaticBody?.World != null) World.Remove(c.StaticBody);
        RemoveAt(colliders, c.Index);
        c.Index = -1;
    }

    internal void MarkPending(Collider2D c, bool rebuild)
    {
        c.NeedsRebuild |= rebuild;
        if (c.Pending) return;
        c.Pending = true;
        pending.Add(c);
    }

    internal void AddJoint(WheelJoint2D joint)
    {
        joints.Add(joint);
        jointsDirty = true;
    }

    internal void RemoveJoint(WheelJoint2D joint) => joints.Remove(joint);

    internal void JointsChanged() => jointsDirty = true;

    /// <summary>Writes a moving body's placement to its object; false when it did not move.</summary>
    internal bool WriteBack(Rigidbody2D rb)
    {
        var body = rb.Body!;
        if (body.BodyType == AetherBodyType.Static) return false;
        var p = body.Position.ToNumerics();
        float a = body.Rotation;
        if (Vector2.DistanceSquared(p, rb.SyncedPosition) < 1e-14f && MathF.Abs(a - rb.SyncedAngle) < 1e-7f) return false;
        var t = rb.Transform;
        bool mirrored = t.Mirrored;
        float degrees = a * AetherConvert.Rad2Deg;
        t.SetPlacement2(p, mirrored ? -degrees : degrees);
        rb.SyncedPosition = p;
        rb.SyncedAngle = a;
        return true;
    }

    /// <summary>Marks a body and its colliders as matching their objects' placement.</summary>
    internal void Restamp(Rigidbody2D rb)
    {
        rb.SyncedVersion = rb.Transform.Version;
        var list = rb.Colliders;
        for (int i = 0; i < list.Count; i++) list[i].SyncedVersion = list[i].Transform.Version;
    }

    private void ResolvePending()
    {
        for (int i = 0; i < pending.Count; i++)
        {
            var c = pending[i];
            c.Pending = false;
            if (c.Index < 0) continue;
            var body = FindBody(c.Transform);
            if (body != c.AttachedBody || c.Fixture == null || c.NeedsRebuild) Build(c, body);
        }
        pending.Clear();
    }

    private void PullBody(Rigidbody2D rb)
    {
        AetherConvert.Frame(rb.Transform, out var p, out float a);
        rb.SyncedVersion = rb.Transform.Version;
        if (Vector2.DistanceSquared(p, rb.SyncedPosition) < 1e-12f && MathF.Abs(AetherConvert.AngleDelta(a, rb.SyncedAngle)) < 1e-6f) return;
        // Placed by code: a resting body wakes, so that its contacts are looked at again.
        rb.Body!.SetTransform(p.ToAether(), a);
        if (rb.BodyType != RigidbodyType2D.Static) rb.Body.Awake = true;
        rb.SyncedPosition = p;
        rb.SyncedAngle = a;
    }

    private void PullCollider(Collider2D c)
    {
        var t = c.Transform;
        c.SyncedVersion = t.Version;
        if (c.AttachedBody != null)
        {
            if (!AetherConvert.NearlyEqual(OnBody(t, c.AttachedBody), c.ToBody)) Build(c, c.AttachedBody);
            return;
        }
        var l2w = t.LocalToWorld;
        if (c.Fixture == null)
        {
            Build(c, null);
            return;
        }
        AetherConvert.Frame(t, out var p, out float a);
        if (!AetherConvert.NearlyEqual(AetherConvert.Relative(l2w, p, a), c.ToBody))
        {
            Build(c, null);
            return;
        }
        c.StaticBody!.SetTransform(p.ToAether(), a);
        // Bodies resting on a static collider that code moved must notice.
        for (var edge = c.StaticBody.ContactList; edge != null; edge = edge.Next) edge.Other.Awake = true;
    }

    /// <summary>
    /// The placement of a collider's object in the frame of its body's object, which is above it. Made from the
    /// placements between the two and the body object's own scale, not from world placements: the difference of two
    /// world positions is off by their last bit, which far from the origin was over the tolerance, and a robot that
    /// code placed there every frame had its parts' fixtures made again every frame.
    /// </summary>
    private static Matrix3x2 OnBody(Transform collider, Rigidbody2D body)
    {
        var bt = body.Transform;
        Vector2 bp;
        float ba;
        // The same for all the body's colliders: made once per placement of the body, not once per collider.
        if (body.OwnPlacementVersion != bt.Version)
        {
            AetherConvert.Frame(bt, out bp, out ba);
            body.OwnPlacement = AetherConvert.Relative(bt.LocalToWorld, bp, ba);
            body.OwnPlacementVersion = bt.Version;
        }
        var chain = Matrix3x2.Identity;
        for (var t = collider; t != bt; t = t.Parent)
        {
            // Not below it after all (moved away, not yet joined to its new body): the world placements tell.
            if (t == null)
            {
                AetherConvert.Frame(bt, out bp, out ba);
                return AetherConvert.Relative(collider.LocalToWorld, bp, ba);
            }
            chain *= t.LocalMatrix();
        }
        return chain * body.OwnPlacement;
    }

    /// <summary>Creates the collider's fixture on its body (or its own static body), replacing any old one.</summary>
    private void Build(Collider2D c, Rigidbody2D? body)
    {
        Detach(c);
        var t = c.Transform;
        Body target;
        Matrix3x2 toBody;
        if (body != null)
        {
            if (c.StaticBody?.World != null) World.Remove(c.StaticBody);
            toBody = OnBody(t, body);
            target = body.Body!;
        }
        else
        {
            var l2w = t.LocalToWorld;
            AetherConvert.Frame(t, out var p, out float a);
            toBody = AetherConvert.Relative(l2w, p, a);
            if (c.StaticBody == null)
            {
                c.StaticBody = World.CreateBody(p.ToAether(), a, AetherBodyType.Static);
                c.StaticBody.Tag = c;
                // Only bodies marked continuous are swept against static shapes.
                c.StaticBody.IgnoreCCD = true;
            }
            else
            {
                if (c.StaticBody.World == null) World.Add(c.StaticBody);
                c.StaticBody.SetTransform(p.ToAether(), a);
            }
            target = c.StaticBody;
        }
        c.SyncedVersion = t.Version;
        // A collider that comes back unchanged (a pooled object switched on again) reuses its fixture.
        var fixture = c.SpareFixture;
        c.SpareFixture = null;
        if (fixture == null || c.NeedsRebuild || !AetherConvert.NearlyEqual(toBody, c.ToBody))
        {
            // Only the placement on the body changed (for a robot far from the origin that code places, often by a
            // rounding in the last bit, every frame): the old fixture takes the shape a new one would have.
            bool refill = fixture != null && !c.NeedsRebuild && c.RefillShape(fixture.Shape, toBody, refillCorners);
            c.ToBody = toBody;
            c.NeedsRebuild = false;
            if (!refill || fixture == null)
            {
                var shape = CreateShape(c, toBody);
                if (shape == null) return;
                fixture = new Fixture(shape) { Tag = c };
            }
        }
        fixture.IsSensor = c.IsTrigger;
        fixture.Friction = c.Friction;
        fixture.Restitution = c.Bounciness;
        target.Add(fixture);
        // The library refilters through the body, so the fixture must be on it first.
        ApplyFilter(fixture, c.GameObject.Layer);
        c.Fixture = fixture;
        if (body == null) return;
        c.AttachedBody = body;
        body.Colliders.Add(c);
        body.ApplyMass();
    }

    /// <summary>The collider's shape; a collider with no usable shape (no area, bad points from a file) is logged and left out.</summary>
    private Shape? CreateShape(Collider2D c, in Matrix3x2 toBody)
    {
        try
        {
            var shape = c.CreateShape(toBody);
            if (shape == null) runtime.Log.Warning($"{c}: the shape has no area, so it does not collide");
            return shape;
        }
        catch (Exception e)
        {
            runtime.Log.Exception(e, c);
            return null;
        }
    }

    /// <summary>Takes the collider's fixture out of the world and out of its body.</summary>
    private void Detach(Collider2D c)
    {
        RemoveFixture(c);
        var body = c.AttachedBody;
        if (body == null) return;
        c.AttachedBody = null;
        body.Colliders.Remove(c);
        body.ApplyMass();
    }

    private void RemoveFixture(Collider2D c)
    {
        var f = c.Fixture;
        if (f == null) return;
        c.Fixture = null;
        f.Body?.Remove(f);
        c.SpareFixture = f;
    }

    private static Rigidbody2D? FindBody(Transform? t)
    {
        for (; t != null; t = t.Parent)
        {
            var components = t.GameObject.Components;
            for (int i = 0; i < components.Count; i++)
                if (components[i] is Rigidbody2D rb && rb.Index >= 0) return rb;
        }
        return null;
    }

    private void RefreshNesting()
    {
        nestingDirty = false;
        foreach (var rb in bodies) rb.Nested = FindBody(rb.Transform.Parent) != null;
    }

    // A body coming or going changes only whether it and the bodies below it are nested (bullets and effects come
    // and go every frame; looking at every body each time was most of the cost); moving objects refreshes all.
    private void RefreshNestingFrom(Rigidbody2D changed)
    {
        bodyScratch.Clear();
        changed.GameObject.GetComponentsInChildren(bodyScratch, includeInactive: true);
        foreach (var rb in bodyScratch)
            if (rb.Index >= 0) rb.Nested = FindBody(rb.Transform.Parent) != null;
        bodyScratch.Clear();
    }

    private void RefreshJoints()
    {
        jointsDirty = false;
        foreach (var j in joints) j.Refresh(World);
    }

    private static void RemoveAt(List<Rigidbody2D> list, int index)
    {
        int last = list.Count - 1;
        if (index != last)
        {
            list[index] = list[last];
            list[index].Index = index;
        }
        list.RemoveAt(last);
    }

    private static void RemoveAt(List<Collider2D> list, int index)
    {
        int last = list.Count - 1;
        if (index != last)
        {
            list[index] = list[last];
            list[index].Index = index;
        }
        list.RemoveAt(last);
    }
}
