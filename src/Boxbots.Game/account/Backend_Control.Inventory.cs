using Boxbots.Engine;
using Boxbots.Engine.Security;
using Boxbots.Game.Platform;
using Boxbots.Game.Workshop;

namespace Boxbots.Game.Account;

// Wallet, inventory, catalogue cache, VIP mark and the after-scene-load hook.
public sealed partial class Backend_Control
{
    /// <summary>Core part id; every account owns at least one.</summary>
    public const string CoreItem = "player1";

    /// <summary>The VIP item id.</summary>
    public const string VipItem = "vipx";

    public const string Gold = "TH";
    public const string Gems = "GE";

    /// <summary>Reads both balances; a code missing from the answer leaves its balance as it was.</summary>
    public void getCoin() => Send(b => b.GetUserInventory(new InventoryRequest(), OnCoin, LogFailure("getCoin")), LogFailure("getCoin"));

    private void OnCoin(InventoryResult result)
    {
        if (result.VirtualCurrency.TryGetValue(Gold, out int th)) backend_th = th;
        if (result.VirtualCurrency.TryGetValue(Gems, out int ge)) backend_ge = ge;
        re_UI();
    }

    /// <summary>Rebuilds the inventory map and the VIP status from the back-end; a failed read keeps the map and <see cref="chk_Invi"/>.</summary>
    public void getInvitory() => Send(b => b.GetUserInventory(new InventoryRequest(), ApplyInventory, LogFailure("getInvitory")), LogFailure("getInvitory"));

    /// <summary>The inventory rule: each id counts the remaining uses of its instances, plus one "player1".</summary>
    internal void ApplyInventory(InventoryResult result)
    {
        chk_Invi = false;
        Dic_List_Item_Invi.Clear();
        Dic_List_Item_Invi[CoreItem] = 1;
        foreach (var item in result.Items)
        {
            if (item.ItemId == VipItem)
            {
                player_VIP = true;
                // The back-end withdraws an expired item, so one without an expiry is VIP for good.
                player_DateTimeVip = item.Expiration ?? DateTime.MaxValue;
                UI_VIP();
            }
            // A durable item (no use count) is one unit owned.
            int uses = item.RemainingUses ?? 1;
            Dic_List_Item_Invi[item.ItemId] = Dic_List_Item_Invi.TryGetValue(item.ItemId, out GuardedInt count) ? count + uses : uses;
        }
    }

    /// <summary>Fills <see cref="Dic_CatalogItem_boxs"/> from the catalogue "box"; a failed read changes nothing.</summary>
    public void getCatalog_Box() => Send(b => b.GetCatalogItems(new CatalogRequest("box"), result =>
    {
        Dic_CatalogItem_boxs.Clear();
        foreach (var item in result.Catalog) Dic_CatalogItem_boxs[item.ItemId] = item;
    }, LogFailure("getCatalog_Box")), LogFailure("getCatalog_Box"));

    /// <summary>Writes the balances into the wallet panels and the display name into the menu's name field.</summary>
    public void re_UI()
    {
        var gold = Panel_CoinTH.In;
        if (gold?.txt_th != null) gold.txt_th.Value = backend_th.ToString();
        var gems = Panel_GemGE.In;
        if (gems?.txt_ge != null) gems.txt_ge.Value = backend_ge.ToString();
        ShowNameInMenu();
    }

    /// <summary>Shows the menu's VIP text ("VIP") for a VIP player and hides it otherwise.</summary>
    public void UI_VIP()
    {
        var vip = Rm_Menu.In?.txt_vip;
        if (vip == null) return;
        vip.GameObject.SetActive(player_VIP);
        if (player_VIP) vip.Value = "VIP";
    }

    private void OnSceneLoaded(string scene)
    {
        re_UI();
        if (scene == MenuScene && chk_Invi) getInvitory();
        UI_VIP();
    }
}
