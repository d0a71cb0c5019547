using Boxbots.Engine.Platform;
using Boxbots.Game.Platform;

namespace Boxbots.Game.Account;

// The part store's list and the web payment.
public sealed partial class Backend_Control
{
    /// <summary>The items of the store "INShop_", read once per run.</summary>
    public List<StoreEntry> list_stor_in_shop { get; } = new();

    /// <summary>
    /// Starts a web payment of <paramref name="argItem"/>: the back-end opens an order at its own price and the
    /// provider's pay page opens (through the hosting page on the web, in the system browser elsewhere). The gems or
    /// VIP arrive when the provider confirms the payment, at the next balance read.
    /// </summary>
    public void Xsolla_INapp(string argItem)
    {
        if (display_name.Length == 0) display_name = "player";
        Economy?.StartWebPayment(display_name, argItem, payment =>
        {
            var runtime = Runtime;
            if (runtime == null) return;
            var page = GamePlatform.For(runtime).Page;
            if (runtime.Platform.Kind == PlatformKind.Web && page != null) page.CallFunction("xsollainapp", payment.Token);
            else if (!runtime.Platform.Browser.Open(payment.Url)) runtime.Log.Warning($"Xsolla_INapp: the pay page could not be opened: {payment.Url}");
        }, LogError);
    }
}
