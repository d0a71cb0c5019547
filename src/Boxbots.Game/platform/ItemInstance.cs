namespace Boxbots.Game.Platform;

/// <summary>One owned item. <see cref="RemainingUses"/> is null for a durable item, <see cref="Expiration"/> when it never expires.</summary>
public sealed record ItemInstance(string ItemId, string InstanceId, int? RemainingUses, DateTime? Expiration);
