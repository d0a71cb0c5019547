using System.Text;

namespace Boxbots.Backend.Contracts;

/// <summary>Answer of every sign-in and registration.</summary>
/// <param name="SessionTicket">Secret ticket that authorises later calls until <paramref name="ExpiresUtc"/>.</param>
public sealed record LoginResult(
    string PlayerId, string SessionTicket, DateTimeOffset ExpiresUtc, bool NewlyCreated, string? DisplayName)
{
    // The ticket is a secret: printing the answer (into a log, say) leaves it out.
    private bool PrintMembers(StringBuilder builder)
    {
        builder.Append($"PlayerId = {PlayerId}, ExpiresUtc = {ExpiresUtc:O}, NewlyCreated = {NewlyCreated}, DisplayName = {DisplayName}");
        return true;
    }
}
