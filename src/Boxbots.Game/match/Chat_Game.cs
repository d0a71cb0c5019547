using Boxbots.Engine;
using Boxbots.Engine.Input;
using Boxbots.Engine.UI;
using Boxbots.Game.Platform;

namespace Boxbots.Game.Match;

/// <summary>
/// The battle's chat input: Return gives the line field the keyboard and takes it away again, and the line goes to
/// the whole room over the sender's robot. While the field has the keyboard, the robot's keys and Escape are the
/// field's (see <see cref="Typing"/>).
/// </summary>
public sealed class Chat_Game : Behaviour
{
    public static Chat_Game? instance => Runtime.Current?.Singletons.Get<Chat_Game>();

    public static Chat_Game? In => instance.Exists() ? instance : null;

    public InputField? inputMess;

    /// <summary>The field was given the keyboard by Return.</summary>
    public bool focus;

    /// <summary>The chat panel (authored, not switched here).</summary>
    public GameObject? panel_Chat;

    private int editEndedFrame = -1;

    protected override void Awake() => Runtime!.Singletons.Set(this);

    protected override void Start() => inputMess?.OnEndEdit.AddListener(_ => editEndedFrame = Time.FrameCount);

    protected override void OnDestroy() => Runtime!.Singletons.Clear(this);

    /// <summary>
    /// True while a text field has the keyboard, and in the frame its editing ended (its Escape or Return is the
    /// field's, not the battle's).
    /// </summary>
    public static bool Typing(Runtime runtime) =>
        runtime.Ui.IsEditingText || runtime.Singletons.Get<Chat_Game>() is { } chat && chat.editEndedFrame == runtime.Time.FrameCount;

    protected override void Update()
    {
        if (!Runtime!.Input.GetKeyDown(Key.Enter) || inputMess == null) return;
        // A field clicked into and left by its own Return counts as typed in too: that Return sends the line.
        if (focus || inputMess.IsFocused || editEndedFrame == Time.FrameCount)
        {
            focus = false;
            Set_Input();
            inputMess.DeactivateInputField();
        }
        else
        {
            focus = true;
            inputMess.ActivateInputField();
        }
    }

    /// <summary>Sends the typed line over the local robot to the room; the field is emptied in every case.</summary>
    public void Set_Input()
    {
        if (inputMess == null) return;
        string line = ChatLine.Clean(inputMess.Text);
        var net = GamePlatform.For(Runtime!).Net;
        if (net.InRoom && UI_Player.In?.player_ is { } robot && line.Length > 0) Robot.RobotNet.Rpc(robot, nameof(Player_Chat.Chat), line);
        inputMess.Text = "";
    }
}
