namespace Boxbots.Game.Tests.Account;

/// <summary>The store and the lucky boxes end to end, as a player clicks them, through the real embedded back-end.</summary>
public class StoreScriptTests
{
    private static string ScriptFile(string name)
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            var path = Path.Combine(dir.FullName, "tests", "Boxbots.Game.Tests", "account", "scripts", name);
            if (File.Exists(path)) return path;
        }
        throw new FileNotFoundException(name);
    }

    [Fact]
    public async Task A_guest_buys_a_gun_and_opens_a_lucky_box_and_sees_both_in_the_wallet_and_the_palette()
    {
        using var data = new TempFolder();
        await using var run = await GameRun.StartAsync(data.Path);
        run.Script(File.ReadAllText(ScriptFile("store_and_lucky.txt")));
    }
}
