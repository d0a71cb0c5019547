/*
 * Runs the guest sign-in against back-ends that fail and checks that the game stays on the login
 * screen with a fitting message. GuestFails holds the steps the tests share. An address passed to
 * StartAsync points the game at a local port that refuses or drops connections; without one the
 * game tries its embedded service, which cannot start here because of what lies in its data path.
 */
using System.Net;
using System.Net.Sockets;
using Boxbots.Backend;
using Boxbots.Game.Account;

namespace Boxbots.Game.Tests.Account;

public class BackendFailureTests
{
    /// <summary>
    /// The scene is checked again after the wait, so a late change away from Login would be
    /// noticed.
    /// </summary>
    private const string GuestFails = """
        wait-scene Login
        click panel_Gust_Btn
        wait-backend
        expect-active panel_loading_login off
        expect-active panel_log on
        wait 6
        wait-scene Login
        """;

    [Theory]
    [InlineData("refused", "Cannot reach the game server. Check your connection and try again.")]
    [InlineData("dropped", "The connection to the game server was lost. Please try again.")]
    public async Task A_refused_or_dropped_connection_is_a_failure_with_its_own_message(string kind, string expected)
    {
        using var data = new TempFolder();
        // Port 0 lets the system pick a free port, which can be read only after Start.
        using var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        int port = ((IPEndPoint)listener.LocalEndpoint).Port;
        using var stop = new CancellationTokenSource();
        Task? dropper = null;
        // Stopping the listener leaves the port closed, so connections are refused; otherwise the
        // loop accepts and drops them.
        if (kind == "refused") listener.Stop();
        else dropper = DropEveryConnectionAsync(listener, stop.Token);

        await using (var run = await GameRun.StartAsync(data.Path, $"http://127.0.0.1:{port}/"))
        {
            // Set beforehand, so that the 0 read later shows that the failed sign-in cleared it.
            run.Runtime.Prefs.SetInt(RememberedLogin.RememberKey, 1);
            run.Script(GuestFails);
            var message = run.Runtime.Find("txt_log")!.GetComponent<Boxbots.Engine.UI.Text>()!.Value;
            Assert.Equal(expected, message);
            Assert.Equal(0, run.Runtime.Prefs.GetInt(RememberedLogin.RememberKey));
            Assert.Equal("", run.Account.backend_ID);
        }
        // The game is disposed before the loop is told to stop, and awaiting the loop brings up an
        // error it may have met.
        stop.Cancel();
        if (dropper != null) await dropper;
    }

    [Fact]
    public async Task An_embedded_service_that_cannot_start_leaves_the_game_running_with_a_message()
    {
        using var data = new TempFolder();
        await File.WriteAllTextAsync(Path.Combine(data.Path, EmbeddedBackend.DatabaseFileName), "this is not a database file, it is some text");
        await using var run = await GameRun.StartAsync(data.Path);
        run.Script(GuestFails + "\nexpect-text txt_log The game server could not start. Please restart the game.");
        Assert.Null(run.Services.Embedded);
        Assert.Contains(run.Runtime.Log.Recent, l => l.StartsWith("Error: The game server could not start", StringComparison.Ordinal));
    }

    [Fact]
    public async Task A_data_folder_that_cannot_be_written_is_named_with_the_reason()
    {
        using var data = new TempFolder();
        // A plain file where the folder should be: nothing can be made under it, even with every permission.
        var blocker = Path.Combine(data.Path, "not-a-folder");
        await File.WriteAllTextAsync(blocker, "");
        var folder = Path.Combine(blocker, "data");
        await using var run = await GameRun.StartAsync(folder);
        run.Script(GuestFails);

        var message = run.Runtime.Find("txt_log")!.GetComponent<Boxbots.Engine.UI.Text>()!.Value;
        Assert.StartsWith($"The game server could not start: the data folder {folder} cannot be written (", message);
        Assert.DoesNotContain("restart", message);
    }

    private static async Task DropEveryConnectionAsync(TcpListener listener, CancellationToken ct)
    {
        try
        {
            while (!ct.IsCancellationRequested)
            {
                // Cancelling the token makes a waiting accept throw, and the catch below turns
                // that into a normal end.
                using var socket = await listener.AcceptSocketAsync(ct);
                // Lingering for zero seconds makes Close reset the connection, so the client sees
                // it lost rather than ended in order.
                socket.LingerState = new LingerOption(true, 0);
                socket.Close();
            }
        }
        catch (OperationCanceledException)
        {
        }
    }
}
