using Boxbots.Net.Protocol;

namespace Boxbots.Relay;

/// <summary>A live network object of a room.</summary>
/// <param name="Body">Its creation as sent (template, position, turn, group, creation data), re-sent to later joiners.</param>
internal sealed class RelayObject(int id, int ownerActor, byte[] body, string template, NetValue item0)
{
    public int Id { get; } = id;

    /// <summary>Owning actor, 0 for a room object.</summary>
    public int OwnerActor { get; set; } = ownerActor;

    public byte[] Body { get; } = body;

    public string Template { get; } = template;

    /// <summary>The first creation value (a robot's account, a part's or missile's robot), or null.</summary>
    public NetValue Item0 { get; } = item0;

    /// <summary>True for the robot templates: a player's "Player", a computer "AI", the "Boss".</summary>
    public bool IsRobot => Template is GameRules.PlayerTemplate or GameRules.AiTemplate or GameRules.BossTemplate;

    /// <summary>When this robot's death was last credited (<see cref="System.Diagnostics.Stopwatch"/> ticks), 0 if never.</summary>
    public long LastKillAt { get; set; }
}
