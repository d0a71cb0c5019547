/*
 * Checks how relay settings are put together, which values are refused, and that an embedded relay
 * gives its port back. The loading tests hand RelaySettings.Load a JSON path and a dictionary
 * standing for the environment, then look at the merged result or the exception. The last test
 * starts real servers on loopback, one after the other.
 */
using Boxbots.Relay;

namespace Boxbots.Net.Tests;

public class RelaySettingsTests
{
    [Fact]
    public void Json_section_then_environment_variables_set_the_relay()
    {
        var folder = Directory.CreateTempSubdirectory("relay-settings-");
        try
        {
            var path = Path.Combine(folder.FullName, "appsettings.json");
            File.WriteAllText(path, """{ "Relay": { "Port": 6000, "AppId": "from-json", "SendRate": 30, "Regions": ["eu", "us"] } }""");
            // Port is set in both places and ends as 7000, so a variable beats the file. Regions
            // is replaced, not merged: "us" goes, and the space after the comma is trimmed.
            // MaxClients is in neither and keeps its default.
            var settings = RelaySettings.Load(path, new Dictionary<string, string>
            {
                ["RELAY_PORT"] = "7000",
                ["RELAY_REGIONS"] = "asia, eu",
                ["OTHER"] = "ignored",
            });
            Assert.Equal((7000, "from-json", 30), (settings.Port, settings.AppId, settings.SendRate));
            Assert.Equal(["asia", "eu"], settings.Regions);
            Assert.Equal(10_000, settings.MaxClients);
        }
        finally
        {
            folder.Delete(recursive: true);
        }
    }

    [Fact]
    public void Missing_file_gives_the_defaults() =>
        Assert.Equal(5055, RelaySettings.Load("/nonexistent/appsettings.json", new Dictionary<string, string>()).Port);

    /// <summary>
    /// Each case changes one value over the defaults, so the exception can be put down to that
    /// value; 70000, for one, is above 65535, the highest port.
    /// </summary>
    [Theory]
    [InlineData("RELAY_SENDRATE", "0")]
    [InlineData("RELAY_PORT", "70000")]
    [InlineData("RELAY_DISCONNECTTIMEOUTMS", "500")]
    [InlineData("RELAY_MASTERSILENCEMS", "1500")]
    [InlineData("RELAY_APPID", "")]
    public void Values_the_relay_cannot_run_with_are_refused(string key, string value) =>
        Assert.Throws<ArgumentException>(() => RelaySettings.Load(null, new Dictionary<string, string> { [key] = value }));

    [Fact]
    public void Embedded_relay_frees_its_port_when_disposed()
    {
        int port;
        using (var relay = EmbeddedRelay.Start(new RelaySettings { AppId = Harness.AppId }))
        {
            port = relay.Port;
            Assert.True(relay.Server.IsRunning);
            Assert.NotEqual(0, port);
        }
        // Starting on the very same port number works only once the disposed relay has let go of
        // it.
        using var again = new RelayServer(new RelaySettings { AppId = Harness.AppId, BindAddress = "127.0.0.1", Port = port });
        again.Start();
        Assert.Equal(port, again.Port);
    }
}
