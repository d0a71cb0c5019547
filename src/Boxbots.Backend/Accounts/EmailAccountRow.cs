namespace Boxbots.Backend.Accounts;

/// <summary>A row of email_accounts as read by Dapper.</summary>
internal sealed class EmailAccountRow
{
    public string PlayerId { get; set; } = "";
    public string Email { get; set; } = "";
    public string PasswordHash { get; set; } = "";
}
