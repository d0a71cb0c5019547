/*
 * Checks the services a runtime offers to a game outside its own world: web addresses, clipboard,
 * device id and log file. Addresses pass through the normaliser first and then through the
 * browsers, which must agree with it. The device id and the log are tested on temporary folders,
 * because what matters there is what stays on disk.
 */
using Boxbots.Engine.Platform;
using Boxbots.Engine.Tests.Resources;

namespace Boxbots.Engine.Tests.Platform;

public class PlatformTests
{
    [Theory]
    [InlineData("https://example.org/?rm=room:pw", "https://example.org/?rm=room:pw")]
    [InlineData("http://example.org", "http://example.org/")]
    [InlineData("file:///etc/passwd", null)]
    [InlineData("javascript:alert(1)", null)]
    [InlineData("https://example.org/a b", null)]
    [InlineData("https://example.org/\n--x", null)]
    [InlineData("-n https://example.org", null)]
    [InlineData("example.org", null)]
    [InlineData("", null)]
    public void Only_plain_http_and_https_addresses_are_opened(string address, string? opened)
    {
        Assert.Equal(opened, WebAddress.Normalise(address));
        var browser = new HeadlessBrowser();
        Assert.Equal(opened != null, browser.Open(address));
        Assert.Equal(opened == null ? Array.Empty<string>() : new[] { opened }, browser.Opened);
        Assert.False(new SystemBrowser().Open(opened == null ? address : "ftp://x"));
    }

    [Fact]
    public void Headless_defaults_work_and_the_device_id_is_stable_per_data_folder()
    {
        using var folder = new TempContent();
        var runtime = new Runtime { DataDirectory = folder.Root };
        var p = runtime.Platform;
        p.Clipboard.SetText("copied");
        Assert.Equal("copied", p.Clipboard.GetText());
        Assert.Equal(PlatformKind.Desktop, p.Kind);
        Assert.False(string.IsNullOrEmpty(p.AppVersion));

        string id = p.DeviceId;
        Assert.True(Guid.TryParseExact(id, "D", out _));
        // A new runtime on the same folder has no memory of the first, so an equal id must have
        // come from the folder.
        Assert.Equal(id, new Runtime { DataDirectory = folder.Root }.Platform.DeviceId);
        using var other = new TempContent();
        Assert.NotEqual(id, new Runtime { DataDirectory = other.Root }.Platform.DeviceId);
    }

    [Fact]
    public void The_file_sink_writes_every_log_line()
    {
        using var folder = new TempContent();
        var log = new DebugLog();
        string file = Path.Combine(folder.Root, "logs", "log.txt");
        using (new FileLogSink(log, file))
        {
            log.Info("Cre Player");
            log.Error("save: slot0");
        }
        // Logged after the sink is disposed, so it must not reach the file; the count of two below
        // depends on that.
        log.Info("after");
        var lines = File.ReadAllLines(file);
        Assert.Equal(2, lines.Length);
        Assert.EndsWith("Info: Cre Player", lines[0]);
        Assert.EndsWith("Error: save: slot0", lines[1]);
    }
}
