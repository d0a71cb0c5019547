namespace Boxbots.Game.Platform;

/// <summary>The portal's answer to a statistic write.</summary>
public sealed record PortalStatResult(bool Success, string StatisticId, int StoredValue, string ErrorMessage);
