namespace Boxbots.Game.Platform;

/// <summary>Open one lucky-box product at the price the player was shown.</summary>
public sealed record LuckyRequest(string ItemId, string Currency, long Price);
