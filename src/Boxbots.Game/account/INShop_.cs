using System.Globalization;
using System.Text.Json;
using Boxbots.Engine;
using Boxbots.Engine.Platform;
using Boxbots.Engine.UI;
using Boxbots.Game.Data;
using Boxbots.Game.Platform;
using Boxbots.Game.Robot;

namespace Boxbots.Game.Account;

/// <summary>
/// The part store of the purchase scene: parts for gold or gems by category, and extra workshop budget for gold at a
/// price that rises with each unit. Prices and what a purchase grants are the back-end's; the store shows its answers.
/// </summary>
public sealed class INShop_ : Behaviour
{
    public const string CatalogVersion = "box";
    public const string StoreId = "INShop_";
    public const string GemCategory = "gem";
    public const string BudgetCategory = "boxcraft";
    public const string BudgetItem = "boxcraft_gold";

    public static INShop_? instance => Runtime.Current?.Singletons.Get<INShop_>();

    public static INShop_? In => instance.Exists() ? instance : null;

    public GameObject? Panel_GemWebGL;
    public GameObject? Panel_GemMobile;
    public GameObject? Panel_ShopGame;
    public GameObject? contan_shopgame;

    /// <summary>The hidden entry template; entries are copies under the same parent.</summary>
    public BtnShopBuyItem? BtnShopBuyItem;

    public Text? txt_detail;

    /// <summary>Shown while the store list is being read, and with the server's message when it could not be.</summary>
    public Text? txt_status;

    private IEconomy? Economy => Runtime == null ? null : GamePlatform.For(Runtime).Economy;

    protected override void Awake() => Runtime!.Singletons.Set(this);

    protected override void OnDestroy() => Runtime!.Singletons.Clear(this);

    protected override void Start()
    {
        var account = Backend_Control.In;
        if (account == null)
        {
            Runtime!.Log.Warning("INShop_: no account singleton; the store stays empty");
            return;
        }
        // Icons and health come from the part catalogue; a run that came straight here has not built it yet.
        if (ScrGameData.In is { list_box.Count: 0 } data) data.getLoadObx();
        if (account.list_stor_in_shop.Count > 0) ini_Shop(GemCategory);
        else load_stor();
        account.getCoin();
    }

    /// <summary>Reads the store "INShop_" of catalogue "box", then shows the gem panel.</summary>
    public void load_stor()
    {
        var economy = Economy;
        if (economy == null) return;
        txt_status.ShowStatus("Loading the store…");
        economy.GetStore(CatalogVersion, StoreId, items =>
        {
            var account = Backend_Control.In;
            if (account == null) return;
            account.list_stor_in_shop.Clear();
            account.list_stor_in_shop.AddRange(items);
            txt_status.ShowStatus("");
            ini_Shop(GemCategory);
        }, error =>
        {
            Runtime?.Log.Info($"load_stor: {error}");
            txt_status.ShowStatus(error.Message);
        });
    }

    /// <summary>Shows a category: "gem" the real-money panel, any other the part entries whose category it is.</summary>
    public void ini_Shop(string argCat)
    {
        if (argCat == GemCategory)
        {
            // Desktops have no mobile store kit: their gems are bought on the provider's page, as on the web.
            bool web = Runtime!.Platform.Kind != PlatformKind.Phone;
            Panel_GemWebGL?.SetActive(web);
            Panel_GemMobile?.SetActive(!web);
            Panel_ShopGame?.SetActive(false);
            return;
        }
        Panel_GemWebGL?.SetActive(false);
        Panel_GemMobile?.SetActive(false);
        Panel_ShopGame?.SetActive(true);
        var template = BtnShopBuyItem;
        var account = Backend_Control.In;
        if (template == null || account == null) return;
        drstory_acive(template.Transform.Parent!.GameObject);
        if (argCat == BudgetCategory) AddBudgetEntry(template);
        foreach (var item in account.list_stor_in_shop)
            if (CreateFromJSON(item.CustomData)?.cat == argCat) AddPartEntry(template, item);
    }

    /// <summary>The price of the next extra-budget unit: the units owned plus one.</summary>
    public int getBoxCraftGold()
    {
        var account = Backend_Control.In;
        return account != null && account.Dic_List_Item_Invi.TryGetValue(BudgetItem, out var owned) ? owned + 1 : 1;
    }

    /// <summary>Removes every active child of <paramref name="view"/> (the hidden template stays).</summary>
    public void drstory_acive(GameObject view) => ScreenStatus.RemoveActiveChildren(Runtime!, view);

    /// <summary>Reads a store item's custom data; null when it is missing or not such a record.</summary>
    public static JsonDataShop? CreateFromJSON(string? jsonString)
    {
        if (string.IsNullOrEmpty(jsonString)) return null;
        try
        {
            using var doc = JsonDocument.Parse(jsonString);
            return doc.RootElement.ValueKind == JsonValueKind.Object
                && doc.RootElement.TryGetProperty("cat", out var cat) && cat.ValueKind == JsonValueKind.String
                ? new JsonDataShop(cat.GetString()!)
                : null;
        }
        catch (JsonException)
        {
            return null;
        }
    }

    public void PurchaseItemResult(EconomyGrant grant, string currency, long price)
    {
        var account = Backend_Control.In;
        if (account == null) return;
        // The balance drops at once by the price shown; the true balances and the owned uses follow from the server.
        if (currency == Backend_Control.Gold) account.backend_th = account.backend_th - (int)Math.Min(price, int.MaxValue);
        else if (currency == Backend_Control.Gems) account.backend_ge = account.backend_ge - (int)Math.Min(price, int.MaxValue);
        account.re_UI();
        account.getCoin();
        account.getInvitory();
        txt_status.ShowStatus(grant.Items.Count > 0 ? "Bought!" : "");
    }

    public void PurchaseItemError(BackendError error)
    {
        Runtime?.Log.Info($"PurchaseItemError: {error}");
        txt_status.ShowStatus(error.Message);
    }

    private void AddPartEntry(BtnShopBuyItem template, StoreEntry item)
    {
        var entry = Runtime!.Instantiate(template, template.Transform.Parent);
        var part = ScrGameData.In?.getBox(item.ItemId);
        if (entry.img_icon != null)
        {
            entry.img_icon.Sprite = part?.box_icon;
            entry.img_icon.PreserveAspect = true;
        }
        if (part != null)
        {
            var detail = part.GameObject.GetComponentsInChildren<Component>(includeInactive: true).OfType<IGetDetail>().FirstOrDefault();
            entry.item_deatil = "HP:" + part.getBoxHPMax().ToString(CultureInfo.InvariantCulture) + " " + (detail?.GetDetail() ?? "");
        }
        string currency = "";
        long price = 0;
        foreach (var (code, amount) in item.Prices)
        {
            entry.ShowCurrency(code);
            if (entry.txt_price != null) entry.txt_price.Value = amount.ToString(CultureInfo.InvariantCulture);
            (currency, price) = (code, amount);
        }
        var request = new PurchaseRequest(CatalogVersion, StoreId, item.ItemId, currency, price);
        entry.btnBuy?.OnClick.AddListener(_ => Economy?.PurchaseItem(request, grant => PurchaseItemResult(grant, request.Currency, request.Price), PurchaseItemError));
        entry.GameObject.SetActive(true);
    }

    private void AddBudgetEntry(BtnShopBuyItem template)
    {
        var entry = Runtime!.Instantiate(template, template.Transform.Parent);
        if (entry.img_icon != null)
        {
            entry.img_icon.Sprite = ScrGameData.In?.getBox(BudgetItem).box_icon;
            entry.img_icon.PreserveAspect = true;
        }
        entry.item_deatil = "Workshop budget +1";
        entry.ShowCurrency(Backend_Control.Gold);
        if (entry.txt_price != null) entry.txt_price.Value = getBoxCraftGold().ToString(CultureInfo.InvariantCulture);
        entry.btnBuy?.OnClick.AddListener(_ =>
        {
            var account = Backend_Control.In;
            if (account == null || account.backend_th < getBoxCraftGold()) return;
            Economy?.BuyBoxCraftGold(count => BoughtBudget(count, entry), error => Runtime?.Log.Info($"BuyBoxCraftGold: {error}"));
        });
        entry.GameObject.SetActive(true);
    }

    private void BoughtBudget(long count, BtnShopBuyItem entry)
    {
        var account = Backend_Control.In;
        if (count == 0 || account == null) return;
        // The server answers the new count it holds, and charged that count in gold.
        int owned = (int)Math.Min(count, int.MaxValue);
        account.Dic_List_Item_Invi[BudgetItem] = owned;
        account.backend_th = account.backend_th - owned;
        account.re_UI();
        if (entry.Exists() && entry.txt_price != null) entry.txt_price.Value = getBoxCraftGold().ToString(CultureInfo.InvariantCulture);
    }
}
