using System.Globalization;
using Boxbots.Game.Platform;

namespace Boxbots.Game.Account;

// Lucky boxes: the back-end takes its own price and draws; the client adds what the answer says was granted.
public sealed partial class Backend_Control
{
    /// <summary>Opens <paramref name="argGold"/> gold boxes ("LuckyGold" and n, 10 gold each).</summary>
    public void getLuckyGold(int argGold, Action<EconomyGrant> argAction) =>
        OpenLucky("LuckyGold" + argGold.ToString(CultureInfo.InvariantCulture), Gold, 10L * argGold, argAction);

    /// <summary>Opens <paramref name="argem"/> gem boxes ("LuckyGem" and n, 1 gem each).</summary>
    public void getLuckyGem(int argem, Action<EconomyGrant> argAction) =>
        OpenLucky("LuckyGem" + argem.ToString(CultureInfo.InvariantCulture), Gems, argem, argAction);

    private void OpenLucky(string product, string currency, long price, Action<EconomyGrant> action)
    {
        chk_Invi = true;
        var economy = Economy;
        if (economy == null)
        {
            Runtime?.Log.Info("getLucky: no game server is set up");
            return;
        }
        economy.OpenLuckyBox(new LuckyRequest(product, currency, price), grant =>
        {
            foreach (var item in grant.Items)
            {
                int added = item.RemainingUses ?? 1;
                Dic_List_Item_Invi[item.ItemId] = Dic_List_Item_Invi.TryGetValue(item.ItemId, out var owned) ? owned + added : added;
            }
            action(grant);
            // The balance the answer carries is the server's own after the opening.
            if (grant.Currencies.TryGetValue(currency, out int left))
            {
                if (currency == Gold) backend_th = left;
                else backend_ge = left;
            }
            re_UI();
        }, error => Runtime?.Log.Info("getLucky: " + error.Message));
    }
}
