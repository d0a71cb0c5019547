using System.Text.Json.Serialization;

namespace Boxbots.Backend.Contracts;

/// <summary>
/// The answer of the web payment script: the provider's token, the order it pays, and the pay page to open
/// (the provider's "/paystation3/?access_token=" address with the token).
/// </summary>
public sealed record WebPaymentToken(
    [property: JsonPropertyName("token")] string Token,
    [property: JsonPropertyName("order_id")] string OrderId,
    [property: JsonPropertyName("url")] string Url);
