/*
 * Checks how HostOptions.Parse turns a command line into option values, defaults or a refusal,
 * without starting a game. Each test passes an argument array and reads the properties, or the
 * message of the HostException thrown. Paths and names are compared only as text.
 */
namespace Boxbots.Desktop.Tests;

public class HostOptionsTests
{
    [Fact]
    public void Every_option_is_read()
    {
        var o = HostOptions.Parse(new[]
        {
            "--headless", "--realtime", "--scene", "Menu", "--data-dir", "/tmp/d", "--frames", "90", "--script", "s.txt", "--content", "c",
            "--platform", "phone",
        });
        Assert.True(o.Headless);
        Assert.True(o.Realtime);
        Assert.Equal("Menu", o.Scene);
        Assert.Equal("/tmp/d", o.DataDir);
        Assert.Equal(90, o.Frames);
        Assert.Equal("s.txt", o.Script);
        Assert.Equal("c", o.Content);
        // FrameLimit follows --frames when that is given; the screenshot test covers the cases
        // where it is derived or null.
        Assert.Equal(90, o.FrameLimit);
        Assert.Equal(Boxbots.Engine.Platform.PlatformKind.Phone, o.Platform);
        Assert.Equal(Boxbots.Engine.Platform.PlatformKind.Desktop, HostOptions.Parse(Array.Empty<string>()).Platform);
        Assert.Equal(Boxbots.Engine.Platform.PlatformKind.Web, HostOptions.Parse(new[] { "--platform", "web" }).Platform);
    }

    [Fact]
    public void The_site_the_room_link_and_the_arguments_as_given_are_kept()
    {
        string[] args = ["--site", "https://boxbots.example", "--join", "https://boxbots.example/?rm=duel:1234"];
        var o = HostOptions.Parse(args);

        Assert.Equal("https://boxbots.example", o.Site);
        // The whole address is kept at this stage; the room is picked out of it only when a
        // session starts.
        Assert.Equal("https://boxbots.example/?rm=duel:1234", o.Join);
        Assert.Equal(args, o.Arguments);
    }

    [Fact]
    public void A_screenshot_stops_after_60_frames_unless_told_and_nothing_else_stops_by_itself()
    {
        Assert.Equal(60, HostOptions.Parse(new[] { "--screenshot", "a.png" }).FrameLimit);
        Assert.Equal(5, HostOptions.Parse(new[] { "--screenshot", "a.png", "--frames", "5" }).FrameLimit);
        Assert.Null(HostOptions.Parse(Array.Empty<string>()).FrameLimit);
    }

    /// <summary>
    /// An option followed by another option counts as lacking its value, so "--scene --headless"
    /// does not ask for a scene called --headless. In contrast, -3 is read as the value of --frames
    /// and then refused, as is 0, so an accepted limit is at least 1. The --realtime and
    /// --screenshot rows are valid options refused for the mode they are combined with.
    /// </summary>
    [Theory]
    [InlineData("unknown argument '--fast'", "--fast")]
    [InlineData("unknown argument 'Menu'", "Menu")]
    [InlineData("--scene needs a value", "--scene")]
    [InlineData("--scene needs a value", "--scene", "--headless")]
    [InlineData("--frames needs a whole number", "--frames", "-3")]
    [InlineData("--frames needs a whole number", "--frames", "0")]
    [InlineData("--frames needs a whole number", "--frames", "ten")]
    [InlineData("--realtime goes with --headless", "--realtime")]
    [InlineData("--platform is desktop, web or phone, not 'tablet'", "--platform", "tablet")]
    [InlineData("--platform needs a value", "--platform")]
    [InlineData("--screenshot needs the window", "--headless", "--screenshot", "a.png")]
    [InlineData("--join needs a value", "--join")]
    public void Bad_command_lines_are_refused_with_a_reason(string reason, params string[] args)
    {
        var e = Assert.Throws<HostException>(() => HostOptions.Parse(args));
        Assert.Contains(reason, e.Message);
    }
}
