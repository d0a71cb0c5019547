namespace Boxbots.Game.Platform;

/// <summary>Sign in with e-mail and password; never creates an account.</summary>
public sealed record LoginEmailRequest(string Email, string Password, LoginInfo Info);
