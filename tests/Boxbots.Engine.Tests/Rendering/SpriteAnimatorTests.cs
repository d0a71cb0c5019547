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
            seen.Add(frames.IndexOf(renderer.Sprite!));
            runtime.Tick(0.1f);
        }
        Assert.Equal(expected, seen);
        Assert.Equal(loop, anim.IsPlaying);
    }
}
