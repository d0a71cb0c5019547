namespace Boxbots.Backend.Client.Contracts;

/// <summary>Answer of every sign-in and registration.</summary>
/// <param name="SessionTicket">Secret ticket that authorises later calls until <paramref name="ExpiresUtc"/>.</param>
public sealed record LoginResult(
    string PlayerId, string SessionTicket, DateTimeOffset ExpiresUtc, bool NewlyCreated, string? DisplayName);
