/*
 * Tests the relay with a FakeBackend that checks session tickets and takes kill records. Tests
 * start a Harness with chosen back-end settings, sign probes in through SignIn, and then let them
 * create robots and report kills by the kill_player call. Results are read from two sides: what
 * the clients recorded, and what reached the fake back-end. Since the relay answers
 * asynchronously, a test waits until both clients know the objects involved before it sends a
 * kill.
 */
using System.Numerics;
using Boxbots.Net.Client;
using Boxbots.Net.Protocol;

namespace Boxbots.Net.Tests;

/// <summary>The relay knows who plays from the back-end, and reports the kills it let through.</summary>
public sealed class PlayersKnownTests : IAsyncLifetime
{
    /// <summary>
    /// xUnit makes a new instance of the class for every test case and awaits InitializeAsync
    /// before the test body, so tests never see the null, and a FailKills set in one test does not
    /// reach another.
    /// </summary>
    private FakeBackend backend = null!;

    public Task InitializeAsync()
    {
        backend = FakeBackend.Start();
        return Task.CompletedTask;
    }

    public async Task DisposeAsync() => await backend.DisposeAsync();

    /// <summary>
    /// The settings read backend.Url, so this can be called only after InitializeAsync. Passing
    /// another key gives a relay whose key the back-end does not accept.
    /// </summary>
    private Harness WithBackend(string key = FakeBackend.Key) => new(s =>
    {
        s.BackendUrl = backend.Url;
        s.BackendServerKey = key;
        s.AllowAnonymousPlayers = false;
    });

    /// <summary>
    /// Returns after either a welcome or a disconnect, so the caller must check which one came. A
    /// null ticket becomes "ticket-" plus the name, as in "ticket-ann", while an empty string is
    /// sent as it is and means no sign-in.
    /// </summary>
    private static Probe SignIn(Harness h, string name, string? ticket = null)
    {
        var probe = h.Add(name);
        probe.Client.Connect(h.Settings(name) with { SessionTicket = ticket ?? "ticket-" + name });
        h.Until(() => probe.Connected || probe.Disconnects.Count > 0, $"{name} is answered");
        return probe;
    }

    [Fact]
    public void A_ticket_the_back_end_knows_binds_the_connection_to_its_player()
    {
        using var h = WithBackend();
        var ann = SignIn(h, "ann");
        Assert.True(ann.Connected);
        Assert.Equal("id-ann", ann.Client.PlayerId);
        // The whole list is compared, so a second entry for the same ticket would fail the test as
        // well.
        Assert.Equal(["ticket-ann"], backend.Tickets);
        Assert.DoesNotContain(h.RelayLog, l => l.Contains("ticket-ann"));
    }

    /// <summary>
    /// The cases are a ticket the back-end does not know, a good ticket checked by a relay with the
    /// wrong server key, and no ticket at all. Each has its own message, so the player learns
    /// whether to sign in or to try again.
    /// </summary>
    [Theory]
    [InlineData("forged", FakeBackend.Key, "The sign-in was refused. Sign in again.")]
    [InlineData("ticket-ann", "wrong-key", "The relay could not check the sign-in. Try again.")]
    [InlineData("", FakeBackend.Key, "Sign in to play online.")]
    public void A_ticket_the_back_end_refuses_or_none_is_turned_away(string ticket, string key, string message)
    {
        using var h = WithBackend(key);
        var probe = SignIn(h, "ann", ticket);
        Assert.False(probe.Connected);
        Assert.Equal((DisconnectCause.ClosedByRelay, message), probe.Disconnects[0]);
    }

    [Theory]
    [InlineData(false, false)]
    [InlineData(true, true)]
    public void Without_a_back_end_anonymous_players_come_in_only_when_allowed(bool allowed, bool connects)
    {
        // No back-end is set here, so AllowAnonymousPlayers alone decides. The empty ticket below
        // matters too: with null, SignIn would send "ticket-ann".
        using var h = new Harness(s => s.AllowAnonymousPlayers = allowed);
        var probe = SignIn(h, "ann", "");
        Assert.Equal(connects, probe.Connected);
        if (!connects)
            Assert.Equal("This relay accepts signed-in players only.", probe.Disconnects[0].Message);
    }

    /// <summary>
    /// A signed-in ann may name her own account or none; an anonymous player may name none only.
    /// The empty account therefore passes in both states, and "id-bob" fails in both.
    /// </summary>
    [Theory]
    [InlineData(true, "id-ann", true)]
    [InlineData(true, "", true)]
    [InlineData(true, "id-bob", false)]
    [InlineData(false, "", true)]
    [InlineData(false, "id-bob", false)]   // not signed in: no account to claim where accounts are checked
    public void A_robot_may_carry_only_its_own_players_account(bool signedIn, string account, bool created)
    {
        using var h = new Harness(s =>
        {
            s.BackendUrl = backend.Url;
            s.BackendServerKey = FakeBackend.Key;
            s.AllowAnonymousPlayers = true;
        });
        var ann = SignIn(h, "ann", signedIn ? null : "");
        ann.Client.JoinOrCreateRoom("r", Probe.Options());
        h.Until(() => ann.Client.State == ClientState.InRoom, "ann is in the room");
        // The account is the first item of the object's data. CreateObject returns before the
        // relay has judged the request, so robot.Id can be looked up later even when the robot was
        // refused.
        var robot = ann.Client.CreateObject("Player", Vector3.Zero, Quaternion.Identity, 0, [account, "", "red"])!;
        // Created after the robot by the same client, so once a watcher has the marker, the relay
        // has already dealt with the robot. Without it, a missing robot could just mean that it
        // had not arrived yet.
        var marker = ann.Client.CreateObject("Part", Vector3.Zero, Quaternion.Identity, 0)!;
        var watcher = SignIn(h, "watcher");
        watcher.Client.JoinRoom("r");
        h.Until(() => watcher.Client.Room?.FindObject(marker.Id) is not null, "the watcher has the marker");
        Assert.Equal(created, watcher.Room.FindObject(robot.Id) is not null);
        if (!created)
            Assert.Equal("A robot may only carry its own player's account.", ann.Failures.Single().Message);
    }

    [Fact]
    public void Every_kill_that_passes_the_rules_is_recorded_once_even_when_the_back_end_fails_at_first()
    {
        // Makes the first two kill posts fail, so the records arrive only if the relay sends them
        // again.
        backend.FailKills = 2;
        using var h = WithBackend();
        var ann = SignIn(h, "ann");
        ann.Client.JoinOrCreateRoom("arena", Probe.Options());
        h.Until(() => ann.Client.State == ClientState.InRoom, "ann is in the room");
        var bob = SignIn(h, "bob");
        bob.Client.JoinRoom("arena");
        h.Until(() => bob.Client.State == ClientState.InRoom, "bob is in the room");
        var annRobot = ann.Client.CreateObject("Player", Vector3.Zero, Quaternion.Identity, 0, ["id-ann", "", "red"])!;
        // The first data item, "player3", is no player's account, so the record of this robot's
        // death carries a null victim.
        var bot = ann.Client.CreateObject("AI", Vector3.Zero, Quaternion.Identity, 0, ["player3", "bot_ez", "blue"], asRoomObject: true)!;
        var bobRobot = bob.Client.CreateObject("Player", Vector3.Zero, Quaternion.Identity, 0, ["id-bob", "", "blue"])!;
        // Bob reports his death on his own copy of ann's robot, so he must have it. Waiting for
        // bot covers that, because ann created annRobot before it.
        h.Until(() => ann.Room.FindObject(bobRobot.Id) is not null && bob.Room.FindObject(bot.Id) is not null, "both have every robot");

        // Bob claims a kill of ann's robot: refused, as only ann reports her robot's death.
        bob.Client.SendRemoteCall(bobRobot, "kill_player", annRobot.Id);
        // Ann's robot kills bob's (bob reports it) and the computer robot (ann, the master, reports it).
        bob.Client.SendRemoteCall(bob.Room.FindObject(annRobot.Id)!, "kill_player", bobRobot.Id);
        ann.Client.SendRemoteCall(annRobot, "kill_player", bot.Id);
        // The longer limit leaves time for the failed posts to be repeated.
        h.Until(() => backend.Kills.Count == 2, "both kills reach the back-end", 15_000);

        // Single also proves that bob's true report was not refused: his false claim is his only
        // failure.
        Assert.Equal(FailureCode.NotAllowed, bob.Failures.Single().Code);
        Assert.All(backend.Kills.Values, k => Assert.Equal(("arena", "id-ann"), (k.Room, k.KillerPlayerId)));
        // Sorting in descending order puts null last, so the result is the same whichever kill was
        // recorded first.
        Assert.Equal(["id-bob", null], backend.Kills.Values.OrderBy(k => k.AtUtc).Select(k => k.VictimPlayerId).OrderByDescending(v => v));
        Assert.Equal(2, backend.Kills.Keys.Distinct().Count());
        // Two kills need two accepted posts, and FailKills adds two failed ones: 2 + 2 = 4.
        Assert.True(backend.KillPosts.Count >= 4, "the failed posts were retried");
        // This needs a wait of its own, since the back-end can hold a record before the relay has
        // handled the reply to its post.
        h.Until(() => h.Relay.Server.Stats.KillsRecorded == 2, "the relay counts what the back-end took");
    }

    [Fact]
    public void Two_connections_of_one_account_cannot_farm_kills_off_each_other()
    {
        using var h = WithBackend();
        var first = SignIn(h, "ann");
        first.Client.JoinOrCreateRoom("arena", Probe.Options());
        h.Until(() => first.Client.State == ClientState.InRoom, "the first connection is in the room");
        // The probe's name differs, but the ticket is ann's, so both connections belong to the
        // player id-ann.
        var second = SignIn(h, "second", "ticket-ann");
        second.Client.JoinRoom("arena");
        h.Until(() => second.Client.State == ClientState.InRoom, "the second connection is in the room");
        var killer = first.Client.CreateObject("Player", Vector3.Zero, Quaternion.Identity, 0, ["id-ann", "", ""])!;
        var victim = second.Client.CreateObject("Player", Vector3.Zero, Quaternion.Identity, 0, ["id-ann", "", ""])!;
        h.Until(() => second.Room.FindObject(killer.Id) is not null, "the second connection has the killer's robot");
        // The victim's own connection reports the death on the killer's robot, which is the
        // accepted way to report a kill. That leaves the shared account as the reason for refusal.
        second.Client.SendRemoteCall(second.Room.FindObject(killer.Id)!, "kill_player", victim.Id);
        h.Until(() => second.Failures.Count == 1, "the kill is refused");
        Assert.Equal("A player cannot be credited with its own death.", second.Failures[0].Message);
        // The refusal must come before any post, so attempts are checked here and not just
        // accepted records.
        Assert.Empty(backend.KillPosts);
    }
}
