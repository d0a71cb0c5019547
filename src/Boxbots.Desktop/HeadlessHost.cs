using System.Diagnostics;

namespace Boxbots.Desktop;

/// <summary>The game loop with no window and no sound: fixed 1/60 s frames, as fast as it can or paced to wall time.</summary>
public static class HeadlessHost
{
    public const float FrameSeconds = 1f / 60f;

    /// <summary>Runs until the session finishes or <paramref name="cancel"/> is set; returns the exit code.</summary>
    public static int Run(GameSession session, bool realtime, CancellationToken cancel = default)
    {
        var clock = Stopwatch.StartNew();
        long frame = 0;
        while (!session.Finished && !cancel.IsCancellationRequested)
        {
            session.Step(FrameSeconds);
            frame++;
            if (!realtime) continue;
            var due = TimeSpan.FromSeconds(frame * (double)FrameSeconds);
            var ahead = due - clock.Elapsed;
            if (ahead > TimeSpan.Zero) Thread.Sleep(ahead);
        }
        return session.ExitCode;
    }
}
