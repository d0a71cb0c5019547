using Boxbots.Engine;
using Boxbots.Game.Account;
using Boxbots.Game.Data;
using Boxbots.Game.Platform;

namespace Boxbots.Game.Match;

/// <summary>
/// The lobby scene's matchmaking: connects to the multiplayer service, joins the lobby "Tovrik1", keeps the rooms it
/// reports, joins or creates rooms on request and, once in a room, loads the battle scene for the whole room.
/// A disconnection goes back to "Menu"; a refused named join shows its message in the room list's failure panel.
/// </summary>
public sealed class ConnectAuto : Behaviour
{
    public const string LobbyName = "Tovrik1";
    public const string MenuScene = "Menu";

    /// <summary>The most players of every room made here.</summary>
    public const int MaxPlayers = 10;

    public static ConnectAuto? instance => Runtime.Current?.Singletons.Get<ConnectAuto>();

    public static ConnectAuto? In => instance.Exists() ? instance : null;

    /// <summary>Shown while a connection, lobby join or room join is under way.</summary>
    public GameObject? panel_load;

    /// <summary>The rooms the lobby has reported, by name.</summary>
    [NonSerialized] public readonly Dictionary<string, NetRoomInfo> dic_lobby_room = new(StringComparer.Ordinal);

    private IMultiplayer? service;

    /// <summary>Room list updates taken in since this scene began (the room list rebuilds its rows on each).</summary>
    public int RoomListUpdates { get; private set; }

    protected override void Awake()
    {
        panel_load?.SetActive(true);
        Runtime!.Singletons.Set(this);
        MatchScriptCommands.AddTo(Runtime);
    }

    protected override void Start()
    {
        ScrGameData.In?.getLoadObx();
        service = GamePlatform.For(Runtime!).Multiplayer;
        if (service == null)
        {
            Runtime!.Log.Warning("ConnectAuto: no multiplayer service");
            panel_load?.SetActive(false);
            return;
        }
        service.Connected += OnConnected;
        service.LobbyJoined += OnLobbyJoined;
        service.RoomJoined += OnRoomJoined;
        service.RoomOperationFailed += OnRoomFailed;
        service.Disconnected += OnDisconnected;
        service.RoomListUpdated += OnRoomList;
        if (service.State == NetClientState.Disconnected)
        {
            service.Connect(new NetConnectSettings(QuickBattle.AppId, QuickBattle.AppVersion, "", NicknameOr("[player]")));
            return;
        }
        // The loading panel stays up until the lobby answers, so no click is dropped before it.
        if (!service.InLobby && service.State == NetClientState.Connected) service.JoinLobby(LobbyName);
        else panel_load?.SetActive(false);
    }

    protected override void OnDestroy()
    {
        Runtime!.Singletons.Clear(this);
        if (service == null) return;
        service.Connected -= OnConnected;
        service.LobbyJoined -= OnLobbyJoined;
        service.RoomJoined -= OnRoomJoined;
        service.RoomOperationFailed -= OnRoomFailed;
        service.Disconnected -= OnDisconnected;
        service.RoomListUpdated -= OnRoomList;
    }

    /// <summary>Options of a room made here: listed, open, at most 10 players, the leaver's objects removed.</summary>
    public static NetRoomOptions Options(string mode, bool boss, bool? bot, string? password, params string[] listed)
    {
        var options = new NetRoomOptions { MaxPlayers = MaxPlayers, Password = password ?? "", LobbyListedKeys = [.. listed] };
        options.Properties["mode"] = mode;
        options.Properties["boss"] = boss;
        if (bot is { } b) options.Properties["bot"] = b;
        // Players in the room read it for the share link; the lobby never lists it, the relay checks it on join.
        if (password != null) options.Properties["password"] = password;
        return options;
    }

    /// <summary>A player room's name: the entry without any blank; "" when nothing else is left.</summary>
    public static string RoomNameOf(string entry)
    {
        var name = new System.Text.StringBuilder(entry.Length);
        foreach (char c in entry.Trim())
            if (!char.IsWhiteSpace(c)) name.Append(c);
        return name.ToString();
    }

    /// <summary>Quick create of the lobby's own button; needs the lobby.</summary>
    public void BtnJoinRoomGame(string name)
    {
        if (!Ready()) return;
        Nickname();
        Create_Game(name);
        panel_load?.SetActive(true);
    }

    /// <summary>"Play now": the menu's quick battle, a "game" room of a fresh name with a boss and computer robots.</summary>
    public void BtnPlayNow()
    {
        if (!Ready()) return;
        Nickname();
        string name = "game" + GamePlatform.For(Runtime!).Random.Range(100000, 1000000);
        Runtime!.Log.Info("Create_Game:" + name);
        service!.JoinOrCreateRoom(name, QuickBattle.RoomOptions());
        panel_load?.SetActive(true);
    }

    /// <summary>Joins or creates a "game" room with a boss.</summary>
    public void Create_Game(string name)
    {
        Runtime!.Log.Info("Create_Game:" + name);
        Nickname();
        service?.JoinOrCreateRoom(name, Options("game", true, null, null, "game", "boss", "mode"));
    }

    /// <summary>Joins a listed room by name, with its password ("" for none); needs the lobby.</summary>
    public void BtnJoinRoom(string name) => BtnJoinRoom(name, "");

    public void BtnJoinRoom(string name, string password)
    {
        if (!Ready()) return;
        panel_load?.SetActive(true);
        Nickname();
        service!.JoinRoom(name, password);
    }

    /// <summary>Joins a random room of the lobby made for the dead-map scene of at most 9 players; needs the lobby.</summary>
    public void BtnPlay()
    {
        if (!Ready()) return;
        panel_load?.SetActive(true);
        Nickname();
        service!.JoinRandomRoom(new Dictionary<string, NetData> { ["Scene"] = "dead" }, 9);
    }

    /// <summary>Joins or creates a free-for-all room with a boss and without computer robots.</summary>
    public void BtnJoinRoomGamPlayer(string name)
    {
        Runtime!.Log.Info("Create_Game:" + name);
        Nickname();
        service?.JoinOrCreateRoom(name, Options("Deathmatch", true, false, null, "boss", "mode"));
    }

    /// <summary>Joins or creates a fixed free-for-all arena with computer robots.</summary>
    public void BtnJoinRoomGameDeathmatch(string name, bool boss)
    {
        Runtime!.Log.Info("Create_Game:" + name);
        Nickname();
        service?.JoinOrCreateRoom(name, Options("Deathmatch", boss, true, null, "boss", "mode"));
        panel_load?.SetActive(true);
    }

    /// <summary>Joins or creates a fixed team arena with computer robots.</summary>
    public void BtnJoinRoomGameTeammatch(string name, bool boss)
    {
        Runtime!.Log.Info("Create_Game:" + name);
        Nickname();
        service?.JoinOrCreateRoom(name, Options("Teammatch", boss, true, null, "boss", "mode"));
        panel_load?.SetActive(true);
    }

    /// <summary>
    /// Joins or creates a room of the player's own, named by <paramref name="rm_name"/> without blanks. A name with
    /// nothing but blanks is refused: false, nothing sent.
    /// </summary>
    public bool Create_Room_Player(string rm_name, string rm_password, bool rm_boss, bool rm_team)
    {
        string name = RoomNameOf(rm_name);
        if (name.Length == 0)
        {
            Runtime!.Log.Info("Create_Room_Player: blank room name refused");
            return false;
        }
        Nickname();
        service?.JoinOrCreateRoom(name, Options(rm_team ? "Teammatch" : "Deathmatch", rm_boss, false, rm_password, "boss", "mode"));
        panel_load?.SetActive(true);
        return true;
    }

    /// <summary>Disconnects from the service; "Menu" follows.</summary>
    public void btnDic() => service?.Disconnect();

    /// <summary>Back to the menu, leaving the lobby but keeping the connection; not while a room is being joined.</summary>
    public void BtnBack()
    {
        if (service is { State: NetClientState.Joining or NetClientState.InRoom }) return;
        if (service is { InLobby: true }) service.LeaveLobby();
        Runtime!.LoadScene(MenuScene);
    }

    /// <summary>"[" + display name + "]" when there is an account (an empty name becomes "player"); otherwise <paramref name="fallback"/>.</summary>
    public static string NicknameOr(string fallback)
    {
        if (Backend_Control.instance is not { } account) return fallback;
        if (account.display_name.Length == 0) account.display_name = "player";
        return "[" + account.display_name + "]";
    }

    private void Nickname()
    {
        if (service == null || Backend_Control.instance == null) return;
        service.SetNickname(NicknameOr(""));
    }

    /// <summary>Connected and in the lobby; otherwise the request is logged and dropped.</summary>
    private bool Ready()
    {
        if (service is { State: NetClientState.Connected, InLobby: true }) return true;
        Runtime!.Log.Info("ConnectAuto: not in the lobby (" + (service?.State.ToString() ?? "no service") + "); request dropped");
        return false;
    }

    private void OnConnected()
    {
        if (!service!.JoinLobby(LobbyName)) panel_load?.SetActive(false);
    }

    private void OnLobbyJoined() => panel_load?.SetActive(false);

    private void OnRoomJoined(bool created) => GamePlatform.For(Runtime!).Net.LoadRoomScene(QuickBattle.BattleScene);

    private void OnRoomFailed(NetRoomFailure failure)
    {
        Runtime!.Log.Info($"{failure.Operation} failed: {failure.Message}");
        panel_load?.SetActive(false);
        // A refused random join is only logged; every other refusal is shown, so a full arena never looks like nothing.
        if (failure.Operation != NetRoomOperation.JoinRandom) Runtime!.Singletons.Get<PanelLobby>()?.ShowFail(failure);
    }

    private void OnDisconnected(string message) => Runtime!.LoadScene(MenuScene);

    /// <summary>Takes in the rooms that changed and lets the room list rebuild.</summary>
    private void OnRoomList(IReadOnlyList<NetRoomInfo> rooms)
    {
        Runtime!.Log.Info("roomList" + rooms.Count);
        RoomListUpdates++;
        foreach (var room in rooms)
        {
            if (dic_lobby_room.ContainsKey(room.Name))
            {
                if (room.RemovedFromList) dic_lobby_room.Remove(room.Name);
                else dic_lobby_room[room.Name] = room;
            }
            else dic_lobby_room[room.Name] = room;
        }
        Runtime!.Singletons.Get<PanelLobby>()?.IN_();
    }
}
