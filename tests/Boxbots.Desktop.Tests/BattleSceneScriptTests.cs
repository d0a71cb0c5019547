namespace Boxbots.Desktop.Tests;

/// <summary>Scripts against the shipped battle scene, through the headless host, with a data folder kept between runs.</summary>
public sealed class BattleSceneScriptTests : IDisposable
{
    private readonly string dataDir = Path.Combine(Path.GetTempPath(), "boxbots-battle-" + Guid.NewGuid().ToString("N"));
    private readonly StringWriter output = new();
    private readonly StringWriter errors = new();

    public void Dispose()
    {
        if (Directory.Exists(dataDir)) Directory.Delete(dataDir, recursive: true);
    }

    private (int Code, GameSession Session) Run(string script, params string[] more)
    {
        Directory.CreateDirectory(dataDir);
        string file = Path.Combine(dataDir, "run.txt");
        File.WriteAllText(file, script);
        var options = HostOptions.Parse(new[] { "--headless", "--scene", "GameDeadMap", "--data-dir", dataDir, "--script", file }.Concat(more).ToArray());
        var session = GameSession.Start(options, output, errors);
        return (HeadlessHost.Run(session, realtime: false), session);
    }

    [Fact]
    public void The_sound_slider_stores_the_volume_and_the_next_run_starts_with_it()
    {
        var (code, first) = Run("wait-scene GameDeadMap\nclick BtnSetting\nslide Setting_Slider_Sound 0.5\nwait 0.1\n");
        Assert.True(code == 0, errors.ToString());
        Assert.Equal(0.5f, first.Runtime.Prefs.GetFloat("sound"));
        Assert.Equal(0.5f, first.Runtime.Audio.Volume);

        var (again, second) = Run("wait-scene GameDeadMap\nwait 0.1\nclick BtnSetting\nprint Setting_Slider_Sound\n");
        Assert.True(again == 0, errors.ToString());
        Assert.Equal(0.5f, second.Runtime.Audio.Volume);
        Assert.Contains("value 0.5", output.ToString());
    }

    [Theory]
    [InlineData("phone", "on", "off")]
    [InlineData("web", "off", "on")]
    [InlineData("desktop", "off", "on")]
    public void The_platform_decides_the_on_screen_controls_and_the_share_field(string platform, string controls, string share)
    {
        // The controls are switched 0.05 s after set-up, so the script waits past that.
        var (code, session) = Run(
            "wait-scene GameDeadMap\nwait 0.2\n" +
            $"expect-active move {controls}\nexpect-active atk {controls}\nexpect-active melee {controls}\nexpect-active misssi {controls}\n" +
            $"expect-active inputField_SharUrl {share}\nexpect-active Panel_How_PC {share}\n",
            "--platform", platform);
        Assert.True(code == 0, errors.ToString());
        Assert.Equal(platform != "phone", session.Runtime.Find("UI_Player")!.GetComponent<Boxbots.Game.Match.UI_Player>()!.con_pc);
        Assert.Equal(platform, session.Runtime.Platform.Kind.ToString().ToLowerInvariant());
    }

    [Theory]
    // What there was may be no robot at all: a headless run races, and 0.3 s of wall time can be long enough for the
    // guest's robot to die and its battle to end.
    [InlineData("wait-robot other 0.3", "line 3: wait-robot other 0.3\n  no 'other' robot after 0.3 s (")]
    [InlineData("wait-robot other moves x", "usage: wait-robot other|mine|bot|bot-mine [exists|new|moves DX|fires] [SECONDS]")]
    [InlineData("wait-bubble other hello 0.3", "no bubble over a 'other' robot matches 'hello' after 0.3 s (no bubble shown)")]
    [InlineData("wait-kill nobody 0.3", "no kill message matches 'nobody' after 0.3 s (")]
    [InlineData("drive away other 1", "no 'other' robot to drive away from")]
    public void A_battle_wait_that_does_not_come_true_fails_at_its_deadline_saying_what_there_was(string line, string message)
    {
        // A quick battle of one player: no other player's robot, and no kill or line yet within the deadline.
        var (code, _) = Run($"wait-scene GameDeadMap\nwait-robot mine 20\n{line}\n");
        Assert.Equal(1, code);
        Assert.Contains(message, errors.ToString());
    }

    [Fact]
    public void An_expectation_that_does_not_hold_fails_the_run_with_what_it_saw()
    {
        var (code, _) = Run("wait-scene GameDeadMap\nexpect-active Panel_How_PC off\n");
        Assert.Equal(1, code);
        Assert.Contains("line 2: expect-active Panel_How_PC off", errors.ToString());
    }
}
