namespace Boxbots.Backend.Contracts;

/// <summary>Private account information of the signed-in player.</summary>
/// <param name="Logins">Kinds of sign-in linked to the account ("custom", "android", "ios", "email", "google", "facebook").</param>
public sealed record AccountInfoResult(
    string PlayerId, string? DisplayName, string? Email, string? Username, DateTimeOffset CreatedUtc, List<string> Logins);
