/*
 * Checks how a client's connection starts, is refused and ends, against a relay embedded in the
 * test process. Each test builds its own Harness, makes a call on a client and then waits in
 * Harness.Until, which pumps the registered clients until a condition holds. Results are read from
 * the events a Probe has gathered and from the relay's own statistics, since the two sides learn
 * of a change at different moments.
 */
using Boxbots.Net.Client;
using Boxbots.Net.Protocol;

namespace Boxbots.Net.Tests;

public class ConnectionTests
{
    [Fact]
    public void Client_connects_and_both_sides_see_the_disconnect()
    {
        using var h = new Harness();
        var probe = h.Connect("[ann]", lobby: null);
        Assert.Equal(ClientState.Connected, probe.Client.State);
        h.Until(() => h.Relay.Server.Stats.Clients == 1, "the relay counts the client");

        probe.Client.Disconnect();
        h.Until(() => probe.Disconnects.Count == 1, "the client sees its disconnect");
        Assert.Equal(DisconnectCause.ClientRequest, probe.Disconnects[0].Cause);
        h.Until(() => h.Relay.Server.Stats.Clients == 0, "the relay drops the client");
    }

    [Fact]
    public void Client_of_another_application_is_refused_with_a_reason()
    {
        using var h = new Harness();
        // Add only registers the probe for pumping. Harness.Connect would wait for a connection
        // that never comes and fail with a time-out.
        var probe = h.Add("x");
        probe.Client.Connect(h.Settings("x", appId: "other-game"));
        h.Until(() => probe.Disconnects.Count == 1, "the refusal arrives");
        Assert.False(probe.Connected);
        Assert.Equal(DisconnectCause.Refused, probe.Disconnects[0].Cause);
        Assert.Equal("This relay serves another application.", probe.Disconnects[0].Message);
    }

    /// <summary>
    /// The first row has the right magic with a version one too high, the second the right version
    /// with a wrong magic. Both must give the same reason.
    /// </summary>
    [Theory]
    [InlineData((ushort)(ProtocolInfo.Version + 1), ProtocolInfo.Magic, "Protocol version")]
    [InlineData(ProtocolInfo.Version, 0x12345678u, "Protocol version")]
    public void Client_of_another_protocol_version_is_refused_with_a_reason(ushort version, uint magic, string reason)
    {
        using var h = new Harness();
        using var raw = new RawPeer();
        h.AddPump(raw.Pump);
        raw.Connect(h.Relay.Port, version, magic: magic);
        h.Until(() => raw.Disconnect is not null, "the refusal arrives");
        Assert.False(raw.Connected);
        Assert.Contains(reason, raw.DisconnectMessage);
    }

    [Fact]
    public void Region_outside_the_served_list_is_refused()
    {
        // Harness.Settings asks for region "eu", so serving only "us" shuts out an otherwise
        // ordinary client.
        using var h = new Harness(s => s.Regions = ["us"]);
        var probe = h.Add("x");
        probe.Client.Connect(h.Settings("x"));
        h.Until(() => probe.Disconnects.Count == 1, "the refusal arrives");
        Assert.Equal(DisconnectCause.Refused, probe.Disconnects[0].Cause);
        Assert.Contains("Region \"eu\"", probe.Disconnects[0].Message);
    }

    [Fact]
    public void Relay_going_away_is_a_disconnect_event_on_the_client()
    {
        using var h = new Harness();
        var probe = h.Connect("[ann]");
        h.Relay.Server.Stop();
        h.Until(() => probe.Disconnects.Count == 1, "the client hears the relay close", 8000);
        Assert.Equal(ClientState.Disconnected, probe.Client.State);
        Assert.False(probe.Client.InLobby);
    }

    [Fact]
    public void Silent_client_times_out_on_the_relay_and_leaves_its_room()
    {
        using var h = new Harness(s => s.DisconnectTimeoutMs = 2000);
        var stays = h.InRoom("stays", "r");
        // A manual-mode client only talks while pumped: create it outside the harness and stop pumping it.
        using var silent = new RelayClient();
        silent.Connect(h.Settings("silent") with { ManualMode = true });
        var joined = false;
        silent.RoomJoined += (_, _) => joined = true;
        // The join is sent from the Connected handler, and both handlers are attached before the
        // pump below first calls Service.
        silent.Connected += () => silent.JoinRoom("r");
        // Once the RoomJoined handler sets the flag, this pump does nothing and the relay hears no
        // more from the client.
        h.AddPump(() => { if (!joined) silent.Service(); });
        h.Until(() => stays.PlayersJoined.Count == 1, "the silent client joins");
        h.Until(() => stays.PlayersLeft.Count == 1, "the relay times the silent client out", 8000);
        Assert.Single(stays.Room.Players);
    }
}
