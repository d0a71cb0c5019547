using Boxbots.Game.Match;
using Boxbots.Game.Platform;
using Boxbots.Game.Robot;
using Boxbots.Net.Client;
using Boxbots.Net.Protocol;
using Boxbots.Relay;

namespace Boxbots.Game.Tests.MatchTests;

/// <summary>The master role moving on, by leaving, by losing the focus or by a stalled game loop, and the match going on with the new master.</summary>
public sealed class MasterHandOverTests
{
    private static int MasterOf(MatchRoom room)
    {
        var masters = Enumerable.Range(0, room.Sides.Count).Where(i => room.InBattle(i) && room.Services[i].IsMasterClient).ToList();
        return Assert.Single(masters);
    }

    private static List<NetView> Robots(MatchRoom room, int i) =>
        GamePlatform.For(room.Sides[i].Runtime).Net.Views.Values.Where(v => v.GameObject.Tag == Control_GameDeadMap.RobotTag).ToList();

    [Fact]
    public void When_the_master_leaves_the_next_runs_the_match_streams_it_adds_robots_and_ends_it()
    {
        using var room = new MatchRoom(3);
        room.Create(0, bots: true);
        room.Pick(0, "red");
        room.Join(1).Join(2);
        var first = room.Match(0);
        first.red_map = 6;
        // The first master's own robot and three computer robots it made.
        room.Until(() => room.Sides.Select((_, i) => i).All(i => Robots(room, i).Count == 4) && room.Match(1).red_map == 6 && room.Match(2).red_map == 6,
            "four robots and the master's lives everywhere");

        using (room.Sides[0].Runtime.Enter()) first.btnDic();
        room.Until(() => room.Sides[0].Runtime.SceneName == Control_GameDeadMap.MenuScene
            && (room.Services[1].IsMasterClient || room.Services[2].IsMasterClient), "the first master gone and a new one");
        int next = MasterOf(room);
        int other = next == 1 ? 2 : 1;
        var match = room.Match(next);
        Assert.True(match.View!.IsMine);
        // It starts from what it last received, and counts on.
        Assert.Equal(6, match.red_map);
        int clock = match.time_map;
        room.Until(() => match.time_map < clock - 1, "the new master's clock runs");

        // The computer robots stay and pass to it; the leaver's robot went, and the new master brings one in.
        int actor = room.Services[next].LocalActor;
        room.Until(() => Robots(room, other).Any(v => v.Template == Control_GameDeadMap.AiTemplate && v.ViewId / ProtocolInfo.IdBlock == actor),
            "a computer robot made by the new master");
        Assert.All(Robots(room, next).Where(v => v.IsRoomObject), v => Assert.True(v.IsMine));

        // Its stream reaches the other client, and it ends the match for both.
        match.red_map = 3;
        room.Until(() => room.Match(other).red_map == 3, "the new master's lives on the other client");
        match.time_map = 2;
        room.Until(() => room.Ends(next).Count > 0 && room.Ends(other).Count > 0, "game_End from the new master");
        Assert.Equal(room.Ends(next), room.Ends(other));
        Assert.Empty(room.Ends(0));
    }

    [Fact]
    public void A_new_master_makes_the_match_when_the_one_before_left_without_making_it()
    {
        using var room = new MatchRoom(2);
        using var bare = new RelayClient();
        room.Pump = bare.Service;
        bare.Connect(new ClientSettings { AppId = QuickBattle.AppId, AppVersion = QuickBattle.AppVersion, Host = room.Relay.Host, Port = room.Relay.Port, Nickname = "bare" });
        room.Until(() => bare.State == ClientState.Connected, "the bare client's connection");
        var options = new RoomOptions();
        options.CustomProperties["mode"] = "Teammatch";
        bare.CreateRoom(MatchRoom.RoomName, options);
        room.Until(() => bare.Room != null, "the bare client's room");
        bare.LoadScene(BattleRuntime.Scene);

        // The room's first master never made the match: the joiner has nothing to bind to.
        room.Join(0, bound: false);
        Assert.False(room.Match(0).View!.IsBound);
        bare.LeaveRoom();
        room.Until(() => room.Match(0).View is { IsBound: true, IsMine: true }, "the new master's match");
        room.Join(1);

        Assert.Equal(room.Match(0).View!.ViewId, room.Match(1).View!.ViewId);
        Assert.Single(room.Services[1].Client.Room!.Objects.Values, o => o.Template == Control_GameDeadMap.MatchTemplate);
    }

    [Theory]
    // players in the room → who is master after the master loses the focus
    [InlineData(2, 0)]
    [InlineData(3, 1)]
    public void A_master_that_loses_the_focus_hands_its_role_on_only_with_two_others_in_the_room(int players, int masterAfter)
    {
        using var room = new MatchRoom(players);
        room.Create(0, bots: false);
        for (int i = 1; i < players; i++) room.Join(i);
        var seen = new bool[players];
        for (int i = 1; i < players; i++)
        {
            int side = i;
            room.Services[i].CallReceived += (_, name, _, _) => { if (name == "Barrier") seen[side] = true; };
        }

        room.Sides[0].Runtime.Platform.SetFocus(false);
        // A call sent after the hand-over would be; once every other client has it, any hand-over has arrived too.
        room.Match(0).View!.Rpc("Barrier");
        room.Until(() => seen.Skip(1).All(s => s), "the barrier everywhere");
        room.Until(() => room.Services[0].IsMasterClient == (masterAfter == 0), "the first master learns who is master");

        Assert.Contains("Focus False", room.Logged(0));
        Assert.Equal(players - 1 >= 2, room.Logged(0).Contains("player " + (players - 1)));
        Assert.All(Enumerable.Range(0, players), i => Assert.Equal(i == masterAfter, room.Services[i].IsMasterClient));
        Assert.True(room.Match(masterAfter).View!.IsMine);
        room.Sides[0].Runtime.Platform.SetFocus(true);
        Assert.Contains("Focus True", room.Logged(0));
    }

    [Fact]
    public void A_master_whose_game_loop_stalls_loses_the_role_and_comes_back_as_a_normal_client()
    {
        using var room = new MatchRoom(2, new RelaySettings { AllowAnonymousPlayers = true, MasterSilenceMs = 3_000 });
        room.Create(0, bots: true);
        room.Join(1);
        var old = room.Match(0);
        room.Until(() => Robots(room, 1).Count(v => v.IsRoomObject) >= 2, "computer robots on the joiner");

        // The link lives on in LiteNetLib's thread; only the relay's watch on the master's own messages moves the role.
        room.Stalled.Add(0);
        room.Until(() => room.Services[1].IsMasterClient, "the joiner takes the master role");
        var match = room.Match(1);
        Assert.True(match.View!.IsMine);
        Assert.All(Robots(room, 1).Where(v => v.IsRoomObject), v => Assert.True(v.IsMine));
        int clock = match.time_map;
        room.Until(() => match.time_map < clock - 1, "the new master's clock runs");

        room.Stalled.Remove(0);
        room.Until(() => !room.Services[0].IsMasterClient, "the old master hears of the change");
        Assert.False(old.View!.IsMine);
        Assert.All(Robots(room, 0).Where(v => v.IsRoomObject), v => Assert.False(v.IsMine));
        // It follows the new master's match, and the match ends once, from the new master.
        match.red_map = 3;
        room.Until(() => old.red_map == 3, "the new master's lives on the old master");
        match.time_map = 2;
        room.Until(() => room.Ends(0).Count > 0 && room.Ends(1).Count > 0, "game_End from the new master");
        Assert.Equal(room.Ends(1), room.Ends(0));
        Assert.Single(room.Ends(0));
        // Nothing it did on its way back (a computer robot due, the match's end) was refused.
        Assert.DoesNotContain(room.Sides[0].Runtime.Log.Recent, l => l.StartsWith("Warning", StringComparison.Ordinal));
    }
}
