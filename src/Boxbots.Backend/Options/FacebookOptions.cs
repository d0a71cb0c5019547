namespace Boxbots.Backend.Options;

/// <summary>Facebook sign-in (section "Facebook"). Without app id and secret it is refused as not configured.</summary>
public sealed class FacebookOptions
{
    public string AppId { get; set; } = "";

    public string AppSecret { get; set; } = "";

    /// <summary>The Graph API's token inspection endpoint.</summary>
    public string DebugTokenEndpoint { get; set; } = "";
}
