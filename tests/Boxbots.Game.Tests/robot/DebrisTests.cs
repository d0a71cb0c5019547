/*
 * Checks the life of debris pieces in pooled effects through two uses of the same object. An
 * effect is taken from the pool and only then moved to its place, so its pieces stay hidden until
 * the next step and launch from there. They fly as dynamic bodies, turn kinematic at their rest
 * height, and are launched afresh when the pool hands the effect out again.
 */
using System.Numerics;
using Boxbots.Engine;
using Boxbots.Engine.Physics;
using Boxbots.Game.Robot;
using Boxbots.Game.Tests.MatchTests;

namespace Boxbots.Game.Tests.RobotTests;

/// <summary>Debris pieces of the pooled hit and blast effects: thrown from where the effect is placed, resting on the ground, reused.</summary>
public sealed class DebrisTests : IDisposable
{
    private readonly BattleRuntime battle = new BattleRuntime().LoadBattle();

    public void Dispose() => battle.Dispose();

    private GameObject Place(string path, Vector2 at)
    {
        // The effect goes back to the pool after 3 s; the waits in the test are measured against
        // that.
        var fx = Pool_.In!.Cre_Pool(path, 3f)!;
        fx.Transform.Position = new Vector3(at, 0f);
        return fx;
    }

    [Theory]
    [InlineData("effect/bin")]
    [InlineData("effect/Eff_BoomSmok")]
    public void Pieces_fly_from_the_effect_at_a_random_turn_and_speed_rest_on_the_ground_and_fly_again_from_the_next_place(string path)
    {
        var fx = Place(path, new Vector2(10, 5));
        var pieces = fx.GetComponentsInChildren<Box_bin>();
        Assert.NotEmpty(pieces);
        // Still hidden: a piece shown now would appear where the pool left it and not where the
        // effect was placed.
        Assert.All(pieces, p => Assert.False(p.spr_ren!.Enabled));
        battle.Step();

        foreach (var p in pieces)
        {
            var body = p.rigidbody2D!;
            Assert.Equal(RigidbodyType2D.Dynamic, body.BodyType);
            Assert.InRange(p.y_stop, -1f, 0.5f);
            Assert.True(p.spr_ren!.Enabled);
            Assert.Contains(p.spr_ren.Sprite, p.spr_);
            // One step has already passed, so a small distance is allowed: at the top speed of 14
            // a sixtieth of a second covers about 0.23.
            Assert.InRange(Vector2.Distance(body.Position, new Vector2(10, 5)), 0f, 0.3f);
            // Brings the rotation into 0..360, so that -90, for instance, reads as 270.
            float turn = ((body.Rotation % 360) + 360) % 360;
            Assert.Equal(MathF.Round(turn), turn, 3);
            Assert.InRange(MathF.Round(turn), 5f, 359f);
            float speed = body.Velocity.Length();
            Assert.Equal(MathF.Round(speed), speed, 3);
            Assert.InRange(MathF.Round(speed), 5f, 14f);
            // The normalized velocity must match the piece's right axis, meaning that it flies the
            // way it is turned.
            Assert.Equal(0f, Vector2.Distance(body.Velocity / speed, p.Transform.Right), 3);
        }

        battle.Wait(2.5f);
        var rest = pieces.Select(p => p.Transform.Position2).ToArray();
        // Short enough that the effect is still active at 2.8 s, so unchanged positions mean rest
        // and not a disabled object.
        battle.Wait(0.3f);
        for (int i = 0; i < pieces.Count; i++)
        {
            var p = pieces[i];
            Assert.Equal(RigidbodyType2D.Kinematic, p.rigidbody2D!.BodyType);
            Assert.Equal(rest[i], p.Transform.Position2);
            // A piece stops in the frame after it passes its rest height: at most one frame's fall below it.
            Assert.InRange(p.Transform.Position.Y, p.GroundHeight + p.y_stop - 0.6f, p.GroundHeight + p.y_stop);
        }

        // Together with the earlier waits this passes the 3 s lifetime.
        battle.Wait(0.3f);
        Assert.False(fx.ActiveSelf);
        var again = Place(path, new Vector2(-20, 8));
        Assert.Same(fx, again);
        battle.Step();
        foreach (var p in pieces)
        {
            // The pieces were left kinematic, so a reused effect must make them dynamic again or
            // they would never fly.
            Assert.Equal(RigidbodyType2D.Dynamic, p.rigidbody2D!.BodyType);
            Assert.InRange(Vector2.Distance(p.rigidbody2D.Position, new Vector2(-20, 8)), 0f, 0.3f);
        }
    }
}
