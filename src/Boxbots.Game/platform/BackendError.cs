namespace Boxbots.Game.Platform;

/// <summary>A failed back-end request: a stable code and a message the player can read.</summary>
public sealed record BackendError(string Code, string Message)
{
    public override string ToString() => $"{Code}: {Message}";
}
