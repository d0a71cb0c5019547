namespace Boxbots.Backend.Options;

/// <summary>Outgoing mail (section "Smtp"). Without a host no mail is sent, and password recovery answers that e-mail is not set up.</summary>
public sealed class SmtpOptions
{
    public string Host { get; set; } = "";

    public int Port { get; set; } = 587;

    public string Username { get; set; } = "";

    public string Password { get; set; } = "";

    public string From { get; set; } = "Boxbots <no-reply@localhost>";

    /// <summary>Require TLS (STARTTLS or implicit on port 465); off only for a trusted local relay.</summary>
    public bool UseTls { get; set; } = true;
}
