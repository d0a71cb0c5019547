/*
 * Runs the host loop inside the test process on a tiny content folder made for each test, and
 * checks frame counts, game time, wall-clock pacing and start errors. Start turns a few extra
 * arguments into a session, which a test either hands to HeadlessHost.Run or inspects without
 * running. Content and options that cannot work surface as a HostException from Start, before any
 * frame.
 */
using Boxbots.Engine.Audio;
using Boxbots.Engine.Rendering;

namespace Boxbots.Desktop.Tests;

public sealed class HeadlessHostTests : IDisposable
{
    private readonly TempContent content = TinyContent.Make();
    private readonly StringWriter output = new();
    private readonly StringWriter errors = new();

    public void Dispose() => content.Dispose();

    /// <summary>
    /// Parsing and starting both happen in this call, so Assert.Throws around it catches a refusal
    /// from either step.
    /// </summary>
    private GameSession Start(params string[] args) =>
        GameSession.Start(HostOptions.Parse(new[] { "--headless", "--content", content.Root }.Concat(args).ToArray()), output, errors);

    [Fact]
    public void The_headless_host_runs_the_scene_for_the_frames_asked_in_game_time()
    {
        var session = Start("--scene", "Tiny", "--frames", "30");
        var runtime = session.Runtime;
        Assert.Equal("Tiny", runtime.SceneName);
        var speaker = runtime.Find("speaker")!.GetComponent<AudioSource>()!;
        // Checked before the first frame, so that the silence after the run means the clip ended
        // and not that it never began.
        Assert.True(speaker.IsPlaying);

        Assert.Equal(0, HeadlessHost.Run(session, realtime: false));
        Assert.Equal(30, session.Frames);
        Assert.Equal(30, runtime.Time.FrameCount);
        // 30 frames of 1/60 s make 0.5 s of game time, however quickly the unpaced loop ran; three
        // decimals leave room for rounding.
        Assert.Equal(0.5f, runtime.Time.Time, 3);
        Assert.Equal(10, runtime.Find("fx")!.GetComponent<ParticleSystem>()!.ParticleCount);
        // The 0.25 s clip has ended in game time, with no sound device involved.
        Assert.False(speaker.IsPlaying);
        Assert.Equal("", errors.ToString());
    }

    [Theory]
    [InlineData("duel:1234", "duel:1234")]
    [InlineData("https://boxbots.example/?rm=a%3Ab:pw", "a%3Ab:pw")]
    public void A_room_link_to_join_reaches_the_game_as_the_page_would_hand_it(string join, string link)
    {
        using var session = Start("--scene", "Tiny", "--join", join);

        // A plain room name passes unchanged. From an address only the rm value is taken, still
        // percent-encoded: a%3Ab:pw does not become a:b:pw.
        Assert.Equal(link, Boxbots.Game.Platform.GamePlatform.For(session.Runtime).RoomLink);
    }

    [Fact]
    public void A_link_that_names_no_room_is_refused()
    {
        // The address has a query but no rm value.
        var e = Assert.Throws<HostException>(() => Start("--scene", "Tiny", "--join", "https://boxbots.example/?x=1"));
        Assert.Contains("names no room", e.Message);
    }

    [Fact]
    public void Realtime_paces_frames_to_the_wall_clock()
    {
        var session = Start("--scene", "Tiny", "--frames", "12", "--realtime");
        // Started after the session, so that loading time cannot make up for missing pacing. The
        // limit below is 10 ms under the nominal 0.2 s to allow for timer tolerance.
        var clock = System.Diagnostics.Stopwatch.StartNew();
        HeadlessHost.Run(session, realtime: true);
        // 12 frames of 1/60 s: at least 0.2 s of wall time (an upper bound would only measure the machine).
        Assert.True(clock.Elapsed >= TimeSpan.FromMilliseconds(190), clock.Elapsed.ToString());
    }

    [Fact]
    public void Cancelling_ends_an_unbounded_run()
    {
        // Without --frames nothing but the token ends this run.
        var session = Start("--scene", "Tiny");
        using var cancel = new CancellationTokenSource(TimeSpan.FromMilliseconds(200));
        Assert.Equal(0, HeadlessHost.Run(session, realtime: true, cancel.Token));
        // 200 ms at 60 frames a second is about 12 frames; the wide range allows for a slow
        // machine yet still catches a loop that never steps or runs unpaced.
        Assert.InRange(session.Frames, 1, 60);
    }

    [Theory]
    [InlineData("Broken", "{ \"objects\": [ { ", "scenes/Broken.json: not valid JSON")]
    [InlineData("Unknown", "{ \"objects\": [ { \"name\": \"a\", \"components\": [ { \"type\": \"NoSuchThing\" } ] } ] }", "unknown component type 'NoSuchThing'")]
    [InlineData("BadField", "{ \"objects\": [ { \"name\": \"a\", \"components\": [ { \"type\": \"Camera\", \"fields\": { \"OrthographicSize\": \"big\" } } ] } ] }", "OrthographicSize: expected a number")]
    [InlineData("NoPicture", "{ \"objects\": [ { \"name\": \"a\", \"components\": [ { \"type\": \"SpriteRenderer\", \"fields\": { \"Sprite\": { \"resource\": \"pic/none\" } } } ] } ] }", "no resource 'pic/none'")]
    public void A_scene_that_cannot_be_built_is_a_clear_start_error(string scene, string json, string message)
    {
        content.Write($"scenes/{scene}.json", json);
        var e = Assert.Throws<HostException>(() => Start("--scene", scene));
        Assert.Contains(message, e.Message);
    }

    [Fact]
    public void An_unknown_scene_or_content_folder_is_a_clear_start_error()
    {
        var e = Assert.Throws<HostException>(() => Start("--scene", "Nowhere"));
        Assert.Contains("unknown scene 'Nowhere'", e.Message);
        // Bypasses the Start helper, which would pass the existing content folder.
        e = Assert.Throws<HostException>(() => GameSession.Start(HostOptions.Parse(new[] { "--content", content.Root + "-missing" }), output, errors));
        Assert.Contains("does not exist", e.Message);
    }
}
