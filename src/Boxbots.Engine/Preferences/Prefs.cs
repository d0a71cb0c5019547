namespace Boxbots.Engine.Preferences;

/// <summary>
/// Plain persistent preferences (integers, floats, texts) in one file of the data folder. Changes are written
/// by <see cref="Save"/>, which the runtime calls at the end of every frame, so a slider dragged over many
/// frames writes at most once a frame; writes are atomic (temp file, then rename). An unreadable file is
/// read entry by entry: a bad entry costs only itself, a file cut short keeps the entries before the cut, and
/// the file as found is kept as "prefs.json.bad" (then ".bad.2", ...), never overwriting an earlier copy. A key holds one kind of value: reading it as another kind gives the default.
/// </summary>
public sealed class Prefs
{
    private readonly Dictionary<string, PrefFile.Entry> values;
    private readonly DebugLog? log;
    private bool dirty;
    private bool failing;

    /// <param name="path">the preference file</param>
    /// <param name="log">where read and write failures are reported</param>
    public Prefs(string path, DebugLog? log = null)
    {
        FilePath = path;
        this.log = log;
        PrefFile.Contents read;
        try
        {
            read = PrefFile.Read(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            read = new PrefFile.Contents();
            read.Problems.Add(e.Message);
        }
        values = read.Values;
        if (!read.IsSound)
        {
            var bad = File.Exists(path) ? AtomicFile.KeepBadCopy(path) : null;
            log?.Error($"Preferences file {path} is unreadable in part ({PrefFile.Describe(read)}); {values.Count} entries kept" + (bad != null ? $", a copy is kept as {bad}" : ""));
        }
    }

    public string FilePath { get; }

    public int GetInt(string key, int defaultValue = 0) =>
        values.TryGetValue(key, out var e) && e.Value.Kind == PrefKind.Int ? (int)e.Value.Int : defaultValue;

    public float GetFloat(string key, float defaultValue = 0f) =>
        values.TryGetValue(key, out var e) && e.Value.Kind == PrefKind.Float ? e.Value.Float : defaultValue;

    public string GetString(string key, string defaultValue = "") =>
        values.TryGetValue(key, out var e) && e.Value.Kind == PrefKind.String ? e.Value.Text! : defaultValue;

    public void SetInt(string key, int value) => Put(key, PrefValue.Of(value));

    public void SetFloat(string key, float value) => Put(key, PrefValue.Of(value));

    public void SetString(string key, string value) => Put(key, PrefValue.Of(value ?? ""));

    public bool HasKey(string key) => values.ContainsKey(key);

    public void DeleteKey(string key)
    {
        if (values.Remove(key)) Changed();
    }

    public void DeleteAll()
    {
        values.Clear();
        Changed();
    }

    /// <summary>True when changes wait for <see cref="Save"/>.</summary>
    public bool HasUnsavedChanges => dirty;

    /// <summary>Writes pending changes (nothing when there are none); false (and a log line) when the file cannot be written, the values stay in memory.</summary>
    public bool Save()
    {
        if (!dirty) return true;
        try
        {
            PrefFile.Write(FilePath, values);
            dirty = false;
            failing = false;
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Retried every frame; reported once until it works again.
            if (!failing) log?.Error($"Preferences could not be saved to {FilePath}: {e.Message}");
            failing = true;
            return false;
        }
    }

    private void Put(string key, PrefValue value)
    {
        ArgumentNullException.ThrowIfNull(key);
        if (values.TryGetValue(key, out var old) && old.Value == value) return;
        values[key] = new PrefFile.Entry(value, null);
        Changed();
    }

    private void Changed() => dirty = true;
}
