/*
 * Checks the battle scene's sound player, which keeps its sources in a list, reuses an idle one
 * when it can and makes a new one otherwise. Each test gets a freshly loaded battle and asks for
 * clips at the same spot object, then looks at the list, the sources' play state and the per-clip
 * cool-down table. Two settings steer the outcome: music_count, the limit on playing sources, and
 * music_time, the cool-down. Game time moves only through battle.Wait, which is how a test lets a
 * clip end.
 */
using System.Numerics;
using Boxbots.Engine;
using Boxbots.Engine.Audio;
using Boxbots.Game.Sound;
using Boxbots.Game.Tests.MatchTests;

namespace Boxbots.Game.Tests.SoundTests;

/// <summary>The battle scene's sound player: loading, the limit of sources playing at once and the cool-down per clip.</summary>
public sealed class MusicControlTests : IDisposable
{
    private readonly BattleRuntime battle = new BattleRuntime().LoadBattle();
    private readonly Music_Control music;
    private readonly GameObject spot;

    /// <summary>
    /// The field initialiser has loaded the battle scene before this body runs, so Music_Control.In
    /// can already be read here.
    /// </summary>
    public MusicControlTests()
    {
        music = Music_Control.In ?? throw new InvalidOperationException("the battle scene has no sound player");
        spot = battle.Runtime.CreateObject("spot");
        // Away from the origin, so a source left at its default position would fail the position
        // test.
        spot.Transform.LocalPosition = new Vector3(3, 4, 0);
    }

    public void Dispose() => battle.Dispose();

    private AudioSource Source(int i) => music.list_music[i].GetComponent<AudioSource>()!;

    private int Playing => music.list_music.Count(o => o.GetComponent<AudioSource>()!.IsPlaying);

    [Fact]
    public void Every_clip_of_the_sound_folder_is_loaded_by_name_with_no_cool_down()
    {
        // The order matters: arr_clip is compared as it stands and so must be sorted by name,
        // while the dictionary's keys are sorted first.
        var names = Directory.GetFiles(Path.Combine(battle.Runtime.Resources.Root, "sound"), "*.wav").Select(f => Path.GetFileNameWithoutExtension(f)).Order().ToList();

        Assert.Equal(16, names.Count);
        Assert.Equal(names, music.arr_clip.Select(c => c.Name));
        Assert.Equal(names, music.dic_music.Keys.Order());
        Assert.All(names, n => Assert.Equal(0f, music.dic_time_music[n]));
        Assert.Same(music.dic_music["laser"], music.arr_clip.Single(c => c.Name == "laser"));
    }

    [Fact]
    public void A_source_takes_the_world_position_of_the_object_and_plays_the_clip()
    {
        music.CreMusic("hit_small", spot);

        var source = Assert.Single(music.list_music);
        Assert.Same(music.Transform, source.Transform.Parent);
        Assert.Equal(new Vector3(3, 4, 0), source.Transform.LocalPosition);
        Assert.Equal("hit_small", Source(0).Clip!.Name);
        Assert.True(Source(0).IsPlaying);
    }

    [Fact]
    public void With_the_limit_3_a_fourth_playing_source_blocks_requests_and_three_playing_still_serve()
    {
        music.music_count = 3;
        // Without a cool-down, only the limit can turn a request away in this test.
        music.music_time = 0f;
        music.CreMusic("ui_click", spot);
        // The limit is exceeded by one: the third explosion_big arrives while exactly three
        // sources play (ui_click and two explosions), is still served and makes four. Only a
        // request that finds more than three playing is refused.
        for (int i = 0; i < 3; i++) music.CreMusic("explosion_big", spot);
        Assert.Equal(4, music.list_music.Count);
        Assert.Equal(4, Playing);

        music.CreMusic("explosion", spot);

        Assert.Equal(4, music.list_music.Count);
        Assert.DoesNotContain(music.list_music, o => o.GetComponent<AudioSource>()!.Clip!.Name == "explosion");

        // Long enough for ui_click to end but not the explosions, so source 0 falls idle and takes
        // the next clip instead of a fifth source being made.
        battle.Wait(0.2f);
        Assert.Equal(3, Playing);
        music.CreMusic("explosion", spot);

        Assert.Equal(4, music.list_music.Count);
        Assert.Equal("explosion", Source(0).Clip!.Name);
        Assert.Equal(4, Playing);
    }

    [Fact]
    public void With_three_playing_and_none_idle_a_new_source_serves_the_request()
    {
        music.music_count = 3;
        for (int i = 0; i < 3; i++) music.CreMusic("explosion_big", spot);

        music.CreMusic("cannon", spot);

        Assert.Equal(4, music.list_music.Count);
        Assert.Equal("cannon", Source(3).Clip!.Name);
    }

    [Fact]
    public void A_clip_from_a_reused_source_does_not_start_again_within_its_cool_down()
    {
        music.music_time = 1f;
        music.CreMusic("ui_click", spot);
        // ui_click has ended by now, so source 0 is idle and hit_small is played by reuse, the
        // path that starts the cool-down.
        battle.Wait(0.2f);

        music.CreMusic("hit_small", spot);
        int firstPlay = Source(0).PlayId;
        // Refused by the cool-down: it neither restarts source 0 nor adds a second source, though
        // source 0 is the only one.
        music.CreMusic("hit_small", spot);

        Assert.Single(music.list_music);
        Assert.Equal(firstPlay, Source(0).PlayId);

        // Just past the 1 s cool-down, so the same source plays again and its PlayId rises by one.
        battle.Wait(1.05f);
        music.CreMusic("hit_small", spot);
        Assert.Single(music.list_music);
        Assert.Equal(firstPlay + 1, Source(0).PlayId);
    }

    [Fact]
    public void A_new_source_does_not_start_the_cool_down_so_the_same_clip_right_after_makes_a_second_source()
    {
        music.music_time = 5f;

        music.CreMusic("laser", spot);
        music.CreMusic("laser", spot);

        Assert.Equal(2, music.list_music.Count);
        // Still 0 because both plays came from new sources; that is why the 5 s cool-down did not
        // hold back the second request.
        Assert.Equal(0f, music.dic_time_music["laser"]);
        Assert.All(music.list_music, o => Assert.True(o.GetComponent<AudioSource>()!.IsPlaying));
    }

    [Theory]
    [InlineData("")]
    [InlineData("no_such_clip")]
    public void An_empty_or_unknown_name_plays_nothing_and_changes_nothing(string name)
    {
        music.CreMusic(name, spot);

        Assert.Empty(music.list_music);
        Assert.DoesNotContain(name, music.dic_time_music.Keys);
    }

    [Fact]
    public void The_player_is_reachable_only_while_it_is_switched_on()
    {
        music.GameObject.SetActive(false);
        Assert.Null(Music_Control.In);

        music.GameObject.SetActive(true);
        Assert.Same(music, Music_Control.In);
    }
}
