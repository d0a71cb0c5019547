namespace Boxbots.Game.Platform;

/// <summary>Add e-mail, password and user name to the signed-in account.</summary>
public sealed record AddUsernamePasswordRequest(string Username, string Email, string Password);
