namespace Boxbots.Backend.Payments;

/// <summary>A pay page token and the address that opens it ("…/paystation3/?access_token=" and the token).</summary>
public sealed record ProviderToken(string Token, string PayUrl);
