using System.Numerics;
using nkast.Aether.Physics2D.Dynamics;

namespace Boxbots.Engine.Physics;

/// <summary>
/// Makes its object a physics body. Colliders on the object and below it (down to the next body) form its
/// shape. The body takes the object's placement when code moves it, and after each physics step a moving
/// body writes its position and turn back to the object (a mirrored object stays mirrored).
/// Angles are degrees, counter-clockwise; distances are world units.
/// </summary>
public sealed class Rigidbody2D : Component
{
    [SerializeField] private RigidbodyType2D bodyType = RigidbodyType2D.Dynamic;
    [SerializeField] private float mass = 1f;
    [SerializeField] private bool useAutoMass = true;
    [SerializeField] private float drag;
    [SerializeField] private float angularDrag = 0.05f;
    [SerializeField] private float gravityScale = 1f;
    private Vector2 velocity;
    private float angularVelocity;
    [SerializeField] private RigidbodyConstraints2D constraints;
    [SerializeField] private bool sleepingAllowed = true;
    [SerializeField] private bool continuous;
    private bool hasMovePosition;
    private Vector2 movePosition;
    private bool hasMoveRotation;
    private float moveRotation;
    private Vector2 savedVelocity;
    private float savedAngularVelocity;
    private Vector2 frozenPosition;
    private Body? spareBody;

    internal Body? Body;
    internal PhysicsWorld? World;
    internal readonly List<Collider2D> Colliders = new();
    internal int Index = -1;
    internal int SyncedVersion;
    internal Vector2 SyncedPosition;
    internal float SyncedAngle;
    internal bool Nested;
    // The body object's own placement in its frame (its scale and mirroring), for the placement version it was made at.
    internal Matrix3x2 OwnPlacement;
    internal int OwnPlacementVersion = -1;

    public RigidbodyType2D BodyType
    {
        get => bodyType;
        set
        {
            if (bodyType == value) return;
            bodyType = value;
            if (Body == null) return;
            Body.BodyType = Map(value);
            ApplyMass();
            ApplyGravity();
            ApplyContinuous();
        }
    }

    /// <summary>Shorthand for <see cref="BodyType"/> being kinematic.</summary>
    public bool IsKinematic
    {
        get => bodyType == RigidbodyType2D.Kinematic;
        set => BodyType = value ? RigidbodyType2D.Kinematic : RigidbodyType2D.Dynamic;
    }

    /// <summary>When true (the default) the mass is the sum of the colliders' area times density.</summary>
    public bool UseAutoMass
    {
        get => useAutoMass;
        set
        {
            useAutoMass = value;
            ApplyMass();
        }
    }

    /// <summary>Mass in kilograms. Setting it turns <see cref="UseAutoMass"/> off; the inertia scales with it.</summary>
    public float Mass
    {
        get
        {
            if (!useAutoMass) return mass;
            World?.SyncPending();
            float sum = 0;
            foreach (var c in Colliders)
                if (c.Fixture != null) sum += c.Fixture.Shape.MassData.Mass;
            return sum > 0 ? sum : 1f;
        }
        set
        {
            if (!(value > 0)) throw new ArgumentOutOfRangeException(nameof(value), value, "mass must be above zero");
            mass = value;
            useAutoMass = false;
            ApplyMass();
        }
    }

    /// <summary>Linear damping per second.</summary>
    public float Drag
    {
        get => drag;
        set
        {
            drag = value;
            if (Body != null) Body.LinearDamping = value;
        }
    }

    /// <summary>Angular damping per second.</summary>
    public float AngularDrag
    {
        get => angularDrag;
        set
        {
            angularDrag = value;
            if (Body != null) Body.AngularDamping = value;
        }
    }

    /// <summary>Factor on the world's gravity for this body (0: floats).</summary>
    public float GravityScale
    {
        get => gravityScale;
        set
        {
            gravityScale = value;
            ApplyGravity();
        }
    }

    public RigidbodyConstraints2D Constraints
    {
        get => constraints;
        set
        {
            constraints = value;
            if (Body != null) Body.FixedRotation = (value & RigidbodyConstraints2D.FreezeRotation) != 0;
            ApplyMass();
        }
    }

    public bool FreezeRotation
    {
        get => (constraints & RigidbodyConstraints2D.FreezeRotation) != 0;
        set => Constraints = value ? constraints | RigidbodyConstraints2D.FreezeRotation : constraints & ~RigidbodyConstraints2D.FreezeRotation;
    }

    /// <summary>Whether the body may fall asleep when it comes to rest.</summary>
    public bool SleepingAllowed
    {
        get => sleepingAllowed;
        set
        {
            sleepingAllowed = value;
            if (Body != null) Body.SleepingAllowed = value;
        }
    }

    /// <summary>
    /// Continuous collision: the body is swept between steps so that it cannot pass through thin shapes at
    /// speed. Off by default, as in common engines; each continuous body costs time and some allocation in
    /// the library every step it touches something.
    /// </summary>
    public bool ContinuousCollision
    {
        get => continuous;
        set
        {
            continuous = value;
            ApplyContinuous();
        }
    }

    /// <summary>Velocity of the body's origin, world units per second.</summary>
    public Vector2 Velocity
    {
        get => Body?.LinearVelocity.ToNumerics() ?? velocity;
        set
        {
            // Colliders waiting to join move the centre of mass; join them first so the velocity is not shifted.
            World?.SyncPending();
            velocity = value;
            if (Body != null) Body.LinearVelocity = value.ToAether();
        }
    }

    /// <summary>Turning speed, degrees per second counter-clockwise.</summary>
    public float AngularVelocity
    {
        get => Body != null ? Body.AngularVelocity * AetherConvert.Rad2Deg : angularVelocity;
        set
        {
            World?.SyncPending();
            angularVelocity = value;
            if (Body != null) Body.AngularVelocity = value * AetherConvert.Deg2Rad;
        }
    }

    /// <summary>World position of the body's origin. Setting it moves the body and its object at once.</summary>
    public Vector2 Position
    {
        get
        {
            World?.SyncBody(this);
            return Body?.Position.ToNumerics() ?? Transform.Position2;
        }
        set => Teleport(value, Rotation);
    }

    /// <summary>Turn of the body in degrees. Setting it turns the body and its object at once.</summary>
    public float Rotation
    {
        get
        {
            World?.SyncBody(this);
            if (Body != null) return Body.Rotation * AetherConvert.Rad2Deg;
            AetherConvert.Frame(Transform, out _, out float a);
            return a * AetherConvert.Rad2Deg;
        }
        set => Teleport(Position, value);
    }

    /// <summary>Centre of mass in the body's frame.</summary>
    public Vector2 CenterOfMass
    {
        get
        {
            World?.SyncPending();
            return Body?.LocalCenter.ToNumerics() ?? Vector2.Zero;
        }
    }

    /// <summary>Centre of mass in world units.</summary>
    public Vector2 WorldCenterOfMass
    {
        get
        {
            World?.SyncBody(this);
            return Body?.WorldCenter.ToNumerics() ?? Transform.Position2;
        }
    }

    /// <summary>Rotational inertia about the centre of mass.</summary>
    public float Inertia
    {
        get
        {
            World?.SyncPending();
            if (Body == null) return 0;
            var lc = Body.LocalCenter.ToNumerics();
            return Body.Inertia - Body.Mass * lc.LengthSquared();
        }
    }

    /// <summary>Colliders that form this body's shape now.</summary>
    public int AttachedColliderCount
    {
        get
        {
            World?.SyncPending();
            return Colliders.Count;
        }
    }

    /// <summary>True while the body rests and is skipped by the simulation.</summary>
    public bool IsSleeping => Body != null && !Body.Awake;

    public void WakeUp()
    {
        if (Body != null) Body.Awake = true;
    }

    public void Sleep()
    {
        if (Body != null) Body.Awake = false;
    }

    /// <summary>Pushes the body at its centre of mass.</summary>
    public void AddForce(Vector2 force, ForceMode2D mode = ForceMode2D.Force)
    {
        if (Body == null || bodyType != RigidbodyType2D.Dynamic) return;
        World!.SyncBody(this);
        var f = force.ToAether();
        // The library's own centre-of-mass overload pushes at the body's origin; name the centre explicitly.
        var center = Body.WorldCenter;
        if (mode == ForceMode2D.Force) Body.ApplyForce(ref f, ref center);
        else Body.ApplyLinearImpulse(ref f);
    }

    /// <summary>Pushes the body in its own frame's directions.</summary>
    public void AddRelativeForce(Vector2 force, ForceMode2D mode = ForceMode2D.Force)
    {
        if (Body == null) return;
        AddForce(Body.GetWorldVector(force.ToAether()).ToNumerics(), mode);
    }

    /// <summary>Pushes the body at a world point; off the centre of mass it also turns the body.</summary>
    public void AddForceAtPosition(Vector2 force, Vector2 position, ForceMode2D mode = ForceMode2D.Force)
    {
        if (Body == null || bodyType != RigidbodyType2D.Dynamic) return;
        World!.SyncBody(this);
        var f = force.ToAether();
        var p = position.ToAether();
        if (mode == ForceMode2D.Force) Body.ApplyForce(ref f, ref p);
        else Body.ApplyLinearImpulse(ref f, ref p);
    }

    /// <summary>Turns the body counter-clockwise (torque in newton-metres, or an angular impulse).</summary>
    public void AddTorque(float torque, ForceMode2D mode = ForceMode2D.Force)
    {
        if (Body == null || bodyType != RigidbodyType2D.Dynamic) return;
        if (mode == ForceMode2D.Force) Body.ApplyTorque(torque);
        else Body.ApplyAngularImpulse(torque);
    }

    /// <summary>Velocity of a world point moving with the body.</summary>
    public Vector2 GetPointVelocity(Vector2 worldPoint) =>
        Body?.GetLinearVelocityFromWorldPoint(worldPoint.ToAether()).ToNumerics() ?? Vector2.Zero;

    /// <summary>
    /// Moves the body to a world position during the next physics step: a kinematic body travels there
    /// (pushing what it meets), a dynamic body is placed there.
    /// </summary>
    public void MovePosition(Vector2 position)
    {
        hasMovePosition = true;
        movePosition = position;
    }

    /// <summary>Turns the body to an angle in degrees during the next physics step (see <see cref="MovePosition"/>).</summary>
    public void MoveRotation(float degrees)
    {
        hasMoveRotation = true;
        moveRotation = degrees;
    }

    protected override void OnEnable() => Runtime!.Physics.AddBody(this);

    protected override void OnDisable() => World?.RemoveBody(this);

    protected internal override void OnTransformParentChanged() => World?.BodiesMoved();

    internal void CreateBody(World world, Vector2 position, float radians)
    {
        // A body switched on again (a pooled object) gets its old library body back.
        var body = spareBody;
        spareBody = null;
        if (body == null)
        {
            body = world.CreateBody(position.ToAether(), radians, Map(bodyType));
            body.Tag = this;
        }
        else
        {
            world.Add(body);
            body.BodyType = Map(bodyType);
            body.ResetDynamics();
            body.SetTransform(position.ToAether(), radians);
            body.Awake = true;
        }
        body.LinearDamping = drag;
        body.AngularDamping = angularDrag;
        body.FixedRotation = (constraints & RigidbodyConstraints2D.FreezeRotation) != 0;
        body.SleepingAllowed = sleepingAllowed;
        body.LinearVelocity = velocity.ToAether();
        body.AngularVelocity = angularVelocity * AetherConvert.Deg2Rad;
        Body = body;
        SyncedPosition = position;
        SyncedAngle = radians;
        ApplyGravity();
        ApplyContinuous();
    }

    /// <summary>Sets the mass and inertia after the colliders changed; the library recomputes them from density.</summary>
    internal void ApplyMass()
    {
        if (Body == null) return;
        Body.ResetMassData();
        if (useAutoMass || bodyType != RigidbodyType2D.Dynamic) return;
        float auto = Body.Mass;
        var lc = Body.LocalCenter.ToNumerics();
        float central = Body.Inertia - auto * lc.LengthSquared();
        Body.Mass = mass;
        if (central > 0 && auto > 0) Body.Inertia = central * (mass / auto) + mass * lc.LengthSquared();
    }

    private void ApplyGravity()
    {
        // Gravity scale 1 is the library's own gravity; any other scale is applied as a force each step.
        if (Body != null) Body.IgnoreGravity = gravityScale != 1f;
    }

    private void ApplyContinuous()
    {
        // The library sweeps every pair with a non-dynamic or bullet side unless that side opts out.
        if (Body == null) return;
        bool dynamic = bodyType == RigidbodyType2D.Dynamic;
        Body.IsBullet = dynamic && continuous;
        Body.IgnoreCCD = !(dynamic && continuous);
    }

    private void Teleport(Vector2 position, float degrees)
    {
        var t = Transform;
        bool mirrored = t.Mirrored;
        t.Position2 = position;
        t.Angle = mirrored ? -degrees : degrees;
        if (Body == null) return;
        World!.SyncPending();
        float radians = degrees * AetherConvert.Deg2Rad;
        Body.SetTransform(position.ToAether(), radians);
        if (bodyType != RigidbodyType2D.Static) Body.Awake = true;
        SyncedPosition = position;
        SyncedAngle = radians;
        World.Restamp(this);
    }

    internal void BeforeStep(float dt, System.Numerics.Vector2 gravity)
    {
        var body = Body!;
        if (bodyType == RigidbodyType2D.Kinematic)
        {
            if (hasMovePosition || hasMoveRotation)
            {
                savedVelocity = body.LinearVelocity.ToNumerics();
                savedAngularVelocity = body.AngularVelocity;
                if (hasMovePosition) body.LinearVelocity = ((movePosition - body.Position.ToNumerics()) / dt).ToAether();
                if (hasMoveRotation) body.AngularVelocity = AetherConvert.AngleDelta(moveRotation * AetherConvert.Deg2Rad, body.Rotation) / dt;
            }
            return;
        }
        if (bodyType != RigidbodyType2D.Dynamic) return;
        if (hasMovePosition || hasMoveRotation)
        {
            var p = hasMovePosition ? movePosition.ToAether() : body.Position;
            body.SetTransform(p, hasMoveRotation ? moveRotation * AetherConvert.Deg2Rad : body.Rotation);
            hasMovePosition = hasMoveRotation = false;
        }
        if (gravityScale != 1f && gravityScale != 0f && body.Awake)
        {
            var f = (gravity * (gravityScale * body.Mass)).ToAether();
            var center = body.WorldCenter;
            body.ApplyForce(ref f, ref center);
        }
        if ((constraints & RigidbodyConstraints2D.FreezePosition) != 0)
        {
            frozenPosition = body.Position.ToNumerics();
            var v = body.LinearVelocity;
            if ((constraints & RigidbodyConstraints2D.FreezePositionX) != 0) v.X = 0;
            if ((constraints & RigidbodyConstraints2D.FreezePositionY) != 0) v.Y = 0;
            body.LinearVelocity = v;
        }
    }

    internal void AfterStep()
    {
        var body = Body!;
        if (bodyType == RigidbodyType2D.Kinematic && (hasMovePosition || hasMoveRotation))
        {
            body.LinearVelocity = savedVelocity.ToAether();
            body.AngularVelocity = savedAngularVelocity;
            hasMovePosition = hasMoveRotation = false;
            return;
        }
        if (bodyType == RigidbodyType2D.Dynamic && (constraints & RigidbodyConstraints2D.FreezePosition) != 0)
        {
            var p = body.Position;
            var v = body.LinearVelocity;
            if ((constraints & RigidbodyConstraints2D.FreezePositionX) != 0) { p.X = frozenPosition.X; v.X = 0; }
            if ((constraints & RigidbodyConstraints2D.FreezePositionY) != 0) { p.Y = frozenPosition.Y; v.Y = 0; }
            body.SetTransform(ref p, body.Rotation);
            body.LinearVelocity = v;
        }
    }

    internal void ClearBody()
    {
        if (Body != null)
        {
            velocity = Body.LinearVelocity.ToNumerics();
            angularVelocity = Body.AngularVelocity * AetherConvert.Rad2Deg;
        }
        spareBody = Body;
        Body = null;
    }

    private static BodyType Map(RigidbodyType2D type) => type switch
    {
        RigidbodyType2D.Kinematic => nkast.Aether.Physics2D.Dynamics.BodyType.Kinematic,
        RigidbodyType2D.Static => nkast.Aether.Physics2D.Dynamics.BodyType.Static,
        _ => nkast.Aether.Physics2D.Dynamics.BodyType.Dynamic,
    };
}
