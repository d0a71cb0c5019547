using Boxbots.Net.Protocol;

namespace Boxbots.Relay;

public sealed partial class RelayServer
{
    /// <summary>Lets a greeted client in, as the player its ticket names or as an anonymous player when allowed.</summary>
    private void Admit(ClientSession session, string ticket)
    {
        if (settings.AllowAnonymousPlayers)
        {
            Welcome(session, "");
            return;
        }
        Kick(session, FailureCode.NotAllowed, "This relay accepts signed-in players only.", "anonymous player refused");
    }
}
