namespace Boxbots.Net.Client;

/// <summary>A player of the current room.</summary>
public sealed class Player
{
    internal Player(int actorNumber, string nickname, bool isLocal)
    {
        ActorNumber = actorNumber;
        Nickname = nickname;
        IsLocal = isLocal;
    }

    /// <summary>Number the relay gave this player in the room: 1 for the first, rising, never reused.</summary>
    public int ActorNumber { get; }

    public string Nickname { get; internal set; }

    /// <summary>True for this client's own player.</summary>
    public bool IsLocal { get; }

    /// <summary>True while this player is the room's master client.</summary>
    public bool IsMaster { get; internal set; }

    public override string ToString() => $"#{ActorNumber} {Nickname}";
}
