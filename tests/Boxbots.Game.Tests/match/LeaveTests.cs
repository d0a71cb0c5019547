/*
 * Checks what happens when a player leaves a battle or the match ends, mostly by calling
 * UI_Player.btnExit or Control_GameDeadMap.game_End directly. Tests of adverts and portal
 * statistics load the battle alone and put recording objects into GamePlatform before the exit.
 * Tests of the end-of-match report need a real room, so InBattle takes a LobbyPair from the lobby
 * into a battle and adds an account object whose bool_send_coin shows whether a report was sent.
 */
using Boxbots.Engine.Platform;
using Boxbots.Game.Account;
using Boxbots.Game.Match;
using Boxbots.Game.Platform;
using Boxbots.Game.Robot;

namespace Boxbots.Game.Tests.MatchTests;

/// <summary>The way out of a battle: result text, the end-of-match report, the advert pacing of the web build.</summary>
public sealed class LeaveTests
{
    /// <summary>
    /// A draw such as 3 to 3 reads LOSE for both teams. An empty team name also reads LOSE, while a
    /// null one gives an empty text.
    /// </summary>
    [Theory]
    [InlineData("red", 3, 1, "WIN")]
    [InlineData("blue", 3, 1, "LOSE")]
    [InlineData("blue", 0, 4, "WIN")]
    [InlineData("red", 0, 4, "LOSE")]
    [InlineData("red", 3, 3, "LOSE")]
    [InlineData("blue", 3, 3, "LOSE")]
    [InlineData("", 5, 1, "LOSE")]
    [InlineData(null, 5, 1, "")]
    public void The_result_reads_win_only_for_the_team_with_more_lives(string? team, int red, int blue, string result) =>
        Assert.Equal(result, UI_Player.ResultOf(team, red, blue));

    /// <summary>
    /// Keeps scripts and ignores function calls, so the list compared in the tests holds nothing
    /// but what RunScript was given.
    /// </summary>
    private sealed class RecordingPage : IHostPage
    {
        public readonly List<string> Scripts = new();
        public void CallFunction(string function, string argument) { }
        public void RunScript(string script) => Scripts.Add(script);
    }

    [Fact]
    public void On_the_web_build_every_fourth_exit_runs_the_advert_starting_with_the_first_after_login()
    {
        using var battle = new BattleRuntime(PlatformKind.Web).LoadBattle();
        var page = new RecordingPage();
        GamePlatform.For(battle.Runtime).Page = page;
        // Starting from 3, the first exit wraps the counter to 0 and runs the advert. The next
        // three store 1, 2 and 3, and the fifth wraps again, which makes two adverts in five
        // exits.
        battle.Runtime.Prefs.SetInt(UI_Player.AdsKey, 3);
        var hud = battle.Runtime.FindObjectOfType<UI_Player>()!;
        var stored = new List<int>();

        // No frame runs between the five presses, so the same hud object serves them all.
        using (battle.Runtime.Enter())
            for (int i = 0; i < 5; i++)
            {
                hud.btnExit();
                stored.Add(battle.Runtime.Prefs.GetInt(UI_Player.AdsKey));
            }

        Assert.Equal([0, 1, 2, 3, 0], stored);
        Assert.Equal(["adinplayAds()", "adinplayAds()"], page.Scripts);
    }

    /// <summary>
    /// Statistics and the achievements call go into one list, so the test checks their order as
    /// well as their values.
    /// </summary>
    private sealed class RecordingPortal : IPortal
    {
        public readonly List<string> Calls = new();
        public void RegisterReady(Action<PortalReady> onReady) { }
        public void PutStatistic(string statisticId, int value, bool successInSimulation, Action<PortalStatResult> onResult) => Calls.Add(statisticId + "=" + value);
        public void ShowAchievements() => Calls.Add("achievements");
    }

    [Fact]
    public void The_exit_sends_kills_and_score_to_the_portal_when_its_bridge_is_there()
    {
        using var battle = new BattleRuntime().LoadBattle();
        var portal = new RecordingPortal();
        GamePlatform.For(battle.Runtime).Portal = portal;
        // The exit reports to the portal only with this component present, so it is added before
        // the button is pressed.
        battle.Runtime.CreateObject("Web").AddComponent<Web.InitPortalAPI>();
        var hud = battle.Runtime.FindObjectOfType<UI_Player>()!;
        hud.kills = 2;
        hud.scores = 27;

        using (battle.Runtime.Enter()) hud.btnExit();

        Assert.Equal(["kills=2", "score=27", "achievements"], portal.Calls);
    }

    [Fact]
    public void The_desktop_build_runs_no_advert()
    {
        using var battle = new BattleRuntime().LoadBattle();
        var page = new RecordingPage();
        GamePlatform.For(battle.Runtime).Page = page;
        // 3 is the value at which the web build runs its advert. Finding it unchanged shows that
        // the desktop exit skips the counting too.
        battle.Runtime.Prefs.SetInt(UI_Player.AdsKey, 3);
        using (battle.Runtime.Enter()) battle.Runtime.FindObjectOfType<UI_Player>()!.btnExit();

        Assert.Empty(page.Scripts);
        Assert.Equal(3, battle.Runtime.Prefs.GetInt(UI_Player.AdsKey));
    }

    /// <summary>
    /// Takes A from the lobby into a room of its own and waits until the hud has its robot. The
    /// account object is made first and kept across scene loads, because it has to be there still
    /// when the battle ends. The caller owns the returned pair and disposes it.
    /// </summary>
    private static (LobbyPair Pair, Backend_Control Account, Player_ Robot, UI_Player Hud) InBattle()
    {
        var pair = new LobbyPair();
        var account = pair.A.Runtime.CreateObject("Backend_Control").AddComponent<Backend_Control>();
        pair.A.Runtime.DontDestroyOnLoad(account.GameObject);
        pair.Open();
        LobbyPair.Connect(pair.A).Create_Room_Player("exit", "", rm_boss: false, rm_team: false);
        pair.Until(() => pair.A.Runtime.FindObjectOfType<UI_Player>()?.player_ != null, "A's robot");
        var hud = pair.A.Runtime.FindObjectOfType<UI_Player>()!;
        return (pair, account, hud.player_!, hud);
    }

    [Fact]
    public void Leaving_within_10_s_of_a_hit_shows_the_red_time_out_leaves_and_sends_no_report()
    {
        var (pair, account, robot, hud) = InBattle();
        using var _ = pair;
        robot.Time_out_game = 10f;
        // 31 frames are about half a second, so most of the 10 s time-out is still to run when the
        // text is read.
        pair.A.Step(31);
        Assert.StartsWith("Can Exit Game TimeOut: ", hud.txt_time_outExitGame!.Value);
        Assert.Equal(Engine.Rendering.Color.Red, hud.txt_time_outExitGame.Color);
        Assert.False(account.bool_send_coin);

        using (pair.A.Runtime.Enter()) hud.btnExit();
        Assert.False(account.bool_send_coin);
        pair.Until(() => pair.A.Runtime.SceneName == "Menu", "A in the menu");
        Assert.False(pair.ServiceA.InRoom);
    }

    [Fact]
    public void The_exit_after_the_end_of_a_team_match_reports_even_after_a_late_hit()
    {
        var (pair, account, robot, hud) = InBattle();
        using var _ = pair;
        robot.player_team = "red";
        // Sets the same time-out that holds back the report in the test above; after the end of a
        // match it must not.
        robot.Time_out_game = 10f;
        using (pair.A.Runtime.Enter())
        {
            // The end is called twice in a row, and the result and the panel must come out as they
            // would from one call. The first number is red's, so 2 to 1 is a win for this robot.
            Control_GameDeadMap.In!.game_End(2, 1, new NetCallInfo(0, "", true));
            Control_GameDeadMap.In!.game_End(2, 1, new NetCallInfo(0, "", true));
        }
        Assert.Equal("WIN", hud.Text_WIN_LOSE!.Value);
        Assert.True(hud.panel_end!.ActiveSelf);
        // Nothing is sent at the moment the match ends; the flag is set later, while frames run.
        Assert.False(account.bool_send_coin);

        pair.Until(() => account.bool_send_coin, "the report 3 s later");
        pair.Until(() => pair.A.Runtime.SceneName == "Menu", "A in the menu");
    }
}
