namespace Boxbots.Desktop.Tests;

/// <summary>
/// A test that sends SIGINT to a game it starts: skipped when this test process ignores SIGINT (it was started in
/// the background by a shell without job control), since the game inherits that and rightly keeps it.
/// </summary>
public sealed class SigIntFactAttribute : FactAttribute
{
    public SigIntFactAttribute()
    {
        if (IgnoredHere()) Skip = "SIGINT is ignored in this process (started in the background), and the game inherits that";
    }

    private static bool IgnoredHere()
    {
        const string status = "/proc/self/status";
        if (!File.Exists(status)) return false;
        var line = File.ReadLines(status).FirstOrDefault(l => l.StartsWith("SigIgn:", StringComparison.Ordinal));
        return line != null && (Convert.ToUInt64(line["SigIgn:".Length..].Trim(), 16) & (1UL << (RunningGame.SIGINT - 1))) != 0;
    }
}
