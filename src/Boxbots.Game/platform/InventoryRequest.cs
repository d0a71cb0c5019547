namespace Boxbots.Game.Platform;

/// <summary>Read the signed-in player's item instances and balances.</summary>
public sealed record InventoryRequest;
