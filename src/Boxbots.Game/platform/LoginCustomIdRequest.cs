namespace Boxbots.Game.Platform;

/// <summary>Sign in with an identifier the game chose (the guest sign-in).</summary>
public sealed record LoginCustomIdRequest(string CustomId, bool CreateAccount, LoginInfo Info);
