using Boxbots.Engine.Security;
using Boxbots.Game.Platform;
using Boxbots.Game.Robot;

namespace Boxbots.Game.Data;

/// <summary>
/// The reading rules every blueprint reader applies: records up to the first unreadable one (and at most
/// <see cref="BlueprintCodec.MaxRecords"/>), ids the catalogue does not know or that name no part (a gem, a budget
/// item) skipped, never replaced by "box1", places and turns out of range skipped, and, with the inventory rule,
/// one unit of the working copy taken per accepted record.
/// </summary>
public static class BlueprintReader
{
    /// <summary>
    /// Reads <paramref name="text"/> against the catalogue <paramref name="data_box"/>. With
    /// <paramref name="stock"/> (the inventory rule) a record is accepted only while the copy holds its id with
    /// a count above zero, and accepting it takes one unit. Accepted parts are appended to <paramref name="parts"/>.
    /// </summary>
    public static BlueprintRead Read(string? text, IReadOnlyDictionary<string, box_> data_box,
        Dictionary<string, GuardedInt>? stock, List<BlueprintPart> parts)
    {
        var records = new List<BlueprintRecord>();
        var parse = BlueprintCodec.Parse(text, records);
        int placed = 0, unknown = 0, notOwned = 0, unusable = 0;
        foreach (var record in records)
        {
            if (!data_box.TryGetValue(record.Id, out var template) || !IsPart(template.boxtype))
            {
                unknown++;
                continue;
            }
            if (!BlueprintCodec.IsUsable(record))
            {
                unusable++;
                continue;
            }
            if (stock != null)
            {
                if (!stock.TryGetValue(record.Id, out var units) || units <= 0)
                {
                    notOwned++;
                    continue;
                }
                stock[record.Id] = units - 1;
            }
            parts.Add(new BlueprintPart(template, record with { IsCore = template.boxtype == box_type.player }));
            placed++;
        }
        return new BlueprintRead(parse, placed, unknown, notOwned, unusable);
    }

    /// <summary>A kind that stands on a robot: everything but gems and budget items.</summary>
    public static bool IsPart(box_type kind) => kind is box_type.box or box_type.gun or box_type.melee or box_type.jet
        or box_type.wheel or box_type.player or box_type.missi;

    /// <summary>
    /// As <see cref="Read(string?, IReadOnlyDictionary{string, box_}, Dictionary{string, GuardedInt}?, List{BlueprintPart})"/>
    /// with the inventory rule: the inventory's working copy is first replaced by a fresh copy of its map.
    /// </summary>
    public static BlueprintRead ReadOwned(string? text, IReadOnlyDictionary<string, box_> data_box,
        IItemInventory inventory, List<BlueprintPart> parts)
    {
        inventory.Dic_load_Item_Invi = new Dictionary<string, GuardedInt>(inventory.Dic_List_Item_Invi, StringComparer.Ordinal);
        return Read(text, data_box, inventory.Dic_load_Item_Invi, parts);
    }
}
