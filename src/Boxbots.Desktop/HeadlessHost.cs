namespace Boxbots.Desktop;

/// <summary>
/// The game loop with no window and no sound: frames of 1/60 s of game time, as fast as they can run (slowed to the
/// wall clock only while an answer from outside is pending), or paced to the wall clock with <c>--realtime</c>.
/// </summary>
public static class HeadlessHost
{
    /// <summary>Runs until the session finishes or <paramref name="cancel"/> is set; returns the exit code.</summary>
    public static int Run(GameSession session, bool realtime, CancellationToken cancel = default) => session.RunHeadless(realtime, cancel);
}
