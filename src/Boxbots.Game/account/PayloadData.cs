namespace Boxbots.Game.Account;

/// <summary>The payload of a Google Play receipt: the purchase data text and the store's signature of it.</summary>
/// <param name="JsonData">Read from <paramref name="json"/>.</param>
public sealed record PayloadData(JsonData JsonData, string signature, string json);
