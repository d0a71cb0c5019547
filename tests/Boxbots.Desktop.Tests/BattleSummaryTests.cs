namespace Boxbots.Desktop.Tests;

/// <summary>The battle from its start, headless, in a quick-created room of the embedded relay.</summary>
public sealed class BattleSummaryTests : IDisposable
{
    private readonly List<string> folders = [];

    public void Dispose()
    {
        foreach (var dir in folders)
            if (Directory.Exists(dir)) Directory.Delete(dir, recursive: true);
    }

    private (int Code, string Output, string Errors) Run(string seed, int frames)
    {
        string dataDir = Path.Combine(Path.GetTempPath(), "boxbots-summary-" + Guid.NewGuid().ToString("N"));
        folders.Add(dataDir);
        var output = new StringWriter();
        var errors = new StringWriter();
        var options = HostOptions.Parse(["--headless", "--scene", "GameDeadMap", "--seed", seed, "--frames", frames.ToString(), "--data-dir", dataDir]);
        using var session = GameSession.Start(options, output, errors);
        return (HeadlessHost.Run(session, realtime: false), output.ToString(), errors.ToString());
    }

    private static string Summary(string output) =>
        Assert.Single(output.Split('\n', StringSplitOptions.TrimEntries), l => l.StartsWith("battle: ", StringComparison.Ordinal));

    [Fact]
    public void The_same_seed_gives_the_same_battle_and_another_seed_another()
    {
        // Fifty seconds of game time: computer robots and the boss fight, and parts and robots are lost, while the
        // undriven player's robot still stands (its death takes this client out of a deathmatch room 6 s later).
        var first = Run("1", 3_000);
        var again = Run("1", 3_000);
        Assert.True(first.Code == 0, first.Errors);
        Assert.Equal(Summary(first.Output), Summary(again.Output));
        Assert.Matches(@"^battle: robots \d+, kills [1-9]\d*, parts lost [1-9]\d*, deaths \d+, seconds 49\.98$", Summary(first.Output));
        Assert.Equal("", first.Errors);

        var other = Run("2", 3_000);
        Assert.NotEqual(Summary(first.Output), Summary(other.Output));
    }
}
