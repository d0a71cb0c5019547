namespace Boxbots.Backend.Contracts;

/// <summary>The player's item instances and the balance of every currency (code to amount).</summary>
public sealed record InventoryResult(List<ItemInstance> Items, Dictionary<string, long> VirtualCurrency);
