namespace Boxbots.Game.Platform;

/// <summary>The player's item instances in the back-end's order, and the balance of every currency code.</summary>
public sealed record InventoryResult(IReadOnlyList<ItemInstance> Items, IReadOnlyDictionary<string, int> VirtualCurrency);
