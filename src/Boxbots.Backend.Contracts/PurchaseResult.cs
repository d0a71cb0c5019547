namespace Boxbots.Backend.Contracts;

/// <summary>Instances granted by a purchase and the balances after it.</summary>
public sealed record PurchaseResult(List<ItemInstance> Items, Dictionary<string, long> VirtualCurrency);
