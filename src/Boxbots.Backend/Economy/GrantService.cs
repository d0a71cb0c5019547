using System.Data.Common;
using System.Security.Cryptography;
using Boxbots.Backend.Contracts;
using Boxbots.Backend.Title;

namespace Boxbots.Backend.Economy;

/// <summary>Grants a catalogue item with everything its bundle holds: fixed items, currency amounts and random draws.</summary>
public sealed class GrantService(TitleCatalog title, InventoryStore inventory, WalletStore wallets)
{
    /// <summary>
    /// Grants <paramref name="item"/> inside the caller's transaction. The answer lists each touched instance once,
    /// with <see cref="ItemInstance.UsesIncrementedBy"/> summed over this grant (ten draws of one part: one entry, 10).
    /// Each random draw is appended to <paramref name="draws"/> (table, item id) when given.
    /// </summary>
    public async Task<List<ItemInstance>> GrantAsync(
        DbConnection connection, DbTransaction transaction, string playerId, string catalogVersion, CatalogItem item,
        int? usesOverride, string? unitCurrency, long unitPrice, string? requestId, CancellationToken ct, List<(string Table, string ItemId)>? draws = null)
    {
        // Balances before items: a purchase locks its wallet row before the inventory, and one order everywhere
        // keeps two transactions of one player from waiting on each other (PostgreSQL).
        foreach (var (code, amount) in item.Bundle?.Currencies ?? [])
        {
            await wallets.ChangeAsync(connection, transaction, playerId, code, amount, "bundle:" + item.ItemId, requestId, ct);
        }
        var granted = new List<ItemInstance>();
        Merge(granted, await inventory.GrantAsync(connection, transaction, playerId, catalogVersion, item, usesOverride, unitCurrency, unitPrice, ct));
        if (item.Bundle is not { } bundle)
        {
            return granted;
        }
        foreach (var id in bundle.Items ?? [])
        {
            Merge(granted, await inventory.GrantAsync(connection, transaction, playerId, catalogVersion, title.Item(catalogVersion, id)!, null, null, 0, ct));
        }
        foreach (var drop in bundle.Drops ?? [])
        {
            var table = title.DropTable(drop.Table)!;
            for (var i = 0; i < drop.Count; i++)
            {
                var drawn = title.Item(catalogVersion, Draw(table))!;
                draws?.Add((drop.Table, drawn.ItemId));
                Merge(granted, await inventory.GrantAsync(connection, transaction, playerId, catalogVersion, drawn, null, null, 0, ct));
            }
        }
        return granted;
    }

    private static void Merge(List<ItemInstance> granted, ItemInstance instance)
    {
        var index = granted.FindIndex(g => g.InstanceId == instance.InstanceId);
        if (index < 0)
        {
            granted.Add(instance);
            return;
        }
        granted[index] = instance with { UsesIncrementedBy = granted[index].UsesIncrementedBy + instance.UsesIncrementedBy };
    }

    private static string Draw(List<DropEntry> table)
    {
        var roll = RandomNumberGenerator.GetInt32(table.Sum(e => e.Weight));
        foreach (var entry in table)
        {
            roll -= entry.Weight;
            if (roll < 0)
            {
                return entry.ItemId;
            }
        }
        return table[^1].ItemId;
    }
}
