namespace Boxbots.Engine.Platform;

/// <summary>Checks addresses before they leave the game.</summary>
public static class WebAddress
{
    /// <summary>The address in canonical form when it is an absolute http or https address without spaces or control characters; else null.</summary>
    public static string? Normalise(string? address)
    {
        if (string.IsNullOrEmpty(address) || address.Any(static c => char.IsControl(c) || char.IsWhiteSpace(c))) return null;
        if (!Uri.TryCreate(address, UriKind.Absolute, out var uri)) return null;
        if (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps) return null;
        if (string.IsNullOrEmpty(uri.Host)) return null;
        return uri.AbsoluteUri;
    }
}
