/*
 * Converts between clock time and the stored number: 1500 is 1.5 seconds after the Unix epoch.
 */
namespace Boxbots.Backend.Data;

/// <summary>Times as stored: Unix milliseconds, UTC.</summary>
public static class ClockExtensions
{
    public static long NowMs(this TimeProvider clock) => clock.GetUtcNow().ToUnixTimeMilliseconds();

    public static DateTimeOffset FromMs(long ms) => DateTimeOffset.FromUnixTimeMilliseconds(ms);
}
