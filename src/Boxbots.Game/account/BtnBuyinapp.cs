using Boxbots.Engine;
using Boxbots.Engine.UI;

namespace Boxbots.Game.Account;

/// <summary>One real-money entry: picture, title and the buy button with its text.</summary>
public sealed class BtnBuyinapp : Behaviour
{
    public Image? icon;
    public Text? txt_title;
    public Button? btnInapp;
    public Text? txt_btnInapp;

    /// <summary>Makes the button do <paramref name="action"/> only (nothing for null).</summary>
    internal void Bind(string title, string buttonText, Action? action)
    {
        if (txt_title != null) txt_title.Value = title;
        if (txt_btnInapp != null) txt_btnInapp.Value = buttonText;
        if (btnInapp == null) return;
        btnInapp.OnClick.RemoveAllListeners();
        if (action != null) btnInapp.OnClick.AddListener(_ => action());
        btnInapp.Interactable = action != null;
    }
}
