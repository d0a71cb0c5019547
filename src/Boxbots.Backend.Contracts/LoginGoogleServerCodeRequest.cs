namespace Boxbots.Backend.Contracts;

/// <summary>Sign in with a Google server authorisation code.</summary>
public sealed record LoginGoogleServerCodeRequest(string ServerAuthCode, bool CreateAccount, string? TitleId);
