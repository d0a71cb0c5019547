using Boxbots.Engine;
using Boxbots.Engine.UI;

namespace Boxbots.Game.Match;

/// <summary>The menu's Battle button: a battle of one's own in a quick-created room (see <see cref="QuickBattle"/>).</summary>
public sealed class BtnQuickBattle : Behaviour
{
    /// <summary>Where a failure is shown; may be left out.</summary>
    public Text? txt_message;

    protected override void Awake() => QuickBattle.For(Runtime!).Failed += Show;

    protected override void OnDestroy() => QuickBattle.For(Runtime!).Failed -= Show;

    /// <summary>The button's click binding.</summary>
    public void Play()
    {
        if (txt_message != null) txt_message.Value = "";
        QuickBattle.For(Runtime!).Start();
    }

    private void Show(string message)
    {
        if (txt_message != null) txt_message.Value = message;
    }
}
