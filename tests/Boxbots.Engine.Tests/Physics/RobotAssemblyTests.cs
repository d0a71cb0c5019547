/*
 * Plays through the assembly of a robot from separate parts and then drives it. Parts are copied
 * from templates, run for a few steps with bodies of their own, and are then moved under the robot
 * within a single frame by Attacher. Only after a further step are the shared body and the places
 * checked, because the old bodies are destroyed with a delay. The wheels are joined to the robot
 * last, left to settle and then powered.
 */
using System.Numerics;
using Boxbots.Engine.Physics;

namespace Boxbots.Engine.Tests.Physics;

/// <summary>The way robots are put together in battle: parts shed their own bodies and join the robot's.</summary>
public class RobotAssemblyTests
{
    /// <summary>
    /// Each part brings its own body, as it must be able to exist alone before it is attached. A
    /// wheel part also gets a roller below it with a second body, which later stays separate so
    /// that it can turn.
    /// </summary>
    private static GameObject PartTemplate(string name, bool wheel)
    {
        var part = new GameObject(name);
        part.AddComponent<Rigidbody2D>();
        part.AddComponent<BoxCollider2D>();
        if (!wheel) return part;
        var roller = new GameObject("roller");
        roller.Transform.SetParent(part.Transform, worldPositionStays: false);
        roller.AddComponent<CircleCollider2D>().Radius = 0.5f;
        roller.GetComponent<CircleCollider2D>()!.Friction = 1f;
        roller.AddComponent<Rigidbody2D>();
        // As a trigger the box still belongs to the robot but bears no load, which leaves the
        // roller to carry the wheel part.
        part.GetComponent<BoxCollider2D>()!.IsTrigger = true;
        return part;
    }

    /// <summary>
    /// Runs a piece of work once from inside a frame. Work is cleared after the call, so later
    /// frames do not attach the parts again.
    /// </summary>
    private sealed class Attacher : Behaviour
    {
        public Action? Work;

        protected internal override void Update()
        {
            Work?.Invoke();
            Work = null;
        }
    }

    [Fact]
    public void Parts_join_one_body_at_their_places_and_a_wheel_keeps_its_own_and_drives_it()
    {
        var runtime = new Runtime();
        runtime.Floor(400);
        var robot = runtime.CreateObject("robot");
        robot.Transform.LocalPosition = new Vector3(0, 2, 0);
        var body = robot.AddComponent<Rigidbody2D>();
        var sensor = robot.AddComponent<ProximitySensor2D>();

        // The gun is turned by 180 degrees and so covers a mirrored part within the shared body.
        var layout = new (string Id, Vector2 At, float TurnY, bool Wheel)[]
        {
            ("core", new(0, 0), 0, false), ("box", new(1, 0), 0, false), ("gun", new(-1, 0), 180, false),
            ("wheelL", new(-1, -1), 0, true), ("wheelR", new(1, -1), 0, true),
        };
        var parts = new List<GameObject>();
        foreach (var (id, at, turnY, wheel) in layout)
        {
            var part = runtime.Adopt(new ObjectCopier().Copy(PartTemplate(id, wheel)));
            part.Transform.LocalPosition = new Vector3(0, 10, 0);
            parts.Add(part);
        }
        // The parts live as independent bodies for three steps, so attaching them has to move
        // colliders that are already simulated, not just set up new ones.
        runtime.Steps(3);
        // As the attach routine does within a frame: the part's own body goes at the end of that frame.
        var attacher = robot.AddComponent<Attacher>();
        attacher.Work = () =>
        {
            for (int i = 0; i < parts.Count; i++)
            {
                var part = parts[i];
                runtime.Destroy(part.GetComponent<Rigidbody2D>());
                // The world position is not kept, since the part's place on the robot is set by
                // the local values that follow.
                part.Transform.SetParent(robot.Transform, worldPositionStays: false);
                part.Transform.LocalPosition = new Vector3(layout[i].At, 0);
                part.Transform.LocalEulerAngles = new Vector3(0, layout[i].TurnY, 0);
                sensor.IgnoreList.Add(part);
            }
        };
        runtime.Steps(1);

        // What remains is the robot's body and one for each of the two rollers; the five bodies of
        // the parts are gone.
        Assert.Equal(3, runtime.Physics.BodyCount);
        // These are the boxes of the five parts, the wheels' triggers included. The rollers'
        // circles stay with their own bodies.
        Assert.Equal(5, body.AttachedColliderCount);
        foreach (var part in parts) Assert.Same(body, part.GetComponent<BoxCollider2D>()!.AttachedRigidbody);
        // The robot has been falling meanwhile, so the gun's place is worked out from the robot's
        // current transform.
        var gunAt = robot.Transform.TransformPoint(new Vector2(-1, 0));
        PhysicsScene.Near(gunAt, parts[2].Transform.Position2, 1e-4f);
        Assert.True(parts[2].GetComponent<BoxCollider2D>()!.OverlapPoint(gunAt));
        Assert.True(parts[2].Transform.Mirrored);

        var joints = new List<WheelJoint2D>();
        foreach (var part in parts.Where(p => p.Name.StartsWith("wheel")))
        {
            var roller = part.Transform.Find("roller")!.GameObject;
            var joint = roller.AddComponent<WheelJoint2D>();
            joint.ConnectedBody = body;
            // The anchor is given in the robot's coordinates. The roller sits at the origin of its
            // part, so the part's local position is the right point.
            joint.ConnectedAnchor = part.Transform.LocalPosition.AsVector2();
            joint.SuspensionFrequency = 1000f;
            joint.SuspensionDampingRatio = 0.8f;
            joints.Add(joint);
        }
        runtime.Steps(50);
        Assert.All(joints, j => Assert.True(j.IsConnected));
        // Taken after a second of settling, so that only the driving counts towards the distance.
        float startX = body.Position.X;
        foreach (var j in joints)
        {
            j.UseMotor = true;
            j.MotorSpeed = 400f;
            j.MaxMotorTorque = 400f;
        }
        runtime.Steps(100);
        Assert.True(body.Position.X > startX + 1f, $"drove from {startX} to {body.Position.X}");
        // The wheels sit 1 below the robot's centre and have a radius of 0.5, so it stands at
        // about 1.5. At 0.5 the core itself would be lying on the floor.
        Assert.True(body.Position.Y > 0.5f, "stands on its wheels");

        sensor.Refresh();
        Assert.DoesNotContain(sensor.DetectedObjects, o => parts.Contains(o));
    }
}
