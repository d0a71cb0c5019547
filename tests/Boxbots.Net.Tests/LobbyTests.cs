/*
 * Checks which rooms a client is told of through the lobby, and which it is not. Each test builds
 * its own Harness, connects named probes, and lets some watch the room lists while others create,
 * join or leave rooms. Updates arrive some time after the call that causes them, so h.Until waits
 * for the news that should come, and h.Barrier precedes most checks that something did not come.
 * That order matters: a negative check made too early would pass merely because nothing had
 * arrived yet.
 */
using Boxbots.Net.Protocol;

namespace Boxbots.Net.Tests;

public class LobbyTests
{
    [Fact]
    public void Room_list_carries_only_changed_rooms_and_the_removed_mark()
    {
        using var h = new Harness();
        var watcher = h.Connect("watcher");
        // A lobby without rooms still sends one list on joining, and that list is empty; Single
        // fails on no list as well as on two.
        Assert.Empty(watcher.RoomLists.Single());

        // The last member of each tuple decides whether the lobby sees the property: mode and boss
        // pass true and are listed, bot passes false and must be missing from the listing.
        var a = h.InRoom("a", "Arena0", Probe.Options(properties: [("mode", "Deathmatch", true), ("boss", true, true), ("bot", true, false)]));
        h.Until(() => watcher.KnownRooms().ContainsKey("Arena0"), "Arena0 is listed");
        var listed = watcher.KnownRooms()["Arena0"];
        Assert.Equal((1, 10, false), (listed.PlayerCount, listed.MaxPlayers, listed.RemovedFromList));
        Assert.Equal("Deathmatch", listed.CustomProperties["mode"].AsString());
        Assert.True(listed.CustomProperties["boss"].AsBool());
        Assert.False(listed.CustomProperties.ContainsKey("bot"));

        var b = h.InRoom("b", "Arena1");
        h.Until(() => watcher.KnownRooms().ContainsKey("Arena1"), "Arena1 is listed");
        // Taken after Arena1 is listed, so the Skip below leaves only updates from c's join on,
        // not the one that first listed Arena0.
        var updates = watcher.RoomLists.Count;
        h.InRoom("c", "Arena1");
        h.Until(() => watcher.KnownRooms()["Arena1"].PlayerCount == 2, "Arena1's count rises");
        Assert.All(watcher.RoomLists.Skip(updates), update => Assert.DoesNotContain(update, r => r.Name == "Arena0"));

        a.Client.LeaveRoom();
        h.Until(() => !watcher.KnownRooms().ContainsKey("Arena0"), "Arena0 is reported removed");
        // KnownRooms has already forgotten the room, so its closing entry is looked up in the raw
        // updates, flattened in order of arrival.
        var last = watcher.RoomLists.SelectMany(u => u).Last(r => r.Name == "Arena0");
        Assert.True(last.RemovedFromList);
        Assert.Equal(0, last.PlayerCount);
        Assert.Single(a.PlayersJoined.Concat(b.PlayersJoined)); // c joined b's room only
    }

    [Fact]
    public void Client_outside_the_lobby_gets_no_room_lists()
    {
        using var h = new Harness();
        var outside = h.Connect("outside", lobby: null);
        var left = h.Connect("left");
        left.Client.LeaveLobby();
        h.Until(() => !left.Client.InLobby, "the lobby is left");
        // This probe was in the lobby for a while and may hold lists from then, so the count must
        // stay the same rather than be zero.
        var before = left.RoomLists.Count;
        var inside = h.Connect("inside");
        h.InRoom("a", "room1");
        h.Until(() => inside.KnownRooms().ContainsKey("room1"), "the lobby member hears of room1");
        h.Barrier(outside);
        h.Barrier(left);
        Assert.Empty(outside.RoomLists);
        Assert.Equal(before, left.RoomLists.Count);
    }

    [Fact]
    public void Invisible_and_closed_rooms_are_not_listed_and_lobby_join_lists_existing_rooms()
    {
        using var h = new Harness();
        h.InRoom("a", "hidden", Probe.Options(visible: false));
        h.InRoom("b", "closed", Probe.Options(open: false));
        h.InRoom("c", "shown");
        // Connects after all three rooms exist, so what it knows comes from joining the lobby, not
        // from watching the rooms appear.
        var late = h.Connect("late");
        h.Barrier(late);
        Assert.Equal(["shown"], late.KnownRooms().Keys);
    }

    [Fact]
    public void Lobbies_of_other_names_and_application_versions_are_apart()
    {
        using var h = new Harness();
        var other = h.Connect("other", lobby: "OtherLobby");
        // Added without connecting, because it needs its own settings. It joins the same lobby
        // name as the witness, so only the version 0.9 keeps the two apart.
        var oldBuild = h.Add("old");
        oldBuild.Client.Connect(h.Settings("old", appVersion: "0.9"));
        h.Until(() => oldBuild.Connected, "the old build connects");
        oldBuild.Client.JoinLobby("Tovrik1");
        h.Until(() => oldBuild.RoomLists.Count == 1, "the old build is in its lobby");
        var witness = h.Connect("witness");
        h.InRoom("a", "room1");
        h.Until(() => witness.KnownRooms().ContainsKey("room1"), "the lobby of this build hears of room1");
        h.Barrier(other);
        h.Barrier(oldBuild);
        Assert.Empty(other.KnownRooms());
        Assert.Empty(oldBuild.KnownRooms());

        // The version separates joining by name too, not just the listing: room1 exists, yet this
        // client gets RoomNotFound.
        oldBuild.Client.JoinRoom("room1");
        h.Until(() => oldBuild.Failures.Count == 1, "the old build fails to find room1");
        Assert.Equal(FailureCode.RoomNotFound, oldBuild.Failures[0].Code);
    }

    [Fact]
    public void Rooms_created_after_a_room_was_left_are_listed_in_the_last_lobby_joined()
    {
        using var h = new Harness();
        var watcher = h.Connect("watcher");
        var p = h.Connect("p");
        p.Client.CreateRoom("first", Probe.Options());
        h.Until(() => p.Joins.Count == 1, "first is created");
        Assert.False(p.Client.InLobby);
        p.Client.LeaveRoom();
        h.Until(() => p.RoomLefts == 1, "first is left");
        // No JoinLobby call comes between leaving and creating, so the lobby has to be remembered
        // from before the first room.
        p.Client.CreateRoom("second", Probe.Options());
        h.Until(() => watcher.KnownRooms().ContainsKey("second"), "second is listed in Tovrik1");
        Assert.Equal("Tovrik1", p.Room.Lobby);
    }
}
