namespace Boxbots.Backend.Contracts;

/// <summary>Change the display name of the signed-in player.</summary>
public sealed record DisplayNameRequest(string DisplayName);
