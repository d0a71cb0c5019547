using Boxbots.Backend.Contracts;

namespace Boxbots.Backend.Client;

public sealed partial class BackendClient
{
    /// <summary>Reads the signed-in player's private account information.</summary>
    public Task<BackendResult<AccountInfoResult>> GetAccountInfoAsync(CancellationToken ct = default) =>
        GetAsync<AccountInfoResult>(BackendRoutes.Account, ct);

    /// <summary>Reads the public profile (display name) of any player.</summary>
    public Task<BackendResult<ProfileResult>> GetProfileAsync(string playerId, CancellationToken ct = default) =>
        GetAsync<ProfileResult>(BackendRoutes.Profile.Replace("{playerId}", Segment(playerId)), ct);

    /// <summary>Changes the signed-in player's display name; the answer holds the name stored.</summary>
    public Task<BackendResult<ProfileResult>> UpdateDisplayNameAsync(string displayName, CancellationToken ct = default) =>
        SendAsync<ProfileResult>(HttpMethod.Put, BackendRoutes.DisplayName, new DisplayNameRequest(displayName), true, ct);

    /// <summary>Adds e-mail and password (and optionally a user name) to the signed-in account.</summary>
    public Task<BackendResult<AccountInfoResult>> LinkEmailAsync(
        string email, string password, string? username = null, CancellationToken ct = default) =>
        PostAsync<AccountInfoResult>(BackendRoutes.LinkEmail, new LinkEmailRequest(email, password, username), ct);
}
