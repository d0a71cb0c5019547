/*
 * Drives a sprite animator through runtime ticks of chosen length and watches what it does to the
 * renderer on the same object. One test samples the shown frame, the other counts the frame event
 * and checks hiding and replay. No real clock is involved, so the tick lengths alone decide the
 * result.
 */
using Boxbots.Engine.Rendering;

namespace Boxbots.Engine.Tests.Rendering;

public class SpriteAnimatorTests
{
    [Theory]
    [InlineData(true, new[] { 0, 1, 2, 0, 1 })]
    [InlineData(false, new[] { 0, 1, 2, 2, 2 })]
    public void Frames_advance_in_game_time(bool loop, int[] expected)
    {
        var runtime = new Runtime();
        var obj = runtime.CreateObject("anim");
        var renderer = obj.AddComponent<SpriteRenderer>();
        var frames = Enumerable.Range(0, 3).Select(i => new Sprite($"f{i}.png", 10, 10)).ToList();
        var anim = obj.AddComponent<SpriteAnimator>();
        anim.Frames = frames;
        anim.FramesPerSecond = 10;
        anim.Loop = loop;
        anim.Play();

        var seen = new List<int>();
        for (int i = 0; i < 5; i++)
        {
            // Sampled before the tick, so the first entry is the frame that Play itself shows. At
            // 10 frames a second each 0.1 tick then moves one frame on.
            seen.Add(frames.IndexOf(renderer.Sprite!));
            runtime.Tick(0.1f);
        }
        Assert.Equal(expected, seen);
        Assert.Equal(loop, anim.IsPlaying);
    }

    /// <summary>
    /// The first case stays on frame 0 for more than one tick, yet must count once. In the last, 40
    /// frames a second times 0.05 is two frames a tick, so frame 1 is jumped over.
    /// </summary>
    [Theory]
    [InlineData(0, 10f, new[] { 0.05f, 0.05f, 0.05f, 0.05f, 0.05f, 0.05f, 0.05f })]
    [InlineData(2, 10f, new[] { 0.1f, 0.1f, 0.1f, 0.1f })]
    [InlineData(1, 40f, new[] { 0.05f, 0.05f })]
    public void The_event_frame_is_raised_once_per_run_even_when_a_slow_frame_skips_it(int eventFrame, float fps, float[] steps)
    {
        var runtime = new Runtime();
        var obj = runtime.CreateObject("flash");
        var renderer = obj.AddComponent<SpriteRenderer>();
        var anim = obj.AddComponent<SpriteAnimator>();
        anim.Frames = Enumerable.Range(0, 3).Select(i => new Sprite($"f{i}.png", 10, 10)).ToList();
        anim.FramesPerSecond = fps;
        anim.Loop = false;
        anim.EventFrame = eventFrame;
        anim.HideWhenDone = true;
        int count = 0;
        // Subscribed before Play, because an event on frame 0 is raised inside Play.
        anim.FrameReached += () => count++;
        anim.Play();
        Assert.True(renderer.Enabled);
        foreach (var dt in steps) runtime.Tick(dt);

        Assert.Equal(1, count);
        Assert.False(anim.IsPlaying);
        Assert.False(renderer.Enabled);
        anim.Play();
        Assert.True(renderer.Enabled);
        // No tick follows the second Play, so only an event on frame 0 has been raised again by
        // now.
        Assert.Equal(eventFrame == 0 ? 2 : 1, count);
    }
}
