using Boxbots.Engine;
using Boxbots.Engine.UI;

namespace Boxbots.Game.Robot;

/// <summary>The controls help panel: keyboard and mouse, or the game pad's controls while one is connected.</summary>
public class PadHelp : Behaviour
{
    /// <summary>The panel's title; its authored text names the keyboard and mouse.</summary>
    public Text? title;

    /// <summary>The help lines; their authored text is the keyboard-and-mouse help.</summary>
    public Text? lines;

    /// <summary>Title shown while a game pad is connected.</summary>
    public string padTitle = "";

    /// <summary>Help lines shown while a game pad is connected.</summary>
    public string padLines = "";

    private string keyboardTitle = "", keyboardLines = "";
    private bool showingPad;

    protected override void Awake()
    {
        keyboardTitle = title?.Value ?? "";
        keyboardLines = lines?.Value ?? "";
    }

    protected override void Update()
    {
        bool pad = Runtime!.Input.PadConnected;
        if (pad == showingPad) return;
        showingPad = pad;
        if (title != null) title.Value = pad ? padTitle : keyboardTitle;
        if (lines != null) lines.Value = pad ? padLines : keyboardLines;
    }
}
