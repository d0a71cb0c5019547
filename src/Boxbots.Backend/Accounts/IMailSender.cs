namespace Boxbots.Backend.Accounts;

/// <summary>Sends a plain-text e-mail.</summary>
public interface IMailSender
{
    Task SendAsync(string to, string subject, string body, CancellationToken ct);
}
