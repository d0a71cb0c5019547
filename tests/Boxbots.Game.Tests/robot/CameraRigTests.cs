/*
 * Checks the two camera components on bare runtimes, without a battle. FollowTarget moves its own
 * object toward a target by a fixed share of the distance left, and CameraShakeBoom offsets its
 * object's local position for a limited time before putting it back. Both are reached through
 * statics, and the last test shows that the shaker's static belongs to the runtime that is entered
 * at the time.
 */
using System.Numerics;
using Boxbots.Engine;
using Boxbots.Game.Robot;

namespace Boxbots.Game.Tests.RobotTests;

/// <summary>The battle camera rig: the smoothed follower and the shaker.</summary>
public sealed class CameraRigTests
{
    private readonly Runtime runtime = new();

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_follower_covers_its_fraction_of_the_remaining_distance_per_update_and_keeps_its_depth(bool inPhysicsSteps)
    {
        // The rig starts at x 0 and the target stands at x 10, with different depths so that a
        // follower copying z would be noticed.
        var rig = runtime.CreateObject("rig");
        rig.Transform.LocalPosition = new Vector3(0, 0, -10);
        var follower = rig.AddComponent<FollowTarget>();
        follower.fixedUdate = inPhysicsSteps;
        follower.target = runtime.CreateObject("robot");
        follower.target.Transform.LocalPosition = new Vector3(10, 0, 3);

        // A tick exactly one fixed step long gives both modes one update, so the same numbers hold
        // for frame updates and physics steps.
        runtime.Tick(runtime.Time.FixedDeltaTime);
        Assert.Equal(1.5f, rig.Transform.Position.X, 4);
        runtime.Tick(runtime.Time.FixedDeltaTime);
        // The share is 0.15: the first update covers 0.15 of 10, which is 1.5, and the second 0.15
        // of the remaining 8.5, which is 1.275.
        Assert.Equal(1.5f + 1.275f, rig.Transform.Position.X, 4);
        Assert.Equal(-10f, rig.Transform.Position.Z);
        Assert.Same(follower, FollowTarget.In);
    }

    [Fact]
    public void Without_a_target_or_after_it_is_removed_the_rig_stays()
    {
        var rig = runtime.CreateObject("rig");
        var follower = rig.AddComponent<FollowTarget>();
        runtime.Run(3);
        Assert.Equal(Vector3.Zero, rig.Transform.Position);

        follower.target = runtime.CreateObject("robot");
        follower.target.Transform.LocalPosition = new Vector3(4, 4, 0);
        runtime.Run(1);
        Assert.NotEqual(Vector3.Zero, rig.Transform.Position);
        runtime.Destroy(follower.target);
        // One frame passes before the resting place is read, so a last move in the frame of the
        // removal does not count as drift.
        runtime.Run(1);
        var reached = rig.Transform.Position;
        runtime.Run(3);

        Assert.Equal(reached, rig.Transform.Position);
    }

    [Fact]
    public void A_shake_replaces_the_running_one_and_the_camera_ends_at_rest()
    {
        var camera = runtime.CreateObject("camera", runtime.CreateObject("rig").Transform);
        var rest = new Vector3(0.5f, 1, -10);
        // The position must be set before the shaker is added, because the shaker takes its rest
        // position from the object at that moment.
        camera.Transform.LocalPosition = rest;
        var shaker = camera.AddComponent<CameraShakeBoom>();
        Assert.Equal(rest, shaker._originalPos);

        // The first argument is the length in seconds and the second the greatest distance from
        // rest.
        CameraShakeBoom.Shake(0.5f, 0.3f);
        runtime.Run(6);
        Assert.True(shaker.IsShaking);
        Assert.InRange(Vector3.Distance(camera.Transform.LocalPosition, rest), 0f, 0.3f);

        CameraShakeBoom.Shake(0.2f, 0.1f);
        for (int i = 0; i < 6; i++)
        {
            runtime.Run(1);
            // The bound drops to the second shake's 0.1 at once; if the two shakes added up, the
            // camera could stray as far as 0.4. The small extra allows for float rounding.
            Assert.InRange(Vector3.Distance(camera.Transform.LocalPosition, rest), 0f, 0.1f + 1e-5f);
        }
        runtime.Run(9);

        Assert.False(shaker.IsShaking);
        Assert.Equal(rest, camera.Transform.LocalPosition);
        // Runs on past the time at which the first shake would have ended, to show that the
        // replaced shake does not come back.
        runtime.Run(30);
        Assert.Equal(rest, camera.Transform.LocalPosition);
    }

    [Fact]
    public void A_shake_moves_the_camera_every_frame_while_it_runs()
    {
        var camera = runtime.CreateObject("camera");
        camera.AddComponent<CameraShakeBoom>();
        CameraShakeBoom.Shake(1f, 0.3f);

        var seen = new HashSet<Vector3>();
        for (int i = 0; i < 10; i++)
        {
            runtime.Run(1);
            seen.Add(camera.Transform.LocalPosition);
        }

        // Positions are random, so one repeat in ten frames is tolerated.
        Assert.True(seen.Count >= 9, $"only {seen.Count} places in 10 frames");
    }

    [Fact]
    public void A_shake_with_no_shaker_in_the_running_world_moves_nothing_even_when_another_world_has_one()
    {
        var camera = runtime.CreateObject("camera");
        var rest = new Vector3(1, 2, -10);
        camera.Transform.LocalPosition = rest;
        var other = new Runtime();
        var otherShaker = other.CreateObject("camera").AddComponent<CameraShakeBoom>();

        // Shake is static and finds its shaker through the entered runtime, which has none here;
        // the call must do nothing rather than reach the other world's camera.
        using (runtime.Enter()) CameraShakeBoom.Shake(0.5f, 0.3f);
        runtime.Run(3);
        other.Run(3);

        Assert.Equal(rest, camera.Transform.LocalPosition);
        Assert.False(otherShaker.IsShaking);
        Assert.Equal(Vector3.Zero, otherShaker.Transform.LocalPosition);
        using (other.Enter()) Assert.Same(otherShaker, CameraShakeBoom._instance);
        using (runtime.Enter()) Assert.Null(CameraShakeBoom._instance);
    }
}
