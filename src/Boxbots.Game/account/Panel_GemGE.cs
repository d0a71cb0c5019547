using Boxbots.Engine;
using Boxbots.Engine.UI;

namespace Boxbots.Game.Account;

/// <summary>The gem wallet panel: shows the "GE" balance and opens the purchase scene.</summary>
public sealed class Panel_GemGE : Component
{
    public const string ShopScene = "inApp_Mobile";

    /// <summary>The panel of the running scene; none while no gem panel exists.</summary>
    public static Panel_GemGE? instance => Runtime.Current?.Singletons.Get<Panel_GemGE>();

    /// <summary>The gem balance.</summary>
    public Text? txt_ge;

    public static Panel_GemGE? In => instance.Exists() ? instance : null;

    /// <summary>Opens the purchase scene.</summary>
    public void BtnShop() => Runtime?.LoadScene(ShopScene);

    protected override void Awake() => Runtime!.Singletons.Set<Panel_GemGE>(this);

    protected override void OnEnable() => Backend_Control.In?.re_UI();

    protected override void OnDestroy()
    {
        Runtime!.Singletons.Clear<Panel_GemGE>(this);
    }
}
