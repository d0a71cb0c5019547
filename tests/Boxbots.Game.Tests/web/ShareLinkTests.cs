/*
 * Covers the way a room's name and password become a link and come back, and the lookup of process
 * arguments. ShareLink.Build writes the link, RoomLinkOf takes the room part out of a pasted text,
 * and TrySplit cuts that into name and password. The argument test works on a runtime of its own.
 */
using Boxbots.Engine;
using Boxbots.Game.Platform;
using Boxbots.Game.Web;

namespace Boxbots.Game.Tests.WebTests;

/// <summary>Share links, room links and the process arguments.</summary>
public sealed class ShareLinkTests
{
    [Theory]
    [InlineData("https://boxbots.example", "Room 1", "secret", "https://boxbots.example/?rm=Room%201:secret")]
    [InlineData("https://boxbots.example/", "a:b", "p&q#r", "https://boxbots.example/?rm=a%3Ab:p%26q%23r")]
    [InlineData("", "duel", "", "/?rm=duel:")]
    public void A_share_link_is_the_site_then_rm_with_name_and_password_escaped(string site, string room, string password, string link)
    {
        Assert.Equal(link, ShareLink.Build(site, room, password));
        // The round trip shows why the name's colon is escaped: "a:b" travels as a%3Ab, so the
        // first plain colon is still the one before the password.
        Assert.True(ShareLink.TrySplit(ShareLink.RoomLinkOf(link)!, out var name, out var secret));
        Assert.Equal((room, password), (name, secret));
    }

    /// <summary>
    /// Other query values, the #fragment and outer spaces are dropped. The split is at the first
    /// colon, so "duel:a:b" gives the password "a:b".
    /// </summary>
    [Theory]
    [InlineData("duel:1234", "duel", "1234")]
    [InlineData("https://boxbots.example/?x=1&rm=duel:1234#top", "duel", "1234")]
    [InlineData("  duel:a:b  ", "duel", "a:b")]
    public void A_room_link_comes_from_a_share_link_or_stands_alone(string text, string room, string password)
    {
        Assert.True(ShareLink.TrySplit(ShareLink.RoomLinkOf(text)!, out var name, out var secret));
        Assert.Equal((room, password), (name, secret));
    }

    [Fact]
    public void A_room_link_without_a_colon_names_no_room_to_join() =>
        Assert.False(ShareLink.TrySplit(ShareLink.RoomLinkOf("duel")!, out _, out _));

    [Theory]
    [InlineData("")]
    [InlineData("https://boxbots.example/?x=1")]
    [InlineData("https://boxbots.example/?rm=")]
    public void A_text_that_names_no_room_gives_none(string text) => Assert.Null(ShareLink.RoomLinkOf(text));

    /// <summary>
    /// "--jo" is only the start of "--join" and so does not count as present; "--site" is present
    /// but nothing follows it, hence a null value.
    /// </summary>
    [Theory]
    [InlineData("--join", true, "duel:1")]
    [InlineData("--site", true, null)]
    [InlineData("--jo", false, null)]
    public void Command_line_properties_match_whole_arguments_and_the_last_has_no_value(string property, bool exists, string? value)
    {
        var runtime = new Runtime();
        GamePlatform.For(runtime).Arguments = ["--headless", "--join", "duel:1", "--site"];
        // CommandLine is not handed a runtime, so it is called inside Enter, where this one is
        // current.
        using (runtime.Enter())
        {
            Assert.Equal(exists, CommandLine.PropertyExists(property));
            Assert.Equal(value, CommandLine.GetPropertyValue(property));
        }
    }
}
