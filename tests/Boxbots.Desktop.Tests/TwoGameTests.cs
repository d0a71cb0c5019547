using System.Diagnostics;
using System.Text.RegularExpressions;
using Xunit.Abstractions;

namespace Boxbots.Desktop.Tests;

/// <summary>
/// Two game processes, headless on the wall clock, each with its own data folder, play one team match through a
/// standalone relay and back-end; scripts drive them as a player would, through the lobby and the battle display.
/// </summary>
public sealed class TwoGameTests : IDisposable
{
    private static readonly TimeSpan Within = TimeSpan.FromSeconds(120);
    private const string Room = "Teammatch1";

    private readonly StandaloneServers servers = new();
    private readonly List<IDisposable> owned = new();
    private readonly ITestOutputHelper log;

    public TwoGameTests(ITestOutputHelper log) => this.log = log;

    public void Dispose()
    {
        // What each game printed and when, for a look at a slow or failed run.
        int n = 0;
        foreach (var game in owned.OfType<RunningGame>())
        {
            log.WriteLine($"--- game {++n}");
            foreach (var line in game.Timed) log.WriteLine(line);
        }
        // Games first: they leave the relay before it stops.
        for (int i = owned.Count - 1; i >= 0; i--) owned[i].Dispose();
        servers.Dispose();
    }

    /// <summary>Guest sign-in, the lobby, and the fixed team room: the creator clicks it at once, the joiner once it lists the creator.</summary>
    private static string IntoTheRoom(bool creates, string team) => GameScripts.GuestSignIn + $"""

        wait 0.1
        click btnBattle
        wait-scene rm_play 20
        wait-print Lobby/panel_load ": off" 20
        wait-room-list 20
        {(creates ? "" : $"wait-print Lobby/PanelLobby/Rooms/Content/{Room}/txt_Count \"1/10\" 20\n")}click Lobby/PanelLobby/Rooms/Content/{Room}
        wait-scene GameDeadMap 20
        wait-print UI_Player/panel_main/Panel_SelectTeam/{team} ": on, .* at " 10
        click UI_Player/panel_main/Panel_SelectTeam/{team}
        wait-robot mine 10
        wait-robot other 20

        """;

    private RunningGame Game(TempContent content, string script)
    {
        var data = new TempFolder();
        owned.Add(data);
        string file = Path.Combine(data.Path, "script.txt");
        File.WriteAllText(file, script);
        var game = new RunningGame("--headless", "--realtime", "--content", content.Root, "--data-dir", Path.Combine(data.Path, "data"),
            "--backend", servers.BackendUrl, "--relay", servers.RelayAddress, "--script", file);
        owned.Add(game);
        return game;
    }

    private TempContent Content(int redLives, int blueLives, int seconds)
    {
        var content = BattleContent.Make(redLives, blueLives, seconds, spawnHalfWidth: 20);
        owned.Add(content);
        return content;
    }

    /// <summary>Waits for the games to end and returns their outputs; a failed script fails the test with every output.</summary>
    private static string[] Passed(params RunningGame[] games)
    {
        var ends = games.Select(g => (End: g.WaitForExit(Within), Output: string.Join('\n', g.Seen))).ToArray();
        Assert.True(ends.All(e => e.End.Code == 0),
            string.Join("\n\n", ends.Select((e, i) => $"game {i + 1} exited {e.End.Code}:\n{e.Output}\n{e.End.Errors}")));
        return ends.Select(e => e.Output).ToArray();
    }

    private static string Name(string output, string kind) =>
        Regex.Match(output, $@"^robot (\S+) kind={kind} ", RegexOptions.Multiline) is { Success: true } m ? m.Groups[1].Value : throw new Xunit.Sdk.XunitException($"no '{kind}' robot line in:\n{output}");

    [Fact]
    public void Two_games_share_a_team_match_see_each_other_drive_fire_speak_and_the_same_kill_and_end_it_won_and_lost()
    {
        // One life for red, two for blue: red's first death or blue's second ends the match, and the games leave 3 s
        // later. (With two a team, the second death came a minute after the first in 2 runs of 20, and the clock
        // ended the match with equal lives; with one a team, a death on each side within one tick of the match
        // clock ended it 0 to 0 in 1 run of 10.)
        var content = Content(redLives: 1, blueLives: 2, seconds: 90);
        // A line typed on one shows over its robot on the other (first, while both have just seen each other: a
        // bubble shows for 10 s). Each drives toward the other (another player's robot is no obstacle here, and away
        // from it a robot made near a wall had no room to go) and fires at it, then waits to see the other do the
        // same. The computer robots bring a kill.
        string Battle(string line, string heard) => $"""
            type UI_Player/panel_main/panel_Chat/inputMess {line}
            key Enter
            wait-bubble other "{heard}" 15
            drive toward other 3
            aim other
            hold LeftControl 1
            wait-robot other moves 1.5 15
            wait-robot other fires 15
            wait-kill . 60
            print-scoreboard
            print-robots
            wait-print UI_Player/panel_main/panel_end/Text_WIN_LOSE ": on, text '(WIN|LOSE)'" 90
            wait-scene Menu 20
            """;
        var red = Game(content, IntoTheRoom(creates: true, "BtnRed") + Battle("hello from red", "hello from blue"));
        var blue = Game(content, IntoTheRoom(creates: false, "BtnBlue") + Battle("hello from blue", "hello from red"));

        var outputs = Passed(red, blue);
        string redOut = outputs[0], blueOut = outputs[1];
        string redName = Name(redOut, "mine"), blueName = Name(blueOut, "mine");

        // Each saw the other's robot, on its team, drive off from where it was made and fire.
        Assert.Matches($@"robot {Regex.Escape(blueName)} kind=other team=blue at .* shots=[1-9]", redOut);
        Assert.Matches($@"robot {Regex.Escape(redName)} kind=other team=red at .* shots=[1-9]", blueOut);
        Assert.Contains($"bubble over {blueName}: ' hello from blue '", redOut);
        Assert.Contains($"bubble over {redName}: ' hello from red '", blueOut);

        // The first kill of the battle is the same message in both feeds, and both scoreboards list both players.
        string Kill(string output) => Regex.Match(output, "^kill feed: (.+)$", RegexOptions.Multiline).Groups[1].Value;
        Assert.NotEqual("", Kill(redOut));
        Assert.Equal(Kill(redOut), Kill(blueOut));
        foreach (var board in new[] { redOut, blueOut }.Select(o => Regex.Match(o, "^scoreboard: (.+)$", RegexOptions.Multiline).Groups[1].Value))
        {
            Assert.Contains(":" + redName, board);
            Assert.Contains(":" + blueName, board);
        }

        // A team ran out of lives: both games had the same end with the lives left, each shows the result for its
        // side (WIN for more lives than the other team, LOSE otherwise), and both went back to the menu (the
        // scripts' last line).
        string End(string output) => Regex.Match(output, @"^game_End (-?\d+) (-?\d+)$", RegexOptions.Multiline).Value;
        string Result(string output) => Regex.Match(output, @"Text_WIN_LOSE: on, text '(\w+)'").Groups[1].Value;
        Assert.NotEqual("", End(redOut));
        Assert.Equal(End(redOut), End(blueOut));
        var lives = End(redOut).Split(' ').Skip(1).Select(int.Parse).ToArray();
        Assert.Equal(lives[0] > lives[1] ? "WIN" : "LOSE", Result(redOut));
        Assert.Equal(lives[1] > lives[0] ? "WIN" : "LOSE", Result(blueOut));

        // The servers' key went through the environment only: no process printed it.
        foreach (var output in new[] { redOut, blueOut, servers.Backend.Output, servers.Relay.Output })
            Assert.DoesNotContain(servers.Key, output, StringComparison.OrdinalIgnoreCase);
    }

    [Fact]
    public void When_the_master_process_is_killed_the_other_game_becomes_master_and_runs_the_computer_robots()
    {
        // Many lives and a long clock: nothing ends this match but the kill.
        var content = Content(redLives: 30, blueLives: 30, seconds: 600);
        var master = Game(content, IntoTheRoom(creates: true, "BtnRed") + """
            wait-robot bot-mine 20
            wait 600
            """);
        var other = Game(content, IntoTheRoom(creates: false, "BtnBlue") + """
            wait-robot bot 20
            wait-master 30
            print-robots
            wait-robot bot-mine new 20
            print-robots
            """);
        Assert.True(master.WaitFor(l => l.Contains("kind=bot-mine"), "the first game runs a computer robot", Within), "the first game ended early");
        Assert.True(other.WaitFor(l => l.Contains("kind=bot "), "the second game sees it", Within), "the second game ended early");

        var clock = Stopwatch.StartNew();
        master.Kill();
        Assert.True(other.WaitFor(l => l.StartsWith("master after", StringComparison.Ordinal), "the second game becomes master", Within), "the second game ended early");
        var becameMaster = clock.Elapsed;

        string output = Passed(other)[0];
        int from = output.IndexOf("master after", StringComparison.Ordinal);
        string after = output[from..];
        // The room's computer robots are now run here, and it makes the next one itself.
        Assert.Matches(@"kind=bot-mine", after);
        Assert.Contains("Cre AI", after);
        log.WriteLine($"master {becameMaster.TotalSeconds:0.0} s after the kill (relay time-out {StandaloneServers.RelayTimeoutMs} ms)");
    }
}
