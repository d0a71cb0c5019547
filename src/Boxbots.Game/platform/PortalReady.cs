namespace Boxbots.Game.Platform;

/// <summary>What the portal SDK tells when it is ready.</summary>
public sealed record PortalReady(bool SimulationMode, string SdkVersion, bool UserIsGuest, string UserId);
