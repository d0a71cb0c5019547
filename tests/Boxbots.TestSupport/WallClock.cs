namespace Boxbots.TestSupport;

/// <summary>Waits in real time for what other threads bring about (a relay's answers, a server's work).</summary>
public static class WallClock
{
    /// <summary>
    /// Runs <paramref name="step"/> until <paramref name="condition"/> holds; fails, naming <paramref name="what"/>,
    /// once <paramref name="seconds"/> of real time have passed without it.
    /// </summary>
    public static void Until(Func<bool> condition, Action step, string what, double seconds = 10)
    {
        var until = DateTime.UtcNow.AddSeconds(seconds);
        while (!condition())
        {
            if (DateTime.UtcNow >= until) throw new TimeoutException("timed out waiting for " + what);
            step();
            // The answers come in on the network threads: give them the processor between steps rather than spin.
            Thread.Sleep(1);
        }
    }
}
