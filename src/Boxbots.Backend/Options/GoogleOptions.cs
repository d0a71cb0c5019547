namespace Boxbots.Backend.Options;

/// <summary>Google sign-in (section "Google"). Without a client id Google sign-in is refused as not configured.</summary>
public sealed class GoogleOptions
{
    /// <summary>OAuth client id of the server; the audience expected on tokens unless <see cref="AllowedAudiences"/> is set.</summary>
    public string ClientId { get; set; } = "";

    /// <summary>OAuth client secret, used to exchange server authorisation codes.</summary>
    public string ClientSecret { get; set; } = "";

    /// <summary>Client ids whose access tokens are accepted (for example the Android client's).</summary>
    public string[] AllowedAudiences { get; set; } = [];

    /// <summary>Endpoint that exchanges an authorisation code for tokens.</summary>
    public string TokenEndpoint { get; set; } = "";

    /// <summary>Endpoint that tells whom an access token belongs to.</summary>
    public string TokenInfoEndpoint { get; set; } = "";
}
