/*
 * Puts the relay under load and misuse and checks that its limits hold while other clients keep
 * working. Most tests lower one or two relay settings so that a limit is reached quickly, send
 * more than it allows, and compare counts of answers, statistics or log lines. Time-outs that
 * could end a connection for another reason are raised beyond the length of a wait, so that only
 * the limit under test explains the result. Raw peers and bare UDP sockets send what the ordinary
 * client would not.
 */
using System.Net;
using System.Net.Sockets;
using System.Numerics;
using Boxbots.Net.Client;
using Boxbots.Net.Protocol;
using LiteNetLib;

namespace Boxbots.Net.Tests;

/// <summary>Floods, forged senders and slow readers: the relay stays bounded and the honest rooms go on.</summary>
public class HostileTrafficTests
{
    /// <summary>
    /// The values run from 0 to 255 and start again, as the cast keeps only the low byte: index 256
    /// gives 0.
    /// </summary>
    private static byte[] Bytes(int length) => Enumerable.Range(0, length).Select(i => (byte)i).ToArray();

    /// <summary>
    /// Only starts the connection: the caller waits for the outcome and disposes the peer, which
    /// the harness merely pumps.
    /// </summary>
    private static RawPeer Raw(Harness h, bool greet = true, string bindAddress = "0.0.0.0")
    {
        var raw = new RawPeer(greet, bindAddress);
        h.AddPump(raw.Pump);
        raw.Connect(h.Relay.Port);
        return raw;
    }

    [Fact]
    public void Room_state_has_a_byte_cap()
    {
        using var h = new Harness(s => { s.MaxRoomStateBytes = 40_000; s.SendQueueBudgetBytes = 80_000; });
        var owner = h.InRoom("owner", "r");
        // Four objects of 9,000 bytes make 36,000 and fit under 40,000. A fifth would pass 45,000,
        // so two of the six are refused.
        for (var i = 0; i < 6; i++)
            owner.Client.CreateObject("Part", Vector3.Zero, Quaternion.Identity, 0, [Bytes(9_000)]);
        h.Until(() => owner.Failures.Count == 2, "the objects beyond the cap are refused");
        Assert.All(owner.Failures, f => Assert.Equal((OperationKind.CreateObject, FailureCode.LimitReached), (f.Operation, f.Code)));
        // The refused objects must also be gone from the creator's own view of the room.
        Assert.Equal(4, owner.Room.Objects.Count);
    }

    [Fact]
    public void Joins_per_client_are_rate_limited()
    {
        using var h = new Harness();
        h.InRoom("owner", "r");
        using var raw = Raw(h);
        h.Until(() => raw.Connected, "the raw peer is welcomed");
        for (var i = 0; i < 9; i++)
        {
            raw.JoinRoom("r");
            raw.Send(RawPeer.Message(MessageCode.LeaveRoom));
        }
        // Nine joins and nine leaves make 18 requests, and each gets exactly one of these three
        // answers, even a leave that follows a refused join.
        h.Until(() => raw.Received.Count(m => m[0] is (byte)MessageCode.RoomJoined or (byte)MessageCode.RoomLeft or (byte)MessageCode.OperationFailed) == 18, "every request is answered");
        Assert.InRange(raw.Received.Count(m => m[0] == (byte)MessageCode.RoomJoined), 5, 6);
        Assert.Contains(h.RelayLog, l => l.Contains("join rate exceeded"));
    }

    [Fact]
    public void A_client_that_stops_reading_is_dropped_once_its_send_queue_is_over_budget()
    {
        // The 60 s time-out is longer than the 30 s that Until waits by default, so a drop seen by
        // this test cannot come from silence.
        using var h = new Harness(s => { s.MaxRoomStateBytes = 16_384; s.SendQueueBudgetBytes = 32_768; s.DisconnectTimeoutMs = 60_000; });
        var owner = h.InRoom("owner", "r");
        var robot = owner.Client.CreateObject("Player", Vector3.Zero, Quaternion.Identity, 0)!;
        using var raw = Raw(h);
        h.Until(() => raw.Connected, "the raw peer is welcomed");
        raw.JoinRoom("r");
        h.Until(() => owner.PlayersJoined.Count == 1, "the raw peer joins");
        raw.Vanish();
        var payload = Bytes(1_000);
        // About 33 unread payloads of 1,000 bytes pass the budget of 32,768, so 200 is ample. The
        // loop ends early once the owner sees the peer leave.
        for (var i = 0; i < 200 && owner.PlayersLeft.Count == 0; i++)
        {
            owner.Client.SendRemoteCall(robot, "Chat", payload);
            h.PumpFor(2);
        }
        h.Until(() => owner.PlayersLeft.Count == 1, "the relay drops the peer long before its time-out");
        Assert.Contains(h.RelayLog, l => l.Contains("send queue over budget"));
    }

    [Fact]
    public void A_late_joiner_gets_a_room_state_many_times_the_message_limit()
    {
        using var h = new Harness();
        var owner = h.InRoom("owner", "r");
        // The payloads alone add up to 720,000 bytes, which the late joiner must receive in full.
        for (var i = 0; i < 60; i++)
            owner.Client.CreateObject("Part", Vector3.Zero, Quaternion.Identity, 0, [Bytes(12_000)]);
        var late = h.InRoom("late", "r");
        // InRoom returns on the client's state alone, so the objects are awaited separately.
        h.Until(() => late.Room.Objects.Count == 60, "the late joiner has every object");
        Assert.All(late.Room.Objects.Values, o => Assert.Equal(12_000, o.CreationData[0].AsBytes().Length));
        Assert.Empty(owner.Failures);
    }

    [Fact]
    public void Messages_beyond_the_size_limit_are_never_reassembled()
    {
        using var h = new Harness();
        var owner = h.InRoom("owner", "r");
        using var raw = Raw(h);
        h.Until(() => raw.Connected, "the raw peer is welcomed");
        var huge = new byte[400_000];
        huge[0] = (byte)MessageCode.JoinLobby;
        raw.Send(huge, DeliveryMethod.ReliableOrdered);
        raw.JoinRoom("r");
        h.Until(() => owner.PlayersJoined.Count == 1, "a later message still gets through");
        // A log line with this size would mean that the whole message had been put together before
        // it was turned away.
        Assert.DoesNotContain(h.RelayLog, l => l.Contains("oversized message of 400000 bytes"));
    }

    [Fact]
    public void Empty_lobbies_are_dropped_and_lobbies_per_version_are_capped()
    {
        using var h = new Harness(s => s.MaxLobbiesPerVersion = 3);
        using var raw = Raw(h);
        h.Until(() => raw.Connected, "the raw peer is welcomed");
        // Each join leaves the lobby before it empty. Were those kept, the cap of 3 would stop
        // this loop at the fourth.
        for (var i = 0; i < 300; i++)
        {
            var w = RawPeer.Message(MessageCode.JoinLobby);
            w.WriteString($"lobby{i}");
            raw.Send(w);
        }
        h.Until(() => raw.Received.Count(m => m[0] == (byte)MessageCode.LobbyJoined) == 300, "every lobby is joined");
        Assert.Equal(1, h.Relay.Server.Stats.Lobbies);

        // The raw peer still holds its last lobby, so "one" and "two" bring the count to 3 and
        // "three" is the one too many.
        var members = new[] { h.Connect("a", "one"), h.Connect("b", "two") };
        var refused = h.Connect("c", lobby: null);
        refused.Client.JoinLobby("three");
        h.Until(() => refused.Failures.Count == 1, "a lobby beyond the cap is refused");
        Assert.Equal((OperationKind.JoinLobby, FailureCode.LimitReached), (refused.Failures[0].Operation, refused.Failures[0].Code));
        Assert.All(members, m => Assert.True(m.Client.InLobby));
    }

    [Fact]
    public void Silent_connections_from_one_address_cannot_fill_the_relay()
    {
        // Of ten connections from one address four get in, which leaves two of the six places for
        // the player. The long first-message time-out keeps the silent ones connected throughout.
        using var h = new Harness(s => { s.MaxClients = 6; s.MaxClientsPerAddress = 4; s.FirstMessageTimeoutMs = 60_000; });
        // Another loopback address stands in for an attacker's machine.
        var silent = Enumerable.Range(0, 10).Select(_ => Raw(h, greet: false, bindAddress: "127.0.0.2")).ToList();
        try
        {
            h.Until(() => silent.All(p => p.Connected || p.Disconnect is not null), "every handshake is answered");
            Assert.Equal(4, silent.Count(p => p.Connected));
            Assert.All(silent.Where(p => !p.Connected), p => Assert.Equal("Too many connections from this address.", p.DisconnectMessage));
            var player = h.Connect("player", lobby: null);
            Assert.Equal(ClientState.Connected, player.Client.State);
        }
        finally
        {
            silent.ForEach(p => p.Dispose());
        }
    }

    [Fact]
    public void A_connection_that_says_nothing_is_dropped_after_the_first_message_deadline()
    {
        // With the general time-out at 60 s, only the 1 s deadline for the first message can end
        // the silent connection within the wait.
        using var h = new Harness(s => { s.FirstMessageTimeoutMs = 1000; s.DisconnectTimeoutMs = 60_000; });
        using var silent = Raw(h, greet: false);
        var player = h.Connect("player", lobby: null);
        h.Until(() => silent.Disconnect is not null, "the silent connection is dropped");
        Assert.Equal("Disconnected by the relay: no greeting in time.", silent.DisconnectMessage);
        Assert.Equal(ClientState.Connected, player.Client.State);
    }

    [Fact]
    public void A_refused_request_from_a_sender_that_never_answers_gets_one_answer_and_no_retries()
    {
        using var h = new Harness();
        var request = new WireWriter();
        request.WriteUInt(0xDEADBEEF);
        // The captured packet is replayed from a plain socket that never reads, so nothing on the
        // sending side answers the relay.
        var packet = RawPeer.CaptureConnectRequest(request.WrittenSpan);
        using var forged = new UdpClient(new IPEndPoint(IPAddress.Loopback, 0));
        var relay = new IPEndPoint(IPAddress.Loopback, h.Relay.Port);
        for (var i = 0; i < 20; i++)
            forged.Send(packet, packet.Length, relay);
        h.Until(() => h.Relay.Server.Stats.RefusedConnections == 20, "every request is refused");
        // Zero means that the relay keeps no closing peer for a refused request, and so has
        // nothing to send again.
        Assert.Equal(0, h.Relay.Server.Stats.PeersShuttingDown);
    }

    [Fact]
    public void Unauthenticated_traffic_cannot_flood_the_log()
    {
        using var h = new Harness(s => s.MaxLogLinesPerSecond = 5);
        var request = new WireWriter();
        request.WriteUInt(0xDEADBEEF);
        var packet = RawPeer.CaptureConnectRequest(request.WrittenSpan);
        using var forged = new UdpClient(new IPEndPoint(IPAddress.Loopback, 0));
        var relay = new IPEndPoint(IPAddress.Loopback, h.Relay.Port);
        for (var i = 0; i < 500; i++)
            forged.Send(packet, packet.Length, relay);
        h.Until(() => h.Relay.Server.Stats.RefusedConnections == 500, "every request is refused");
        Assert.InRange(h.RelayLog.Count(l => l.StartsWith("refused", StringComparison.Ordinal)), 1, 100);
        // The two bounds fit together: of 500 refusals at most 100 are logged, so at least 400
        // must be counted as left out.
        Assert.True(h.Relay.Server.Stats.LogLinesLeftOut >= 400);
    }

    [Fact]
    public void Actor_numbers_come_back_once_their_id_block_is_empty()
    {
        using var h = new Harness();
        var stays = h.InRoom("stays", "r", Probe.Options(cleanup: true));
        var actors = new List<int>();
        for (var i = 0; i < 3; i++)
        {
            var visitor = h.InRoom($"visitor{i}", "r");
            actors.Add(visitor.Room.LocalActor);
            visitor.Client.CreateObject("Player", Vector3.Zero, Quaternion.Identity, 0);
            h.Until(() => stays.Room.Objects.Count == 1, "the visitor's robot arrives");
            visitor.Client.LeaveRoom();
            // Both must be gone before the next visitor comes: object ids are derived from the
            // actor number, so a number is free again only when no object uses its block.
            h.Until(() => stays.Room.Players.Count == 1 && stays.Room.Objects.Count == 0, "the visitor and its robot are gone");
        }
        // Without reuse the visitors would get 2, 3 and 4.
        Assert.Equal([2, 2, 2], actors);
    }

    [Fact]
    public void Password_guessing_backs_off_and_then_disconnects_the_guesser()
    {
        using var h = new Harness();
        h.InRoom("owner", "locked", Probe.Options(password: "s3cret"));
        using var raw = Raw(h);
        h.Until(() => raw.Connected, "the raw peer is welcomed");
        for (var i = 0; i < 40; i++)
        {
            var w = RawPeer.Message(MessageCode.JoinRoom);
            w.WriteString("locked");
            w.WriteString($"guess{i}");
            raw.Send(w);
        }
        h.Until(() => raw.Disconnect is not null, "the guesser is disconnected");
        // What was queued for a client is lost when it is disconnected, so the relay's log tells what it answered.
        Assert.Single(h.RelayLog, l => l.Contains("dropped wrong password"));
        // Timing decides which of the two refusals a guess meets, so they are counted together. At
        // most 9 for 40 guesses shows that the relay stopped answering early.
        Assert.InRange(h.RelayLog.Count(l => l.Contains("password try during back-off") || l.Contains("join rate exceeded")), 1, 9);
    }

    [Fact]
    public void A_nickname_taken_in_the_room_is_made_unique()
    {
        using var h = new Harness();
        var first = h.InRoom("[bob]", "r");
        var second = h.InRoom("[bob]", "r");
        h.Until(() => first.PlayersJoined.Count == 1, "the first sees the second");
        Assert.Equal("[bob] (2)", first.PlayersJoined[0].Nickname);
        // The renamed player must see its own new name too, not only the others in the room.
        Assert.Equal(["[bob]", "[bob] (2)"], second.Room.Players.Select(p => p.Nickname));
    }
}
