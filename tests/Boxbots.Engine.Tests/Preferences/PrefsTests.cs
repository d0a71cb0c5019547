/*
 * Exercises the preference store on real files: saving, reloading, unreadable files and failed
 * writes. Tests use a Runtime where its tick or data folder matters, build Prefs directly on a
 * path to reread a file, and call PrefFile.Parse for the format alone. A second store on the same
 * path proves that values reached the disk, since the first could answer from memory.
 */
using Boxbots.Engine.Preferences;
using Boxbots.Engine.Tests.Resources;

namespace Boxbots.Engine.Tests.Preferences;

public class PrefsTests
{
    [Fact]
    public void Values_round_trip_through_the_file_and_a_key_holds_one_kind()
    {
        using var folder = new TempContent();
        var runtime = new Runtime { DataDirectory = folder.Root };
        var prefs = runtime.Prefs;
        prefs.SetFloat("sound", 0.5f);
        prefs.SetInt("remember", 1);
        prefs.SetString("email", "a@example.org");
        prefs.SetString("name", "ไทย \"quoted\"");
        prefs.SetInt("gone", 3);
        prefs.DeleteKey("gone");
        Assert.True(prefs.HasUnsavedChanges);
        // No Save is called here: the tick itself has to write the pending changes and clear the
        // flag.
        runtime.Tick(0.01f);
        Assert.False(prefs.HasUnsavedChanges);

        var again = new Runtime { DataDirectory = folder.Root }.Prefs;

        Assert.Equal(0.5f, again.GetFloat("sound"));
        Assert.Equal(1, again.GetInt("remember"));
        Assert.Equal("a@example.org", again.GetString("email"));
        Assert.Equal("ไทย \"quoted\"", again.GetString("name"));
        Assert.False(again.HasKey("gone"));
        Assert.Equal(7, again.GetInt("missing", 7));
        // "sound" was stored as a float and "remember" as an int. Asking for another kind gives
        // that kind's default, 0 or an empty string, not a converted value.
        Assert.Equal(0, again.GetInt("sound"));
        Assert.Equal("", again.GetString("remember"));
        Assert.False(File.Exists(Path.Combine(folder.Root, "prefs.json.tmp")));
    }

    /// <summary>
    /// The cases run from broken syntax, through a root of the wrong type, to an entry whose value
    /// has the wrong type or is missing.
    /// </summary>
    [Theory]
    [InlineData("{ not json")]
    [InlineData("[]")]
    [InlineData("""{"version":1,"values":{"sound":{"float":"loud"}}}""")]
    [InlineData("""{"version":1,"values":{"sound":{}}}""")]
    public void A_corrupt_file_is_logged_kept_as_bad_and_not_overwritten_until_the_next_save(string corrupt)
    {
        using var folder = new TempContent();
        string file = Path.Combine(folder.Root, "prefs.json");
        File.WriteAllText(file, corrupt);
        var runtime = new Runtime { DataDirectory = folder.Root };

        var prefs = runtime.Prefs;

        Assert.False(prefs.HasKey("sound"));
        Assert.Contains(runtime.Log.Recent, line => line.Contains("unreadable") && line.Contains("prefs.json"));
        Assert.Equal(corrupt, File.ReadAllText(file));
        Assert.Equal(corrupt, File.ReadAllText(file + ".bad"));

        prefs.SetFloat("sound", 0.75f);
        // Setting a value changes memory only. No tick runs in this test, so the corrupt file
        // stays as it was until Save.
        Assert.Equal(corrupt, File.ReadAllText(file));
        Assert.True(prefs.Save());
        Assert.Equal(0.75f, new Prefs(file).GetFloat("sound"));
        // The copy must outlive the save, as it is then the only place where the old content
        // remains.
        Assert.Equal(corrupt, File.ReadAllText(file + ".bad"));
    }

    [Fact]
    public void A_failed_save_keeps_the_values_is_logged_once_and_is_retried()
    {
        using var folder = new TempContent();
        // A folder where the file should be makes every write fail.
        string file = Path.Combine(folder.Root, "prefs");
        var log = new DebugLog();
        var prefs = new Prefs(file, log);
        prefs.SetInt("nogame", 1);
        // The folder takes the temporary name, not that of the final file, so this blocks a save
        // only because saving goes through the .tmp file.
        Directory.CreateDirectory(file + ".tmp");

        Assert.False(prefs.Save());
        // The second attempt must fail again without a second log line, which is why two failures
        // leave a single entry.
        Assert.False(prefs.Save());
        Assert.Equal(1, prefs.GetInt("nogame"));
        Assert.Single(log.Recent, l => l.Contains("could not be saved"));

        Directory.Delete(file + ".tmp");
        Assert.True(prefs.Save());
        Assert.Equal(1, new Prefs(file).GetInt("nogame"));
    }

    [Fact]
    public void A_data_folder_that_cannot_be_made_leaves_working_in_memory_stores()
    {
        using var folder = new TempContent();
        string blocker = Path.Combine(folder.Root, "file");
        File.WriteAllText(blocker, "");
        // A folder cannot be made below a regular file, so this path fails without any change to
        // permissions.
        var runtime = new Runtime { DataDirectory = Path.Combine(blocker, "data") };

        runtime.Prefs.SetFloat("sound", 0.5f);
        runtime.GuardedPrefs.SetInt("slot_select", 2);
        // The tick runs with unsaved values and nowhere to put them; it must neither throw nor
        // lose them.
        runtime.Tick(0.01f);

        Assert.Equal(0.5f, runtime.Prefs.GetFloat("sound"));
        Assert.Equal(2, runtime.GuardedPrefs.GetInt("slot_select"));
        Assert.False(runtime.Prefs.Save());
        Assert.False(string.IsNullOrEmpty(runtime.Platform.DeviceId));
        Assert.Contains(runtime.Log.Recent, l => l.Contains("cannot be made"));
    }

    [Fact]
    public void The_data_folder_cannot_move_once_in_use()
    {
        using var folder = new TempContent();
        var runtime = new Runtime { DataDirectory = folder.Root };
        // Reading the property is enough to put the folder in use.
        _ = runtime.Prefs;
        Assert.Throws<InvalidOperationException>(() => runtime.DataDirectory = folder.Parent);
    }

    [Theory]
    [InlineData("""{"version":1,"values":{"\ud800x":{"int":1},"sound":{"float":0.5}}}""")]
    [InlineData("""{"version":1,"values":{"name":{"string":"\udc00"},"sound":{"float":0.5}}}""")]
    [InlineData("""{"version":1,"values":{"sound":{"float":0.5},"big":{"float":1e39}}}""")]
    public void An_entry_with_escapes_that_are_not_text_or_numbers_out_of_range_costs_only_itself(string file)
    {
        // Each case pairs a good "sound" with one bad entry: half a surrogate pair in a key, the
        // same in a value, or 1e39, which is beyond a float's maximum of about 3.4e38. The bad
        // entry is dropped, and IsSound reports that something was lost.
        var read = PrefFile.Parse(System.Text.Encoding.UTF8.GetBytes(file));

        Assert.Equal(0.5f, read.Values["sound"].Value.Float);
        Assert.Single(read.Values);
        Assert.False(read.IsSound);
    }
}
