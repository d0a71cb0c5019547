namespace Boxbots.Backend.Api;

/// <summary>Route metadata: the route needs a signed-in player (see <see cref="SessionMiddleware"/>).</summary>
public sealed class SessionRequired
{
    public static readonly SessionRequired Instance = new();

    private SessionRequired()
    {
    }
}
