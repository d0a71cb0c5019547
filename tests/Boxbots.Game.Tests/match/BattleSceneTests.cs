/*
 * Loads the real battle scene through BattleRuntime and checks the objects, tags and effect
 * templates in it. The loading is done by the field initialiser, so a load that logs an error or a
 * warning fails the test before its body runs. xUnit builds a new instance for each case, and
 * Dispose then removes that runtime's data folder.
 */
using System.Numerics;
using Boxbots.Engine;
using Boxbots.Game.Robot;
using Boxbots.Game.Sound;

namespace Boxbots.Game.Tests.MatchTests;

/// <summary>The authored battle scene and effect templates hold what the battle code relies on.</summary>
public sealed class BattleSceneTests : IDisposable
{
    private readonly BattleRuntime battle = new BattleRuntime().LoadBattle();

    public void Dispose() => battle.Dispose();

    [Theory]
    [InlineData("effect/bin")]
    [InlineData("effect/Eff_BoomSmok")]
    public void The_effect_templates_are_pooled_and_their_start_sounds_exist(string path)
    {
        var template = battle.Runtime.Resources.Load<GameObject>(path);
        var pooled = template.GetComponent<Pool_obj>();

        Assert.NotNull(pooled);
        // The template holds its start sound by name only, so the name has to be a key in the
        // scene's Music_Control.
        Assert.Contains(pooled.run_music_start, Music_Control.In!.dic_music.Keys);
    }

    [Fact]
    public void The_scene_has_its_singletons_and_the_sound_source_template()
    {
        Assert.NotNull(Pool_.In);
        Assert.NotNull(FollowTarget.In);
        Assert.NotNull(CameraShakeBoom._instance);
        Assert.Same(battle.Find("CameraRig/Main Camera").Transform, CameraShakeBoom._instance.Transform);
        Assert.NotNull(Music_Control.In!.music_template!.GetComponent<Engine.Audio.AudioSource>());
        Assert.Equal(0f, Music_Control.In.Transform.Position.Length());
    }

    [Fact]
    public void The_floor_is_static_ground_tagged_Floor()
    {
        var floor = battle.Find("Arena/Floor");
        // The ray starts 3 units up at x = 5 and points straight down, so a hit at Y = 0 puts the
        // floor's surface at height 0.
        Assert.True(battle.Runtime.Physics.Raycast(new Vector2(5, 3), -Vector2.UnitY, out var hit, 20f));

        Assert.Equal("Floor", floor.Tag);
        Assert.Same(floor, hit.GameObject);
        Assert.Null(hit.Rigidbody);
        Assert.Equal(0f, hit.Point.Y, 3);
    }
}
