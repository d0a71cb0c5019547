using Boxbots.Engine;
using Boxbots.Engine.Rendering;
using Boxbots.Engine.UI;
using Boxbots.Game.Account;
using Boxbots.Game.Platform;
using Boxbots.Game.Web;

namespace Boxbots.Game.Match;

/// <summary>
/// The lobby's room list: eight fixed arenas, then every other room the lobby reports with its count, lock, boss
/// mark and mode; the room of a share link comes first and joins with the link's password. Also the password
/// prompt, the create-room form and the failure panel. Brought up to date when shown and on every room list update.
/// </summary>
public sealed class PanelLobby : Behaviour
{
    /// <summary>Fixed rooms per mode: "Arena" and "Teammatch" followed by 0 to 3.</summary>
    public const int FixedRooms = 4;

    public static PanelLobby? instance => Runtime.Current?.Singletons.Get<PanelLobby>();

    public static PanelLobby? In => instance.Exists() ? instance : null;

    /// <summary>The hidden row template.</summary>
    public BtnJoinRoom? BtnMap;

    /// <summary>The rows' parent, in display order.</summary>
    public Transform? Content;

    public GameObject? Panel_CreRoom;
    public GameObject? Panel_Password;
    public InputField? Input_Password;
    public Button? BtnPassword;
    public InputField? CreRoom_InputFieldNameRoom;
    public InputField? CreRoom_InputFieldPassword;
    public Toggle? CreRoom_ToggleBoss;
    public Toggle? CreRoom_ToggleTeam;
    public Button? CreRoom_ButtonCre;
    public GameObject? Panel_Fail;
    public Text? txt_Fail;

    /// <summary>The rows of the current list by room name.</summary>
    [NonSerialized] public readonly Dictionary<string, BtnJoinRoom> btnJoin = new(StringComparer.Ordinal);

    /// <summary>The share link's room as the page gave it: name, ":", password.</summary>
    public string room_shar = "";
    public string room_shar_name = "";
    public string room_shar_password = "";

    /// <summary>The rows in display order (the template excluded).</summary>
    [NonSerialized] public readonly List<BtnJoinRoom> rows = new();

    /// <summary>The rows of one update in display order, before they replace <see cref="rows"/>.</summary>
    private readonly List<BtnJoinRoom> listed = new();
    private readonly HashSet<BtnJoinRoom> kept = new();

    /// <summary>The room the open password prompt is for.</summary>
    private string promptRoom = "";

    /// <summary>The matchmaking of this list's own runtime.</summary>
    private ConnectAuto? Connect => Runtime?.Singletons.Get<ConnectAuto>();

    protected override void Awake() => Runtime!.Singletons.Set(this);

    protected override void OnDestroy() => Runtime!.Singletons.Clear(this);

    protected override void Start()
    {
        BtnMap?.GameObject.SetActive(false);
        Panel_Password?.SetActive(false);
        Panel_Fail?.SetActive(false);
        Panel_CreRoom?.SetActive(false);
        BtnPassword?.OnClick.AddListener(_ => ConfirmPassword());
        IN_();
    }

    /// <summary>
    /// Brings the list up to date. Each room keeps its row from one update to the next (the same object for the same
    /// name, its texts and marks changed in place), rows come for new rooms and go with rooms that left the list. So
    /// a press on a row in the frame of an update still ends on that row's room.
    /// </summary>
    public void IN_()
    {
        if (BtnMap == null || Content == null) return;

        if (Backend_Control.instance is { } account)
        {
            room_shar = account.rm_shar;
            if (ShareLink.TrySplit(room_shar, out var name, out var password))
            {
                room_shar_name = name;
                room_shar_password = password;
            }
        }

        listed.Clear();
        for (int i = 0; i < FixedRooms; i++) listed.Add(FixedRow("Arena" + i, 0, i % 2 == 0));
        for (int i = 0; i < FixedRooms; i++) listed.Add(FixedRow("Teammatch" + i, 1, i % 2 == 0));
        int fixedRows = listed.Count;

        BtnJoinRoom? shared = null;
        if (Connect is { } connect)
        {
            foreach (var room in connect.dic_lobby_room.Values)
            {
                string count = room.PlayerCount + "/" + room.MaxPlayers;
                if (btnJoin.TryGetValue(room.Name, out var known) && listed.IndexOf(known, 0, fixedRows) >= 0)
                {
                    known.SetCount(count);
                    continue;
                }
                var row = ListedRow(room.Name);
                row.SetCount(count);
                row.room_locked = room.HasPassword;
                row.iconLock?.SetActive(room.HasPassword);
                row.iconBoss?.SetActive(room.Properties.TryGetValue("boss", out var boss) && boss.TryGet(out bool b) && b);
                row.SetMode(room.Properties.TryGetValue("mode", out var mode) && mode.ToString() != "Deathmatch" ? 1 : 0);
                // The lobby reports only whether a room is locked; a link for a locked room carries its password.
                row.room_shared = room_shar_name.Length > 0 && room.Name == room_shar_name && room.HasPassword == (room_shar_password.Length > 0);
                if (row.room_shared) shared = row;
                listed.Add(row);
            }
        }

        // Rows of rooms no longer listed go; out of the grid at once, as a destroyed row stays in the tree until the frame ends.
        kept.Clear();
        kept.UnionWith(listed);
        foreach (var row in rows)
        {
            if (kept.Contains(row)) continue;
            btnJoin.Remove(row.room_name);
            row.GameObject.SetActive(false);
            Runtime!.Destroy(row.GameObject);
        }

        if (shared != null)
        {
            listed.Remove(shared);
            listed.Insert(0, shared);
        }
        rows.Clear();
        foreach (var row in listed)
        {
            row.Transform.SetAsLastSibling();
            rows.Add(row);
        }
        // Rows take their places now: a press in the next frame lands on the row drawn there.
        Runtime!.Ui.LayoutNow();
    }

    /// <summary>The create button of the form: a room name with nothing but blanks colours the field red.</summary>
    public void btnCreate()
    {
        if (CreRoom_InputFieldNameRoom == null) return;
        string name = CreRoom_InputFieldNameRoom.Text;
        if (ConnectAuto.RoomNameOf(name).Length == 0)
        {
            Frame(CreRoom_InputFieldNameRoom, Color.Red);
            return;
        }
        Frame(CreRoom_InputFieldNameRoom, Color.White);
        Connect?.Create_Room_Player(name, CreRoom_InputFieldPassword?.Text ?? "", CreRoom_ToggleBoss?.IsOn ?? false, CreRoom_ToggleTeam?.IsOn ?? false);
    }

    /// <summary>Shows a refused room request in the failure panel; a wrong password also colours the prompt red.</summary>
    public void ShowFail(NetRoomFailure failure)
    {
        if (failure.WrongPassword && Panel_Password is { ActiveSelf: true } && Input_Password != null)
        {
            Frame(Input_Password, Color.Red);
            return;
        }
        if (txt_Fail != null) txt_Fail.Value = failure.Message;
        Panel_Fail?.SetActive(true);
    }

    public void OpenCreRoom() => Panel_CreRoom?.SetActive(true);

    public void CloseCreRoom() => Panel_CreRoom?.SetActive(false);

    public void ClosePassword() => Panel_Password?.SetActive(false);

    public void CloseFail() => Panel_Fail?.SetActive(false);

    /// <summary>The row of a fixed room, made on the first update; its count reads "0/10" unless the lobby lists the room.</summary>
    private BtnJoinRoom FixedRow(string name, int mode, bool boss)
    {
        if (!btnJoin.TryGetValue(name, out var row))
        {
            row = MakeRow(name);
            row.SetMode(mode);
            row.iconBoss?.SetActive(boss);
            row.button?.OnClick.AddListener(_ =>
            {
                Runtime!.Log.Info("Join RM:" + name);
                if (mode == 0) Connect?.BtnJoinRoomGameDeathmatch(name, boss);
                else Connect?.BtnJoinRoomGameTeammatch(name, boss);
            });
        }
        row.SetCount("0/" + ConnectAuto.MaxPlayers);
        return row;
    }

    /// <summary>The row of a listed room: the one it had, or a new one whose click reads the row's marks at that time.</summary>
    private BtnJoinRoom ListedRow(string name)
    {
        if (btnJoin.TryGetValue(name, out var row)) return row;
        row = MakeRow(name);
        row.button?.OnClick.AddListener(_ => JoinListed(row));
        return row;
    }

    private BtnJoinRoom MakeRow(string title)
    {
        var made = Runtime!.Instantiate(BtnMap!.GameObject, Content).GetComponent<BtnJoinRoom>()!;
        // Named after its room, so a script (or a look at the tree) finds the row of a room by its name.
        made.GameObject.Name = title;
        made.room_name = title;
        made.GameObject.SetActive(true);
        if (made.txt_Title != null) made.txt_Title.Value = title;
        made.iconLock?.SetActive(false);
        made.iconBoss?.SetActive(false);
        made.SetMode(0);
        btnJoin[title] = made;
        return made;
    }

    private void JoinListed(BtnJoinRoom row)
    {
        string name = row.room_name;
        if (row.room_shared)
        {
            Connect?.BtnJoinRoom(name, room_shar_password);
            return;
        }
        Runtime!.Log.Info("Join RM:" + name);
        if (!row.room_locked)
        {
            Connect?.BtnJoinRoom(name);
            return;
        }
        // One prompt, for the row clicked last; the relay checks the entry.
        promptRoom = name;
        if (Input_Password != null)
        {
            Input_Password.Text = "";
            Frame(Input_Password, Color.White);
        }
        Panel_Password?.SetActive(true);
    }

    private void ConfirmPassword()
    {
        if (promptRoom.Length == 0 || Input_Password == null) return;
        Frame(Input_Password, Color.Green);
        Connect?.BtnJoinRoom(promptRoom, Input_Password.Text);
    }

    private static void Frame(InputField field, Color color)
    {
        if (field.GetComponent<Image>() is { } frame) frame.Color = color;
    }
}
