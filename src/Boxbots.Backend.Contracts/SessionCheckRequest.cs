namespace Boxbots.Backend.Contracts;

/// <summary>Server-to-server: a relay asks whom a player's session ticket belongs to before binding the connection.</summary>
public sealed record SessionCheckRequest(string SessionTicket)
{
    // The ticket is a secret: printing the request leaves it out.
    public override string ToString() => nameof(SessionCheckRequest);
}
