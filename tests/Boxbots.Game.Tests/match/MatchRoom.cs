using Boxbots.Engine;
using Boxbots.Game.Match;
using Boxbots.Game.Platform;
using Boxbots.Game.Robot;
using Boxbots.Relay;
using Boxbots.Services.Multiplayer;

namespace Boxbots.Game.Tests.MatchTests;

/// <summary>
/// An embedded relay and several real game runtimes over the repository's content, each with its own relay client,
/// that meet in one team room through the lobby as players do. Every line a runtime logs is kept.
/// </summary>
public sealed class MatchRoom : IDisposable
{
    public const string RoomName = "arena";

    private readonly EmbeddedRelay relay;
    private readonly List<BattleRuntime> sides = new();
    private readonly List<RelayMultiplayer> services = new();
    private readonly List<List<string>> logs = new();

    /// <param name="relaySettings">the relay's settings; null for the embedded relay's own</param>
    public MatchRoom(int count, RelaySettings? relaySettings = null)
    {
        relay = EmbeddedRelay.Start(relaySettings);
        for (int i = 0; i < count; i++) Add();
    }

    public IReadOnlyList<BattleRuntime> Sides => sides;

    public EmbeddedRelay Relay => relay;

    /// <summary>Sides whose frames do not run: their game loop stands still, their relay link lives on.</summary>
    public HashSet<int> Stalled { get; } = [];

    /// <summary>Run after every round of frames (a bare relay client of the test, say).</summary>
    public Action? Pump { get; set; }

    public IReadOnlyList<RelayMultiplayer> Services => services;

    /// <summary>The "game_End" lines side <paramref name="i"/> logged.</summary>
    public List<string> Ends(int i) => logs[i].Where(l => l.StartsWith("game_End", StringComparison.Ordinal)).ToList();

    /// <summary>Every line side <paramref name="i"/> logged.</summary>
    public IReadOnlyList<string> Logged(int i) => logs[i];

    /// <summary>Adds one more runtime, not yet in the lobby; its index is the count before.</summary>
    public int Add()
    {
        var battle = LobbyPair.OnRelay(relay, out var service);
        var lines = new List<string>();
        battle.Runtime.Log.Written += (_, line) => lines.Add(line);
        sides.Add(battle);
        services.Add(service);
        logs.Add(lines);
        return sides.Count - 1;
    }

    /// <summary>Side <paramref name="i"/> makes the team room from the lobby, with or without computer robots, and waits for its battle.</summary>
    public MatchRoom Create(int i, bool bots)
    {
        var connect = Lobby(i);
        using (sides[i].Runtime.Enter())
        {
            if (bots) connect.BtnJoinRoomGameTeammatch(RoomName, boss: false);
            else connect.Create_Room_Player(RoomName, "", rm_boss: false, rm_team: true);
        }
        Until(() => InBattle(i), $"side {i} in the battle");
        return this;
    }

    /// <summary>
    /// Side <paramref name="i"/> joins the room by name from the lobby and waits until it is in the battle, with its
    /// match controller bound unless <paramref name="bound"/> is false, and every side knows it.
    /// </summary>
    public MatchRoom Join(int i, bool bound = true)
    {
        var connect = Lobby(i);
        using (sides[i].Runtime.Enter()) connect.BtnJoinRoom(RoomName);
        Until(() => InBattle(i) && (!bound || Match(i).View is { IsBound: true }), $"side {i} in the battle");
        Until(() => Enumerable.Range(0, sides.Count).All(s => !InBattle(s) || services[s].Players.Count == services[i].Players.Count), $"every side knows side {i}");
        return this;
    }

    /// <summary>Side <paramref name="i"/> picks a team and waits until every side has built that robot.</summary>
    public Player_ Pick(int i, string team)
    {
        using (sides[i].Runtime.Enter())
        {
            if (team == "red") Match(i).BtnRed();
            else Match(i).BtnBlue();
        }
        var robot = Match(i).player_!.GetComponent<Player_>()!;
        int id = RobotNet.ViewId(robot.GameObject);
        Until(() => Core(robot) is { send_model: true }
            && sides.All(s => !InBattle(s) || GamePlatform.For(s.Runtime).Net.Find(id)?.GetComponent<Player_>() is { } copy && Core(copy) != null),
            $"side {i}'s {team} robot built everywhere");
        return robot;
    }

    /// <summary>The robot's core part once it has joined the robot, or null.</summary>
    public static box_? Core(Player_ robot) => robot.list_Boxs.FirstOrDefault(p => p.Exists() && p.boxtype == Boxbots.Game.Data.box_type.player);

    public Control_GameDeadMap Match(int i) =>
        sides[i].Runtime.FindObjectOfType<Control_GameDeadMap>() ?? throw new InvalidOperationException($"side {i} has no match controller");

    public UI_Player Hud(int i) =>
        sides[i].Runtime.FindObjectOfType<UI_Player>() ?? throw new InvalidOperationException($"side {i} has no battle display");

    public bool InBattle(int i) => InBattle(sides[i]);

    private bool InBattle(BattleRuntime side) =>
        side.Runtime.SceneName == BattleRuntime.Scene && GamePlatform.For(side.Runtime).Net is { InRoom: true, SceneReady: true };

    private ConnectAuto Lobby(int i)
    {
        sides[i].Runtime.LoadSceneNow(LobbyPair.Lobby);
        Until(() => services[i].InLobby, $"side {i} in the lobby");
        // The lobby takes clicks once its loading panel is down.
        var connect = LobbyPair.Connect(sides[i]);
        Until(() => connect.panel_load is not { ActiveSelf: true }, $"side {i}'s lobby ready");
        return connect;
    }

    /// <summary>Runs frames of every runtime until the condition holds, for at most <paramref name="seconds"/> of real time.</summary>
    public void Until(Func<bool> condition, string what, double seconds = 20) => WallClock.Until(condition, () =>
    {
        for (int i = 0; i < sides.Count; i++)
            if (!Stalled.Contains(i)) sides[i].Step();
        Pump?.Invoke();
    }, what, seconds);

    public void Dispose()
    {
        foreach (var service in services) service.Dispose();
        relay.Dispose();
        foreach (var side in sides) side.Dispose();
    }
}
