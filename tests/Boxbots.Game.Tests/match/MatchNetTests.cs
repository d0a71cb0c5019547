using Boxbots.Game.Match;
using Boxbots.Game.Platform;
using Boxbots.Game.Robot;

namespace Boxbots.Game.Tests.MatchTests;

/// <summary>The match controller as the room's match object: its stream, the end of a team match, late joiners.</summary>
public sealed class MatchNetTests
{
    private const int Master = 0;
    private const int Other = 1;

    [Theory]
    // what ends it, the master's red lives, blue lives and seconds left before → lives sent, red's and blue's result
    [InlineData("red's last robot life lost", 1, 10, 600, 0, 10, "LOSE", "WIN")]
    [InlineData("time up with equal lives", 10, 10, 2, 10, 10, "LOSE", "LOSE")]
    [InlineData("time up with red ahead", 10, 4, 2, 10, 4, "WIN", "LOSE")]
    public void The_master_ends_a_team_match_once_for_every_client_and_starts_a_new_one(
        string end, int red, int blue, int time, int sentRed, int sentBlue, string redResult, string blueResult)
    {
        // The master plays red and the other client blue, in a team room without computer robots.
        using var room = new MatchRoom(2);
        room.Create(Master, bots: false).Join(Other);
        var redRobot = room.Pick(Master, "red");
        room.Pick(Other, "blue");
        var master = room.Match(Master);
        master.red_map = red;
        master.blue_map = blue;
        master.time_map = time;
        if (end.Contains("robot"))
        {
            using (room.Sides[Master].Runtime.Enter()) MatchRoom.Core(redRobot)!.Damage(1e9f, null, shake: false, smoke: false);
        }

        room.Until(() => room.Ends(Master).Count > 0 && room.Ends(Other).Count > 0, "game_End on both clients");
        Assert.Equal($"game_End {sentRed} {sentBlue}", Assert.Single(room.Ends(Master)));
        Assert.Equal($"game_End {sentRed} {sentBlue}", Assert.Single(room.Ends(Other)));
        // The master's reset follows its call at once.
        Assert.Equal((master.red_mapMAX, master.blue_mapMAX, master.time_mapMAX), (master.red_map, master.blue_map, master.time_map));
        Assert.Equal(redResult, room.Hud(Master).Text_WIN_LOSE!.Value);
        Assert.Equal(blueResult, room.Hud(Other).Text_WIN_LOSE!.Value);
        Assert.True(room.Hud(Other).panel_end!.ActiveSelf);

        // Both leave about 3 s later; once out of the room, no second end can still be on its way.
        room.Until(() => room.Sides.All(s => s.Runtime.SceneName == Control_GameDeadMap.MenuScene), "both back in the menu");
        Assert.Single(room.Ends(Master));
        Assert.Single(room.Ends(Other));
    }

    [Theory]
    // whose robot dies: the master's own (red) or the other client's (blue); the master counts it either way
    [InlineData(Master, "red")]
    [InlineData(Other, "blue")]
    public void Every_robots_death_costs_its_team_one_life_once(int owner, string team)
    {
        using var room = new MatchRoom(2);
        room.Create(Master, bots: false).Join(Other);
        var robots = new[] { room.Pick(Master, "red"), room.Pick(Other, "blue") };
        var master = room.Match(Master);
        int Lives(Control_GameDeadMap m) => team == "red" ? m.red_map : m.blue_map;
        int before = Lives(master);

        var robot = robots[owner];
        using (room.Sides[owner].Runtime.Enter()) MatchRoom.Core(robot)!.Damage(1e9f, null, shake: false, smoke: false);
        room.Until(() => Lives(master) < before, "the master counts the death");
        // The owner brings the robot back; once the master shows its core again, no late report of that death is left.
        using (room.Sides[owner].Runtime.Enter()) robot.re_Spaw();
        int id = RobotNet.ViewId(robot.GameObject);
        var copy = GamePlatform.For(room.Sides[owner == Master ? Other : Master].Runtime).Net.Find(id)!.GetComponent<Player_>()!;
        room.Until(() => MatchRoom.Core(copy) is { send_model: true }, "the other client sees the robot back");
        room.Until(() => Lives(room.Match(Other)) == Lives(master), "the other client shows the master's lives");

        Assert.Equal(before - 1, Lives(master));
        Assert.Equal(10, team == "red" ? master.blue_map : master.red_map);
    }

    [Fact]
    public void A_core_flicked_out_of_play_again_before_its_robot_could_be_back_costs_no_second_life()
    {
        using var room = new MatchRoom(2);
        room.Create(Master, bots: false).Join(Other);
        room.Pick(Master, "red");
        var blue = room.Pick(Other, "blue");
        var master = room.Match(Master);
        var runtime = room.Sides[Master].Runtime;
        var core = MatchRoom.Core(GamePlatform.For(runtime).Net.Find(RobotNet.ViewId(blue.GameObject))!.GetComponent<Player_>()!)!;

        // What the other client's stream says of its core, one update after another, as the master reads them.
        using (runtime.Enter())
        {
            foreach (bool inPlay in new[] { false, true, false, true, false }) core.ReadInPlay(inPlay);
        }
        Assert.Equal(9, master.blue_map);

        var battle = room.Sides[Master];
        using (runtime.Enter()) core.ReadInPlay(true);
        battle.Wait(Player_.DeathToRemoval);
        using (runtime.Enter()) core.ReadInPlay(false);
        Assert.Equal(8, master.blue_map);
    }

    [Fact]
    public void A_late_joiner_binds_its_controller_to_the_rooms_match_and_shows_the_masters_values()
    {
        using var room = new MatchRoom(2);
        room.Create(Master, bots: false);
        var master = room.Match(Master);
        master.red_map = 7;
        master.blue_map = 4;
        room.Until(() => master.View is { IsBound: true, IsMine: true }, "the master's match object");

        room.Join(Other);
        var joiner = room.Match(Other);
        room.Until(() => joiner.red_map == 7 && joiner.blue_map == 4, "the master's lives on the joiner");
        // Its team bar shows them at its next tick, with a clock that counts on.
        room.Until(() => joiner.txt_red!.Value == "7" && joiner.txt_blue!.Value == "4" && int.Parse(joiner.txt_time!.Value!) < joiner.time_mapMAX,
            "the joiner's team bar");

        Assert.Equal(master.View!.ViewId, joiner.View!.ViewId);
        Assert.True(joiner.View.IsRoomObject);
        Assert.False(joiner.View.IsMine);
        Assert.InRange(joiner.time_map, master.time_map - 2, master.time_map + 2);
        // One match in the room, none built from a template on either side.
        var matches = room.Services[Other].Client.Room!.Objects.Values.Where(o => o.Template == Control_GameDeadMap.MatchTemplate).ToList();
        Assert.Single(matches);
        Assert.Single(room.Sides[Other].Runtime.FindObjectsOfType<Control_GameDeadMap>());
        Assert.Same(joiner.View, GamePlatform.For(room.Sides[Other].Runtime).Net.Find(joiner.View.ViewId));
    }
}
