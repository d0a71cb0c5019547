/*
 * Plays script files from the source tree in two games started one after the other on a shared
 * temporary data folder, and compares the account id between them.
 */
using Boxbots.Game.Tests.Data;

namespace Boxbots.Game.Tests.Account;

/// <summary>The script files beside these tests, which also drive the real executable (--headless --script), keep working.</summary>
public class ScriptFileTests
{
    private static string Script(string name) =>
        File.ReadAllText(Path.Combine(RepoContent.Root, "..", "tests", "Boxbots.Game.Tests", "account", "scripts", name));

    [Fact]
    public async Task The_guest_script_passes_twice_on_one_data_folder_and_the_wrong_password_script_passes()
    {
        using var data = new TempFolder();
        string id;
        // The first game is disposed at the end of this block, before the second one opens the
        // same folder.
        await using (var first = await GameRun.StartAsync(data.Path))
        {
            first.Script(Script("guest.txt"));
            id = first.Account.backend_ID;
        }
        await using var second = await GameRun.StartAsync(data.Path);
        second.Script(Script("guest.txt"));
        Assert.Equal(id, second.Account.backend_ID);
        // The guest script left an account signed in, so it is signed out before the next script
        // starts.
        second.Account.Logout();
        second.Script(Script("wrong-password.txt"));
    }
}
