/*
 * Checks the relay's game rules by having a raw peer send creations and remote calls that break
 * them, next to an ordinary owner and reader. Battle sets up the same room for each test, and the
 * tests then look at two places: what reached the reader, and which refusals came back to the
 * sender. A forbidden message is followed by a permitted one from the same sender, the marker.
 * Once the marker has reached the reader, the absence of the forbidden message means something.
 */
using System.Numerics;
using Boxbots.Net.Client;
using Boxbots.Net.Protocol;

namespace Boxbots.Net.Tests;

/// <summary>A hostile client in a battle room, sending by hand what the game never would.</summary>
public class GameRuleTests
{
    /// <summary>The master ("owner") with its robot, a computer robot and a missile; a reader; a raw peer with its own robot.</summary>
    private sealed class Battle : IDisposable
    {
        /// <summary>
        /// The order matters: the owner enters the room first and the tests count on it being the
        /// master, and the robot must exist before the missile that names it.
        /// </summary>
        public Battle(Action<Boxbots.Relay.RelaySettings>? configure = null)
        {
            H = new Harness(configure);
            Owner = H.InRoom("owner", "r");
            Reader = H.InRoom("reader", "r");
            Robot = Owner.Client.CreateObject("Player", Vector3.Zero, Quaternion.Identity, 0, ["", "", "red"])!;
            Bot = Owner.Client.CreateObject("AI", Vector3.Zero, Quaternion.Identity, 0, ["player7", "bot_ez", "blue"], asRoomObject: true)!;
            // The first item of the creation data is the id of the robot that fires the missile.
            Missile = Owner.Client.CreateObject("amm_missi", Vector3.Zero, Quaternion.Identity, 0, [Robot.Id, 20f, "missi1", -1])!;
            // Registered before the first wait on the raw peer, because Until pumps only what it
            // has been given and Connected would stay false.
            H.AddPump(Raw.Pump);
            Raw.Connect(H.Relay.Port);
            H.Until(() => Raw.Connected, "the raw peer is welcomed");
            Raw.JoinRoom("r");
            H.Until(() => Raw.Actor != 0, "the raw peer joins");
            // Object ids lie in a block per actor: for actor 3 this is 3 * IdBlock + 1. The tests
            // use offsets from 50 up for further objects, clear of this one.
            RawRobot = Raw.Actor * ProtocolInfo.IdBlock + 1;
            Raw.Send(RawPeer.CreateObject(RawRobot, false, "Player", "", "", "blue"));
            // The four are the owner's robot, the computer robot, the missile and the raw peer's
            // robot. Seeing them at the reader proves that the relay has taken them all in before
            // a test starts.
            H.Until(() => Reader.Room.Objects.Count == 4, "the reader has every robot and the missile");
        }

        public Harness H { get; }
        public Probe Owner { get; }
        public Probe Reader { get; }
        public NetworkObject Robot { get; }
        public NetworkObject Bot { get; }
        public NetworkObject Missile { get; }
        public RawPeer Raw { get; } = new();
        public int RawRobot { get; }

        /// <summary>
        /// The theory rows are built before any Battle exists, so they name objects by word and the
        /// ids are looked up here at run time.
        /// </summary>
        public int Id(string which) => which switch
        {
            "robot" => Robot.Id,
            "bot" => Bot.Id,
            "missile" => Missile.Id,
            "raw robot" => RawRobot,
            _ => throw new ArgumentException(which),
        };

        /// <summary>The relay's answers to the raw peer, read from its OperationFailed messages.</summary>
        public List<(OperationKind Operation, FailureCode Code, string Message)> Failures() => Raw.Received
            .Where(m => m[0] == (byte)MessageCode.OperationFailed)
            .Select(m =>
            {
                // The fields must be read in wire order: message code, operation, failure code,
                // text. Leaving out ReadCode would shift all that follow.
                var r = new WireReader(m);
                r.ReadCode();
                return ((OperationKind)r.ReadByte(), (FailureCode)r.ReadShort(), r.ReadString());
            })
            .ToList();

        public void Dispose()
        {
            // The harness pumps the raw peer but does not own it, so it is disposed here, while
            // the relay is still up.
            Raw.Dispose();
            H.Dispose();
        }
    }

    /// <summary>
    /// Columns: template, the object named by the first data item, literal data, expected reason.
    /// The row "box/gun1" with "bot" sends the computer robot's id, which is a robot of the room
    /// but not one the raw peer created.
    /// </summary>
    public static TheoryData<string, string, NetValue[], string> Creations => new()
    {
        { "AI", "", ["player1", "bot_ez", ""], "Computer robots and the boss are room objects of the master client." },
        { "Boss", "", ["BOSS", "bot_ez", ""], "Computer robots and the boss are room objects of the master client." },
        { "Player", "", ["", "", "red"], "This player has a robot already." },
        { "box/box1", "robot", [], "A part must belong to a robot of its creator." },
        { "box/gun1", "bot", [], "A part must belong to a robot of its creator." },
        { "box/box1", "missile", [], "A part must name a robot of the room." },
        { "amm_missi", "robot", [], "A missile must be fired by a robot this client runs." },
        { "amm_missi", "bot", [], "A missile must be fired by a robot this client runs." },
        { "Match", "", [], "The match is a room object of the master client." },
    };

    [Theory]
    [MemberData(nameof(Creations))]
    public void Creations_a_modified_client_could_fake_are_refused(string template, string item0, NetValue[] data, string reason)
    {
        using var b = new Battle();
        // A named object wins over the literal data, which is used only when the name is empty.
        var values = item0.Length > 0 ? new NetValue[] { b.Id(item0), Vector3.Zero, 1f, 0 } : data;
        var id = b.Raw.Actor * ProtocolInfo.IdBlock + 50;
        b.Raw.Send(RawPeer.CreateObject(id, false, template, values));
        // A proper part of its own robot afterwards is the barrier: once it arrives, the refusal has been decided.
        var part = b.Raw.Actor * ProtocolInfo.IdBlock + 51;
        b.Raw.Send(RawPeer.CreateObject(part, false, "box/box1", b.RawRobot, Vector3.Zero, 1f, 0));
        // The part and the refusal travel on different connections, so both are awaited.
        b.H.Until(() => b.Reader.Room.FindObject(part) is not null && b.Failures().Count > 0, "the raw peer's own part arrives and the refusal is back");
        Assert.Null(b.Reader.Room.FindObject(id));
        Assert.Contains((OperationKind.CreateObject, FailureCode.NotAllowed, reason), b.Failures());
    }

    /// <summary>
    /// Columns: call name, target object, arguments, expected reason. For "kill_player" the target
    /// is the killer's robot and the argument names the dead one, so "raw robot" with "robot" is
    /// the raw peer claiming a kill on the owner.
    /// </summary>
    public static TheoryData<string, string, NetValue[], string> Calls => new()
    {
        { "game_End", "raw robot", [3, 0], "Only the master client ends the match." },
        { "Chat", "robot", ["I am the owner"], "A chat line goes on the sender's own robot." },
        { "Chat", "bot", ["beep"], "A chat line goes on the sender's own robot." },
        { "DesBoom", "missile", [], "Only the missile's owner blows it up." },
        { "DesBoom", "raw robot", [], "Only the missile's owner blows it up." },
        { "kill_player", "raw robot", ["robot"], "Only the owner of the dead robot reports its death." },
        { "kill_player", "raw robot", ["bot"], "Only the owner of the dead robot reports its death." },
        { "kill_player", "raw robot", ["raw robot"], "A robot cannot be credited with its own death." },
        { "kill_player", "raw robot", ["missile"], "A kill must name a robot of the room." },
    };

    [Theory]
    [MemberData(nameof(Calls))]
    public void Remote_calls_a_modified_client_could_fake_are_refused(string name, string target, NetValue[] arguments, string reason)
    {
        using var b = new Battle();
        // Only the strings of "kill_player" are object names to be turned into ids. Those of
        // "Chat" are the text itself and go out unchanged.
        var values = arguments.Select(a => a.Kind == ValueKind.String && name == "kill_player" ? (NetValue)b.Id(a.AsString()) : a).ToList();
        var w = RawPeer.Message(MessageCode.RemoteCall);
        w.WriteInt(b.Id(target));
        w.WriteString(name);
        w.WriteValues(values);
        b.Raw.Send(w);
        // The raw peer's own chat line is the barrier.
        var chat = RawPeer.Message(MessageCode.RemoteCall);
        chat.WriteInt(b.RawRobot);
        chat.WriteString("Chat");
        chat.WriteValues(["marker"]);
        b.Raw.Send(chat);
        b.H.Until(() => b.Reader.Calls.Any(c => c.Name == "Chat" && c.Arguments[0].AsString() == "marker") && b.Failures().Count > 0, "the marker arrives and the refusal is back");
        // The one call the reader has is the marker, so the forged one was not forwarded.
        Assert.Single(b.Reader.Calls);
        Assert.Contains((OperationKind.RemoteCall, FailureCode.NotAllowed, reason), b.Failures());
    }

    [Fact]
    public void The_rules_let_the_game_play()
    {
        using var b = new Battle();
        // The raw peer's robot dies to the owner's: the raw peer reports its own death, on the killer's robot.
        var kill = RawPeer.Message(MessageCode.RemoteCall);
        // The target belongs to the owner, yet the call is allowed, because the dead robot in the
        // argument is the sender's own.
        kill.WriteInt(b.Robot.Id);
        kill.WriteString("kill_player");
        kill.WriteValues([b.RawRobot]);
        b.Raw.Send(kill);
        // The master reports the computer robot's death and ends the match; the owner blows up its missile.
        b.Owner.Client.SendRemoteCall(b.Robot, "kill_player", b.Bot.Id);
        b.Owner.Client.SendRemoteCall(b.Missile, "DesBoom");
        b.Owner.Client.SendRemoteCall(b.Robot, "Chat", "gg");
        b.Owner.Client.SendRemoteCall(b.Robot, "game_End", 2, 0);
        // One call comes from the raw peer and four from the owner. A refused one would keep the
        // count below five and end in a time-out, which also covers the owner, whose failures are
        // not checked below.
        b.H.Until(() => b.Reader.Calls.Count == 5, "every call arrives");
        // Sorted by name, since the order between calls from two connections is not fixed.
        Assert.Equal(["Chat", "DesBoom", "game_End", "kill_player", "kill_player"], b.Reader.Calls.Select(c => c.Name).Order());
        Assert.Empty(b.Failures());
    }

    [Fact]
    public void The_room_holds_one_match_made_by_the_master()
    {
        using var b = new Battle();
        var first = b.Owner.Client.CreateObject("Match", Vector3.Zero, Quaternion.Identity, 0, [], asRoomObject: true);
        b.Owner.Client.CreateObject("Match", Vector3.Zero, Quaternion.Identity, 0, [], asRoomObject: true);
        // Not the master: the raw peer's room object is refused before the game's own rules are asked.
        var id = b.Raw.Actor * ProtocolInfo.IdBlock + 60;
        b.Raw.Send(RawPeer.CreateObject(id, true, "Match"));
        b.Owner.Client.SendRemoteCall(b.Robot, "Chat", "marker");
        b.H.Until(() => b.Reader.Calls.Any(c => c.Name == "Chat") && b.Owner.Failures.Count > 0 && b.Failures().Count > 0,
            "the marker arrives and both refusals are back");
        var match = Assert.Single(b.Reader.Room.Objects.Values, o => o.Template == "Match");
        // The first match must be the one that stays, not merely any single one.
        Assert.Equal(first!.Id, match.Id);
        Assert.True(match.IsRoomObject);
        Assert.Contains(b.Owner.Failures, f => f.Message == "The room has its match already.");
        Assert.Contains((OperationKind.CreateObject, FailureCode.NotAllowed, "Only the master client may create room objects."), b.Failures());
    }

    [Fact]
    public void A_robot_is_credited_one_death_until_it_can_have_respawned()
    {
        using var b = new Battle();
        // Both reports name the same dead robot and go out back to back, so the second arrives too
        // soon after the first.
        for (var i = 0; i < 2; i++)
            b.Owner.Client.SendRemoteCall(b.Robot, "kill_player", b.Bot.Id);
        b.Owner.Client.SendRemoteCall(b.Robot, "Chat", "marker");
        // The refusal travels to the owner, the marker to the reader: each is waited for on its own connection.
        b.H.Until(() => b.Reader.Calls.Any(c => c.Name == "Chat") && b.Owner.Failures.Count > 0, "the marker arrives and the refusal is back");
        Assert.Single(b.Reader.Calls, c => c.Name == "kill_player");
        Assert.Contains(b.Owner.Failures, f => f.Message == "This robot died a moment ago.");
    }

    [Fact]
    public void Remote_call_payloads_are_capped_in_size_and_rate()
    {
        // The strike limit is set far above the 151 calls sent, so that the connection lasts until
        // every refusal has been counted.
        using var b = new Battle(s => s.MaxStrikes = 1_000);
        var w = RawPeer.Message(MessageCode.RemoteCall);
        w.WriteInt(b.RawRobot);
        w.WriteString("Chat");
        w.WriteValues([new string('x', 2_000)]);
        b.Raw.Send(w);
        for (var i = 0; i < 150; i++)
        {
            var line = RawPeer.Message(MessageCode.RemoteCall);
            line.WriteInt(b.RawRobot);
            line.WriteString("Chat");
            line.WriteValues([$"spam {i}"]);
            b.Raw.Send(line);
        }
        // One oversized call and 150 short ones make 151, and each ends either as a refusal at the
        // sender or as a call at the reader.
        b.H.Until(() => b.Failures().Count + b.Reader.Calls.Count == 151, "every call is forwarded or refused");
        // With 40 to 50 of the 150 short lines refused, 100 to 110 get through. The range leaves
        // room for the time the burst takes.
        Assert.InRange(b.Failures().Count(f => f.Message == "Too many remote calls. Wait a moment."), 40, 50);
        Assert.Contains((OperationKind.RemoteCall, FailureCode.LimitReached, "A remote call may carry at most 1024 bytes."), b.Failures());
        Assert.DoesNotContain(b.Reader.Calls, c => c.Arguments[0].AsString().Length == 2_000);
    }
}
