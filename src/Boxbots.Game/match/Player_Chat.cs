using Boxbots.Engine;
using Boxbots.Engine.UI;
using Boxbots.Game.Platform;

namespace Boxbots.Game.Match;

/// <summary>The speech bubble over a robot: a chat line of the robot's owner, shown for 10 s.</summary>
public sealed class Player_Chat : Behaviour
{
    /// <summary>How long a line stays, seconds.</summary>
    public const float ShowSeconds = 10f;

    public Text? txt_chat;

    /// <summary>The bubble, shown while a line is.</summary>
    public GameObject? spr_bg_text;

    /// <summary>The bubble's background, sized to the line.</summary>
    public RectTransform? bg_text;

    /// <summary>Room left and right of the line in the bubble, canvas units.</summary>
    public float padding = 24f;

    protected override void Awake() => spr_bg_text?.SetActive(false);

    /// <summary>Handler of the remote call "Chat" on the sender's robot (the relay lets a line go only on one's own robot).</summary>
    public void Chat(string newLine, NetCallInfo info)
    {
        string line = ChatLine.Clean(newLine);
        if (info.SenderActor == 0 || line.Length == 0) return;
        spr_bg_text?.SetActive(true);
        if (txt_chat != null)
        {
            txt_chat.Value = " " + line + " ";
            if (bg_text != null)
            {
                float width = Runtime!.Ui.TextMeasurer.MeasureWidth(txt_chat.Value, txt_chat.FontSize) + padding;
                bg_text.SizeDelta = new System.Numerics.Vector2(width, bg_text.SizeDelta.Y);
            }
        }
        CancelInvoke(nameof(off_chat));
        Invoke(nameof(off_chat), ShowSeconds);
    }

    /// <summary>Hides the bubble.</summary>
    public void off_chat()
    {
        if (txt_chat != null) txt_chat.Value = "";
        spr_bg_text?.SetActive(false);
    }
}
