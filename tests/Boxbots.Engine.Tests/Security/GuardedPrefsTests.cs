/*
 * Checks a preference store that keeps its values in guarded.json and its key in guarded.key
 * within one folder. Each setter writes to disk at once, and constructing another GuardedPrefs on
 * the same folder reads the files again, so tests save with one instance, damage the files, and
 * look through the next. An entry that does not verify reads as missing and is logged, while sound
 * entries beside it stay usable.
 */
using Boxbots.Engine.Security;
using Boxbots.Engine.Tests.Resources;

namespace Boxbots.Engine.Tests.Security;

public class GuardedPrefsTests
{
    [Fact]
    public void Values_round_trip_under_a_per_install_key_file()
    {
        using var folder = new TempContent();
        var prefs = new GuardedPrefs(folder.Root);
        prefs.SetString("slot0", "player1_0_0_0.00_0.00_");
        prefs.SetInt("slot_select", 3);

        // A second instance has no memory of the first, so the values must come from the files.
        var again = new GuardedPrefs(folder.Root);

        Assert.Equal("player1_0_0_0.00_0.00_", again.GetString("slot0"));
        Assert.Equal(3, again.GetInt("slot_select"));
        Assert.False(again.HasKey("slot1"));
        var keyFile = Path.Combine(folder.Root, "guarded.key");
        // The key file holds base64 text that decodes to 32 bytes.
        Assert.Equal(32, Convert.FromBase64String(File.ReadAllText(keyFile).Trim()).Length);
        // Unix file modes cannot be read on Windows, so owner-only access is checked elsewhere
        // only.
        if (!OperatingSystem.IsWindows())
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(keyFile));
        // Another install has another key.
        using var other = new TempContent();
        new GuardedPrefs(other.Root).SetInt("x", 1);
        Assert.NotEqual(File.ReadAllText(keyFile), File.ReadAllText(Path.Combine(other.Root, "guarded.key")));
    }

    /// <summary>
    /// One case changes a number, one lengthens a string, and one renames the key and leaves its
    /// value alone, which shows that a value is tied to its name.
    /// </summary>
    [Theory]
    [InlineData("\"int\": 3", "\"int\": 30")]
    [InlineData("\"string\": \"player1_0_0_0.00_0.00_\"", "\"string\": \"player1_0_0_0.00_0.00_box9_1_0_0_0_\"")]
    [InlineData("\"slot_select\"", "\"slot_selectX\"")]
    public void A_value_edited_by_hand_is_treated_as_missing_and_logged(string from, string to)
    {
        using var folder = new TempContent();
        var prefs = new GuardedPrefs(folder.Root);
        prefs.SetString("slot0", "player1_0_0_0.00_0.00_");
        prefs.SetInt("slot_select", 3);
        var file = Path.Combine(folder.Root, "guarded.json");
        var text = File.ReadAllText(file);
        // If the file's layout changed, Replace would find nothing and the case would test an
        // unedited file; this stops it first.
        Assert.Contains(from, text);
        File.WriteAllText(file, text.Replace(from, to));
        var log = new DebugLog();

        var again = new GuardedPrefs(folder.Root, log);

        // Each case spoils one of the two entries, so the count must be 1 whichever it was.
        int intact = (again.HasKey("slot0") ? 1 : 0) + (again.HasKey("slot_select") ? 1 : 0);
        Assert.Equal(1, intact);
        Assert.False(again.HasKey("slot_selectX"));
        Assert.Contains(log.Recent, l => l.Contains("changed outside the game"));
    }

    [Fact]
    public void A_value_edited_by_hand_stays_in_the_file_when_other_keys_are_saved()
    {
        using var folder = new TempContent();
        var prefs = new GuardedPrefs(folder.Root);
        prefs.SetString("slot0", "player1_0_0_0.00_0.00_");
        var file = Path.Combine(folder.Root, "guarded.json");
        File.WriteAllText(file, File.ReadAllText(file).Replace("player1_0_0_0.00_0.00_", "player1_0_0_0.00_0.00_box7_1_0_0_0_"));

        var again = new GuardedPrefs(folder.Root);
        // This save rewrites the file from an instance that rejected slot0, so it must carry the
        // rejected entry along instead of dropping it.
        again.SetInt("slot_select", 2);

        Assert.False(again.HasKey("slot0"));
        Assert.Contains("box7_1_0_0_0_", File.ReadAllText(file));
        var third = new GuardedPrefs(folder.Root);
        Assert.False(third.HasKey("slot0"));
        Assert.Equal(2, third.GetInt("slot_select"));

        // Writing the key again replaces the edited value with a sound one.
        third.SetString("slot0", "player1_0_0_0.00_0.00_");
        Assert.Equal("player1_0_0_0.00_0.00_", new GuardedPrefs(folder.Root).GetString("slot0"));
    }

    [Fact]
    public void Values_from_another_install_key_do_not_verify()
    {
        using var folder = new TempContent();
        new GuardedPrefs(folder.Root).SetInt("slot_select", 4);
        // The values stay as written, but without the old key they can no longer be verified.
        File.Delete(Path.Combine(folder.Root, "guarded.key"));
        var log = new DebugLog();

        var again = new GuardedPrefs(folder.Root, log);

        Assert.False(again.HasKey("slot_select"));
        Assert.Equal(0, again.GetInt("slot_select"));
        Assert.Contains(log.Recent, l => l.Contains("'slot_select'"));
    }

    [Fact]
    public void A_corrupt_file_starts_empty_and_keeps_a_bad_copy()
    {
        using var folder = new TempContent();
        File.WriteAllText(Path.Combine(folder.Root, "guarded.json"), "garbage");
        var log = new DebugLog();

        var prefs = new GuardedPrefs(folder.Root, log);

        Assert.False(prefs.HasKey("slot0"));
        Assert.Equal("garbage", File.ReadAllText(Path.Combine(folder.Root, "guarded.json.bad")));
        Assert.Contains(log.Recent, l => l.Contains("unreadable"));
        // The store must still be usable after a bad start: it saves, and the next instance reads
        // the value back.
        prefs.SetInt("slot_select", 2);
        Assert.Equal(2, new GuardedPrefs(folder.Root).GetInt("slot_select"));
    }

    /// <summary>
    /// Each pair is a text to find and its replacement. The first two insert a bad slot_select and
    /// let a new entry, junk, take over the old body, so the file stays well-formed JSON. "CUT" is
    /// a marker for the test and is not searched for.
    /// </summary>
    public static TheoryData<string, string> Damages => new()
    {
        // One entry of the wrong type among sound ones.
        { "\"slot_select\": {", "\"slot_select\": {\"int\": \"three\"}, \"junk\": {" },
        { "\"slot_select\": {", "\"slot_select\": 7, \"junk\": {" },
        // A file cut short after the last slot.
        { "CUT", "" },
    };

    [Theory]
    [MemberData(nameof(Damages))]
    public void A_bad_entry_or_a_cut_file_costs_only_what_is_damaged(string from, string to)
    {
        using var folder = new TempContent();
        var prefs = new GuardedPrefs(folder.Root);
        prefs.SetString("uuid", "device-1");
        for (int i = 0; i < 21; i++) prefs.SetString("slot" + i, "player1_0_0_0.00_0.00_");
        // Saved last, so that a cut inside this entry leaves uuid and all 21 slots before it
        // whole.
        prefs.SetInt("slot_select", 3);
        var file = Path.Combine(folder.Root, "guarded.json");
        var text = File.ReadAllText(file);
        // The cut keeps five characters of the quoted name, so the file ends in "slot with the
        // string still open.
        var damaged = from == "CUT" ? text[..(text.IndexOf("\"slot_select\"", StringComparison.Ordinal) + 5)] : text.Replace(from, to);
        Assert.NotEqual(text, damaged);
        File.WriteAllText(file, damaged);
        var log = new DebugLog();

        var again = new GuardedPrefs(folder.Root, log);

        Assert.Equal("device-1", again.GetString("uuid"));
        for (int i = 0; i < 21; i++) Assert.Equal("player1_0_0_0.00_0.00_", again.GetString("slot" + i));
        Assert.Contains(log.Recent, l => l.Contains("unreadable in part"));
        // The copy keeps the damaged text exactly, including what the store could not read.
        Assert.Equal(damaged, File.ReadAllText(file + ".bad"));
        // The next save keeps every sound entry.
        again.SetInt("slot_select", 4);
        var third = new GuardedPrefs(folder.Root);
        Assert.Equal("device-1", third.GetString("uuid"));
        Assert.Equal("player1_0_0_0.00_0.00_", third.GetString("slot20"));
        Assert.Equal(4, third.GetInt("slot_select"));
    }

    [Fact]
    public void Every_unreadable_file_keeps_a_copy_of_its_own()
    {
        using var folder = new TempContent();
        var file = Path.Combine(folder.Root, "guarded.json");
        // Each pass puts new garbage in place and opens the store, which must pick a free name for
        // its copy: .bad, then .bad.2, then .bad.3.
        for (int i = 1; i <= 3; i++)
        {
            File.WriteAllText(file, "garbage " + i);
            _ = new GuardedPrefs(folder.Root);
        }

        Assert.Equal("garbage 1", File.ReadAllText(file + ".bad"));
        Assert.Equal("garbage 2", File.ReadAllText(file + ".bad.2"));
        Assert.Equal("garbage 3", File.ReadAllText(file + ".bad.3"));
    }

    [Fact]
    public void A_write_that_fails_is_reported_with_the_file_and_the_reason()
    {
        using var folder = new TempContent();
        var prefs = new GuardedPrefs(folder.Root);
        Assert.True(prefs.SetString("slot0", "a"));
        Assert.Null(prefs.LastError);
        // A folder where the temporary file should go makes the write fail.
        Directory.CreateDirectory(Path.Combine(folder.Root, "guarded.json.tmp"));

        Assert.False(prefs.SetString("slot1", "b"));

        Assert.Contains(Path.Combine(folder.Root, "guarded.json"), prefs.LastError);
    }
}
