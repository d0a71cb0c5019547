/*
 * Delivers each message over its own SMTP connection: it builds the message, connects, signs in if
 * a user name is set, sends and disconnects. A failing step throws to the caller, so returning
 * normally means the server accepted the message.
 */
using Boxbots.Backend.Options;
using MailKit.Net.Smtp;
using MailKit.Security;
using Microsoft.Extensions.Options;
using MimeKit;

namespace Boxbots.Backend.Accounts;

/// <summary>Sends mail through the configured SMTP server with MailKit.</summary>
public sealed class SmtpMailSender(IOptions<SmtpOptions> options) : IMailSender
{
    public async Task SendAsync(string to, string subject, string body, CancellationToken ct)
    {
        var o = options.Value;
        var message = new MimeMessage();
        message.From.Add(MailboxAddress.Parse(o.From));
        message.To.Add(MailboxAddress.Parse(to));
        message.Subject = subject;
        message.Body = new TextPart("plain") { Text = body };
        using var client = new SmtpClient { Timeout = 20_000 };
        // Port 465 expects TLS from the first byte. On other ports the connection starts in plain
        // text and StartTls upgrades it, failing if the server does not offer that.
        var security = !o.UseTls ? SecureSocketOptions.None
            : o.Port == 465 ? SecureSocketOptions.SslOnConnect
            : SecureSocketOptions.StartTls;
        await client.ConnectAsync(o.Host, o.Port, security, ct);
        // An empty user name means a server that takes mail without a login.
        if (!string.IsNullOrEmpty(o.Username))
        {
            await client.AuthenticateAsync(o.Username, o.Password, ct);
        }
        await client.SendAsync(message, ct);
        await client.DisconnectAsync(true, ct);
    }
}
