namespace Boxbots.Game.Platform;

/// <summary>
/// What a purchase or an opening added: the drawn item ids in order (lucky boxes; empty for a purchase), each touched
/// instance with the uses added, and the balances after it.
/// </summary>
public sealed record EconomyGrant(
    IReadOnlyList<string> Draws, IReadOnlyList<ItemInstance> Items, IReadOnlyDictionary<string, int> Currencies);
