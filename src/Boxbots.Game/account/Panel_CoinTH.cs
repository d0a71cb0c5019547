using Boxbots.Engine;
using Boxbots.Engine.UI;

namespace Boxbots.Game.Account;

/// <summary>The gold wallet panel: shows the "TH" balance.</summary>
public sealed class Panel_CoinTH : Component
{
    /// <summary>The panel of the running scene; none while no gold panel exists.</summary>
    public static Panel_CoinTH? instance => Runtime.Current?.Singletons.Get<Panel_CoinTH>();

    /// <summary>The gold balance.</summary>
    public Text? txt_th;

    public static Panel_CoinTH? In => instance.Exists() ? instance : null;

    protected override void Awake() => Runtime!.Singletons.Set<Panel_CoinTH>(this);

    // A panel that comes on later shows the balance at once instead of waiting for the next refresh.
    protected override void OnEnable() => Backend_Control.In?.re_UI();

    protected override void OnDestroy()
    {
        Runtime!.Singletons.Clear<Panel_CoinTH>(this);
    }
}
