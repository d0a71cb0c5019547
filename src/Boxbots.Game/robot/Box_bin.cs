using System.Numerics;
using Boxbots.Engine;
using Boxbots.Engine.Physics;
using Boxbots.Engine.Rendering;

namespace Boxbots.Game.Robot;

/// <summary>
/// One piece of debris in a pooled effect: each time the effect is switched on the piece flies off from its place
/// in the effect at a random turn and speed, falls under its own body and comes to rest at the ground.
/// </summary>
public class Box_bin : Behaviour
{
    /// <summary>Draws the piece.</summary>
    public SpriteRenderer? spr_ren;

    /// <summary>The pictures a piece may show, one chosen at random for each throw.</summary>
    public List<Sprite> spr_ = new();

    /// <summary>Height of the arena's ground in world units; a piece comes to rest at it plus <see cref="y_stop"/>.</summary>
    public float GroundHeight;

    /// <summary>The piece's own body, taken when it is created.</summary>
    [NonSerialized] public Rigidbody2D? rigidbody2D;

    /// <summary>How far from the ground line (negative: below it) this piece stops, -1 to 0.5 units, drawn once when it is created.</summary>
    [NonSerialized] public float y_stop;

    /// <summary>The piece's place in its effect, to which every throw returns it.</summary>
    private Vector3 home;

    /// <summary>Switched on and not thrown yet: the throw waits until whoever switched it on has placed the effect.</summary>
    private bool pending;

    protected override void Awake()
    {
        rigidbody2D = GetComponent<Rigidbody2D>();
        y_stop = RobotNet.Range(Runtime!, -1f, 0.5f);
        home = Transform.LocalPosition;
    }

    protected override void OnEnable()
    {
        pending = true;
        // Nothing shows or falls at the place it was left until the throw.
        if (spr_ren != null) spr_ren.Enabled = false;
        if (rigidbody2D != null) Rest(rigidbody2D);
    }

    protected override void LateUpdate()
    {
        if (!pending) return;
        pending = false;
        Transform.LocalPosition = home;
        float turn = RobotNet.Range(Runtime!, 5, 360);
        Transform.Angle = turn;
        if (spr_ren != null && spr_.Count > 0)
        {
            spr_ren.Sprite = spr_[RobotNet.Range(Runtime!, 0, spr_.Count)];
            spr_ren.Enabled = true;
        }
        if (rigidbody2D is not { } body) return;
        body.BodyType = RigidbodyType2D.Dynamic;
        body.Position = Transform.Position2;
        body.Rotation = turn;
        body.Velocity = Transform.Right * RobotNet.Range(Runtime!, 5, 15);
    }

    protected override void Update()
    {
        if (pending || rigidbody2D is not { BodyType: RigidbodyType2D.Dynamic } body) return;
        if (Transform.Position.Y < GroundHeight + y_stop) Rest(body);
    }

    private static void Rest(Rigidbody2D body)
    {
        body.Velocity = Vector2.Zero;
        body.AngularVelocity = 0f;
        body.BodyType = RigidbodyType2D.Kinematic;
    }
}
