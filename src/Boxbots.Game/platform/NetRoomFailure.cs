namespace Boxbots.Game.Platform;

/// <summary>A room request the service refused.</summary>
/// <param name="WrongPassword">The room exists and the password given did not match.</param>
/// <param name="Message">Fit to show the player.</param>
public sealed record NetRoomFailure(NetRoomOperation Operation, bool WrongPassword, string Message);
