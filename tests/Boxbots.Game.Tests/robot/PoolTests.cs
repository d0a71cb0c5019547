/*
 * Tests the pool that hands out effect and bullet objects by name and takes back those that are
 * switched off, by time-out or by anyone else. Cre_Pool looks through pools_list for an inactive
 * copy with the wanted name and makes a new one if there is none. A copy gets its pool name and
 * plays its start sound only when a frame runs, so the tests step after a request, or leave the
 * step out to see the state in between. The battle scene supplies both the pool and the music
 * control.
 */
using System.Numerics;
using Boxbots.Engine;
using Boxbots.Engine.Audio;
using Boxbots.Game.Robot;
using Boxbots.Game.Sound;
using Boxbots.Game.Tests.MatchTests;

namespace Boxbots.Game.Tests.RobotTests;

/// <summary>The battle scene's pool: reuse by name, lifetimes and their cancelling, start sounds near the camera.</summary>
public sealed class PoolTests : IDisposable
{
    private readonly BattleRuntime battle = new BattleRuntime().LoadBattle();
    private readonly Pool_ pool;

    /// <summary>
    /// The battle field is initialised before this body runs, so the scene has already set Pool_.In
    /// when it is read.
    /// </summary>
    public PoolTests() => pool = Pool_.In ?? throw new InvalidOperationException("the battle scene has no pool");

    public void Dispose() => battle.Dispose();

    private static AudioSource Source(GameObject obj) => obj.GetComponent<AudioSource>()!;

    [Fact]
    public void Two_requests_within_the_lifetime_give_two_copies_and_a_third_after_both_timed_out_reuses_the_first()
    {
        var first = pool.Cre_Pool("effect/bin", 3f)!;
        battle.Step();
        var second = pool.Cre_Pool("effect/bin", 3f)!;
        battle.Step();

        Assert.NotSame(first, second);
        Assert.Equal("bin(Clone)", first.Name);
        Assert.Equal(["bin(Clone)", "bin(Clone)"], pool.pools_list.Select(p => p.pool_name));

        // Long enough for both 3 s lifetimes, including that of the copy requested a frame later.
        battle.Wait(3.05f);
        Assert.False(first.ActiveSelf);
        Assert.False(second.ActiveSelf);

        var third = pool.Cre_Pool("effect/bin", 3f);

        Assert.Same(first, third);
        Assert.True(first.ActiveSelf);
        Assert.Equal(2, pool.pools_list.Count);
    }

    [Fact]
    public void A_request_takes_the_earliest_made_switched_off_copy_whatever_order_they_were_switched_off_in()
    {
        var a = pool.Cre_Pool("effect/bin", 30f)!;
        var b = pool.Cre_Pool("effect/bin", 30f)!;
        var c = pool.Cre_Pool("effect/bin", 30f)!;
        battle.Step();
        c.SetActive(false);
        a.SetActive(false);
        // Switched on from outside the pool, it is in use again and is not handed out.
        c.SetActive(true);

        Assert.Same(a, pool.Cre_Pool("effect/bin", 30f));
        // Here a was just handed out again, b was never switched off and c is back on, so a fourth
        // copy has to be made.
        var fresh = pool.Cre_Pool("effect/bin", 30f);
        Assert.NotSame(c, fresh);
        Assert.NotSame(b, fresh);
        c.SetActive(false);
        b.SetActive(false);
        // Both b and c are free and c was switched off first, but b comes earlier in the list and
        // is handed out first.
        Assert.Same(b, pool.Cre_Pool("effect/bin", 30f));
        Assert.Same(c, pool.Cre_Pool("effect/bin", 30f));
    }

    [Fact]
    public void A_copy_made_this_frame_has_no_pool_name_yet_and_is_not_reused_in_that_frame()
    {
        var first = pool.Cre_Pool("effect/bin", 3f)!;
        // Being off is not enough: without its pool name the copy cannot match the request.
        first.SetActive(false);

        var second = pool.Cre_Pool("effect/bin", 3f);

        Assert.NotSame(first, second);
        Assert.Equal("", pool.pools_list[0].pool_name);
    }

    [Fact]
    public void A_copy_switched_off_early_loses_its_time_out_and_keeps_the_lifetime_of_its_next_request()
    {
        var bullet = pool.Cre_Pool("effect/bin", 5f)!;
        battle.Wait(1f);
        bullet.SetActive(false);
        battle.Step();

        Assert.Same(bullet, pool.Cre_Pool("effect/bin", 5f));
        // The first request would have ended at 5 s. The second came at about 1 s, so the copy
        // must still be on at 5.5 s and be off by 6.1 s.
        battle.Wait(4.5f);
        Assert.True(bullet.ActiveSelf);

        battle.Wait(0.6f);
        Assert.False(bullet.ActiveSelf);
    }

    [Fact]
    public void The_pool_matches_by_name_only_so_a_path_request_can_receive_a_template_copy_of_that_name()
    {
        // Named like the last part of the path effect/bin, so copies from either source have the
        // same clone name.
        var template = new GameObject("bin");
        template.AddComponent<Pool_obj>();
        var fromTemplate = pool.Cre_Pool(template, 1f);
        battle.Wait(1.1f);

        Assert.Same(fromTemplate, pool.Cre_Pool("effect/bin", 3f));
        Assert.Same(fromTemplate, pool.pools_list.Single().GameObject);
    }

    [Fact]
    public void Template_requests_reuse_copies_of_the_same_template()
    {
        var template = battle.Runtime.Resources.Load<GameObject>("effect/Eff_BoomSmok");
        var first = pool.Cre_Pool(template, 0.5f);
        battle.Wait(0.6f);

        Assert.Same(first, pool.Cre_Pool(template, 0.5f));
        Assert.Single(pool.pools_list);
    }

    [Fact]
    public void A_copy_removed_for_good_leaves_the_list()
    {
        var blast = pool.Cre_Pool("effect/Eff_BoomSmok", 3f)!;
        var other = pool.Cre_Pool("effect/bin", 3f)!;
        // Destroyed after 1 s, well before its 3 s lifetime ends, so it is the removal and not the
        // time-out that takes it off the list.
        battle.Runtime.Destroy(blast, 1f);
        battle.Wait(1.1f);

        Assert.Equal([other], pool.pools_list.Select(p => p.GameObject));
    }

    [Fact]
    public void A_missing_resource_gives_nothing_and_says_so()
    {
        // A failed load returns null and adds no entry, and the logged error names the path that
        // was asked for.
        Assert.Null(pool.Cre_Pool("effect/none", 3f));

        Assert.Empty(pool.pools_list);
        Assert.Contains(battle.Runtime.Log.Recent, l => l.StartsWith("Error: Pool_:", StringComparison.Ordinal) && l.Contains("effect/none"));
    }

    /// <summary>
    /// The limit itself is out of range: 53.9 is 49.9 units from the camera and is heard, 54 is
    /// exactly 50 away and is not.
    /// </summary>
    [Theory]
    [InlineData(3f, 1f, true)]
    [InlineData(0f, 53.9f, true)]
    [InlineData(0f, 54f, false)]
    public void The_start_sound_plays_where_the_caller_put_the_effect_when_that_is_near_the_camera(float x, float y, bool heard)
    {
        // The camera rig rests at (0, 4): 54 is 50 units above it.
        var music = Music_Control.In!;
        var bin = pool.Cre_Pool("effect/bin", 3f)!;
        // The effect is placed after the request but before the frame that starts the sound, so
        // the sound comes from the caller's position.
        bin.Transform.LocalPosition = new Vector3(x, y, 0);
        battle.Step();

        if (!heard)
        {
            Assert.Empty(music.list_music);
            return;
        }
        var source = Assert.Single(music.list_music);
        Assert.Equal(new Vector3(x, y, 0), source.Transform.LocalPosition);
        Assert.Equal("hit_metal", Source(source).Clip!.Name);
    }

    [Fact]
    public void A_reused_copy_plays_its_start_sound_again_and_one_switched_off_at_once_plays_none()
    {
        var music = Music_Control.In!;
        music.music_time = 0f;
        var bin = pool.Cre_Pool("effect/bin", 0.5f)!;
        battle.Wait(0.6f);
        Assert.Same(bin, pool.Cre_Pool("effect/bin", 0.5f));
        battle.Step();
        // The plays are summed over all sources, so two requests count as two whether or not they
        // shared a source.
        Assert.Equal(2, music.list_music.Sum(o => Source(o).PlayId));

        var quiet = pool.Cre_Pool("effect/Eff_BoomSmok", 3f)!;
        // Switched off before a frame has run, so the copy never reaches the point where it starts
        // its sound.
        quiet.SetActive(false);
        battle.Step();
        Assert.DoesNotContain(music.list_music, o => Source(o).Clip!.Name == "explosion");
    }
}
