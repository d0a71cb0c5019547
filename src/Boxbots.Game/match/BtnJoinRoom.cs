using Boxbots.Engine;
using Boxbots.Engine.Rendering;
using Boxbots.Engine.UI;

namespace Boxbots.Game.Match;

/// <summary>One row of the room list: name, player count, mode, and the lock and boss marks.</summary>
public sealed class BtnJoinRoom : Behaviour
{
    public Text? txt_Title;

    /// <summary>Players: the count, "/" and the most.</summary>
    public Text? txt_Count;

    public Image? iconMode;

    /// <summary>Index 0 free-for-all, index 1 team match.</summary>
    public Sprite?[] spr_mode = [];

    public GameObject? iconLock;
    public GameObject? iconBoss;

    /// <summary>The row's button; the room list binds its click.</summary>
    public Button? button;

    /// <summary>The room this row stands for; the row keeps it for as long as the room is listed.</summary>
    [NonSerialized] public string room_name = "";

    /// <summary>True for a room that asks for a password (the lobby reports only that).</summary>
    [NonSerialized] public bool room_locked;

    /// <summary>True for the room of the share link, which joins with the link's password, without the prompt.</summary>
    [NonSerialized] public bool room_shared;

    public string Title => txt_Title?.Value ?? "";

    public string Count => txt_Count?.Value ?? "";

    public void SetCount(string count)
    {
        if (txt_Count != null) txt_Count.Value = count;
    }

    public void SetMode(int index)
    {
        if (iconMode != null && index < spr_mode.Length) iconMode.Sprite = spr_mode[index];
    }
}
