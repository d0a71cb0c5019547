using System.Security.Cryptography;
using System.Text;
using Boxbots.Engine.Preferences;

namespace Boxbots.Engine.Security;

/// <summary>
/// Tamper-resistant persistent preferences (integers and texts) in the data folder. Each value is stored with
/// an HMAC-SHA256 over its kind, key and value under a random per-install key kept in its own file
/// ("guarded.key", owner-only on Unix). A value edited by hand (or moved to another key) fails the check and
/// is treated as missing, with a log line. The file is read entry by entry: a bad entry (or the tail of a file cut
/// short) costs only itself, and the file as found is kept as "guarded.json.bad" (then ".bad.2", ...). Changes are
/// written at once, atomically; a write that fails is reported to the caller.
/// </summary>
public sealed class GuardedPrefs
{
    private const string ValuesFile = "guarded.json";
    private const string KeyFile = "guarded.key";
    private readonly Dictionary<string, PrefFile.Entry> values = new(StringComparer.Ordinal);
    // Entries that failed the check: never read, but written back as found so that saving other keys loses nothing.
    private readonly Dictionary<string, PrefFile.Entry> rejected = new(StringComparer.Ordinal);
    private readonly byte[] key;
    private readonly DebugLog? log;
    private readonly string path;
    // Set when the key could not be read or stored: values then live in memory only, and every save says so.
    private readonly string? keyProblem;

    /// <param name="folder">the data folder</param>
    public GuardedPrefs(string folder, DebugLog? log = null)
    {
        this.log = log;
        Folder = Path.GetFullPath(folder);
        path = Path.Combine(Folder, ValuesFile);
        try
        {
            Directory.CreateDirectory(folder);
            key = LoadOrCreateKey(Path.Combine(folder, KeyFile), log);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Without a stored key nothing earlier can be checked: work in memory for this session.
            keyProblem = $"the data folder {Folder} cannot be written: {e.Message}";
            log?.Error($"GuardedPrefs: the key in {Folder} cannot be read or stored ({e.Message}); values are kept for this session only");
            key = RandomNumberGenerator.GetBytes(32);
            return;
        }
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
        if (!read.IsSound)
        {
            var bad = File.Exists(path) ? AtomicFile.KeepBadCopy(path) : null;
            log?.Error($"GuardedPrefs: {path} is unreadable in part ({PrefFile.Describe(read)}); {read.Values.Count} entries kept" + (bad != null ? $", a copy is kept as {bad}" : ""));
        }
        var stored = read.Values;
        foreach (var (k, entry) in stored)
        {
            if (entry.Value.Kind != PrefKind.Float && entry.Mac != null && Verify(k, entry.Value, entry.Mac))
                values[k] = entry;
            else
            {
                rejected[k] = entry;
                log?.Warning($"GuardedPrefs: the stored value of '{k}' was changed outside the game; it is ignored");
            }
        }
    }

    public int GetInt(string key, int defaultValue = 0) =>
        values.TryGetValue(key, out var e) && e.Value.Kind == PrefKind.Int ? (int)e.Value.Int : defaultValue;

    public string GetString(string key, string defaultValue = "") =>
        values.TryGetValue(key, out var e) && e.Value.Kind == PrefKind.String ? e.Value.Text! : defaultValue;

    /// <summary>Stores the value and writes the file; false when it could not be written (<see cref="LastError"/> says why).</summary>
    public bool SetInt(string key, int value) => Put(key, PrefValue.Of(value));

    /// <summary>Stores the value and writes the file; false when it could not be written (<see cref="LastError"/> says why).</summary>
    public bool SetString(string key, string value) => Put(key, PrefValue.Of(value ?? ""));

    /// <summary>The data folder the values live in.</summary>
    public string Folder { get; }

    /// <summary>Why the last write failed, naming the file or folder; null after a write that worked.</summary>
    public string? LastError { get; private set; }

    public bool HasKey(string key) => values.ContainsKey(key);

    public void DeleteKey(string key)
    {
        if (values.Remove(key) | rejected.Remove(key)) Save();
    }

    /// <summary>Writes the values; false (and a log line) when the file cannot be written.</summary>
    public bool Save()
    {
        if (keyProblem != null)
        {
            LastError = keyProblem;
            return false;
        }
        try
        {
            var all = values;
            if (rejected.Count > 0)
            {
                all = new Dictionary<string, PrefFile.Entry>(rejected, StringComparer.Ordinal);
                foreach (var (k, e) in values) all[k] = e;
            }
            PrefFile.Write(path, all, ownerOnly: true);
            LastError = null;
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            LastError = $"{path} could not be written: {e.Message}";
            log?.Error("GuardedPrefs: " + LastError);
            return false;
        }
    }

    private bool Put(string k, PrefValue value)
    {
        ArgumentNullException.ThrowIfNull(k);
        values[k] = new PrefFile.Entry(value, Mac(k, value));
        rejected.Remove(k);
        return Save();
    }

    private string Mac(string k, PrefValue value)
    {
        string text = value.Kind == PrefKind.Int ? $"int\n{k}\n{value.Int}" : $"string\n{k}\n{value.Text}";
        return Convert.ToBase64String(HMACSHA256.HashData(key, Encoding.UTF8.GetBytes(text)));
    }

    private bool Verify(string k, PrefValue value, string mac)
    {
        byte[] given;
        try
        {
            given = Convert.FromBase64String(mac);
        }
        catch (FormatException)
        {
            return false;
        }
        return CryptographicOperations.FixedTimeEquals(given, Convert.FromBase64String(Mac(k, value)));
    }

    private static byte[] LoadOrCreateKey(string file, DebugLog? log)
    {
        if (File.Exists(file))
        {
            try
            {
                var stored = Convert.FromBase64String(File.ReadAllText(file).Trim());
                if (stored.Length == 32)
                {
                    if (!OperatingSystem.IsWindows() && (File.GetUnixFileMode(file) & ~(UnixFileMode.UserRead | UnixFileMode.UserWrite)) != 0)
                        File.SetUnixFileMode(file, UnixFileMode.UserRead | UnixFileMode.UserWrite);
                    return stored;
                }
            }
            catch (FormatException)
            {
            }
            var bad = AtomicFile.KeepBadCopy(file);
            log?.Error($"GuardedPrefs: the key file {file} is unreadable; a new key is made and earlier values will be ignored" + (bad != null ? $" (copy kept as {bad})" : ""));
        }
        var made = RandomNumberGenerator.GetBytes(32);
        AtomicFile.WriteAllText(file, Convert.ToBase64String(made) + "\n", ownerOnly: true);
        return made;
    }
}
