namespace Boxbots.Backend.Contracts;

/// <summary>Sign in with a provider access token (Google or Facebook).</summary>
public sealed record LoginAccessTokenRequest(string AccessToken, bool CreateAccount, string? TitleId);
