using Boxbots.Net.Protocol;

namespace Boxbots.Relay;

public sealed partial class RelayServer
{
    /// <summary>
    /// Lets a greeted client in: with a back-end and a ticket, as the player the back-end says the ticket belongs
    /// to (checked off the relay's thread); without a ticket, or without a back-end, only when anonymous players
    /// are allowed.
    /// </summary>
    private void Admit(ClientSession session, string ticket)
    {
        if (backend is { } link && ticket.Length > 0)
        {
            _ = CheckTicketAsync(link, session, ticket);
            return;
        }
        if (settings.AllowAnonymousPlayers)
        {
            Welcome(session, "");
            return;
        }
        Kick(session, FailureCode.NotAllowed, backend is null ? "This relay accepts signed-in players only." : "Sign in to play online.", "anonymous player refused");
    }

    private async Task CheckTicketAsync(BackendLink link, ClientSession session, string ticket)
    {
        Backend.Contracts.SessionCheckResult? result = null;
        string? failure = null;
        try
        {
            result = await link.CheckSessionAsync(ticket).ConfigureAwait(false);
        }
        catch (Exception e)
        {
            // Unreachable, timed out, an unreadable answer, or the relay stopping: the client cannot be let in.
            failure = e.Message;
        }
        lock (gate)
        {
            if (session.IsGone)
                return;
            if (result is not null)
            {
                log($"{session}: signed in as player {result.PlayerId}");
                Welcome(session, result.PlayerId);
            }
            else if (failure is not null)
            {
                Kick(session, FailureCode.ServerFull, "The relay could not check the sign-in. Try again.", $"session check failed: {failure}");
            }
            else
            {
                Kick(session, FailureCode.NotAllowed, "The sign-in was refused. Sign in again.", "session ticket refused");
            }
            if (net.IsRunning)
                net.TriggerUpdate();
        }
    }
}
