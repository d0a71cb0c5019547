/*
 * Runs the script files kept beside the tests, first through the bare workshop scene and then
 * through a full game run with its back end. The build and load scripts work as pairs: the second
 * run opens the data folder the first one wrote, so a robot has to survive on disk.
 */
using Boxbots.Engine.Scripting;
using Boxbots.Game.Tests.Account;

namespace Boxbots.Game.Tests.Workshop;

public class CraftScriptFileTests
{
    /// <summary>
    /// Climbs from the test binaries' folder towards the root until the scripts folder is found
    /// below one of the parents, so the build output may lie at any depth in the repository.
    /// </summary>
    private static string ScriptFile(string name)
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            var path = Path.Combine(dir.FullName, "tests", "Boxbots.Game.Tests", "workshop", "scripts", name);
            if (File.Exists(path)) return path;
        }
        throw new FileNotFoundException(name);
    }

    [Fact]
    public void The_shipped_build_and_load_scripts_pass_in_two_runs_over_one_data_folder()
    {
        using var first = new CraftScene(inventory: null, account: false);
        var built = ScriptRunner.FromFile(first.Runtime, ScriptFile("craft_build.txt")).RunToEnd(maxSeconds: 60);
        Assert.True(built.Success, built + "\n" + first.LogText);

        // This scene does not own the folder. It is disposed before the first one, which deletes
        // it.
        using var second = new CraftScene(inventory: null, dataDir: first.DataDir, account: false);
        var loaded = ScriptRunner.FromFile(second.Runtime, ScriptFile("craft_load.txt")).RunToEnd(maxSeconds: 60);
        Assert.True(loaded.Success, loaded + "\n" + second.LogText);
    }

    [Fact]
    public void The_shipped_budget_script_places_nothing_beyond_the_budget()
    {
        using var scene = new CraftScene(inventory: null, account: false);
        var run = ScriptRunner.FromFile(scene.Runtime, ScriptFile("craft_budget.txt")).RunToEnd(maxSeconds: 60);
        Assert.True(run.Success, run + "\n" + scene.LogText);
    }

    [Fact]
    public async Task The_guest_scripts_build_save_and_load_a_robot_through_the_real_back_end_in_two_runs()
    {
        using var data = new TempFolder();
        // The first run is disposed at the end of this statement, before the second starts on the
        // same folder.
        await using (var first = await GameRun.StartAsync(data.Path))
            first.Script(File.ReadAllText(ScriptFile("craft_build_guest.txt")));
        await using var second = await GameRun.StartAsync(data.Path);
        second.Script(File.ReadAllText(ScriptFile("craft_load_guest.txt")));
    }
}
