namespace Boxbots.Backend.Options;

/// <summary>Operator routes (section "Admin"). Without a server key the admin routes do not exist.</summary>
public sealed class AdminOptions
{
    /// <summary>Secret the operator's tools send in the server-key header.</summary>
    public string ServerKey { get; set; } = "";
}
