/*
 * Plays a game client against a master that is only a relay client and can send whatever numbers
 * the test wants. The bare client creates the room and the match object, and its MatchState
 * handler writes the current Values each time the relay client asks for state. The test sends a
 * good state, then a bad one, then another good one, and reads after each what the joined game
 * took over and logged.
 */
using System.Numerics;
using Boxbots.Game.Match;
using Boxbots.Net.Client;

namespace Boxbots.Game.Tests.MatchTests;

/// <summary>A modified master client (a bare relay client) that streams the match state out of the match's range.</summary>
public sealed class HostileMasterTests
{
    /// <summary>Writes the match state the test sets, in the game's order: seconds left, blue lives, red lives, boss switch.</summary>
    private sealed class MatchState : IStreamHandler
    {
        public (int Time, int Blue, int Red, bool Boss) Values { get; set; }

        public void OnStream(NetworkObject obj, StateStream stream)
        {
            // The handler only supplies state, so a stream opened for reading is left untouched.
            if (!stream.IsWriting) return;
            stream.Write(Values.Time);
            stream.Write(Values.Blue);
            stream.Write(Values.Red);
            stream.Write(Values.Boss);
        }
    }

    [Theory]
    [InlineData("red lives over the match's")]
    [InlineData("blue lives far below 0")]
    [InlineData("a clock past the match's length")]
    [InlineData("a clock below 0")]
    public void The_others_keep_their_last_state_log_it_once_and_take_the_next_good_one(string bad)
    {
        using var room = new MatchRoom(1);
        using var master = new RelayClient();
        // The room's waits have to service this client as well, or its connection would make no
        // progress while the test waits for it.
        room.Pump = master.Service;
        master.Connect(new ClientSettings { AppId = QuickBattle.AppId, AppVersion = QuickBattle.AppVersion, Host = room.Relay.Host, Port = room.Relay.Port, Nickname = "bare" });
        room.Until(() => master.State == ClientState.Connected, "the bare master's connection");
        var options = new RoomOptions();
        options.CustomProperties["mode"] = "Teammatch";
        master.CreateRoom(MatchRoom.RoomName, options);
        room.Until(() => master.Room != null, "the bare master's room");
        master.LoadScene(BattleRuntime.Scene);
        var state = new MatchState { Values = (500, 7, 6, false) };
        master.CreateObject(Control_GameDeadMap.MatchTemplate, Vector3.Zero, Quaternion.Identity, 0, [], asRoomObject: true)!.StreamHandler = state;

        // The game joins only after the bare client has made the room, which leaves the bare
        // client as master.
        room.Join(0);
        var match = room.Match(0);
        room.Until(() => (match.blue_map, match.red_map) == (7, 6), "the master's first state");
        // Each bad state breaks one number and also turns the boss switch on, so a state applied
        // in part would show in modeBoss. The upper limits are read from the match, one past its
        // maximum.
        state.Values = bad switch
        {
            "red lives over the match's" => (500, 7, match.red_mapMAX + 1, true),
            "blue lives far below 0" => (500, int.MinValue, 6, true),
            "a clock past the match's length" => (match.time_mapMAX + 1, 7, 6, true),
            _ => (-1, 7, 6, true),
        };
        bool Dropped(string line) => line.Contains("Match state out of range", StringComparison.Ordinal);
        room.Until(() => room.Logged(0).Any(Dropped), "the bad state dropped");
        Assert.Equal((7, 6, false), (match.blue_map, match.red_map, match.modeBoss));
        Assert.InRange(match.time_map, 0, 500);

        // The bad state went out more than once; the good one after it is the barrier.
        state.Values = (400, 5, 4, false);
        room.Until(() => (match.time_map, match.blue_map, match.red_map) == (400, 5, 4), "the next good state");
        Assert.Single(room.Logged(0), Dropped);
    }
}
