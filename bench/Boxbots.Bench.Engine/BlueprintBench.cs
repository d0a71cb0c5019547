/*
 * Generates one blueprint from a fixed seed and turns it into text before any timing starts. The
 * three timed operations then share that data: writing the records, parsing the text, and reading
 * it against a catalogue and stock. The last two refill lists that outlive a run, so each run
 * clears its list first.
 */
using Boxbots.Engine;
using Boxbots.Engine.Security;
using Boxbots.Game.Data;
using Boxbots.Game.Robot;

namespace Boxbots.Bench.Engine;

/// <summary>
/// Reading and writing a 300-part blueprint: the text codec alone, and the full reader with the catalogue and
/// the inventory rule. Goal: each well under a millisecond.
/// </summary>
public static class BlueprintBench
{
    private const int Parts = 300;

    public static void Run()
    {
        var catalogue = new Dictionary<string, box_>(StringComparer.Ordinal);
        foreach (var id in new[] { "player1", "box1", "box3", "box5", "gun2", "gun4", "wheel2", "jetlift1", "melee3", "missi2" })
        {
            var box = new GameObject(id).AddComponent<box_>();
            box.boxtype = id == "player1" ? box_type.player : box_type.box;
            catalogue[id] = box;
        }
        // Leaving the core out of the draw keeps record 0 the only player1.
        var ids = catalogue.Keys.Where(k => k != "player1").ToArray();
        var rng = new Random(1);
        var records = new List<BlueprintRecord> { new("player1", 0, 0, 0, 0, IsCore: true) };
        // Next excludes its upper bound, so x and y span -15 to 15; two records may share a cell.
        for (int i = 1; i < Parts; i++)
            records.Add(new BlueprintRecord(ids[rng.Next(ids.Length)], rng.Next(-15, 16), rng.Next(-15, 16), rng.Next(2) * 180, rng.Next(4) * 90));
        string text = BlueprintCodec.Write(records);
        // 1000 of each id covers 300 parts even if all shared one id.
        var stock = catalogue.Keys.ToDictionary(k => k, _ => (GuardedInt)1000);

        var parsed = new List<BlueprintRecord>(Parts);
        var parts = new List<BlueprintPart>(Parts);
        BenchTimer.Measure("blueprint write, 300 parts", () => BlueprintCodec.Write(records));
        BenchTimer.Measure("blueprint parse, 300 parts", () =>
        {
            parsed.Clear();
            BlueprintCodec.Parse(text, parsed);
        });
        BenchTimer.Measure("blueprint read with catalogue and inventory, 300 parts", () =>
        {
            parts.Clear();
            // A fresh copy each run leaves stock unchanged; copying counts towards the measured
            // time and bytes.
            var copy = new Dictionary<string, GuardedInt>(stock, StringComparer.Ordinal);
            BlueprintReader.Read(text, catalogue, copy, parts);
        });
        Console.WriteLine($"  text length {text.Length} chars, {parts.Count} parts accepted");
    }
}
