namespace Boxbots.Backend.Options;

/// <summary>The real provider's account and addresses.</summary>
public sealed class XsollaOptions
{
    public string MerchantId { get; set; } = "";

    public string ProjectId { get; set; } = "";

    /// <summary>API key of the merchant account (basic authentication of the token call).</summary>
    public string ApiKey { get; set; } = "";

    /// <summary>Secret key of the project that signs the provider's notifications.</summary>
    public string NotificationSecret { get; set; } = "";

    /// <summary>Token endpoint; "{merchantId}" is replaced.</summary>
    public string TokenEndpoint { get; set; } = "https://api.xsolla.com/merchant/v2/merchants/{merchantId}/token";

    /// <summary>Host of the pay station; the game opens it at "/paystation3/?access_token=".</summary>
    public string PayStationUrl { get; set; } = "https://secure.xsolla.com";

    /// <summary>Ask the provider for its own test mode (no real charge).</summary>
    public bool TestMode { get; set; }
}
