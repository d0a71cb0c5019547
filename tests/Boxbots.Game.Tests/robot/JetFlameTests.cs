/*
 * Checks that a jet's visible effects follow its working state, both on a robot in battle and on
 * the shipped templates. Eff_Jet_Work holds the animated fire, the flickering pieces, the smoke
 * and, for the gyro, a rotor. The first test steers with a real key press and watches isWork and
 * the effects switch on and off; the second reads the templates directly to see that nothing is
 * lit before a jet works.
 */
using System.Numerics;
using Boxbots.Engine;
using Boxbots.Engine.Input;
using Boxbots.Engine.Rendering;
using Boxbots.Game.Data;
using Boxbots.Game.Robot;

namespace Boxbots.Game.Tests.RobotTests;

/// <summary>The flames of the shipped jets: lit while the jet works, flickering, smoking, out when it stops.</summary>
public sealed class JetFlameTests : IDisposable
{
    private readonly RobotBattle battle = new();

    public void Dispose() => battle.Dispose();

    /// <summary>
    /// Matches the start of the object name and takes the first hit. Inactive children are searched
    /// too, as an unlit flame may be switched off.
    /// </summary>
    private static Eff_Jet_Work FlameOf(Player_ robot, string id) =>
        robot.list_Boxs.First(b => b.GameObject.Name.StartsWith(id, StringComparison.Ordinal)).GameObject.GetComponentInChildren<Eff_Jet_Work>(includeInactive: true)
        ?? throw new InvalidOperationException($"{id} has no flame");

    [Fact]
    public void A_drone_jet_burns_while_steered_flickering_and_smoking_and_goes_out_when_let_go_while_the_gyro_spins()
    {
        battle.RichAccount();
        var robot = battle.Human("player1_0_0_0.00_0.00_jetdrone1_-1.00_0.00_0.00_0.00_jetrta1_1.00_0.00_0.00_0.00_", new Vector2(0, 3));
        battle.Wait(2.6f);
        var flame = FlameOf(robot, "jetdrone1");
        var fire = flame.eff_anim!;
        Assert.False(flame.isWork);
        Assert.False(fire.GameObject.ActiveSelf);
        Assert.All(flame.eff_, piece => Assert.False(piece.ActiveSelf));

        var rotor = FlameOf(robot, "jetrta1").eff_copter!.Transform;
        float before = rotor.LocalAngle;
        battle.Step(10);
        // 360 degrees a second: a sixth of a turn in ten frames, wherever it started.
        Assert.Equal(60f, ((rotor.LocalAngle - before) % 360f + 360f) % 360f, 1);

        // The key goes through the runtime's input, so the whole way from steering to flame is
        // covered.
        battle.Runtime.Input.FeedKey(Key.W, true);
        battle.Step(10);
        Assert.True(flame.isWork);
        Assert.True(fire.GameObject.ActiveSelf);
        Assert.True(fire.IsPlaying);
        Assert.True(flame.effect!.IsEmitting);
        var seen = new HashSet<bool>();
        var frames = new HashSet<int>();
        for (int i = 0; i < 12; i++)
        {
            battle.Step();
            seen.Add(flame.eff_[0].ActiveSelf);
            frames.Add(fire.FrameIndex);
        }
        // A set of booleans holds two entries only if the piece was seen both on and off within
        // the twelve frames, which is the flicker.
        Assert.Equal(2, seen.Count);
        Assert.True(frames.Count > 1, "the flame is animated");

        battle.Runtime.Input.FeedKey(Key.W, false);
        // The jet does not stop in the very frame the key is released, so up to a second is
        // allowed.
        Assert.True(battle.WaitUntil(() => !flame.isWork, 1f), "the flame goes out once the steering is let go");
        // The flame objects are switched in an update after isWork drops, hence one more step.
        battle.Step();
        Assert.False(fire.GameObject.ActiveSelf);
        Assert.All(flame.eff_, piece => Assert.False(piece.ActiveSelf));
        Assert.False(flame.effect.IsEmitting);
    }

    [Fact]
    public void Every_shipped_jet_but_the_gyro_has_a_flame_that_is_out_until_its_jet_works()
    {
        // Selects the templates by their jet component and not by name, so a newly added jet is
        // checked as well and changes the count below.
        var data = battle.Runtime.Resources.LoadAll<GameObject>("box").Where(t => t.GetComponentInChildren<JetComponent>(includeInactive: true) != null).ToList();
        Assert.Equal(9, data.Count);
        foreach (var template in data)
        {
            var flame = template.GetComponentInChildren<Eff_Jet_Work>(includeInactive: true);
            Assert.True(flame != null, template.Name + " has a flame");
            if (template.Name == "jetrta1")
            {
                // The gyro has a rotor in place of fire and smoke, so the remaining checks do not
                // apply to it.
                Assert.NotNull(flame.eff_copter);
                continue;
            }
            Assert.NotNull(flame.effect);
            // Smoke that played on enable would start as soon as the robot is built, before the
            // jet works.
            Assert.False(flame.effect.PlayOnEnable);
            Assert.False(flame.eff_anim!.GameObject.ActiveSelf);
            Assert.NotEmpty(flame.eff_);
            Assert.All(flame.eff_, piece => Assert.False(piece.ActiveSelf));
        }
    }
}
