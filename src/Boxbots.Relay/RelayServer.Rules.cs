using System.Diagnostics;
using Boxbots.Backend.Contracts;
using Boxbots.Net.Protocol;

namespace Boxbots.Relay;

/// <summary>
/// The game's own rules, checked on the relay because a modified client could fake them: who may create which
/// robot, part and missile, and who may send the calls that end a match, speak, blow up a missile or credit a kill.
/// </summary>
public sealed partial class RelayServer
{
    /// <summary>Why a creation is refused, or null when it may go ahead.</summary>
    private string? CheckCreation(ClientSession session, RelayRoom room, string template, bool asRoomObject, NetValue[] data)
    {
        switch (template)
        {
            case GameRules.PlayerTemplate:
                if (asRoomObject)
                    return "A player's robot cannot be a room object.";
                if (session.HasRobot && settings.OneRobotPerClient)
                    return "This player has a robot already.";
                // Item 0 names the robot's account: a bound player may only name its own, and where accounts can be
                // checked an unbound one may name none ("" names none).
                if (data.Length > 0 && (data[0].Kind != ValueKind.String || !MayName(session, data[0].AsString())))
                    return "A robot may only carry its own player's account.";
                return null;
            case GameRules.AiTemplate or GameRules.BossTemplate:
                return asRoomObject ? null : "Computer robots and the boss are room objects of the master client.";
            case GameRules.MatchTemplate:
                if (!asRoomObject)
                    return "The match is a room object of the master client.";
                foreach (var obj in room.Objects.Values)
                {
                    if (obj.Template == GameRules.MatchTemplate)
                        return "The room has its match already.";
                }
                return null;
            case GameRules.MissileTemplate:
                // The shooter is a robot this client runs: its own, or a room robot when it is the master.
                return RobotOf(room, data) is { } shooter && Controls(room, session, shooter) && !asRoomObject
                    ? null : "A missile must be fired by a robot this client runs.";
            case var part when part.StartsWith(GameRules.PartTemplatePrefix, StringComparison.Ordinal):
                if (RobotOf(room, data) is not { } robot)
                    return "A part must name a robot of the room.";
                if (asRoomObject ? robot.OwnerActor != 0 : robot.OwnerActor != session.Actor)
                    return asRoomObject ? "A room part must belong to a room robot." : "A part must belong to a robot of its creator.";
                return null;
            default:
                return null;
        }
    }

    private bool MayName(ClientSession session, string account) =>
        account.Length == 0 || (session.PlayerId.Length > 0 ? account == session.PlayerId : backend is null);

    /// <summary>The robot that a creation's item 0 (a 32-bit network id) names, or null.</summary>
    private static RelayObject? RobotOf(RelayRoom room, NetValue[] data) =>
        data.Length > 0 && data[0].Kind == ValueKind.Int && room.Objects.TryGetValue(data[0].AsInt(), out var robot) && robot.IsRobot
            ? robot : null;

    /// <summary>Why a remote call is refused, or null when it may be forwarded.</summary>
    private string? CheckCall(ClientSession session, RelayRoom room, RelayObject target, string name, NetValue[] arguments)
    {
        switch (name)
        {
            case GameRules.GameEndCall:
                return room.MasterActor == session.Actor ? null : "Only the master client ends the match.";
            case GameRules.ChatCall:
                return target.IsRobot && target.OwnerActor == session.Actor ? null : "A chat line goes on the sender's own robot.";
            case GameRules.BlastCall:
                return target.Template == GameRules.MissileTemplate && Controls(room, session, target) ? null : "Only the missile's owner blows it up.";
            case GameRules.KillCall:
                return CheckKill(session, room, target, arguments);
            default:
                return null;
        }
    }

    /// <summary>
    /// A kill is reported by the owner of the dead robot (the master for a room robot), on the killer's robot,
    /// once per death; one that passes is sent to the back-end as the only record that credits a kill.
    /// </summary>
    private string? CheckKill(ClientSession session, RelayRoom room, RelayObject killer, NetValue[] arguments)
    {
        if (arguments.Length < 1 || arguments[0].Kind != ValueKind.Int || !room.Objects.TryGetValue(arguments[0].AsInt(), out var dead) || !dead.IsRobot)
            return "A kill must name a robot of the room.";
        if (!killer.IsRobot)
            return "A kill is credited on the killer's robot.";
        if (!Controls(room, session, dead))
            return "Only the owner of the dead robot reports its death.";
        if (killer == dead || (killer.OwnerActor != 0 && killer.OwnerActor == dead.OwnerActor))
            return "A robot cannot be credited with its own death.";
        var killerPlayer = room.FindPlayer(killer.OwnerActor);
        var victim = dead.OwnerActor == 0 ? null : room.FindPlayer(dead.OwnerActor);
        // Two connections of one account must not farm kills off each other.
        if (killerPlayer is { PlayerId.Length: > 0 } && killerPlayer.PlayerId == victim?.PlayerId)
            return "A player cannot be credited with its own death.";
        var now = Stopwatch.GetTimestamp();
        if (dead.LastKillAt != 0 && now - dead.LastKillAt < settings.MinMsBetweenDeaths * Stopwatch.Frequency / 1000)
            return "This robot died a moment ago.";
        dead.LastKillAt = now;
        // Credit goes to a player bound to the back-end; computer robots and anonymous players earn nothing.
        if (killerPlayer is { PlayerId.Length: > 0 })
        {
            backend?.ReportKill(new KillRecordRequest(Guid.NewGuid().ToString("N"), room.Name, killerPlayer.PlayerId,
                string.IsNullOrEmpty(victim?.PlayerId) ? null : victim.PlayerId, DateTimeOffset.UtcNow));
        }
        return null;
    }
}
