namespace Boxbots.Game.Platform;

/// <summary>The build's service settings a connection is made with.</summary>
public sealed record NetConnectSettings(string AppId, string AppVersion, string Region, string Nickname);
