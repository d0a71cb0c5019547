/*
 * Checks what a caller of the built executable sees: exit code, both output streams and the files
 * left in the data folder. The tests pin 0 for a run that ends as asked, 2 for a bad command line
 * or start scene, and 1 for a script line that fails during the run. Tests of shipped scenes leave
 * out --content and use the temporary content folder only to hold their data and scripts.
 */
namespace Boxbots.Desktop.Tests;

public sealed class HostProcessTests : IDisposable
{
    private static readonly TimeSpan Timeout = TimeSpan.FromSeconds(60);
    private readonly TempContent content = TinyContent.Make();

    public void Dispose() => content.Dispose();

    [Fact]
    public void A_headless_run_of_the_executable_exits_0_after_its_frames()
    {
        var r = HostProcess.Run(Timeout, "--headless", "--content", content.Root, "--data-dir", Path.Combine(content.Root, "data"), "--scene", "Tiny", "--frames", "20");
        Assert.Equal(0, r.ExitCode);
        Assert.Equal("", r.Errors);
    }

    [Theory]
    [InlineData("--help")]
    [InlineData("-h")]
    [InlineData("--headless", "--help")]
    public void Help_prints_the_usage_and_which_clock_each_wait_counts_and_exits_0(params string[] args)
    {
        var r = HostProcess.Run(Timeout, args);
        Assert.True(r.ExitCode == 0, r.Errors);
        Assert.StartsWith("usage: Boxbots", r.Output);
        // The column spacing is part of the match, so realigning the usage text breaks this test.
        Assert.Contains("wait SECONDS                              game time", r.Output);
        Assert.Contains("wait-scene NAME [SECONDS]                 wall clock", r.Output);
        Assert.Equal("", r.Errors);
    }

    [Fact]
    public void The_bundled_content_is_found_next_to_the_executable()
    {
        // HostCheck is looked up without --content, so the run succeeds only if the executable
        // finds its bundled content by itself.
        var r = HostProcess.Run(Timeout, "--headless", "--data-dir", Path.Combine(content.Root, "data"), "--scene", "HostCheck", "--frames", "5");
        Assert.True(r.ExitCode == 0, r.Errors);
    }

    [Theory]
    [InlineData("unknown scene 'Nope'", "--headless", "--scene", "Nope")]
    [InlineData("unknown argument '--bogus'", "--bogus")]
    [InlineData("--frames needs a whole number", "--headless", "--frames", "many")]
    public void Bad_input_exits_2_with_a_message_and_no_stack_trace(string message, params string[] args)
    {
        var r = HostProcess.Run(Timeout, new[] { "--content", content.Root, "--data-dir", Path.Combine(content.Root, "data") }.Concat(args).ToArray());
        Assert.Equal(2, r.ExitCode);
        Assert.Contains(message, r.Errors);
        // Lines of a .NET stack trace start with this text, so its absence shows that only the
        // message was printed.
        Assert.DoesNotContain("   at ", r.Errors);
    }

    [Theory]
    [InlineData("Broken", "{ \"objects\": [ { ", "scenes/Broken.json: not valid JSON")]
    [InlineData("BadTemplate", "{ \"objects\": [ { \"template\": \"fx/bad\", \"name\": \"fx\" } ] }", "fx/bad.json: components[0] (Camera).OrthographicSize: expected a number")]
    [InlineData("NoPicture", "{ \"objects\": [ { \"name\": \"a\", \"components\": [ { \"type\": \"SpriteRenderer\", \"fields\": { \"Sprite\": { \"resource\": \"pic/none\" } } } ] } ] }", "no resource 'pic/none'")]
    [InlineData("Tiny2", null, "unknown scene 'Tiny2'")]
    public void A_bad_start_scene_exits_2_naming_the_file_and_writes_nothing_over(string scene, string? json, string message)
    {
        Directory.CreateDirectory(Path.Combine(content.Root, "fx"));
        // Written for each case, but only the BadTemplate scene refers to it. That scene is valid
        // in itself, so the error has to name the template file and the field inside it.
        content.Write("fx/bad.json", """{ "components": [ { "type": "Camera", "fields": { "OrthographicSize": "big" } } ] }""");
        // A null json writes no scene file, which makes the scene unknown.
        if (json != null) content.Write($"scenes/{scene}.json", json);
        string data = Path.Combine(content.Root, "data");
        string prefs = Path.Combine(data, "prefs.json");
        Directory.CreateDirectory(data);
        // Preferences from an earlier run, so that a failed start which saved defaults over them
        // would show up in the byte comparison.
        File.WriteAllText(prefs, """{ "version": 1, "values": { "sound": { "float": 0.3 } } }""");
        var before = File.ReadAllBytes(prefs);

        var r = HostProcess.Run(Timeout, "--headless", "--content", content.Root, "--data-dir", data, "--scene", scene, "--frames", "5");

        Assert.Equal(2, r.ExitCode);
        Assert.Contains(message, r.Errors);
        Assert.DoesNotContain("   at ", r.Errors);
        Assert.Equal(before, File.ReadAllBytes(prefs));
        // Only the lock that keeps a second game off the folder.
        Assert.Equal(new[] { DataFolderLock.FileName, "prefs.json" }, Directory.GetFiles(data).Select(Path.GetFileName).Order());
    }

    [Fact]
    public void A_script_line_naming_no_object_exits_1_and_keeps_what_the_run_stored()
    {
        string data = Path.Combine(content.Root, "data");
        string script = Path.Combine(content.Root, "run.txt");
        File.WriteAllText(script, "wait-scene GameDeadMap\nclick BtnSetting\nslide Setting_Slider_Sound 0.25\nwait 0.1\nclick No/Such/Thing\nslide Setting_Slider_Sound 0.75\n");

        var r = HostProcess.Run(Timeout, "--headless", "--data-dir", data, "--scene", "GameDeadMap", "--script", script);

        Assert.Equal(1, r.ExitCode);
        Assert.Contains("line 5: click No/Such/Thing", r.Errors);
        Assert.Contains("no object named 'No/Such/Thing'", r.Errors);
        Assert.DoesNotContain("   at ", r.Errors);
        Assert.Contains("0.25", File.ReadAllText(Path.Combine(data, "prefs.json")));
    }
}
