using System.Text;
using System.Text.Json;

namespace Boxbots.Engine.Preferences;

/// <summary>
/// The preference file format: {"version": 1, "values": {"key": {"int": 5}, "key2": {"float": 0.5},
/// "key3": {"string": "text"}}}; tamper-resistant files add "mac" to each value.
/// </summary>
internal static class PrefFile
{
    public readonly record struct Entry(PrefValue Value, string? Mac);

    /// <summary>Reads the file; an absent file is empty. Throws <see cref="FormatException"/> when it is not in the format.</summary>
    public static Dictionary<string, Entry> Read(string path)
    {
        var values = new Dictionary<string, Entry>(StringComparer.Ordinal);
        if (!File.Exists(path)) return values;
        JsonDocument doc;
        try
        {
            doc = JsonDocument.Parse(File.ReadAllBytes(path));
        }
        catch (JsonException e)
        {
            throw new FormatException($"not valid JSON ({e.Message})");
        }
        using (doc)
        {
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object || !root.TryGetProperty("values", out var list) || list.ValueKind != JsonValueKind.Object)
                throw new FormatException("no \"values\" object");
            foreach (var p in list.EnumerateObject())
                values[p.Name] = ReadEntry(p.Name, p.Value);
        }
        return values;
    }

    private static Entry ReadEntry(string key, JsonElement e)
    {
        if (e.ValueKind != JsonValueKind.Object) throw new FormatException($"'{key}' is not an object");
        PrefValue? value = null;
        string? mac = null;
        foreach (var p in e.EnumerateObject())
        {
            switch (p.Name)
            {
                case "int" when p.Value.ValueKind == JsonValueKind.Number && p.Value.TryGetInt32(out int i):
                    value = PrefValue.Of(i);
                    break;
                case "float" when p.Value.ValueKind == JsonValueKind.Number:
                    value = PrefValue.Of(p.Value.GetSingle());
                    break;
                case "string" when p.Value.ValueKind == JsonValueKind.String:
                    value = PrefValue.Of(p.Value.GetString()!);
                    break;
                case "mac" when p.Value.ValueKind == JsonValueKind.String:
                    mac = p.Value.GetString();
                    break;
                default:
                    throw new FormatException($"'{key}' has a bad member '{p.Name}'");
            }
        }
        return new Entry(value ?? throw new FormatException($"'{key}' has no value"), mac);
    }

    public static void Write(string path, IEnumerable<KeyValuePair<string, Entry>> values, bool ownerOnly = false)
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
        AtomicFile.WriteAllText(path, Encoding.UTF8.GetString(buffer.ToArray()) + "\n", ownerOnly);
    }
}
