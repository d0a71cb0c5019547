using Boxbots.Backend.Data;
using Dapper;

namespace Boxbots.Backend.Accounts;

/// <summary>Keeps mail in the outbox table for the operator when no SMTP server is configured.</summary>
public sealed class OutboxMailSender(Database database, TimeProvider clock) : IMailSender
{
    public async Task SendAsync(string to, string subject, string body, CancellationToken ct)
    {
        await using var connection = await database.OpenAsync(ct);
        await connection.ExecuteAsync(
            "INSERT INTO outbox (to_address, subject, body, created_utc) VALUES (@to, @subject, @body, @now)",
            new { to, subject, body, now = clock.NowMs() });
    }
}
