namespace Boxbots.Game.Platform;

/// <summary>The display name as the back-end stored it.</summary>
public sealed record DisplayNameResult(string DisplayName);
