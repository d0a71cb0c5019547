using Boxbots.Engine.Scripting;

namespace Boxbots.Engine.Platform;

/// <summary>
/// The frames of one run as every host drives them: the runtime's frame, the script's next steps, the frame limit.
/// The window calls <see cref="Step"/> with its own frame times; <see cref="RunHeadless"/> is the loop without one,
/// the same for the executable and the tests. Two clocks: game time moves by the frame times; script deadlines and
/// pacing read <see cref="WallClock"/>.
/// </summary>
public sealed class HostLoop
{
    public HostLoop(Runtime runtime, ScriptRunner? script = null, int? frameLimit = null, TimeProvider? wallClock = null)
    {
        Runtime = runtime;
        Script = script;
        FrameLimit = frameLimit;
        WallClock = wallClock ?? TimeProvider.System;
        if (script != null) script.WallClock = WallClock;
    }

    public Runtime Runtime { get; }

    public ScriptRunner? Script { get; }

    /// <summary>The run ends after this many frames; null runs on.</summary>
    public int? FrameLimit { get; }

    /// <summary>The wall clock: script deadlines and the pacing of <see cref="RunHeadless"/>.</summary>
    public TimeProvider WallClock { get; }

    /// <summary>Game seconds one headless frame covers, 1/60 unless set.</summary>
    public float FrameSeconds { get; init; } = 1f / 60f;

    /// <summary>Frames run so far.</summary>
    public int Frames { get; private set; }

    /// <summary>True once the frame limit is reached, the script has ended or <see cref="Stop"/> was called.</summary>
    public bool Finished { get; private set; }

    /// <summary>How the script ended: its own result, or a failure at the frame limit; null without a script or while it runs.</summary>
    public ScriptResult? Result { get; private set; }

    /// <summary>Runs one frame of <paramref name="frameSeconds"/> of game time, then the script's next steps and the frame limit.</summary>
    public void Step(float frameSeconds)
    {
        if (Finished) return;
        Runtime.Tick(frameSeconds);
        Frames++;
        if (Script != null && Script.Step() != ScriptStatus.Running)
        {
            Finish(Script.Result);
            return;
        }
        if (FrameLimit is int limit && Frames >= limit)
            Finish(Script == null ? null : new ScriptResult(false, Script.LineNumber, Script.Line, $"the script had not ended after {limit} frames"));
    }

    /// <summary>Ends the run from outside (window closed, Ctrl+C).</summary>
    public void Stop() => Finished = true;

    /// <summary>
    /// Runs frames of <see cref="FrameSeconds"/> until the run is finished or <paramref name="cancel"/> is set. With
    /// <paramref name="realtime"/> each frame ends on the wall clock's beat, as in the window. Otherwise frames run as fast as they
    /// can, except while outside work is pending: then a frame starts no sooner than one frame's wall time after the
    /// last, or at once when an answer arrives, so game time never runs ahead of the answer it waits for. Script
    /// deadlines are on the wall clock, so a wait for an answer that never comes still ends.
    /// </summary>
    public void RunHeadless(bool realtime, CancellationToken cancel = default)
    {
        var outside = Runtime.OutsideWork;
        var frame = TimeSpan.FromSeconds(FrameSeconds);
        using var timer = WallClock.CreateTimer(static s => ((OutsideWork)s!).Wake(), outside, Timeout.InfiniteTimeSpan, Timeout.InfiniteTimeSpan);
        using var onCancel = cancel.Register(static s => ((OutsideWork)s!).Wake(), outside);
        long start = WallClock.GetTimestamp();
        long last = start;
        while (!Finished && !cancel.IsCancellationRequested)
        {
            if (!realtime && outside.IsPending) WaitUntil(last, frame, timer, untilAnswer: true, cancel);
            if (cancel.IsCancellationRequested) break;
            last = WallClock.GetTimestamp();
            Step(FrameSeconds);
            if (realtime) WaitUntil(start, Frames * frame, timer, untilAnswer: false, cancel);
        }
    }

    /// <summary>Blocks until <paramref name="after"/> has passed since <paramref name="from"/>, or (<paramref name="untilAnswer"/>) an answer arrives.</summary>
    private void WaitUntil(long from, TimeSpan after, ITimer timer, bool untilAnswer, CancellationToken cancel)
    {
        var outside = Runtime.OutsideWork;
        long answers = outside.Answers;
        while (!cancel.IsCancellationRequested)
        {
            outside.ArmWait();
            if (untilAnswer && (outside.Answers != answers || !outside.IsPending)) return;
            var left = after - WallClock.GetElapsedTime(from);
            if (left <= TimeSpan.Zero) return;
            timer.Change(left, Timeout.InfiniteTimeSpan);
            outside.WaitForChange();
        }
    }

    private void Finish(ScriptResult? result)
    {
        Result = result;
        Finished = true;
    }
}
