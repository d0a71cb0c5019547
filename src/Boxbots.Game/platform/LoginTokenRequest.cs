namespace Boxbots.Game.Platform;

/// <summary>Sign in with a token of an outside provider (Google server code, Google or Facebook access token).</summary>
public sealed record LoginTokenRequest(string Token, bool CreateAccount, LoginInfo Info);
