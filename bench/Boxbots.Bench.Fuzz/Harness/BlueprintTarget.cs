using Boxbots.Engine.Security;
using Boxbots.Game.Data;
using Boxbots.Game.Robot;

namespace Boxbots.Bench.Fuzz;

/// <summary>
/// The blueprint codec and reader over the shipped catalogue, seeded with the shipped robots. Rules: nothing
/// throws; at most <see cref="BlueprintCodec.MaxRecords"/> records; every placed part is a part with a usable
/// place, takes a unit under the inventory rule and writes back to a text that reads the same.
/// </summary>
public sealed class BlueprintTarget : IFuzzTarget
{
    private readonly Dictionary<string, box_> catalogue = new(StringComparer.Ordinal);
    private readonly Dictionary<string, GuardedInt> account = new(StringComparer.Ordinal);
    private readonly List<BlueprintRecord> records = new();
    private readonly List<BlueprintRecord> again = new();
    private readonly List<BlueprintPart> parts = new();

    public BlueprintTarget()
    {
        foreach (var box in FuzzContent.NewStore().LoadAll<box_>("box")) catalogue.TryAdd(box.Name, box);
        foreach (var id in catalogue.Keys) account[id] = 3;
        Samples = FuzzContent.Files("bot", ".txt");
        Tokens = new[] { "_", "__", "0_", "-", ".", "+", "00", "999999999999", "1e39", "NaN", "Infinity", "-0.00", "1000.01", "3600.00",
            "340282346638528859811704183484516925440", "gem100", "boxcraft_gold", "player1_0_0_0.00_0.00_", "box1_1.00_0.00_0.00_90.00_", "\u00a0", "\u0660" };
    }

    public string Name => "blueprint";

    public IReadOnlyList<string> Samples { get; }

    public IReadOnlyList<string> Tokens { get; }

    public void Run(string input)
    {
        records.Clear();
        var parse = BlueprintCodec.Parse(input, records);
        if (records.Count > BlueprintCodec.MaxRecords || parse.Records != records.Count) throw new FuzzFinding($"{records.Count} records for {parse}");
        parts.Clear();
        var stock = new Dictionary<string, GuardedInt>(account, StringComparer.Ordinal);
        var read = BlueprintReader.Read(input, catalogue, stock, parts);
        if (read.Placed != parts.Count || read.Placed + read.Unknown + read.NotOwned + read.Unusable != records.Count)
            throw new FuzzFinding($"counts do not add up: {read} for {records.Count} records");
        foreach (var p in parts)
        {
            if (!BlueprintReader.IsPart(p.Template.boxtype) || !BlueprintCodec.IsUsable(p.Record)) throw new FuzzFinding($"placed {p.Record}");
            if (stock[p.Record.Id] < 0) throw new FuzzFinding($"units of {p.Record.Id} below zero");
        }
        // What was placed writes to a text that reads back to the same records (to two decimals).
        var written = BlueprintCodec.Write(parts.ConvertAll(p => p.Record));
        again.Clear();
        var back = BlueprintCodec.Parse(written, again);
        if (back.End != BlueprintEnd.Complete || again.Count != parts.Count) throw new FuzzFinding($"written text reads as {back}: {written}");
        for (int i = 0; i < again.Count; i++)
            if (again[i].Id != parts[i].Record.Id || BlueprintCodec.Write(new[] { again[i] with { IsCore = parts[i].Record.IsCore } }) != BlueprintCodec.Write(new[] { parts[i].Record }))
                throw new FuzzFinding($"record {i} changed on the way: {parts[i].Record} became {again[i]}");
    }
}
