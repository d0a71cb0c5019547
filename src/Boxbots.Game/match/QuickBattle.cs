using Boxbots.Engine;
using Boxbots.Game.Account;
using Boxbots.Game.Platform;

namespace Boxbots.Game.Match;

/// <summary>
/// The way from the menu into a battle of one's own: connect to the multiplayer service when not connected, set
/// the nickname, join or create a "game" room with computer robots and a boss, and load "GameDeadMap" through the
/// room. One per runtime; a failure is logged and reported through <see cref="Failed"/>, and the menu stays usable.
/// </summary>
public sealed class QuickBattle
{
    /// <summary>The application id of our relay.</summary>
    public const string AppId = "boxbots";

    /// <summary>Rooms are kept apart per version: clients of other builds never meet.</summary>
    public const string AppVersion = "1";

    public const string BattleScene = "GameDeadMap";

    private readonly Runtime runtime;
    private IMultiplayer? service;

    private QuickBattle(Runtime runtime) => this.runtime = runtime;

    /// <summary>True from <see cref="Start"/> until the battle scene is asked for or the attempt failed.</summary>
    public bool Starting { get; private set; }

    /// <summary>Raised with a message fit to show when the attempt fails.</summary>
    public event Action<string>? Failed;

    public static QuickBattle For(Runtime runtime)
    {
        if (runtime.Singletons.Get<QuickBattle>() is { } found) return found;
        var made = new QuickBattle(runtime);
        runtime.Singletons.Set(made);
        return made;
    }

    /// <summary>The room options of a quick battle: mode "game", a boss, computer robots.</summary>
    public static NetRoomOptions RoomOptions() => new()
    {
        MaxPlayers = 10,
        Properties = { ["mode"] = "game", ["boss"] = true, ["bot"] = true },
        LobbyListedKeys = ["game", "boss", "mode"],
    };

    /// <summary>Starts the way into a battle; false (nothing done) while one is under way or already in a room.</summary>
    public bool Start()
    {
        if (Starting) return false;
        service = GamePlatform.For(runtime).Multiplayer;
        if (service == null)
        {
            Fail("The battle service is not available.");
            return false;
        }
        if (service.InRoom) return false;
        Starting = true;
        // Game time waits for the relay's answer: a headless run does not race past the join.
        runtime.OutsideWork.Begin();
        Listen(true);
        if (service.State == NetClientState.Disconnected)
            service.Connect(new NetConnectSettings(AppId, AppVersion, "", Nickname()));
        else if (service.State == NetClientState.Connected)
            Join();
        return true;
    }

    /// <summary>"[" and the display name and "]"; "[player]" without one, with the account's name then set to "player".</summary>
    private string Nickname()
    {
        if (Backend_Control.instance is not { } account) return "[player]";
        if (account.display_name.Length == 0) account.display_name = "player";
        return "[" + account.display_name + "]";
    }

    private void Join()
    {
        service!.SetNickname(Nickname());
        string room = "game" + GamePlatform.For(runtime).Random.Range(100000, 1000000);
        runtime.Log.Info("Create_Game:" + room);
        if (!service.JoinOrCreateRoom(room, RoomOptions())) Fail("Could not ask for a battle room.");
    }

    private void OnConnected() => Join();

    private void OnRoomJoined(bool created)
    {
        Listen(false);
        Done();
        GamePlatform.For(runtime).Net.LoadRoomScene(BattleScene);
    }

    private void OnDisconnected(string message) => Fail(message);

    private void OnFailed(string message) => Fail(message);

    private void Fail(string message)
    {
        Listen(false);
        Done();
        runtime.Log.Warning("Battle: " + message);
        Failed?.Invoke(message);
    }

    private void Done()
    {
        if (Starting) runtime.OutsideWork.End();
        Starting = false;
    }

    private void Listen(bool on)
    {
        if (service == null) return;
        service.Connected -= OnConnected;
        service.RoomJoined -= OnRoomJoined;
        service.Disconnected -= OnDisconnected;
        service.OperationFailed -= OnFailed;
        if (!on) return;
        service.Connected += OnConnected;
        service.RoomJoined += OnRoomJoined;
        service.Disconnected += OnDisconnected;
        service.OperationFailed += OnFailed;
    }
}
