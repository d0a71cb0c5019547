using System.Globalization;
using System.Text.RegularExpressions;
using Boxbots.Engine;
using Boxbots.Engine.Scripting;
using Boxbots.Game.Platform;
using Boxbots.Game.Robot;
using Boxbots.Game.Workshop;

namespace Boxbots.Game.Match;

/// <summary>
/// Script commands for the battle, so a script run on one client can watch what the others do. A robot KIND is
/// "other" (a player's robot owned by another client), "mine" (this client's player robot), "bot" (any computer
/// robot) or "bot-mine" (a computer robot this client runs as the room's master). Every wait has a wall-clock
/// deadline, 10 s unless given.
/// <list type="bullet">
/// <item>"wait-robot KIND [exists|new|moves DX|fires] [SECONDS]": a robot of that kind exists (named, and with its pilot
/// running when run here), is one made after the line started, stands DX world units along x from where it was
/// created, or has fired its guns on this client.</item>
/// <item>"wait-bubble KIND REGEX [SECONDS]": a robot of that kind shows a chat bubble whose text matches.</item>
/// <item>"wait-kill REGEX [SECONDS]": the kill feed has shown a message "KILLER > VICTIM" that matches.</item>
/// <item>"wait-master [SECONDS]": this client is the room's master.</item>
/// <item>"wait-room-list [SECONDS]": in the lobby, the rooms have been reported (and the list brought up to date)
/// at least once, so the rows of listed rooms exist.</item>
/// <item>"aim KIND": the mouse pointer toward a robot of that kind, a few units from this client's own robot (onto
/// the robot when there is none), through the main camera: the pilot aims at the pointer.</item>
/// <item>"drive away|toward KIND SECONDS": holds the drive key (D or A) that takes this client's robot away from, or
/// toward, a robot of that kind, for that much game time.</item>
/// <item>"print-robots", "print-scoreboard": the robots of the scene, and the scoreboard's rows as shown.</item>
/// <item>"point X Y": as in the workshop (the pointer in world units through the main camera).</item>
/// </list>
/// </summary>
public static class MatchScriptCommands
{
    /// <summary>How far from the own robot "aim" puts the pointer, world units.</summary>
    public const float AimReach = 3f;

    /// <summary>Adds the commands for scripts on <paramref name="runtime"/>.</summary>
    public static void AddTo(Runtime runtime)
    {
        ScriptExtensions.Add(runtime, "wait-robot", WaitRobot);
        ScriptExtensions.Add(runtime, "wait-bubble", WaitBubble);
        ScriptExtensions.Add(runtime, "wait-kill", WaitKill);
        ScriptExtensions.Add(runtime, "wait-master", WaitMaster);
        ScriptExtensions.Add(runtime, "wait-room-list", WaitRoomList);
        ScriptExtensions.Add(runtime, "aim", Aim);
        ScriptExtensions.Add(runtime, "drive", Drive);
        ScriptExtensions.Add(runtime, "print-robots", PrintRobots);
        ScriptExtensions.Add(runtime, "print-scoreboard", PrintScoreboard);
        ScriptExtensions.Add(runtime, "point", CraftScriptCommands.Point);
    }

    /// <summary>One line of "print-robots": name, team, who runs it, and where it is (one decimal).</summary>
    public static string Describe(Player_ robot)
    {
        var p = robot.Transform.Position2;
        string team = robot.player_team.Length == 0 ? "none" : robot.player_team;
        float fromX = RobotNet.View(robot.GameObject) is { } view ? view.CreationPosition.X : p.X;
        return string.Create(CultureInfo.InvariantCulture,
            $"robot {robot.player_name} kind={KindOf(robot)} team={team} at {p.X:0.0},{p.Y:0.0} made at x {fromX:0.0} shots={robot.ShotsFired}");
    }

    private static string KindOf(Player_ robot) => robot.ai ? robot.IsMine ? "bot-mine" : "bot" : robot.IsMine ? "mine" : "other";

    private static bool IsKind(Player_ robot, string kind) => kind switch
    {
        "other" => !robot.ai && !robot.IsMine,
        "mine" => !robot.ai && robot.IsMine,
        "bot" => robot.ai && !robot.boss,
        "bot-mine" => robot.ai && !robot.boss && robot.IsMine,
        _ => false,
    };

    private static bool KnownKind(string kind) => kind is "other" or "mine" or "bot" or "bot-mine";

    private static List<Player_> Robots(Runtime runtime)
    {
        var found = new List<Player_>();
        // A robot whose network object is gone (its removal begun, or the room left) is no robot of the battle any more.
        foreach (var r in runtime.FindObjectsOfType<Player_>())
            if (!r.Removed && RobotNet.View(r.GameObject) is { IsRemoved: false }) found.Add(r);
        return found;
    }

    private static ScriptStep WaitRobot(ScriptContext c)
    {
        const string usage = "wait-robot other|mine|bot|bot-mine [exists|new|moves DX|fires] [SECONDS]";
        if (c.Args.Count < 1 || !KnownKind(c.Args[0])) return Usage(usage);
        string what = c.Args.Count > 1 && !IsNumber(c.Args[1]) ? c.Args[1] : "exists";
        int at = what == "exists" && (c.Args.Count < 2 || IsNumber(c.Args[1])) ? 1 : 2;
        float distance = 0;
        if (what == "moves")
        {
            if (c.Args.Count < 3 || !TryNumber(c.Args[2], out distance) || distance <= 0) return Usage(usage);
            at = 3;
        }
        else if (what is not ("exists" or "new" or "fires")) return Usage(usage);
        if (!TryTimeout(c, at, out float timeout, out var bad)) return bad;
        // The robots there when the line started, of any kind: "new" waits for one made after that.
        if (c.State is not HashSet<Player_> before)
        {
            before = new HashSet<Player_>(Robots(c.Runtime));
            c.State = before;
        }

        foreach (var robot in Robots(c.Runtime))
        {
            // A robot counts once it has its name, and one run here once its pilot runs.
            if (!IsKind(robot, c.Args[0]) || robot.player_name.Length == 0 || robot.IsMine && !robot.delay_con) continue;
            bool holds = what switch
            {
                // Along x from where it was created: a robot created in the air falls, it does not drive.
                "moves" => RobotNet.View(robot.GameObject) is { } view && MathF.Abs(robot.Transform.Position2.X - view.CreationPosition.X) >= distance,
                "fires" => robot.ShotsFired > 0,
                "new" => !before.Contains(robot),
                _ => true,
            };
            if (!holds) continue;
            c.Print(Describe(robot));
            return ScriptStep.Done;
        }
        if (c.WallElapsed < timeout) return ScriptStep.Wait;
        var robots = Robots(c.Runtime);
        string all = robots.Count == 0 ? "no robots" : string.Join("; ", robots.Select(Describe));
        return ScriptStep.Fail(what == "exists"
            ? $"no '{c.Args[0]}' robot after {timeout:0.##} s ({all})"
            : what == "new" ? $"no new '{c.Args[0]}' robot within {timeout:0.##} s ({all})"
            : $"no '{c.Args[0]}' robot {(what == "fires" ? "fired" : $"moved {distance:0.##} along x from where it was made")} within {timeout:0.##} s ({all})");
    }

    private static ScriptStep WaitBubble(ScriptContext c)
    {
        const string usage = "wait-bubble other|mine|bot|bot-mine REGEX [SECONDS]";
        if (c.Args.Count is < 2 or > 3 || !KnownKind(c.Args[0])) return Usage(usage);
        if (!TryRegex(c, c.Args[1], out var regex, out var bad)) return bad;
        if (!TryTimeout(c, 2, out float timeout, out bad)) return bad;
        var shown = new List<string>();
        foreach (var robot in Robots(c.Runtime))
        {
            if (!IsKind(robot, c.Args[0]) || robot.GetComponent<Player_Chat>() is not { } chat) continue;
            if (chat.spr_bg_text is not { ActiveInHierarchy: true } || chat.txt_chat == null) continue;
            string text = chat.txt_chat.Value;
            if (regex.IsMatch(text))
            {
                c.Print($"bubble over {robot.player_name}: '{text}'");
                return ScriptStep.Done;
            }
            shown.Add($"{robot.player_name}: '{text}'");
        }
        if (c.WallElapsed < timeout) return ScriptStep.Wait;
        return ScriptStep.Fail($"no bubble over a '{c.Args[0]}' robot matches '{c.Args[1]}' after {timeout:0.##} s ({(shown.Count == 0 ? "no bubble shown" : string.Join("; ", shown))})");
    }

    private static ScriptStep WaitKill(ScriptContext c)
    {
        if (c.Args.Count is < 1 or > 2) return Usage("wait-kill REGEX [SECONDS]");
        if (!TryRegex(c, c.Args[0], out var regex, out var bad)) return bad;
        if (!TryTimeout(c, 1, out float timeout, out bad)) return bad;
        var feed = BattleStats.For(c.Runtime).KillFeed;
        foreach (var message in feed)
            if (regex.IsMatch(message))
            {
                c.Print("kill feed: " + message);
                return ScriptStep.Done;
            }
        if (c.WallElapsed < timeout) return ScriptStep.Wait;
        var robots = Robots(c.Runtime);
        return ScriptStep.Fail($"no kill message matches '{c.Args[0]}' after {timeout:0.##} s ({(feed.Count == 0 ? "none shown" : string.Join("; ", feed))}; " +
            $"{(robots.Count == 0 ? "no robots" : string.Join("; ", robots.Select(Describe)))})");
    }

    private static ScriptStep WaitMaster(ScriptContext c)
    {
        if (c.Args.Count > 1) return Usage("wait-master [SECONDS]");
        if (!TryTimeout(c, 0, out float timeout, out var bad)) return bad;
        var net = GamePlatform.For(c.Runtime).Net;
        if (net.InRoom && net.IsMasterClient)
        {
            c.Print($"master after {c.WallElapsed:0.0} s");
            return ScriptStep.Done;
        }
        return c.WallElapsed < timeout ? ScriptStep.Wait : ScriptStep.Fail($"not the room's master after {timeout:0.##} s (in a room: {(net.InRoom ? "yes" : "no")})");
    }

    private static ScriptStep Aim(ScriptContext c)
    {
        if (c.Args.Count != 1 || !KnownKind(c.Args[0])) return Usage("aim other|mine|bot|bot-mine");
        if (c.Step > 0) return ScriptStep.Done;
        var camera = c.Runtime.Rendering.MainCamera;
        if (camera == null) return ScriptStep.Fail("there is no camera to aim through");
        var robots = Robots(c.Runtime);
        var own = robots.Find(r => IsKind(r, "mine"));
        foreach (var robot in robots)
        {
            if (!IsKind(robot, c.Args[0]) || robot.player_name.Length == 0) continue;
            var at = robot.Transform.Position2;
            // Toward the target, a few units from the own robot: the pilot aims by direction, and near the own
            // robot, in the middle of the view, the pointer is never off screen or over a panel of the display.
            if (own != null && own != robot && at != own.Transform.Position2)
                at = own.Transform.Position2 + System.Numerics.Vector2.Normalize(at - own.Transform.Position2) * AimReach;
            c.Runtime.Input.FeedMousePosition(camera.WorldToScreenPoint(at));
            return ScriptStep.Wait;
        }
        return ScriptStep.Fail($"no '{c.Args[0]}' robot to aim at");
    }

    private static ScriptStep Drive(ScriptContext c)
    {
        const string usage = "drive away|toward other|mine|bot|bot-mine SECONDS";
        if (c.Args.Count != 3 || c.Args[0] is not ("away" or "toward") || !KnownKind(c.Args[1]) || !TryNumber(c.Args[2], out float seconds) || seconds < 0)
            return Usage(usage);
        if (c.Step == 0)
        {
            var robots = Robots(c.Runtime);
            var own = robots.Find(r => IsKind(r, "mine"));
            if (own == null) return ScriptStep.Fail("this client has no robot to drive");
            var target = robots.Find(r => r != own && IsKind(r, c.Args[1]) && r.player_name.Length > 0);
            if (target == null) return ScriptStep.Fail($"no '{c.Args[1]}' robot to drive {c.Args[0]} from");
            bool right = target.Transform.Position2.X > own.Transform.Position2.X == (c.Args[0] == "toward");
            var key = right ? Engine.Input.Key.D : Engine.Input.Key.A;
            c.State = key;
            c.Runtime.Input.FeedKey(key, true);
            return ScriptStep.Wait;
        }
        if (c.Elapsed < seconds) return ScriptStep.Wait;
        c.Runtime.Input.FeedKey((Engine.Input.Key)c.State!, false);
        return ScriptStep.Done;
    }

    private static ScriptStep WaitRoomList(ScriptContext c)
    {
        if (c.Args.Count > 1) return Usage("wait-room-list [SECONDS]");
        if (!TryTimeout(c, 0, out float timeout, out var bad)) return bad;
        if (c.Runtime.Singletons.Get<ConnectAuto>() is { RoomListUpdates: > 0 } connect)
        {
            c.Print($"room list: {connect.dic_lobby_room.Count} rooms");
            return ScriptStep.Done;
        }
        return c.WallElapsed < timeout ? ScriptStep.Wait : ScriptStep.Fail($"no room list from the lobby after {timeout:0.##} s");
    }

    private static ScriptStep PrintRobots(ScriptContext c)
    {
        if (c.Args.Count != 0) return Usage("print-robots");
        var robots = Robots(c.Runtime);
        if (robots.Count == 0) c.Print("no robots");
        foreach (var robot in robots) c.Print(Describe(robot));
        return ScriptStep.Done;
    }

    private static ScriptStep PrintScoreboard(ScriptContext c)
    {
        if (c.Args.Count != 0) return Usage("print-scoreboard");
        var table = c.Runtime.FindObjectOfType<Table>();
        if (table == null) return ScriptStep.Fail("no scoreboard in this scene");
        var rows = new List<string>();
        foreach (var row in table.info_player)
            if (row is { ActiveInHierarchy: true } && row.Transform.ChildCount > 0 && row.Transform.GetChild(0).GameObject.GetComponent<Engine.UI.Text>() is { } text)
                rows.Add(text.Value);
        c.Print("scoreboard: " + (rows.Count == 0 ? "empty" : string.Join(" | ", rows)));
        return ScriptStep.Done;
    }

    private static bool TryTimeout(ScriptContext c, int at, out float timeout, out ScriptStep bad)
    {
        timeout = c.Runner.DefaultTimeout;
        bad = ScriptStep.Done;
        if (c.Args.Count <= at) return true;
        if (c.Args.Count == at + 1 && TryNumber(c.Args[at], out timeout) && timeout >= 0) return true;
        bad = ScriptStep.Fail($"'{string.Join(' ', c.Args.Skip(at))}' is not a number of seconds");
        return false;
    }

    private static bool TryRegex(ScriptContext c, string pattern, out Regex regex, out ScriptStep bad)
    {
        bad = ScriptStep.Done;
        if (c.State is Regex kept)
        {
            regex = kept;
            return true;
        }
        try
        {
            regex = new Regex(pattern, RegexOptions.CultureInvariant, TimeSpan.FromSeconds(1));
            c.State = regex;
            return true;
        }
        catch (ArgumentException e)
        {
            regex = null!;
            bad = ScriptStep.Fail($"'{pattern}' is not a regular expression: {e.Message}");
            return false;
        }
    }

    private static bool IsNumber(string text) => TryNumber(text, out _);

    private static bool TryNumber(string text, out float value) =>
        float.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out value) && float.IsFinite(value);

    private static ScriptStep Usage(string usage) => ScriptStep.Fail($"usage: {usage}");
}
