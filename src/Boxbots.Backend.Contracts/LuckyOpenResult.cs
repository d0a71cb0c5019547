namespace Boxbots.Backend.Contracts;

/// <summary>
/// What one opening added: <see cref="Draws"/> lists the drawn item ids in draw order (one per box opened),
/// <see cref="Items"/> each touched instance once with the uses this opening added, then the balances after it.
/// </summary>
public sealed record LuckyOpenResult(
    string ItemId, List<string> Draws, List<ItemInstance> Items, Dictionary<string, long> VirtualCurrency);
