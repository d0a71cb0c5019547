namespace Boxbots.Desktop.Tests;

/// <summary>The executable's own headless loop, not paced to the wall clock, through the real embedded back-end.</summary>
public sealed class GuestScriptTests : IDisposable
{
    private readonly string data = Path.Combine(Path.GetTempPath(), "boxbots-guest-" + Guid.NewGuid().ToString("N"));
    private readonly StringWriter output = new();
    private readonly StringWriter errors = new();

    public void Dispose()
    {
        if (Directory.Exists(data)) Directory.Delete(data, recursive: true);
    }

    private static string RepoFile(params string[] parts)
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Boxbots.slnx"))) return Path.Combine([dir.FullName, .. parts]);
        throw new DirectoryNotFoundException("no Boxbots.slnx above " + AppContext.BaseDirectory);
    }

    [Fact]
    public void A_guest_signs_in_builds_and_saves_without_realtime_even_with_no_wait_for_the_back_end_in_the_script()
    {
        // Without its wait-backend lines the script leans on wait-scene alone: its limit must count the wall clock,
        // and game time must not race past the sign-in answer.
        var lines = File.ReadAllLines(RepoFile("tests", "Boxbots.Game.Tests", "workshop", "scripts", "craft_build_guest.txt"))
            .Where(l => !l.StartsWith("wait-backend", StringComparison.Ordinal));
        Directory.CreateDirectory(data);
        string script = Path.Combine(data, "guest-build.txt");
        File.WriteAllLines(script, lines);

        using var session = GameSession.Start(HostOptions.Parse(["--headless", "--data-dir", data, "--script", script]), output, errors);
        int code = HeadlessHost.Run(session, realtime: false);

        Assert.True(code == 0, errors.ToString() + output);
        Assert.Contains("script passed", output.ToString());
    }
}
