/*
 * Checks when an AudioSource counts as playing and what it asks of the host, using silent clips
 * and no sound device. The helpers build a clip of a given length and a source holding it. The
 * tests then advance a Runtime by fixed frames and read IsPlaying, or read the requests the
 * runtime gathered in its last frame. Play has to come before the frames that are meant to use up
 * the clip, and a request can be read only between one tick and the next.
 */
using System.Numerics;
using Boxbots.Engine.Audio;

namespace Boxbots.Engine.Tests.Audio;

public class AudioSourceTests
{
    /// <summary>
    /// At 60 frames to the second, a frame count divided by 60 is the game time passed at time
    /// scale 1.
    /// </summary>
    private const float Frame = 1f / 60f;

    /// <summary>
    /// Mono at 1000 samples a second with two bytes each, so 0.5 seconds gives 500 samples in 1000
    /// bytes.
    /// </summary>
    private static AudioClip Clip(float seconds) => new("clip", new byte[(int)(seconds * 1000) * 2], 1000, 1);

    private static AudioSource Source(Runtime runtime, float seconds)
    {
        var source = runtime.CreateObject("src").AddComponent<AudioSource>();
        source.Clip = Clip(seconds);
        return source;
    }

    /// <summary>
    /// The clip ends after seconds / pitch * 60 frames: 1 second at pitch 2 lasts 30. The checks
    /// sit one frame to either side, so rounding in the summed frame times cannot decide the
    /// result.
    /// </summary>
    [Theory]
    [InlineData(1f, 1f, 59, 61)]
    [InlineData(0.5f, 1f, 29, 31)]
    [InlineData(1f, 2f, 29, 31)]
    public void Playing_ends_once_the_clip_length_has_passed_in_game_time(float seconds, float pitch, int stillPlayingAt, int stoppedAt)
    {
        var runtime = new Runtime();
        var source = Source(runtime, seconds);
        source.Pitch = pitch;
        Assert.False(source.IsPlaying);
        source.Play();
        runtime.Run(stillPlayingAt, Frame);
        Assert.True(source.IsPlaying);
        runtime.Run(stoppedAt - stillPlayingAt, Frame);
        Assert.False(source.IsPlaying);
    }

    [Fact]
    public void Game_time_counts_not_frames_and_a_pause_holds_the_sound()
    {
        var runtime = new Runtime();
        var source = Source(runtime, 1f);
        runtime.Time.TimeScale = 0.5f;
        source.Play();
        // 110 frames at half speed use about 0.92 of the 1 second. The 600 paused frames add
        // nothing, and 10 more at full speed bring it to about 1.08, past the end.
        runtime.Run(110, Frame);
        Assert.True(source.IsPlaying);
        runtime.Time.TimeScale = 0f;
        runtime.Run(600, Frame);
        Assert.True(source.IsPlaying);
        runtime.Time.TimeScale = 1f;
        runtime.Run(10, Frame);
        Assert.False(source.IsPlaying);
    }

    [Fact]
    public void Looping_plays_on_until_stopped_and_switching_off_stops()
    {
        var runtime = new Runtime();
        var source = Source(runtime, 0.1f);
        source.Loop = true;
        source.Play();
        // Two seconds of game time are twenty lengths of this clip, so only looping can keep it
        // playing.
        runtime.Run(120, Frame);
        Assert.True(source.IsPlaying);
        source.Stop();
        Assert.False(source.IsPlaying);

        source.Play();
        source.GameObject.SetActive(false);
        Assert.False(source.IsPlaying);
        // Play on a switched-off object has no effect, and it does not throw.
        source.Play();
        Assert.False(source.IsPlaying);
    }

    [Fact]
    public void No_clip_or_a_switched_off_source_plays_nothing_and_asks_nothing()
    {
        var runtime = new Runtime();
        var source = runtime.CreateObject("empty").AddComponent<AudioSource>();
        source.Play();
        Assert.False(source.IsPlaying);
        runtime.Tick(Frame);
        Assert.Empty(runtime.Audio.Requests);
    }

    [Fact]
    public void Requests_of_a_frame_are_visible_after_it_and_gone_after_the_next()
    {
        var runtime = new Runtime();
        var source = Source(runtime, 1f);
        source.Transform.LocalPosition = new Vector3(3, 4, 0);
        source.Volume = 0.25f;
        source.Play();
        // Play alone publishes nothing; the request appears once a frame has run.
        Assert.Empty(runtime.Audio.Requests);
        runtime.Tick(Frame);
        var r = Assert.Single(runtime.Audio.Requests);
        Assert.Same(source, r.Source);
        Assert.Equal(new Vector2(3, 4), r.Position);
        Assert.Equal(0.25f, r.Volume);
        Assert.Equal(source.PlayId, r.PlayId);
        runtime.Tick(Frame);
        Assert.Empty(runtime.Audio.Requests);

        // Restarting gives a new play the host can tell from the old one.
        int first = source.PlayId;
        source.Play();
        runtime.Tick(Frame);
        Assert.NotEqual(first, Assert.Single(runtime.Audio.Requests).PlayId);
    }

    /// <summary>
    /// Out-of-range values are clamped to the nearer end, and NaN, which has no nearer end, becomes
    /// silence.
    /// </summary>
    [Theory]
    [InlineData(0.5f, 0.5f)]
    [InlineData(1.5f, 1f)]
    [InlineData(-2f, 0f)]
    [InlineData(float.NaN, 0f)]
    public void Global_volume_is_kept_within_0_and_1(float set, float expected)
    {
        var runtime = new Runtime();
        Assert.Equal(1f, runtime.Audio.Volume);
        runtime.Audio.Volume = set;
        Assert.Equal(expected, runtime.Audio.Volume);
    }
}
