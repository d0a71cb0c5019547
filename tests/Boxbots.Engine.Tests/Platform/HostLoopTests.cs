using Boxbots.Engine.Platform;
using Boxbots.Engine.Scripting;

namespace Boxbots.Engine.Tests.Platform;

/// <summary>
/// The headless loop's two clocks: game time for the game, the wall clock for deadlines and outside answers. The
/// wall clock is a manual one, so no test waits for real.
/// </summary>
public class HostLoopTests
{
    private static readonly TimeSpan Frame = TimeSpan.FromSeconds(1.0 / 60);

    /// <summary>Outside work as a service does it: begun by the game, answered on the wall clock, handled in a frame.</summary>
    private sealed class Asker : Behaviour
    {
        public volatile bool Arrived;
        public float AskedAt = -1;
        public float HandledAt = -1;

        public void Ask(ManualClock clock, TimeSpan? answerAfter)
        {
            AskedAt = Time.Time;
            Runtime!.OutsideWork.Begin();
            if (answerAfter is { } after)
                clock.After(after, () =>
                {
                    Arrived = true;
                    Runtime.OutsideWork.End();
                });
        }

        protected internal override void Update()
        {
            if (Arrived && HandledAt < 0) HandledAt = Time.Time;
        }
    }

    private static (HostLoop Loop, Asker Asker) Start(ManualClock clock, string script, TimeSpan? answerAfter, int? frameLimit = null)
    {
        var runtime = new Runtime();
        var asker = runtime.CreateObject("asker").AddComponent<Asker>();
        var runner = new ScriptRunner(runtime, script);
        runner.Commands["ask"] = c =>
        {
            asker.Ask(clock, answerAfter);
            return ScriptStep.Done;
        };
        runner.Commands["wait-answer"] = c =>
            asker.HandledAt >= 0 ? ScriptStep.Done
            : c.WallElapsed > double.Parse(c.Args[0], System.Globalization.CultureInfo.InvariantCulture) ? ScriptStep.Fail("no answer")
            : ScriptStep.Wait;
        return (new HostLoop(runtime, runner, frameLimit, clock), asker);
    }

    [Fact]
    public void Game_waits_run_flat_out_and_a_slow_answer_is_waited_for_without_game_time_running_ahead_of_it()
    {
        var clock = new ManualClock();
        var (loop, asker) = Start(clock, "wait 10\nask\nwait-answer 30", answerAfter: TimeSpan.FromSeconds(2));

        loop.RunHeadless(realtime: false);

        Assert.True(loop.Result!.Success, loop.Result.ToString());
        // Ten seconds of game time took no sleep and almost no wall time.
        Assert.InRange(asker.AskedAt, 10f, 10.05f);
        // The answer took 2 s of wall time; the game saw at most that much (and a frame) pass.
        Assert.InRange(clock.Now, TimeSpan.FromSeconds(2), TimeSpan.FromSeconds(2.1));
        Assert.InRange(asker.HandledAt - asker.AskedAt, 1.9f, 2f + 2 * (float)Frame.TotalSeconds);
        Assert.InRange(clock.Sleeps, 100, 125);
    }

    [Fact]
    public void An_answer_that_never_comes_ends_at_the_lines_wall_deadline_and_game_time_goes_no_further()
    {
        var clock = new ManualClock();
        var (loop, asker) = Start(clock, "ask\nwait-answer 5", answerAfter: null);

        loop.RunHeadless(realtime: false);

        Assert.False(loop.Result!.Success);
        Assert.Equal(2, loop.Result.LineNumber);
        Assert.Equal("no answer", loop.Result.Message);
        Assert.InRange(clock.Now, TimeSpan.FromSeconds(5), TimeSpan.FromSeconds(5.1));
        Assert.InRange(loop.Runtime.Time.Time - asker.AskedAt, 4.9f, 5.1f);
        Assert.Equal(1, loop.Runtime.OutsideWork.Pending);
    }

    [Fact]
    public void A_frame_cap_reached_while_waiting_ends_the_run_on_the_waiting_line()
    {
        var clock = new ManualClock();
        var (loop, _) = Start(clock, "ask\nwait-answer 30", answerAfter: null, frameLimit: 120);

        loop.RunHeadless(realtime: false);

        Assert.Equal(120, loop.Frames);
        Assert.False(loop.Result!.Success);
        Assert.Equal(2, loop.Result.LineNumber);
        Assert.Contains("had not ended after 120 frames", loop.Result.Message);
        // The frames were paced while the answer was pending: about 2 s of wall time for 2 s of game time.
        Assert.InRange(clock.Now, TimeSpan.FromSeconds(1.9), TimeSpan.FromSeconds(2.1));
    }

    [Fact]
    public void With_nothing_pending_a_wall_deadline_still_ends_a_wait_while_frames_run_flat_out()
    {
        var clock = new ManualClock { PerRead = TimeSpan.FromMilliseconds(1) };
        var (loop, _) = Start(clock, "wait-scene Never 1", answerAfter: null);

        loop.RunHeadless(realtime: false);

        Assert.False(loop.Result!.Success);
        Assert.Contains("not 'Never'", loop.Result.Message);
        Assert.Equal(0, clock.Sleeps);
        Assert.InRange(clock.Now, TimeSpan.FromSeconds(1), TimeSpan.FromSeconds(1.1));
        // Each frame cost two readings of 1 ms: far more game time than wall time went by.
        Assert.True(loop.Runtime.Time.Time > 5f, $"{loop.Runtime.Time.Time} s of game time");
    }

    [Fact]
    public void Realtime_ends_every_frame_on_the_wall_clocks_beat_even_when_an_answer_arrives_early()
    {
        var clock = new ManualClock();
        var (loop, asker) = Start(clock, "ask\nwait-answer 30\nwait 1", answerAfter: TimeSpan.FromMilliseconds(100));

        loop.RunHeadless(realtime: true);

        Assert.True(loop.Result!.Success, loop.Result.ToString());
        Assert.InRange(clock.Now, loop.Frames * Frame, loop.Frames * Frame + TimeSpan.FromMilliseconds(1));
        Assert.InRange(asker.HandledAt - asker.AskedAt, 0.09f, 0.14f);
    }

    [Fact]
    public async Task Cancelling_wakes_a_loop_that_waits_for_an_answer()
    {
        var runtime = new Runtime();
        runtime.OutsideWork.Begin();
        var loop = new HostLoop(runtime);
        using var cancel = new CancellationTokenSource();
        var run = Task.Run(() => loop.RunHeadless(realtime: false, cancel.Token));
        cancel.Cancel();
        await run.WaitAsync(TimeSpan.FromSeconds(30));
        Assert.False(loop.Finished);
    }
}
