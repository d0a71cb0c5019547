using System.Text;
using Boxbots.Engine.Preferences;
using Boxbots.Engine.Security;

namespace Boxbots.Bench.Fuzz;

/// <summary>
/// The preference file reader, seeded with files the game itself wrote (a full set of slots, the device id and
/// the plain preferences). Rules: nothing throws; every entry read has a value; what was read writes back to a
/// file that reads the same.
/// </summary>
public sealed class PrefsTarget : IFuzzTarget
{
    private readonly string scratch = Path.Combine(Path.GetTempPath(), "boxbots-fuzz-prefs-" + Guid.NewGuid().ToString("N"));

    public PrefsTarget()
    {
        var samples = new List<string>();
        string folder = Path.Combine(scratch, "sample");
        var guarded = new GuardedPrefs(folder);
        guarded.SetString("uuid", Guid.NewGuid().ToString());
        guarded.SetInt("slot_select", 4);
        var bots = FuzzContent.Files("bot", ".txt");
        for (int i = 0; i < 21; i++) guarded.SetString("slot" + i, bots[i % bots.Count].Trim());
        samples.Add(File.ReadAllText(Path.Combine(folder, "guarded.json")));
        var plain = new Prefs(Path.Combine(folder, "prefs.json"));
        plain.SetFloat("sound", 0.75f);
        plain.SetFloat("ui_scal", 1.2f);
        plain.SetInt("remember", 1);
        plain.SetString("email", "alice@example.com");
        plain.SetInt("adsadin", 3);
        plain.SetInt("nogame", 0);
        plain.Save();
        samples.Add(File.ReadAllText(Path.Combine(folder, "prefs.json")));
        Samples = samples;
        Tokens = new[] { "{", "}", "[", "]", "\"", ",", ":", "null", "true", "1e39", "-1e309", "2147483648", "0.1e-50", "\"\\u0000\"", "\"\\ud800\"",
            "{\"int\":1}", "{\"float\":1.5}", "{\"string\":\"x\"}", "\"mac\":\"AAAA\"", "\"values\":", new string('[', 64), new string('{', 12) };
        Directory.Delete(scratch, recursive: true);
    }

    public string Name => "prefs";

    public IReadOnlyList<string> Samples { get; }

    public IReadOnlyList<string> Tokens { get; }

    public void Run(string input)
    {
        var bytes = Encoding.UTF8.GetBytes(input);
        var read = PrefFile.Parse(bytes);
        foreach (var (key, entry) in read.Values)
            if (entry.Value.Kind == PrefKind.String && entry.Value.Text == null) throw new FuzzFinding($"'{key}' read as a text without one");
        // A sound read writes back to a file that reads the same.
        var text = PrefFile.Format(read.Values);
        var back = PrefFile.Parse(Encoding.UTF8.GetBytes(text));
        if (!back.IsSound || back.Values.Count != read.Values.Count) throw new FuzzFinding($"written file reads as {PrefFile.Describe(back)}");
        foreach (var (key, entry) in read.Values)
            if (!back.Values.TryGetValue(key, out var again) || again != entry) throw new FuzzFinding($"'{key}' changed on the way: {entry} became {again}");
    }
}
