/*
 * Runs real clients against a relay to check how room passwords and room names are handled. Each
 * test owns a Harness, sends requests through Probe clients, and waits in h.Until for the answer
 * to show up in what the probe recorded. Only then does it compare failures, joins or room lists,
 * because replies arrive later than the calls that ask for them.
 */
using Boxbots.Net.Protocol;

namespace Boxbots.Net.Tests;

public class PasswordTests
{
    [Fact]
    public void Lobby_lists_only_that_a_room_has_a_password()
    {
        using var h = new Harness();
        var watcher = h.Connect("watcher");
        // Both properties are marked as listed, so the lobby entry has custom values for the
        // password search below to look through.
        h.InRoom("owner", "myroom", Probe.Options(password: "s3cret", properties: [("mode", "Deathmatch", true), ("boss", true, true)]));
        h.Until(() => watcher.KnownRooms().ContainsKey("myroom"), "myroom is listed");
        var info = watcher.KnownRooms()["myroom"];
        Assert.True(info.HasPassword);
        // The kind is tested first so that AsString is called only on string values; boss holds a
        // bool.
        Assert.DoesNotContain(info.CustomProperties.Values, v => v.Kind == ValueKind.String && v.AsString().Contains("s3cret"));
        Assert.DoesNotContain("s3cret", string.Join(' ', h.RelayLog));
    }

    [Theory]
    [InlineData("s3cret", true)]
    [InlineData("wrong", false)]
    [InlineData("", false)]
    public void Join_carries_the_password_and_a_wrong_one_fails_with_a_message(string given, bool joins)
    {
        using var h = new Harness();
        h.InRoom("owner", "myroom", Probe.Options(password: "s3cret"));
        var joiner = h.Connect("joiner");
        joiner.Client.JoinRoom("myroom", given);
        // Counting joins and failures together ends the wait on either outcome, so a wrong verdict
        // shows up in the checks below instead of as a timeout.
        h.Until(() => joiner.Joins.Count + joiner.Failures.Count == 1, "the join is answered");
        if (joins)
        {
            // Players in the room know the password: the game builds the share link from it.
            Assert.Equal("s3cret", joiner.Room.Password);
        }
        else
        {
            Assert.Equal((FailureCode.WrongPassword, "Wrong password."), (joiner.Failures[0].Code, joiner.Failures[0].Message));
        }
    }

    [Fact]
    public void Join_or_create_of_an_existing_password_room_checks_the_password()
    {
        using var h = new Harness();
        h.InRoom("owner", "myroom", Probe.Options(password: "pw"));
        var wrong = h.Connect("wrong", lobby: null);
        // When the room already exists, the password in the options is compared with the room's
        // own: "other" against "pw" fails.
        wrong.Client.JoinOrCreateRoom("myroom", Probe.Options(password: "other"));
        var right = h.Connect("right", lobby: null);
        right.Client.JoinOrCreateRoom("myroom", Probe.Options(password: "pw"));
        h.Until(() => wrong.Failures.Count == 1 && right.Joins.Count == 1, "both are answered");
        Assert.Equal(FailureCode.WrongPassword, wrong.Failures[0].Code);
        // Created being false shows that the right password led into the owner's room and did not
        // make a second one.
        Assert.False(right.Joins[0].Created);
    }

    [Theory]
    [InlineData(true, "   ")]
    [InlineData(false, " \t ")]
    [InlineData(true, "")]
    public void A_room_name_blank_after_trimming_is_refused(bool joinOrCreate, string name)
    {
        using var h = new Harness();
        var p = h.Connect("p", lobby: null);
        if (joinOrCreate)
            p.Client.JoinOrCreateRoom(name, Probe.Options());
        else
            p.Client.CreateRoom(name, Probe.Options());
        h.Until(() => p.Failures.Count == 1, "the request is refused");
        Assert.Equal((FailureCode.InvalidRequest, "The room name is blank."), (p.Failures[0].Code, p.Failures[0].Message));
        // A room count of zero shows that the refused request left no room behind.
        Assert.Equal(0, h.Relay.Server.Stats.Rooms);
    }
}
