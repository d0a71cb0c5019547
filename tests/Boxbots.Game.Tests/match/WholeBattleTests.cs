using Boxbots.Game.Match;
using Boxbots.Game.Platform;
using Boxbots.Game.Robot;
using Boxbots.Game.Tests.Account;

namespace Boxbots.Game.Tests.MatchTests;

/// <summary>A guest's battle from a fresh data folder, through the real back-end and the embedded relay, headless.</summary>
public class WholeBattleTests
{
    [Fact]
    public async Task A_guest_goes_from_the_menu_into_a_battle_where_robots_fight_and_die_and_comes_back_by_the_exit()
    {
        using var data = new TempFolder();
        await using var run = await GameRun.StartAsync(data.Path);
        GamePlatform.For(run.Runtime).Random.UseSeed(1);
        run.Script(GameScripts.GuestSignInWithin(20) + """

            wait 0.1
            click btnBattle
            wait-scene rm_play 20
            wait-print Lobby/panel_load ": off" 20
            click Lobby/btnPlayNow
            wait-scene GameDeadMap 20
            """);
        var net = GamePlatform.For(run.Runtime).Net;
        Assert.True(net.InRoom && net.IsMasterClient);
        // A fuller arena than the shipped three computer robots: they wander rather than chase, and now and then a
        // battle of three goes 240 s without a kill; with more of them robots meet every time.
        Control_GameDeadMap.In!.botLimit = 8;
        // Nobody pilots the guest's robot; its death would end this battle (back to the menu after a few seconds)
        // before the computer robots' fights, so it is made sturdy once built, before any computer robot fires.
        Player_? guest = null;
        run.RunUntil(() => (guest = Control_GameDeadMap.In!.player_?.GetComponent<Player_>()) is { delay_con: true }, "the guest's robot built");
        foreach (var part in guest!.list_Boxs) part.box_hp = part.box_hp_max * 1000f;
        var stats = BattleStats.For(run.Runtime);
        var record = MatchRecord.For(run.Runtime);
        // Within a few minutes of game time computer robots and the boss fight: parts break off, robots die and the
        // master brings new computer robots in for the dead ones.
        int robotsAtFirstDeath = 0;
        run.RunUntil(() =>
        {
            if (stats.Kills > 0 && robotsAtFirstDeath == 0) robotsAtFirstDeath = record.Robots;
            return robotsAtFirstDeath > 0 && record.Robots > robotsAtFirstDeath || record.Seconds > 240;
        }, "a kill and a new robot after it", 60);
        Assert.True(stats.Kills > 0, $"no kill in {record.Seconds:F0} s");
        Assert.True(stats.PartsLost > 0);
        Assert.True(record.Robots > robotsAtFirstDeath, "no robot came in after the first death");
        Assert.NotNull(Control_GameDeadMap.In!.player_);

        run.Script("""
            click UI_Player/panel_main/TopLeft/BtnExit
            wait-scene Menu 20
            """);
        Assert.False(net.InRoom);
        Assert.Empty(net.Views);
    }
}
