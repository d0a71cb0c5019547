/*
 * Runs small scenes for a fixed number of steps and checks which collision and trigger events
 * arrive, how often, in what order and with which partner. Most tests put a Recorder on an object,
 * which turns the calls it gets into text that can be compared, and can run a callback in the
 * middle of an event to destroy, switch off or throw. Smaller components cover the ways of
 * implementing stay handlers and what an exit event carries. Stay events are usually filtered out
 * or only bounded, because their number depends on how long the shapes touch. CompoundBodyTests
 * uses Recorder too, so its text format matters there as well.
 */
using System.Numerics;
using Boxbots.Engine.Physics;

namespace Boxbots.Engine.Tests.Physics;

public class ContactEventTests
{
    /// <summary>Writes every event it receives as "kind:self>other".</summary>
    public sealed class Recorder : Component, ICollisionHandler2D, ITriggerHandler2D
    {
        public readonly List<string> Events = new();
        /// <summary>
        /// Set only by collision events that have a contact point; trigger events leave it and the
        /// count as they were.
        /// </summary>
        public Vector2 LastNormal;
        public int LastContactCount;
        /// <summary>
        /// Called after the event is stored, so an event whose callback throws or destroys
        /// something is still in the list.
        /// </summary>
        public Action<Recorder, string, Collider2D>? OnEvent;

        public void OnCollisionEnter2D(Collision2D c) => Record("enter", c);
        public void OnCollisionStay2D(Collision2D c) => Record("stay", c);
        public void OnCollisionExit2D(Collision2D c) => Record("exit", c);
        public void OnTriggerEnter2D(Collider2D other) => Record("tenter", other);
        public void OnTriggerStay2D(Collider2D other) => Record("tstay", other);
        public void OnTriggerExit2D(Collider2D other) => Record("texit", other);

        /// <summary>
        /// Matches from the start of the text up to the colon, so "enter" does not count
        /// "tenter:zone&gt;ball".
        /// </summary>
        public int Count(string kind) => Events.Count(e => e.StartsWith(kind + ":"));

        private void Record(string kind, Collision2D c)
        {
            // Runs inside the engine's event call, where an exception is logged and the step goes
            // on. A failure here therefore shows up as a missing event and in the log, not at this
            // line.
            Assert.Same(c.OtherCollider.AttachedBody, c.OtherRigidbody);
            LastContactCount = c.ContactCount;
            // An event without points keeps the normal of the last one that had some.
            if (c.ContactCount > 0) LastNormal = c.GetContact(0).Normal;
            Record(kind, c.Collider);
        }

        private void Record(string kind, Collider2D other)
        {
            // The first name is the object the recorder sits on, which for a recorder on a body's
            // object is not the part that was hit.
            Events.Add($"{kind}:{Name}>{other.Name}");
            OnEvent?.Invoke(this, kind, other);
        }
    }

    [Fact]
    public void A_landing_box_gets_one_enter_stays_then_one_exit_with_the_right_partner()
    {
        var runtime = new Runtime();
        var floor = runtime.Floor();
        var floorEvents = floor.AddComponent<Recorder>();
        var (box, body) = runtime.DynamicBox("box", new Vector2(0, 1));
        var boxEvents = box.AddComponent<Recorder>();
        runtime.Steps(60);

        Assert.Equal(1, boxEvents.Count("enter"));
        Assert.Equal(1, floorEvents.Count("enter"));
        // The first entry must be the enter, so no stay may come before it.
        Assert.Equal("enter:box>floor", boxEvents.Events[0]);
        Assert.Equal("enter:floor>box", floorEvents.Events[0]);
        Assert.True(boxEvents.Count("stay") > 10);
        Assert.Equal(boxEvents.Count("stay"), floorEvents.Count("stay"));
        // The normal points from the other collider to the receiver: up for the box, down for the floor.
        PhysicsScene.Near(Vector2.UnitY, boxEvents.LastNormal);
        PhysicsScene.Near(-Vector2.UnitY, floorEvents.LastNormal);
        // A flat box on a flat floor touches with the two ends of its lower edge.
        Assert.Equal(2, boxEvents.LastContactCount);

        // Moved away by code and not by a force; the contact must still end with one exit on each
        // side.
        body.Position = new Vector2(0, 10);
        runtime.Steps(2);
        Assert.Equal(1, boxEvents.Count("exit"));
        Assert.Equal(1, floorEvents.Count("exit"));
        // Exceptions in handlers do not stop a step, so the log is where they would be seen.
        Assert.DoesNotContain(runtime.Log.Recent, l => l.StartsWith("Error"));
    }

    [Fact]
    public void Events_reach_the_collider_object_and_the_body_object_once_each()
    {
        var runtime = new Runtime();
        runtime.Floor();
        var robot = runtime.CreateObject("robot");
        robot.Transform.LocalPosition = new Vector3(0, 1, 0);
        robot.AddComponent<Rigidbody2D>();
        var onRobot = robot.AddComponent<Recorder>();
        var left = runtime.Box("left", new Vector2(-1, 0), parent: robot.Transform);
        // Has no recorder of its own: its landing shows only as the second enter on the robot.
        var right = runtime.Box("right", new Vector2(1, 0), parent: robot.Transform);
        var onLeft = left.AddComponent<Recorder>();
        runtime.Steps(60);

        // The part hears its own contact and not that of its neighbour, while the body's object
        // hears both.
        Assert.Equal(new[] { "enter:left>floor" }, onLeft.Events.Where(e => e.StartsWith("enter")));
        Assert.Equal(2, onRobot.Count("enter"));
        Assert.Contains("enter:robot>floor", onRobot.Events);
        _ = right;
    }

    [Fact]
    public void A_trigger_reports_enter_and_exit_once_to_both_sides_and_does_not_push()
    {
        var runtime = new Runtime();
        var zone = runtime.Box("zone", new Vector2(0, 0), new Vector2(4, 1));
        // The zone has no body, so it is a static trigger, and there is no floor under it to stop
        // the ball.
        zone.GetComponent<BoxCollider2D>()!.IsTrigger = true;
        var onZone = zone.AddComponent<Recorder>();
        var (ball, body) = runtime.DynamicBox("ball", new Vector2(0, 2), new Vector2(0.5f, 0.5f));
        var onBall = ball.AddComponent<Recorder>();
        runtime.Steps(60);

        Assert.True(body.Position.Y < -5, "a trigger does not hold the body");
        // One enter and one exit for the whole passage, with the stays between them left out.
        Assert.Equal(new[] { "tenter:zone>ball", "texit:zone>ball" }, onZone.Events.Where(e => !e.StartsWith("tstay")));
        Assert.Equal(new[] { "tenter:ball>zone", "texit:ball>zone" }, onBall.Events.Where(e => !e.StartsWith("tstay")));
        Assert.Equal(0, onBall.Count("enter"));
    }

    [Fact]
    public void Destroying_the_partner_during_an_event_is_safe_and_ends_the_contact()
    {
        var runtime = new Runtime();
        var floor = runtime.Floor();
        var onFloor = floor.AddComponent<Recorder>();
        var (box, _) = runtime.DynamicBox("box", new Vector2(0, 1));
        var onBox = box.AddComponent<Recorder>();
        // Destroys the box while its enter event is still being handed out, which is when the
        // engine is most likely to hold on to it.
        onFloor.OnEvent = (_, kind, other) =>
        {
            if (kind == "enter") runtime.DestroyImmediate(other.GameObject);
        };
        runtime.Steps(30);

        Assert.True(box.IsDestroyed);
        // The floor still gets its exit, and the destroyed collider must still be able to give its
        // name there.
        Assert.Equal(new[] { "enter:floor>box", "exit:floor>box" }, onFloor.Events);
        // The box hears at most its own enter (when it is told before the floor), and nothing after its end.
        Assert.True(onBox.Events.Count == 0 || onBox.Events.SequenceEqual(new[] { "enter:box>floor" }), string.Join(",", onBox.Events));
        Assert.Equal(0, runtime.Physics.ContactCount);
        Assert.DoesNotContain(runtime.Log.Recent, l => l.StartsWith("Error"));
    }

    [Fact]
    public void Switching_a_collider_off_in_an_event_and_a_throwing_handler_do_not_break_the_step()
    {
        var runtime = new Runtime();
        runtime.Floor();
        // The boxes stand six units apart, so what happens to one cannot touch the other.
        var (a, bodyA) = runtime.DynamicBox("a", new Vector2(-3, 1));
        var (b, _) = runtime.DynamicBox("b", new Vector2(3, 1));
        var onA = a.AddComponent<Recorder>();
        var onB = b.AddComponent<Recorder>();
        // Switches off the receiver's own collider inside its enter event; the matching exit must
        // still come.
        onA.OnEvent = (self, kind, _) =>
        {
            if (kind == "enter") self.GetComponent<BoxCollider2D>()!.Enabled = false;
        };
        onB.OnEvent = (_, kind, _) =>
        {
            if (kind == "enter") throw new InvalidOperationException("handler fault");
        };
        runtime.Steps(60);

        // Its other components still hear the contact end.
        Assert.Equal(new[] { "enter:a>floor", "exit:a>floor" }, onA.Events);
        Assert.True(bodyA.Position.Y < -2, "without its collider the body falls through");
        Assert.True(onB.Count("stay") > 10, "the step goes on after a handler throws");
        // The handler throws only on enter, and there is one enter, so the fault is logged once.
        Assert.Single(runtime.Log.Recent, l => l.Contains("handler fault"));
    }

    [Fact]
    public void A_removed_static_collider_ends_its_contacts_for_the_bodies_on_it()
    {
        var runtime = new Runtime();
        var floor = runtime.Floor();
        var (box, _) = runtime.DynamicBox("box", new Vector2(0, 0.6f));
        var onBox = box.AddComponent<Recorder>();
        runtime.Steps(20);
        runtime.Destroy(floor);
        runtime.Steps(2);
        Assert.Equal(1, onBox.Count("enter"));
        // The message carries the log and the events other than stays, to show what came instead
        // of the single exit.
        Assert.True(1 == onBox.Count("exit"), string.Join("\n", runtime.Log.Recent) + string.Join(",", onBox.Events.Where(e => !e.StartsWith("stay"))));
    }

    /// <summary>
    /// The mover is kinematic and one of the two is a trigger, so the meeting must be reported
    /// although nothing pushes. The rows vary the target's kind and which side is the trigger; the
    /// expected events are the same for all of them.
    /// </summary>
    [Theory]
    [InlineData(RigidbodyType2D.Static, true, false)]
    [InlineData(RigidbodyType2D.Kinematic, true, false)]
    [InlineData(RigidbodyType2D.Static, false, true)]
    [InlineData(RigidbodyType2D.Dynamic, true, false)]
    public void A_kinematic_mover_and_a_trigger_meet_once(RigidbodyType2D targetType, bool moverIsTrigger, bool targetIsTrigger)
    {
        var runtime = new Runtime();
        runtime.Physics.Gravity = Vector2.Zero;
        var target = runtime.Box("target", new Vector2(3, 0));
        target.GetComponent<BoxCollider2D>()!.IsTrigger = targetIsTrigger;
        // A static target is left as a bare collider with no body at all.
        if (targetType != RigidbodyType2D.Static) target.AddComponent<Rigidbody2D>().BodyType = targetType;
        var onTarget = target.AddComponent<Recorder>();
        var (mover, body) = runtime.DynamicBox("bullet", Vector2.Zero, new Vector2(0.2f, 0.2f));
        mover.GetComponent<BoxCollider2D>()!.IsTrigger = moverIsTrigger;
        body.BodyType = RigidbodyType2D.Kinematic;
        // The half widths are 0.1 and 0.5, so they overlap while the mover goes from 2.4 to 3.6:
        // 1.2 units, or 0.12 seconds at this speed. That leaves time for the two stays asked for
        // below.
        body.Velocity = new Vector2(10, 0);
        var onMover = mover.AddComponent<Recorder>();
        runtime.Steps(60);

        Assert.Equal(new[] { "tenter:bullet>target", "texit:bullet>target" }, onMover.Events.Where(e => !e.StartsWith("tstay")));
        Assert.Equal(new[] { "tenter:target>bullet", "texit:target>bullet" }, onTarget.Events.Where(e => !e.StartsWith("tstay")));
        Assert.True(onMover.Count("tstay") >= 2);
        Assert.Equal(0, runtime.Physics.ContactCount);
    }

    [Fact]
    public void Kinematic_overlaps_follow_the_layer_matrix()
    {
        var runtime = new Runtime();
        runtime.Physics.IgnoreLayerCollision(9, 10);
        var zone = runtime.Box("zone", Vector2.Zero, new Vector2(4, 4));
        zone.Layer = 10;
        var onZone = zone.AddComponent<Recorder>();
        var (mover, body) = runtime.DynamicBox("mover", Vector2.Zero);
        mover.Layer = 9;
        mover.GetComponent<BoxCollider2D>()!.IsTrigger = true;
        body.BodyType = RigidbodyType2D.Kinematic;
        // The two overlap from the start, so only the ignored pair of layers keeps the zone from
        // hearing of it.
        runtime.Steps(5);
        Assert.Empty(onZone.Events);
        // Neither object moves here; the change of layer alone must make the overlap count.
        mover.Layer = 0;
        runtime.Steps(5);
        Assert.Equal(1, onZone.Count("tenter"));
    }

    [Fact]
    public void A_body_resting_inside_a_trigger_stays_in_it_and_two_moving_triggers_meet_once()
    {
        var runtime = new Runtime();
        runtime.Floor();
        var zone = runtime.Box("zone", new Vector2(0, 1), new Vector2(4, 2));
        zone.GetComponent<BoxCollider2D>()!.IsTrigger = true;
        var onZone = zone.AddComponent<Recorder>();
        var (_, box) = runtime.DynamicBox("box", new Vector2(0, 0.5f));
        // Long enough for the box to fall asleep inside the zone. A sleeping body must not be
        // taken for one that has left, so no exit may appear.
        runtime.Steps(150);
        Assert.True(box.IsSleeping);
        Assert.Equal(new[] { "tenter:zone>box" }, onZone.Events.Where(e => !e.StartsWith("tstay")));

        var (a, bodyA) = runtime.DynamicBox("a", new Vector2(-5, 5), new Vector2(0.5f, 0.5f));
        var (b, bodyB) = runtime.DynamicBox("b", new Vector2(5, 5), new Vector2(0.5f, 0.5f));
        // They start ten units apart and close at 20 units a second, at a height of 5, well above
        // the zone, whose top is at 2.
        foreach (var (obj, body, v) in new[] { (a, bodyA, 10f), (b, bodyB, -10f) })
        {
            obj.GetComponent<BoxCollider2D>()!.IsTrigger = true;
            body.GravityScale = 0;
            body.Velocity = new Vector2(v, 0);
        }
        var onA = a.AddComponent<Recorder>();
        runtime.Steps(60);
        Assert.Equal(new[] { "tenter:a>b", "texit:a>b" }, onA.Events.Where(e => !e.StartsWith("tstay")));
    }

    [Fact]
    public void A_pooled_trigger_switched_off_leaves_and_placed_back_by_code_enters_again()
    {
        var runtime = new Runtime();
        runtime.Physics.Gravity = Vector2.Zero;
        var target = runtime.Box("target", Vector2.Zero, new Vector2(2, 2));
        var onTarget = target.AddComponent<Recorder>();
        var (bullet, body) = runtime.DynamicBox("bullet", Vector2.Zero, new Vector2(0.2f, 0.2f));
        bullet.GetComponent<BoxCollider2D>()!.IsTrigger = true;
        body.BodyType = RigidbodyType2D.Kinematic;
        runtime.Steps(2);
        Assert.Equal(new[] { "tenter:target>bullet" }, onTarget.Events.Where(e => !e.StartsWith("tstay")));

        // Switching off counts as leaving, so the target gets an exit although the bullet never
        // moved away.
        bullet.SetActive(false);
        runtime.Steps(2);
        // Moved while off. If the old place were still used, switching on would give a second
        // enter at the target.
        bullet.Transform.Position = new Vector3(10, 0, 0);
        bullet.SetActive(true);
        runtime.Steps(2);
        Assert.Equal(new[] { "tenter:target>bullet", "texit:target>bullet" }, onTarget.Events.Where(e => !e.StartsWith("tstay")));

        // Resting and placed by code: nothing moves it in the step, yet the overlap is found.
        bullet.Transform.Position = new Vector3(0.5f, 0, 0);
        runtime.Steps(2);
        Assert.Equal(new[] { "tenter:target>bullet", "texit:target>bullet", "tenter:target>bullet" },
            onTarget.Events.Where(e => !e.StartsWith("tstay")));
        // One and not two: the contact from before the switch-off must not be left behind.
        Assert.Equal(1, runtime.Physics.ContactCount);
    }

    /// <summary>Counts stay events, implemented in one of the ways a component can implement them.</summary>
    public abstract class StayCounter : Component
    {
        /// <summary>
        /// Kept in the base class so that the test can read the count whichever type it was given.
        /// </summary>
        public int Stays;
    }

    public sealed class PublicStay : StayCounter, ICollisionHandler2D, ITriggerHandler2D
    {
        public void OnCollisionStay2D(Collision2D c) => Stays++;
        public void OnTriggerStay2D(Collider2D other) => Stays++;
    }

    /// <summary>
    /// Explicit methods can be reached only through the interface; a search for a public method by
    /// name would miss them.
    /// </summary>
    public sealed class ExplicitStay : StayCounter, ICollisionHandler2D, ITriggerHandler2D
    {
        void ICollisionHandler2D.OnCollisionStay2D(Collision2D c) => Stays++;
        void ITriggerHandler2D.OnTriggerStay2D(Collider2D other) => Stays++;
    }

    /// <summary>
    /// Implements the handlers with empty bodies, so that the class below can override them without
    /// naming the interfaces itself.
    /// </summary>
    public class VirtualStay : StayCounter, ICollisionHandler2D, ITriggerHandler2D
    {
        public virtual void OnCollisionStay2D(Collision2D c) { }
        public virtual void OnTriggerStay2D(Collider2D other) { }
    }

    /// <summary>
    /// The interface is declared on the base class but the work is done here, so the engine must go
    /// by the most derived override.
    /// </summary>
    public sealed class InheritedStay : VirtualStay
    {
        public override void OnCollisionStay2D(Collision2D c) => Stays++;
        public override void OnTriggerStay2D(Collider2D other) => Stays++;
    }

    /// <summary>Takes only enter events; a stay handler beside it on the object or its body must still be served.</summary>
    public sealed class EnterOnly : Component, ICollisionHandler2D, ITriggerHandler2D
    {
        public int Enters;
        public void OnCollisionEnter2D(Collision2D c) => Enters++;
        public void OnTriggerEnter2D(Collider2D other) => Enters++;
    }

    /// <summary>
    /// The rows pair each way of implementing a stay handler with collisions and triggers, and
    /// place it on the collider's object or on the body's. EnterOnly sits on the floor and the
    /// part, so a listener without a stay handler must not hide one that has it.
    /// </summary>
    [Theory]
    [InlineData(typeof(PublicStay), false, false)]
    [InlineData(typeof(ExplicitStay), false, false)]
    [InlineData(typeof(InheritedStay), false, false)]
    [InlineData(typeof(PublicStay), true, false)]
    [InlineData(typeof(ExplicitStay), true, true)]
    [InlineData(typeof(InheritedStay), true, true)]
    public void Stay_events_reach_every_way_of_implementing_them(Type counter, bool trigger, bool onBody)
    {
        var runtime = new Runtime();
        // A trigger does not rest on the floor: it floats where it overlaps.
        if (trigger) runtime.Physics.Gravity = Vector2.Zero;
        var floor = runtime.Floor();
        floor.AddComponent<EnterOnly>();
        var robot = runtime.CreateObject("robot");
        // The box is 1 high, so at 0.4 its lower edge is 0.1 inside the floor and the two overlap
        // from the start.
        robot.Transform.LocalPosition = new Vector3(0, 0.4f, 0);
        robot.AddComponent<Rigidbody2D>();
        var part = runtime.Box("part", Vector2.Zero, parent: robot.Transform);
        part.GetComponent<BoxCollider2D>()!.IsTrigger = trigger;
        var enters = part.AddComponent<EnterOnly>();
        var stays = (StayCounter)(onBody ? robot : part).AddComponent(counter);
        runtime.Steps(10);

        Assert.Equal(1, enters.Enters);
        // Ten steps with one enter leave room for up to about ten stays. A handler called twice a
        // step would go over, and one that is passed over would stay at 0.
        Assert.InRange(stays.Stays, 5, 10);
    }

    /// <summary>Keeps the first contact point of the exit event it receives; takes no stay events.</summary>
    public sealed class ExitPoint : Component, ICollisionHandler2D
    {
        public Vector2? Point;
        /// <summary>
        /// The shapes have parted by the time of the exit, so the point must come from the last
        /// contact kept for the pair. The first exit wins.
        /// </summary>
        public void OnCollisionExit2D(Collision2D c) => Point ??= c.GetContact(0).Point;
    }

    /// <summary>The same, with a stay handler of its own.</summary>
    public sealed class ExitPointWithStay : Component, ICollisionHandler2D
    {
        public Vector2? Point;
        /// <summary>
        /// Empty on purpose: only its presence matters, as it makes this listener one that takes
        /// stay events.
        /// </summary>
        public void OnCollisionStay2D(Collision2D c) { }
        public void OnCollisionExit2D(Collision2D c) => Point ??= c.GetContact(0).Point;
    }

    [Fact]
    public void An_exit_carries_the_last_contact_seen_whether_or_not_the_listener_takes_stay_events()
    {
        // Runs the same slide for either listener type, so any difference in the point comes from
        // the listener alone.
        Vector2 Slide<T>(Func<T, Vector2?> point) where T : Component, new()
        {
            var runtime = new Runtime();
            runtime.Floor();
            var (box, body) = runtime.DynamicBox("box", new Vector2(0, 0.5f));
            var listener = box.AddComponent<T>();
            // Without friction the box keeps its speed and gets well away from where it landed.
            box.GetComponent<BoxCollider2D>()!.Friction = 0;
            runtime.Steps(5);
            body.Velocity = new Vector2(5, 0);
            runtime.Steps(20);
            // Lifts the box straight up and keeps X, so the exit point still tells how far it had
            // slid.
            body.Position = new Vector2(body.Position.X, 10);
            runtime.Steps(2);
            return point(listener) ?? throw new InvalidOperationException("no exit");
        }

        var withStay = Slide<ExitPointWithStay>(l => l.Point);
        var withoutStay = Slide<ExitPoint>(l => l.Point);
        // The box slid well away from where it landed before it left the floor.
        Assert.True(withStay.X > 1f, $"exit point {withStay}");
        // Compared exactly: both runs take the same steps, so even rounding must agree.
        Assert.Equal(withStay, withoutStay);
    }
}
