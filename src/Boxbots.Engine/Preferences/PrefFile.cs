using System.Text;
using System.Text.Json;

namespace Boxbots.Engine.Preferences;

/// <summary>
/// The preference file format: {"version": 1, "values": {"key": {"int": 5}, "key2": {"float": 0.5},
/// "key3": {"string": "text"}}}; tamper-resistant files add "mac" to each value.
/// </summary>
internal static class PrefFile
{
    /// <summary>Longest file read, bytes: far above any real preference file, so a runaway file cannot fill memory.</summary>
    public const int MaxFileBytes = 16 << 20;

    public readonly record struct Entry(PrefValue Value, string? Mac);

    /// <summary>What a read found: the sound entries, and what was wrong with the rest (empty when the file is sound).</summary>
    public sealed class Contents
    {
        public Dictionary<string, Entry> Values { get; } = new(StringComparer.Ordinal);

        public List<string> Problems { get; } = new();

        public bool IsSound => Problems.Count == 0;
    }

    /// <summary>
    /// Reads the file entry by entry; an absent file is empty. A bad entry costs only that entry, and a file cut
    /// short keeps every entry before the cut; each loss is listed in <see cref="Contents.Problems"/>. Throws
    /// <see cref="IOException"/> or <see cref="UnauthorizedAccessException"/> when the file cannot be read at all.
    /// </summary>
    public static Contents Read(string path)
    {
        if (!File.Exists(path)) return new Contents();
        using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read);
        if (stream.Length > MaxFileBytes)
        {
            var big = new Contents();
            big.Problems.Add($"the file is {stream.Length} bytes, more than a preference file can be");
            return big;
        }
        var bytes = new byte[stream.Length];
        stream.ReadExactly(bytes);
        return Parse(bytes);
    }

    /// <summary>Reads the format from <paramref name="utf8"/>; never throws for bad content.</summary>
    public static Contents Parse(ReadOnlySpan<byte> utf8)
    {
        var contents = new Contents();
        var reader = new Utf8JsonReader(utf8, new JsonReaderOptions { MaxDepth = 8 });
        try
        {
            if (!reader.Read() || reader.TokenType != JsonTokenType.StartObject)
            {
                contents.Problems.Add("not a JSON object");
                return contents;
            }
            bool sawValues = false;
            while (reader.Read() && reader.TokenType == JsonTokenType.PropertyName)
            {
                bool isValues = IsName(ref reader, "values"u8);
                reader.Read();
                if (!isValues || reader.TokenType != JsonTokenType.StartObject)
                {
                    reader.Skip();
                    continue;
                }
                sawValues = true;
                ReadValues(ref reader, contents);
            }
            if (!sawValues) contents.Problems.Add("no \"values\" object");
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException)
        {
            // Cut short or broken (InvalidOperationException: an escape that is half a surrogate pair): what was
            // read before the fault stays.
            contents.Problems.Add($"not valid JSON after {contents.Values.Count} entries ({e.Message})");
        }
        return contents;
    }

    private static void ReadValues(ref Utf8JsonReader reader, Contents contents)
    {
        while (reader.Read() && reader.TokenType == JsonTokenType.PropertyName)
        {
            string? key = TryGetString(ref reader);
            reader.Read();
            using var entry = JsonDocument.ParseValue(ref reader);
            string? problem;
            Entry value = default;
            try
            {
                problem = key == null ? "an entry's name is not valid text" : TryReadEntry(key, entry.RootElement, out value);
            }
            catch (InvalidOperationException)
            {
                problem = $"'{key}' holds text that is not valid";
            }
            if (problem == null) contents.Values[key!] = value;
            else contents.Problems.Add(problem);
        }
    }

    private static bool IsName(ref Utf8JsonReader reader, ReadOnlySpan<byte> name)
    {
        try
        {
            return reader.ValueTextEquals(name);
        }
        catch (InvalidOperationException)
        {
            return false;
        }
    }

    private static string? TryGetString(ref Utf8JsonReader reader)
    {
        try
        {
            return reader.GetString();
        }
        catch (InvalidOperationException)
        {
            return null;
        }
    }

    private static string? TryReadEntry(string key, JsonElement e, out Entry entry)
    {
        entry = default;
        if (e.ValueKind != JsonValueKind.Object) return $"'{key}' is not an object";
        PrefValue? value = null;
        string? mac = null;
        foreach (var p in e.EnumerateObject())
        {
            switch (p.Name)
            {
                case "int" when p.Value.ValueKind == JsonValueKind.Number && p.Value.TryGetInt32(out int i):
                    value = PrefValue.Of(i);
                    break;
                case "float" when p.Value.ValueKind == JsonValueKind.Number && p.Value.TryGetSingle(out float f) && float.IsFinite(f):
                    value = PrefValue.Of(f);
                    break;
                case "string" when p.Value.ValueKind == JsonValueKind.String:
                    value = PrefValue.Of(p.Value.GetString()!);
                    break;
                case "mac" when p.Value.ValueKind == JsonValueKind.String:
                    mac = p.Value.GetString();
                    break;
                default:
                    return $"'{key}' has a bad member '{p.Name}'";
            }
        }
        if (value == null) return $"'{key}' has no value";
        entry = new Entry(value.Value, mac);
        return null;
    }

    /// <summary>The problems of a read in one line for the log.</summary>
    public static string Describe(Contents contents) =>
        contents.Problems.Count <= 3 ? string.Join("; ", contents.Problems) : string.Join("; ", contents.Problems.Take(3)) + $"; and {contents.Problems.Count - 3} more";

    public static void Write(string path, IEnumerable<KeyValuePair<string, Entry>> values, bool ownerOnly = false) =>
        AtomicFile.WriteAllText(path, Format(values), ownerOnly);

    /// <summary>The file's text for <paramref name="values"/>.</summary>
    public static string Format(IEnumerable<KeyValuePair<string, Entry>> values)
    {
        using var buffer = new MemoryStream();
        using (var w = new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = true }))
        {
            w.WriteStartObject();
            w.WriteNumber("version", 1);
            w.WriteStartObject("values");
            foreach (var (key, entry) in values)
            {
                w.WriteStartObject(key);
                var v = entry.Value;
                switch (v.Kind)
                {
                    case PrefKind.Int: w.WriteNumber("int", v.Int); break;
                    case PrefKind.Float: w.WriteNumber("float", v.Float); break;
                    default: w.WriteString("string", v.Text); break;
                }
                if (entry.Mac != null) w.WriteString("mac", entry.Mac);
                w.WriteEndObject();
            }
            w.WriteEndObject();
            w.WriteEndObject();
        }
        return Encoding.UTF8.GetString(buffer.ToArray()) + "\n";
    }
}
