/*
 * Runs the relay against an embedded back-end over HTTP, with no fake in between. Both tests sign
 * a guest in at the back-end, hand the session ticket to a relay client, and follow one kill until
 * the relay counts it as recorded. They differ in how the relay learns of the back-end: from its
 * settings at the start, or through LinkBackend once it is running. In both, the relay and the
 * back-end must hold the same server key.
 */
using System.Net.Http.Json;
using System.Numerics;
using Boxbots.Backend;
using Boxbots.Backend.Contracts;
using Boxbots.Net.Client;

namespace Boxbots.Net.Tests;

/// <summary>The relay against the real back-end on loopback: a guest's ticket binds, and a kill is counted.</summary>
public sealed class RealBackendTests
{
    [Fact]
    public async Task A_signed_in_guest_is_bound_to_its_player_and_its_kill_of_a_computer_robot_is_counted()
    {
        var folder = Directory.CreateTempSubdirectory("relay-backend-");
        // The back-end, the HTTP client and the harness are declared inside the try block, so they
        // are disposed before the finally block runs. The folder is deleted only after the
        // back-end using it has stopped.
        try
        {
            var options = new EmbeddedBackendOptions();
            // Must equal the BackendServerKey given to the relay below, or the relay could not
            // check the sign-in.
            options.Settings["Admin:ServerKey"] = "relay-test-key";
            await using var backend = await EmbeddedBackend.StartAsync(folder.FullName, options);
            using var http = new HttpClient { BaseAddress = backend.BaseUrl };
            // The guest signs in at the back-end directly, since the relay only checks tickets and
            // does not issue them. The result gives both the ticket to present and the player id
            // to expect.
            var login = await (await http.PostAsJsonAsync(BackendRoutes.LoginCustom, new LoginCustomIdRequest("guest-relay-1", true, null)))
                .Content.ReadFromJsonAsync<LoginResult>();

            using var h = new Harness(s =>
            {
                s.BackendUrl = backend.BaseUrl.ToString();
                s.BackendServerKey = "relay-test-key";
                s.AllowAnonymousPlayers = false;
            });
            var guest = h.Add("[guest]");
            guest.Client.Connect(h.Settings("[guest]") with { SessionTicket = login!.SessionTicket });
            // Letting the guest in takes a round trip to the back-end, hence the longer limit.
            h.Until(() => guest.Connected, "the guest is let in", 10_000);
            Assert.Equal(login.PlayerId, guest.Client.PlayerId);

            guest.Client.JoinOrCreateRoom("arena", Probe.Options());
            h.Until(() => guest.Client.State == ClientState.InRoom, "the guest is in the room");
            // The first data item must be the guest's own player id, as the relay refuses a robot
            // that carries another account.
            var robot = guest.Client.CreateObject("Player", Vector3.Zero, Quaternion.Identity, 0, [login.PlayerId, "", ""])!;
            var bot = guest.Client.CreateObject("AI", Vector3.Zero, Quaternion.Identity, 0, ["player1", "bot_ez", ""], asRoomObject: true)!;
            // The guest is alone in the room and so its master, which is why it may report the
            // death of a computer robot.
            guest.Client.SendRemoteCall(robot, "kill_player", bot.Id);
            // The relay's own counter is awaited, so the test covers the whole way: the call, the
            // post and the back-end's acceptance.
            h.Until(() => h.Relay.Server.Stats.KillsRecorded == 1, "the back-end takes the kill record", 10_000);
            Assert.DoesNotContain(h.RelayLog, l => l.Contains(login.SessionTicket));
        }
        finally
        {
            folder.Delete(recursive: true);
        }
    }

    [Fact]
    public async Task A_relay_linked_to_its_back_end_after_start_checks_tickets_and_still_lets_anonymous_players_in()
    {
        var folder = Directory.CreateTempSubdirectory("relay-backend-");
        try
        {
            // As the game host runs them: the relay first, the back-end later on a port only known then.
            using var h = new Harness(s => s.AllowAnonymousPlayers = true);
            // Disposal runs in reverse order, so the back-end stops before the relay that was
            // started ahead of it.
            var options = new EmbeddedBackendOptions();
            options.Settings["Admin:ServerKey"] = "late-link-key";
            await using var backend = await EmbeddedBackend.StartAsync(folder.FullName, options);
            h.Relay.Server.LinkBackend(backend.BaseUrl, "late-link-key");
            // A relay can be linked only once; even a second call with the same values throws.
            Assert.Throws<InvalidOperationException>(() => h.Relay.Server.LinkBackend(backend.BaseUrl, "late-link-key"));
            using var http = new HttpClient { BaseAddress = backend.BaseUrl };
            var login = await (await http.PostAsJsonAsync(BackendRoutes.LoginCustom, new LoginCustomIdRequest("guest-late-link", true, null)))
                .Content.ReadFromJsonAsync<LoginResult>();

            var guest = h.Add("[guest]");
            guest.Client.Connect(h.Settings("[guest]") with { SessionTicket = login!.SessionTicket });
            var stranger = h.Add("[stranger]");
            // No ticket is set, so this client comes in as an anonymous player, and its PlayerId
            // stays empty.
            stranger.Client.Connect(h.Settings("[stranger]"));
            // A ticket of the right form that no session has is checked and refused, anonymous players or not.
            var forger = h.Add("[forger]");
            forger.Client.Connect(h.Settings("[forger]") with { SessionTicket = new string('A', 43) });
            // One wait covers two admissions and one refusal, so the checks below do not depend on
            // which is decided first.
            h.Until(() => guest.Connected && stranger.Connected && forger.Disconnects.Count > 0, "the relay decides on all three", 10_000);
            Assert.Equal(login.PlayerId, guest.Client.PlayerId);
            Assert.Equal("", stranger.Client.PlayerId);
            // Anonymous players are allowed here, yet a bad ticket is refused and not treated as a
            // missing one.
            Assert.False(forger.Connected);

            guest.Client.JoinOrCreateRoom("arena", Probe.Options());
            h.Until(() => guest.Client.State == ClientState.InRoom, "the guest is in the room");
            var robot = guest.Client.CreateObject("Player", Vector3.Zero, Quaternion.Identity, 0, [login.PlayerId, "", ""])!;
            var bot = guest.Client.CreateObject("AI", Vector3.Zero, Quaternion.Identity, 0, ["player1", "bot_ez", ""], asRoomObject: true)!;
            // Repeats the kill on the late link, to show that it carries kill records as well as
            // ticket checks.
            guest.Client.SendRemoteCall(robot, "kill_player", bot.Id);
            h.Until(() => h.Relay.Server.Stats.KillsRecorded == 1, "the back-end takes the kill record", 10_000);
            // The log is searched last, when sign-in and kill report have both had their chance to
            // write the key or the ticket into it.
            Assert.DoesNotContain(h.RelayLog, l => l.Contains("late-link-key") || l.Contains(login.SessionTicket));
        }
        finally
        {
            folder.Delete(recursive: true);
        }
    }
}
