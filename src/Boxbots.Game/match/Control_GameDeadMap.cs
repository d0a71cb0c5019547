using System.Numerics;
using Boxbots.Engine;
using Boxbots.Engine.UI;
using Boxbots.Game.Account;
using Boxbots.Game.Data;
using Boxbots.Game.Platform;
using Boxbots.Game.Web;

namespace Boxbots.Game.Match;

/// <summary>
/// The battle scene's match controller. In a room it reads the room's properties, creates the local player's robot,
/// lets the master client fill the room with computer robots and keep one boss, keeps the team lives and the match
/// clock, and takes the client back to "Menu" once it has left the room or lost its connection. Outside a room it
/// creates nothing.
/// <para>In a room it is also the room object "Match", run by the master: the master streams the lives, the clock
/// and the boss switch to the others and ends a team match for everybody with "game_End".</para>
/// </summary>
public sealed class Control_GameDeadMap : Behaviour, INetStreamed
{
    /// <summary>Templates of the robot objects and the tag they carry.</summary>
    public const string PlayerTemplate = "Player";
    public const string AiTemplate = "AI";
    public const string BossTemplate = "Boss";
    public const string RobotTag = "Player";
    public const string MenuScene = "Menu";

    /// <summary>The room object this controller's view is bound to (see <see cref="NetView.sceneTemplate"/>).</summary>
    public const string MatchTemplate = "Match";

    /// <summary>Creation-data item of a robot object that holds its team.</summary>
    private const int TeamItem = 2;

    public static Control_GameDeadMap? instance => Runtime.Current?.Singletons.Get<Control_GameDeadMap>();

    public static Control_GameDeadMap? In => instance.Exists() ? instance : null;

    public Slider? slider_red;
    public Slider? slider_blue;
    public Text? txt_red;
    public Text? txt_blue;
    public Text? txt_time;

    /// <summary>The local player's robot object once created.</summary>
    public GameObject? player_;

    public string modePassword = "";
    public string modeGame = "";
    public bool modeBoss;
    public bool modeBot;

    public int red_mapMAX = 30;
    public int blue_mapMAX = 30;
    public int time_mapMAX = 600;
    public int red_map = 30;
    public int blue_map = 30;
    public int time_map = 600;

    /// <summary>Spawn area of robots, world units: x from <see cref="spawnMinX"/> to <see cref="spawnMaxX"/> − 1, y from 0 to the top − 1.</summary>
    public int spawnMinX = -170;
    public int spawnMaxX = 170;
    public int spawnTopPlayer = 35;
    public int spawnTopBot = 34;

    /// <summary>Computer robots are added while the scene holds at most this many robot objects.</summary>
    public int botLimit = 3;

    /// <summary>Horizontal distance a new robot keeps from every robot already in the scene, world units (the boss is 9 wide).</summary>
    public const float SpawnClearance = 10f;

    /// <summary>Draws of a spawn place before the last one is taken even if it is not clear.</summary>
    public const int SpawnTries = 20;

    /// <summary>How far below 0 streamed lives may go: a room's players all dying within one tick of the clock.</summary>
    public const int LivesBelowZero = ConnectAuto.MaxPlayers;

    private IMultiplayer? service;
    private NetView? view;
    private double startedAt = -1;
    private string leaveTo = MenuScene;
    private bool leaving;
    private bool badStateLogged;
    private readonly List<NetView> views = new();

    private NetWorld Net => GamePlatform.For(Runtime!).Net;

    private GameRandom Random => GamePlatform.For(Runtime!).Random;

    protected override void Awake()
    {
        Runtime!.Singletons.Set(this);
        ScrGameData.In?.getLoadObx();
        view = GetComponent<NetView>();
        MatchScriptCommands.AddTo(Runtime);
    }

    /// <summary>The network identity of the match: bound to the room's "Match" object while in a room.</summary>
    public NetView? View => view;

    protected override void Start()
    {
        InvokeRepeating(nameof(cre_ai_teamp), 1f, 3f);
        InvokeRepeating(nameof(creBoss), 3f, 10f);
        Runtime!.Platform.FocusChanged += OnApplicationFocus;
        service = Net.Service;
        if (service != null)
        {
            service.RoomLeft += OnRoomLeft;
            service.Disconnected += OnDisconnected;
        }
        if (!Net.InRoom) return;
        // A battle repeats from its start with the same seed, whatever was drawn before it.
        Random.Restart();
        startedAt = Time.Time;
        var properties = service!.RoomProperties;
        if (properties.TryGetValue("boss", out var boss) && boss.TryGet(out bool b)) modeBoss = b;
        if (properties.TryGetValue("bot", out var bot) && bot.TryGet(out bool o)) modeBot = o;
        if (properties.TryGetValue("mode", out var mode)) modeGame = mode.ToString();
        if (properties.TryGetValue("password", out var password)) modePassword = password.ToString();
        // The HUD publishes itself in its own start, which may come after this one.
        var hud = UI_Player.In ?? Runtime!.FindObjectOfType<UI_Player>();
        if (modeGame == "Teammatch")
        {
            InvokeRepeating(nameof(Teammatch), 0.5f, 1f);
        }
        else
        {
            hud?.UI_Bar_Team?.SetActive(false);
            hud?.Panel_SelectTeam?.SetActive(false);
            Invoke(nameof(Deathmatch), 1f);
        }
        Runtime!.Log.Info("modeGame:" + modeGame);
        if (hud?.inputField_SharUrl is { } share) share.Text = ShareLink.Build(GamePlatform.For(Runtime).Site?.Address ?? "", service.RoomName, modePassword);
    }

    protected override void Update()
    {
        if (startedAt >= 0 && Net.InRoom) MatchRecord.For(Runtime!).Seconds = Time.Time - startedAt;
    }

    protected override void OnDestroy()
    {
        Runtime!.Singletons.Clear(this);
        Runtime.Platform.FocusChanged -= OnApplicationFocus;
        if (service == null) return;
        service.RoomLeft -= OnRoomLeft;
        service.Disconnected -= OnDisconnected;
    }

    /// <summary>Creates the local player's robot with team <paramref name="argTeam"/> ("red", "blue" or "").</summary>
    public void cre_player(string argTeam)
    {
        if (red_map <= 0 || blue_map <= 0 || time_map <= 0) return;
        string id = Backend_Control.instance is { } account ? account.backend_ID : "";
        CollectRobots();
        var position = SpawnPosition(spawnTopPlayer);
        var view = Net.Instantiate(PlayerTemplate, position, Quaternion.Identity, [id, "", argTeam]);
        if (view == null) return;
        MatchRecord.For(Runtime!).Robots++;
        Runtime!.Log.Info("Cre Player");
        player_ = view.GameObject;
        Backend_Control.In?.PlayerStartGame();
        var hud = UI_Player.In ?? Runtime.FindObjectOfType<UI_Player>();
        hud?.Panel_Respaw?.SetActive(false);
        hud?.Panel_SelectTeam?.SetActive(false);
    }

    // Set from characters: the clock changes every second and makes no string for it.
    private static void ShowNumber(Text? text, int value)
    {
        if (text == null) return;
        Span<char> digits = stackalloc char[11];
        value.TryFormat(digits, out int n, provider: System.Globalization.CultureInfo.InvariantCulture);
        text.SetValue(digits[..n]);
    }

    public void BtnRed() => cre_player("red");

    public void BtnBlue() => cre_player("blue");

    public void Deathmatch() => cre_player("");

    /// <summary>The once-a-second tick of a team match: shows lives and time, counts down, ends the match on the master.</summary>
    public void Teammatch()
    {
        if (slider_red != null) { slider_red.MaxValue = red_mapMAX; slider_red.Value = Shown(red_map); }
        if (slider_blue != null) { slider_blue.MaxValue = blue_mapMAX; slider_blue.Value = Shown(blue_map); }
        ShowNumber(txt_red, Shown(red_map));
        ShowNumber(txt_blue, Shown(blue_map));
        ShowNumber(txt_time, time_map);
        if (time_map > 0) time_map--;
        if (red_map >= 1 && blue_map >= 1 && time_map > 0) return;
        if (!Net.IsMasterClient) return;
        // Every client, this one at once, shows the result and leaves; then a new match starts here.
        if (view is not { IsMine: true } || !view.Rpc(nameof(game_End), red_map, blue_map))
            Runtime!.Log.Warning("game_End could not be sent: the match object is not this client's");
        red_map = red_mapMAX;
        blue_map = blue_mapMAX;
        time_map = time_mapMAX;
    }

    /// <summary>One life fewer for the team; called by a robot's death on the master client.</summary>
    public void del_score_team(string argTeam)
    {
        if (argTeam == "red") red_map--;
        else if (argTeam == "blue") blue_map--;
    }

    /// <summary>
    /// Handler of "game_End" with the red and blue lives left: the team match is over; the HUD shows the result and
    /// leaves 3 s later. The relay passes it only from the master.
    /// </summary>
    public void game_End(int ared, int ablue, NetCallInfo info)
    {
        Runtime!.Log.Info("game_End " + ared + " " + ablue);
        var hud = UI_Player.In ?? Runtime.FindObjectOfType<UI_Player>();
        hud?.panel_end?.SetActive(true);
        hud?.TimebtnExit(ared, ablue);
    }

    /// <summary>
    /// The match state, in this order: seconds left, blue lives, red lives, boss switch. The master writes it; the
    /// others take it whole or, from an update of the wrong shape or with values out of the match's range, not at all.
    /// </summary>
    public void OnNetStream(NetStream stream)
    {
        if (stream.IsWriting)
        {
            stream.Write(time_map);
            stream.Write(blue_map);
            stream.Write(red_map);
            stream.Write(modeBoss);
            return;
        }
        int time = time_map, blue = blue_map, red = red_map;
        bool boss = modeBoss;
        if (!stream.Read(ref time) || !stream.Read(ref blue) || !stream.Read(ref red) || !stream.Read(ref boss)) return;
        if (time < 0 || time > time_mapMAX || !SaneLives(red, red_mapMAX) || !SaneLives(blue, blue_mapMAX))
        {
            // Only a modified master sends these; the last good state stays, and one line says so.
            if (!badStateLogged)
                Runtime?.Log.Warning($"Match state out of range dropped: time {time} of {time_mapMAX}, blue {blue} of {blue_mapMAX}, red {red} of {red_mapMAX}");
            badStateLogged = true;
            return;
        }
        time_map = time;
        blue_map = blue;
        red_map = red;
        modeBoss = boss;
    }

    /// <summary>
    /// Lives a master can honestly stream: at most the match's lives, and below 0 by no more than the robots that can
    /// die within one tick before the end check (each death lowers them by one).
    /// </summary>
    private static bool SaneLives(int lives, int max) => lives <= max && lives >= -LivesBelowZero;

    /// <summary>Lives shown: a team past its last life shows 0.</summary>
    private static int Shown(int lives) => Math.Max(0, lives);

    /// <summary>Leaves the room 3 s from now.</summary>
    public void delayLeaveRoom() => Invoke(nameof(btnDic), 3f);

    /// <summary>Leaves the room now; "Menu" loads once it is left.</summary>
    public void btnDic() => LeaveRoomTo(MenuScene);

    /// <summary>
    /// Leaves the room, then loads <paramref name="scene"/> once the service confirms it, so nothing of this client
    /// stays behind frozen in the room. Outside a room the scene loads at once.
    /// </summary>
    public void LeaveRoomTo(string scene)
    {
        if (leaving) return;
        leaving = true;
        leaveTo = scene;
        if (!Net.LeaveRoom() && !Net.InRoom) Runtime!.LoadScene(scene);
    }

    /// <summary>
    /// The application gained or lost the focus. A master that goes to the background with at least two other
    /// players hands its role to the next player in the room's order, so the room's robots and clock keep running;
    /// with one other player the role stays.
    /// </summary>
    public void OnApplicationFocus(bool focus)
    {
        Runtime!.Log.Info("Focus " + focus);
        if (focus || service is not { IsMasterClient: true } net) return;
        var players = net.Players;
        if (players.Count - 1 < 2) return;
        Runtime.Log.Info("player " + (players.Count - 1));
        int me = 0;
        for (int i = 0; i < players.Count; i++)
            if (players[i].IsLocal) me = i;
        if (!net.SetMasterClient(players[(me + 1) % players.Count].Actor)) Runtime.Log.Warning("The master role could not be handed on");
    }

    /// <summary>Computer robots: the master adds one while the scene holds at most <see cref="botLimit"/> robots.</summary>
    public void cre_ai_teamp()
    {
        if (!Net.IsMasterClient || !modeBot) return;
        CollectRobots();
        if (views.Count > botLimit) return;
        string name = "player" + Random.Range(100, 1000);
        int red = 0, blue = 0;
        foreach (var v in views)
        {
            v.Data(TeamItem).TryGet(out string team);
            if (team == "red") red++;
            else if (team == "blue") blue++;
        }
        string chosen = modeGame == "Deathmatch" || modeGame == "game" ? "" : red < blue ? "red" : "blue";
        var position = SpawnPosition(spawnTopBot);
        if (Net.Instantiate(AiTemplate, position, Quaternion.Identity, [name, "bot_ez", chosen], roomObject: true) != null)
            MatchRecord.For(Runtime!).Robots++;
    }

    /// <summary>The boss: the master keeps one in the room.</summary>
    public void creBoss()
    {
        if (!Net.IsMasterClient || !modeBoss) return;
        CollectRobots();
        foreach (var v in views)
            if (v.Template == BossTemplate) return;
        var position = SpawnPosition(spawnTopBot);
        if (Net.Instantiate(BossTemplate, position, Quaternion.Identity, ["BOSS", "bot_ez", ""], roomObject: true) != null)
            MatchRecord.For(Runtime!).Robots++;
    }

    /// <summary>
    /// A place in the spawn area (x from <see cref="spawnMinX"/>, y from 0 to <paramref name="top"/> − 1) at least
    /// <see cref="SpawnClearance"/> to the side of every robot collected in <see cref="views"/>. A robot made inside
    /// another one never gets out: its boxes lock into the other's grid, pushed both ways at once.
    /// </summary>
    private Vector3 SpawnPosition(int top)
    {
        var position = Vector3.Zero;
        for (int i = 0; i < SpawnTries; i++)
        {
            position = new Vector3(Random.Range(spawnMinX, spawnMaxX), Random.Range(0, top), 0);
            if (Clear(position.X)) break;
        }
        return position;
    }

    private bool Clear(float x)
    {
        foreach (var v in views)
            if (v.GameObject.Exists() && MathF.Abs(v.GameObject.Transform.Position.X - x) < SpawnClearance) return false;
        return true;
    }

    /// <summary>Robot objects of the scene: network objects tagged "Player" (the robot templates carry the tag).</summary>
    private void CollectRobots()
    {
        views.Clear();
        foreach (var v in Net.Views.Values)
            if (!v.IsRemoved && v.GameObject.Tag == RobotTag) views.Add(v);
        // Network ids in order, so the count and the choice never depend on the map's order.
        views.Sort(static (a, b) => a.ViewId.CompareTo(b.ViewId));
    }

    private void OnRoomLeft() => Runtime!.LoadScene(leaveTo);

    private void OnDisconnected(string message) => Runtime!.LoadScene(MenuScene);
}
