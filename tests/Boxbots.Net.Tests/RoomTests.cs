/*
 * Covers the life of a room as clients see it: creating, joining by name or at random, being
 * refused, and leaving. Each test starts its own harness with a relay, sends a request from one or
 * more probes, and waits until the answer shows up in the probe's lists of joins or failures. A
 * refusal is expected to arrive as a recorded failure with a code, not as an exception, and to
 * leave the client connected and outside a room.
 */
using Boxbots.Net.Client;
using Boxbots.Net.Protocol;

namespace Boxbots.Net.Tests;

public class RoomTests
{
    [Fact]
    public void Join_or_create_race_ends_in_one_room_with_the_first_creators_options()
    {
        using var h = new Harness();
        var first = h.Connect("first", lobby: null);
        var second = h.Connect("second", lobby: null);
        // Both requests leave before either answer arrives.
        first.Client.JoinOrCreateRoom("Arena2", Probe.Options(maxPlayers: 10, properties: ("mode", "Deathmatch", true)));
        second.Client.JoinOrCreateRoom("Arena2", Probe.Options(maxPlayers: 4, properties: ("mode", "Teammatch", true)));
        h.Until(() => first.Joins.Count == 1 && second.Joins.Count == 1, "both are in a room");

        Assert.Equal(1, first.Joins.Concat(second.Joins).Count(j => j.Created));
        // Either request may reach the relay first, so the expected options follow whichever join
        // reports Created: "Deathmatch" with 10 players if it was the first client, "Teammatch"
        // with 4 if the second. Fixing the winner here would make the test depend on timing.
        var winner = first.Joins[0].Created ? first : second;
        var expectedMode = winner == first ? "Deathmatch" : "Teammatch";
        foreach (var probe in new[] { first, second })
        {
            // The client that came first learns of the other through a later message, so its own
            // join does not yet mean that it sees two players.
            h.Until(() => probe.Room.Players.Count == 2, $"{probe.Nickname} sees both players");
            Assert.Equal("Arena2", probe.Room.Name);
            Assert.Equal(expectedMode, probe.Room.CustomProperties["mode"].AsString());
            Assert.Equal(winner == first ? 10 : 4, probe.Room.MaxPlayers);
        }
        // Rules out a second room of the same name, which the clients' own views could not show.
        Assert.Equal(1, h.Relay.Server.Stats.Rooms);
    }

    [Fact]
    public void Room_full_at_the_maximum_fails_with_a_message()
    {
        using var h = new Harness();
        h.InRoom("p1", "small", Probe.Options(maxPlayers: 2));
        // This fills the room: the limit of 2 set by p1 is now reached, and p3 is the first player
        // over it.
        h.InRoom("p2", "small");
        var third = h.Connect("p3", lobby: null);
        third.Client.JoinRoom("small");
        h.Until(() => third.Failures.Count == 1, "the join fails");
        Assert.Equal(new OperationFailure(OperationKind.JoinRoom, FailureCode.RoomFull, "Room \"small\" is full."), third.Failures[0]);
        Assert.Equal(ClientState.Connected, third.Client.State);
    }

    [Theory]
    [InlineData("closed", FailureCode.RoomClosed, "Room \"closed\" is closed.")]
    [InlineData("nowhere", FailureCode.RoomNotFound, "Room \"nowhere\" does not exist.")]
    public void Joining_a_closed_or_missing_room_fails_with_a_message(string name, FailureCode code, string message)
    {
        using var h = new Harness();
        // The closed room still lets its creator in. It exists in both cases, so "nowhere" fails
        // for its name alone.
        h.InRoom("owner", "closed", Probe.Options(open: false));
        var joiner = h.Connect("joiner");
        joiner.Client.JoinRoom(name);
        h.Until(() => joiner.Failures.Count == 1, "the join fails");
        Assert.Equal((code, message), (joiner.Failures[0].Code, joiner.Failures[0].Message));
        Assert.Null(joiner.Client.Room);
    }

    [Fact]
    public void Create_fails_when_the_name_is_taken()
    {
        using var h = new Harness();
        h.InRoom("owner", "taken");
        var other = h.Connect("other", lobby: null);
        // Unlike JoinOrCreateRoom, CreateRoom does not fall back to joining the room that holds
        // the name.
        other.Client.CreateRoom("taken", Probe.Options());
        h.Until(() => other.Failures.Count == 1, "the creation fails");
        Assert.Equal(FailureCode.RoomExists, other.Failures[0].Code);
    }

    [Fact]
    public void Random_join_matches_listed_properties_and_maximum_or_fails()
    {
        using var h = new Harness();
        // Each room differs from the first search in its own way: "dm" has another mode, while
        // "locked" has the right mode and maximum but a password. Only "tm" is left to match. The
        // false in its "Scene" entry makes that property unlisted.
        h.InRoom("a", "dm", Probe.Options(properties: [("mode", "Deathmatch", true)]));
        h.InRoom("b", "tm", Probe.Options(maxPlayers: 9, properties: [("mode", "Teammatch", true), ("Scene", "dead", false)]));
        h.InRoom("c", "locked", Probe.Options(maxPlayers: 9, password: "pw", properties: [("mode", "Teammatch", true)]));

        var seeker = h.Connect("seeker");
        seeker.Client.JoinRandomRoom(new Dictionary<string, NetValue> { ["mode"] = "Teammatch" }, expectedMaxPlayers: 9);
        h.Until(() => seeker.Joins.Count == 1, "the random join succeeds");
        Assert.Equal("tm", seeker.Room.Name);

        // Unlisted properties do not match, as with the game's "Scene" filter.
        var none = h.Connect("none");
        // "tm" has this very value and this maximum, so the search fails only because "Scene" is
        // unlisted.
        none.Client.JoinRandomRoom(new Dictionary<string, NetValue> { ["Scene"] = "dead" }, expectedMaxPlayers: 9);
        h.Until(() => none.Failures.Count == 1, "the random join fails");
        Assert.Equal((OperationKind.JoinRandomRoom, FailureCode.NoMatchFound), (none.Failures[0].Operation, none.Failures[0].Code));

        var any = h.Connect("any");
        // Without a property filter the maximum decides: "tm" and "locked" were made for 9, which
        // leaves "dm" with the default of Probe.Options.
        any.Client.JoinRandomRoom(expectedMaxPlayers: 10);
        h.Until(() => any.Joins.Count == 1, "the unfiltered random join succeeds");
        Assert.Equal("dm", any.Room.Name);
    }

    [Fact]
    public void Leaving_returns_to_the_connected_state_and_a_later_join_works()
    {
        using var h = new Harness();
        var p = h.InRoom("p", "r1");
        p.Client.LeaveRoom();
        h.Until(() => p.RoomLefts == 1, "the leave is confirmed");
        Assert.Equal(ClientState.Connected, p.Client.State);
        Assert.Null(p.Client.Room);
        Assert.False(p.Client.InLobby);
        p.Client.JoinOrCreateRoom("r2", Probe.Options());
        // Joins keeps counting over the probe's whole life, so the join of "r1" is the first of
        // the two.
        h.Until(() => p.Joins.Count == 2, "the second room is joined");
        // Actor numbers belong to a room: the player who opens "r2" is actor 1 there.
        Assert.Equal(1, p.Room.LocalActor);
    }

    /// <summary>
    /// Each case is one character over a limit of 64. The second uses a short, valid name so that
    /// the password is what gets refused.
    /// </summary>
    [Theory]
    [InlineData(65, 0, "Room name is longer than 64 characters.")]
    [InlineData(5, 65, "Password is longer than 64 characters.")]
    public void Overlong_room_names_and_passwords_fail_with_a_message(int nameLength, int passwordLength, string message)
    {
        using var h = new Harness();
        var p = h.Connect("p", lobby: null);
        p.Client.JoinOrCreateRoom(new string('r', nameLength), Probe.Options(password: new string('p', passwordLength)));
        h.Until(() => p.Failures.Count == 1, "the request is refused");
        Assert.Equal((FailureCode.InvalidRequest, message), (p.Failures[0].Code, p.Failures[0].Message));
        Assert.Equal(ClientState.Connected, p.Client.State);
    }
}
