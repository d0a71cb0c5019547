/*
 * Follows a guest through first sign-in, a restart, logout, and a run that does not sign in at
 * all. The tests start a GameRun on a temporary folder, run scripts on the login screen and then
 * compare the account singleton with what is left on disk or in the service's database. What ties
 * two runs to one guest is the shared folder, so the first must be disposed before the second
 * starts.
 */
using Boxbots.Backend.Data;
using Boxbots.Game.Account;
using Dapper;
using Microsoft.Extensions.DependencyInjection;

namespace Boxbots.Game.Tests.Account;

public class GuestLoginTests
{
    /// <summary>
    /// The second "wait-backend" lets the requests made in "Menu" finish before a test reads the
    /// account. The text has no closing newline, so anything appended must begin with one.
    /// </summary>
    private const string GuestScript = """
        wait-scene Login
        click panel_Gust_Btn
        expect-active panel_loading_login on
        wait-backend
        wait-scene Menu
        expect-text-match inputName ^player[0-9]{3,4}$
        wait-backend
        """;

    [Fact]
    public async Task A_guest_gets_a_player_name_and_the_next_start_signs_in_to_the_same_account()
    {
        using var data = new TempFolder();
        string id, name;
        await using (var first = await GameRun.StartAsync(data.Path))
        {
            first.Script(GuestScript);
            // The id and name are copied out while the run is alive, for comparison with the
            // second run's account.
            id = first.Account.backend_ID;
            name = first.Account.display_name;
            if (!OperatingSystem.IsWindows())
                Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(Path.Combine(data.Path, Boxbots.Backend.EmbeddedBackend.DatabaseFileName)));
            Assert.Matches("^player[0-9]{3,4}$", name);
            Assert.False(first.Account.backend_regis);
        }
        await using var second = await GameRun.StartAsync(data.Path);
        second.Script(GuestScript);
        Assert.Equal(id, second.Account.backend_ID);
        Assert.Equal(name, second.Account.display_name);
    }

    [Fact]
    public async Task A_run_that_never_signs_in_starts_no_server_and_leaves_no_account_files()
    {
        using var data = new TempFolder();
        // With the default, StartAsync would start the embedded service itself, and the null check
        // below could not hold.
        await using (var run = await GameRun.StartAsync(data.Path, startBackend: false))
        {
            run.Script("wait-scene Login\nwait 0.5");
            Assert.Null(run.Services.Embedded);
        }
        // Only the preferences and the guarded "uuid" that setUUID keeps at start.
        Assert.All(Directory.GetFiles(data.Path).Select(Path.GetFileName),
            name => Assert.Matches("^(prefs|guarded)[.]", name));
    }

    [Fact]
    public async Task Logout_ends_the_session_on_the_service_and_returns_to_the_login_screen()
    {
        using var data = new TempFolder();
        await using var run = await GameRun.StartAsync(data.Path);
        // Kept from before the scene change, so that the checks can tell the surviving singleton
        // from the copy by identity, not just by count.
        var first = run.Account;
        run.Script(GuestScript);
        // "Menu" holds a copy of the singleton too: the one made first stays, the copy removes itself.
        Assert.Same(first, Assert.Single(run.Runtime.FindObjectsOfType<Backend_Control>()));
        // Must be read before logout, which empties backend_ID; the session query after it still
        // needs the id.
        string id = run.Account.backend_ID;
        var database = run.Services.Embedded!.Services.GetRequiredService<Database>();
        Assert.Equal(1, await SessionsAsync(database, id));

        // "Login" may be open before the service has handled the logout, so the last
        // "wait-backend" is needed before the sessions are counted.
        run.Script("click Setting_Btn_Logout\nwait-scene Login\nwait-backend");
        Assert.Same(first, Assert.Single(run.Runtime.FindObjectsOfType<Backend_Control>()));
        Assert.Equal(0, await SessionsAsync(database, id));
        Assert.Equal(("", "", false), (run.Account.backend_ID, run.Account.display_name, run.Account.backend_regis));
        // The default of -1 makes this fail if logout did not write the flag at all.
        Assert.Equal(0, run.Runtime.Prefs.GetInt(RememberedLogin.RememberKey, -1));
    }

    /// <summary>
    /// Counts rows directly in the service's database, so the test sees the session end there and
    /// not only in the game's fields.
    /// </summary>
    private static async Task<long> SessionsAsync(Database database, string playerId)
    {
        await using var connection = await database.OpenAsync();
        return await connection.ExecuteScalarAsync<long>("SELECT COUNT(*) FROM sessions WHERE player_id = @playerId", new { playerId });
    }
}
