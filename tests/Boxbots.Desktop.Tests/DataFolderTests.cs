/*
 * Drives real game processes on data folders under a temporary root, then checks from the test
 * process what they left on disk. A test writes a host script with Script, mostly built from Open,
 * SaveTo or Stream, starts the game on it, waits for a printed line and then signals the game or
 * lets it end. Slots are read back through Read, while guarded.json and prefs.json are also
 * compared directly. The order matters: the awaited line shows that the save or setting has
 * happened, so the signal that follows tests what survives and not how fast the script ran.
 */
using System.Globalization;
using System.Text;
using Boxbots.Engine;
using Boxbots.Engine.Security;

namespace Boxbots.Desktop.Tests;

/// <summary>Games on one data folder, signals and kills: nothing saved is lost, nothing is half written.</summary>
[Collection(DisplayCollection.Name)]
public sealed class DataFolderTests : IDisposable
{
    /// <summary>
    /// Applies to each wait on its own, so a test that waits several times can take longer than
    /// this in all.
    /// </summary>
    private static readonly TimeSpan Timeout = TimeSpan.FromSeconds(60);
    /// <summary>
    /// xUnit creates a new instance for each test, so the Guid gives each its own root and fixed
    /// names such as "data" and "sound.txt" can recur between tests.
    /// </summary>
    private readonly string root = Path.Combine(Path.GetTempPath(), "boxbots-folder-" + Guid.NewGuid().ToString("N"));

    public DataFolderTests() => Directory.CreateDirectory(root);

    public void Dispose() => Directory.Delete(root, recursive: true);

    /// <summary>
    /// Places the core at 0 0 and ends on the box list, ready for a following piece to pick up a
    /// box. The blank last line is needed: a raw string drops the newline before its closing
    /// quotes, and without a remaining one the next piece would join onto the last click.
    /// </summary>
    private const string Open = """
        wait-scene Craft
        craft-inventory player1:1,box1:10
        click Canvas_Craft/panel_main/Panel_Laod/window/BtnClose
        click Canvas_Craft/panel_main/PanelParts/BtnPlayer
        click btnItemBox_player1
        place 0 0
        key Escape
        click Canvas_Craft/panel_main/PanelParts/BtnBox

        """;

    /// <summary>
    /// Ends by closing the save window, so the workshop is in reach again and calls can be chained.
    /// The blank last line keeps the final newline, as in Open.
    /// </summary>
    private static string SaveTo(int slot) => $"""
        click Canvas_Craft/panel_main/TopBar/BtnOpenSave
        click Canvas_Craft/panel_main/Panel_Save/window/slots/BtnSaveslot{slot}
        click Canvas_Craft/panel_main/PanelConfirm/window/PanelConfirmBtnSave
        click Canvas_Craft/panel_main/Panel_Save/window/BtnClose

        """;

    private string Script(string name, string text)
    {
        string file = Path.Combine(root, name);
        File.WriteAllText(file, text);
        return file;
    }

    /// <summary>
    /// Loads the saved slots in the test process and leaves any complaint about them in the log for
    /// the caller to check. Callers do this only after the game that wrote the folder has exited.
    /// </summary>
    private static GuardedPrefs Read(string data, DebugLog log) => new(data, log);

    [Fact]
    public void A_second_game_on_the_same_data_folder_refuses_and_the_first_loses_nothing()
    {
        string data = Path.Combine(root, "data");
        // The long wait, paced by --realtime, keeps the first game alive and holding the folder
        // while the second one tries to start.
        string first = Script("first.txt", Open + SaveTo(3) + "wait 120\n");
        string second = Script("second.txt", Open + SaveTo(7));
        using var a = new RunningGame("--headless", "--realtime", "--scene", "Craft", "--data-dir", data, "--script", first);
        Assert.True(a.WaitForLine("save:slot3", Timeout));
        var before = File.ReadAllBytes(Path.Combine(data, "guarded.json"));

        using var b = new RunningGame("--headless", "--scene", "Craft", "--data-dir", data, "--script", second);
        var (code, errors) = b.WaitForExit(Timeout);

        Assert.Equal(2, code);
        Assert.Contains($"the data folder {data} is in use by another Boxbots game", errors);
        Assert.DoesNotContain("save:slot7", b.Seen);
        Assert.Equal(before, File.ReadAllBytes(Path.Combine(data, "guarded.json")));

        // The first ends cleanly on SIGTERM, with its slot intact.
        a.Signal(RunningGame.SIGTERM);
        var (firstCode, firstErrors) = a.WaitForExit(Timeout);
        Assert.True(firstCode == 0, firstErrors);
        var log = new DebugLog();
        var prefs = Read(data, log);
        Assert.True(prefs.HasKey("slot3"));
        Assert.False(prefs.HasKey("slot7"));
        Assert.DoesNotContain(log.Recent, l => l.StartsWith("Error", StringComparison.Ordinal));

        // Once the first has ended the folder is free again.
        using var c = new RunningGame("--headless", "--scene", "Craft", "--data-dir", data, "--script", second);
        // This is the script that was refused before; its success now shows that the running first
        // game caused the refusal, not the script.
        Assert.Equal(0, c.WaitForExit(Timeout).Code);
        Assert.True(Read(data, new DebugLog()).HasKey("slot7"));
    }

    [Fact]
    public void A_data_folder_that_cannot_be_written_is_named_at_the_start_and_the_game_runs_on()
    {
        // A plain file where the folder should be: nothing can be made under it, even with every permission.
        string blocker = Path.Combine(root, "not-a-folder");
        File.WriteAllText(blocker, "");
        string data = Path.Combine(blocker, "data");

        var r = HostProcess.Run(Timeout, "--headless", "--scene", "Craft", "--data-dir", data, "--frames", "5");

        Assert.Equal(0, r.ExitCode);
        Assert.Contains($"Nothing can be saved: the data folder {data} cannot be written", r.Errors);
    }

    [Fact]
    public void SIGTERM_ends_the_run_cleanly_with_the_preferences_written() => SignalEndsTheRunCleanly(RunningGame.SIGTERM);

    [SigIntFact]
    public void SIGINT_ends_the_run_cleanly_with_the_preferences_written() => SignalEndsTheRunCleanly(RunningGame.SIGINT);

    /// <summary>
    /// The script prints the slider only after moving it and waiting 0.1 s, so the awaited line
    /// means that 0.25 is set. The signal then arrives during the final wait, and the exit code
    /// must still be 0.
    /// </summary>
    private void SignalEndsTheRunCleanly(int signal)
    {
        string data = Path.Combine(root, "data");
        string script = Script("sound.txt", "wait-scene GameDeadMap\nclick BtnSetting\nslide Setting_Slider_Sound 0.25\nwait 0.1\nprint Setting_Slider_Sound\nwait 120\n");
        using var game = new RunningGame("--headless", "--realtime", "--scene", "GameDeadMap", "--data-dir", data, "--script", script);
        Assert.True(game.WaitFor(l => l.Contains("Setting_Slider_Sound: on"), "the slider", Timeout));

        game.Signal(signal);
        var (code, errors) = game.WaitForExit(Timeout);

        Assert.True(code == 0, $"exit {code}: {errors}");
        Assert.Contains("0.25", File.ReadAllText(Path.Combine(data, "prefs.json")));
    }

    [WindowFact]
    public void The_window_closes_cleanly_on_SIGTERM_with_the_preferences_written()
    {
        string data = Path.Combine(root, "data");
        string script = Script("sound.txt", "wait-scene GameDeadMap\nclick BtnSetting\nslide Setting_Slider_Sound 0.25\nwait 0.1\nprint Setting_Slider_Sound\nwait 120\n");
        // No --realtime here, because the options accept it only together with --headless.
        using var game = new RunningGame("--scene", "GameDeadMap", "--data-dir", data, "--script", script);
        Assert.True(game.WaitFor(l => l.Contains("Setting_Slider_Sound: on"), "the slider", TimeSpan.FromSeconds(90)));

        game.Signal(RunningGame.SIGTERM);
        var (code, errors) = game.WaitForExit(Timeout);

        Assert.True(code == 0, $"exit {code}: {errors}");
        Assert.Contains("0.25", File.ReadAllText(Path.Combine(data, "prefs.json")));
    }

    // Iteration i saves the core and two boxes whose places are unique to i, then takes the boxes off again.
    private static (int A, int B) Places(int i) => (-4 + i % 9, -4 + i / 9 % 9);

    /// <summary>
    /// The exact text slot 1 must hold after iteration i, compared as a whole string. For i = 10
    /// both places are -4 + 1 = -3, which gives
    /// player1_0_0_0.00_0.00_box1_-3.00_2.00_0.00_0.00_box1_-3.00_-2.00_0.00_0.00_.
    /// </summary>
    private static string Text(int i)
    {
        var (ax, bx) = Places(i);
        return string.Create(CultureInfo.InvariantCulture, $"player1_0_0_0.00_0.00_box1_{ax}.00_2.00_0.00_0.00_box1_{bx}.00_-2.00_0.00_0.00_");
    }

    /// <summary>
    /// Must not exceed 81: Places has 9 × 9 different pairs, and beyond them the texts repeat, so
    /// an old save could pass for a newer one.
    /// </summary>
    private const int StreamSaves = 80;

    private static string Stream()
    {
        var sb = new StringBuilder(Open + SaveTo(0));
        for (int i = 0; i < StreamSaves; i++)
        {
            var (ax, bx) = Places(i);
            sb.Append(CultureInfo.InvariantCulture, $"click btnItemBox_box1\nplace {ax} 2\nplace {bx} -2\nkey Escape\n");
            sb.Append(SaveTo(1));
            // Both boxes come off before the next round, and expect-count fails the script if more
            // than the core is left; otherwise a later save would hold extra boxes and match no
            // Text.
            sb.Append(CultureInfo.InvariantCulture, $"point {ax} 2\npress right\npoint {bx} -2\npress right\nexpect-count 1\n");
        }
        return sb.ToString();
    }

    [Fact]
    public void Killed_during_a_stream_of_saves_every_acknowledged_save_survives_and_the_file_reads()
    {
        string script = Script("stream.txt", Stream());
        // The fixed seed repeats the same kill points on each run of the test. The upper bound is
        // exclusive, so a kill comes after 1 to 39 of the 80 saves, with many still to come.
        var random = new Random(12);
        var runs = Enumerable.Range(0, 20).Select(n => (Data: Path.Combine(root, "data" + n), KillAfter: random.Next(1, StreamSaves / 2))).ToList();
        // Each run has its own data folder, because a folder admits one game at a time; the script
        // file is only read and can be shared.
        Parallel.ForEach(runs, new ParallelOptions { MaxDegreeOfParallelism = 4 }, run =>
        {
            using var game = new RunningGame("--headless", "--scene", "Craft", "--data-dir", run.Data, "--script", script);
            Assert.True(game.WaitForLine("save:slot0", Timeout));
            // "save:slot1" is logged once the write has returned: an acknowledged save.
            Assert.Equal(run.KillAfter, game.CountLines("save:slot1", run.KillAfter, Timeout));
            // SIGKILL cannot be handled, so nothing gets flushed or tidied on the way out and the
            // files are as the writes left them.
            game.Signal(RunningGame.SIGKILL);
            game.WaitForExit(Timeout);

            var log = new DebugLog();
            var prefs = Read(run.Data, log);
            Assert.DoesNotContain(log.Recent, l => l.StartsWith("Error", StringComparison.Ordinal) || l.StartsWith("Warning", StringComparison.Ordinal));
            // Slot 0 was saved once before the stream, so it also shows that rewriting slot 1 does
            // not damage its neighbour.
            Assert.Equal("player1_0_0_0.00_0.00_", prefs.GetString("slot0"));
            // The slot holds the last acknowledged save or one that came after it, never anything older or broken.
            string slot1 = prefs.GetString("slot1");
            Assert.Contains(slot1, Enumerable.Range(run.KillAfter - 1, StreamSaves - run.KillAfter + 1).Select(Text));
        });
    }
}
