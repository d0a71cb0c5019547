namespace Boxbots.Game.Account;

/// <summary>The purchase data of a Google Play receipt (the innermost layer).</summary>
public sealed record JsonData(
    string orderId, string packageName, string productId, long purchaseTime, int purchaseState, string purchaseToken);
