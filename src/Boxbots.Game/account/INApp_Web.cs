using System.Text.Json;
using Boxbots.Engine;
using Boxbots.Engine.Platform;
using Boxbots.Engine.Rendering;
using Boxbots.Engine.UI;
using Boxbots.Game.Platform;

namespace Boxbots.Game.Account;

/// <summary>
/// The gem panel of the web and desktop builds: the VIP entry and the gem packs of the catalogue "gem", each paid on
/// the provider's page. Guests are sent to the e-mail linking panel first.
/// </summary>
public sealed class INApp_Web : Behaviour
{
    public const string CatalogVersion = "gem";
    public const string LoginRegister = "login register";
    public const float RetrySeconds = 5f;

    public BtnBuyinapp? BtnBuyVIPX;

    /// <summary>Hidden template of the gem entries.</summary>
    public BtnBuyinapp? BtnBuy;

    public GameObject? Panel_AddEmail;

    /// <summary>Shown while the list is read, and with the server's message when it could not be.</summary>
    public Text? txt_status;

    protected override void Awake()
    {
        // Phones buy through their store kit, on the other panel.
        if (Runtime!.Platform.Kind == PlatformKind.Phone) GameObject.SetActive(false);
    }

    protected override void Start() => webGL();

    /// <summary>Reads the catalogue "gem" and builds the list; a failed read is tried again 5 s later.</summary>
    public void webGL()
    {
        var backend = GamePlatform.For(Runtime!).Backend;
        if (backend == null) return;
        txt_status.ShowStatus("Loading…");
        backend.GetCatalogItems(new CatalogRequest(CatalogVersion), result =>
        {
            txt_status.ShowStatus("");
            Build(result.Catalog);
        }, error =>
        {
            Runtime?.Log.Info($"INApp_Web: {error}");
            txt_status.ShowStatus(error.Message);
            Invoke(nameof(webGL), RetrySeconds);
        });
    }

    public void BtnBack() => Runtime!.LoadScene(Backend_Control.MenuScene);

    /// <summary>A web payment of the pack "gem1".</summary>
    public void ss() => Backend_Control.In?.Xsolla_INapp("gem1");

    private void Build(IReadOnlyList<CatalogItem> catalog)
    {
        var account = Backend_Control.In;
        if (account == null) return;
        bool registered = account.backend_regis;
        int position = 0;
        foreach (var item in catalog)
        {
            if (item.ItemClass != "inapp")
            {
                position++;
                continue;
            }
            var data = DataItem(item.CustomData);
            if (item.ItemId == Backend_Control.VipItem)
            {
                if (BtnBuyVIPX == null) continue;
                if (!registered) BtnBuyVIPX.Bind(BtnBuyVIPX.txt_title?.Value ?? "", LoginRegister, ShowLinking);
                else if (account.player_VIP) BtnBuyVIPX.Bind(BtnBuyVIPX.txt_title?.Value ?? "", "VIP On", null);
                else BtnBuyVIPX.Bind(item.DisplayName ?? "", "$" + data.Price, () => account.Xsolla_INapp(Backend_Control.VipItem));
                BtnBuyVIPX.Transform.SetAsFirstSibling();
                position++;
                continue;
            }
            if (BtnBuy == null) break;
            var entry = Runtime!.Instantiate(BtnBuy, BtnBuy.Transform.Parent);
            string id = item.ItemId;
            if (registered) entry.Bind(item.DisplayName ?? "", data.Price.Length > 0 ? "$" + data.Price : entry.txt_btnInapp?.Value ?? "", () => account.Xsolla_INapp(id));
            else entry.Bind(LoginRegister, LoginRegister, data.Price.Length > 0 ? ShowLinking : null);
            if (data.Icon.Length > 0 && entry.icon != null) entry.icon.Sprite = Runtime.Resources.TryLoad<Sprite>(data.Icon);
            entry.GameObject.SetActive(true);
            if (registered) entry.Transform.SetSiblingIndex(position + 1);
            else entry.Transform.SetAsLastSibling();
            position++;
        }
    }

    private void ShowLinking() => Panel_AddEmail?.SetActive(true);

    // The custom data of a gem item: {"price": text shown after "$", "icon": resource path}.
    private static (string Price, string Icon) DataItem(string? customData)
    {
        if (string.IsNullOrEmpty(customData)) return ("", "");
        try
        {
            using var doc = JsonDocument.Parse(customData);
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object) return ("", "");
            return (Text(root, "price"), Text(root, "icon"));
        }
        catch (JsonException)
        {
            return ("", "");
        }
    }

    private static string Text(JsonElement root, string name) =>
        root.TryGetProperty(name, out var v) && v.ValueKind == JsonValueKind.String ? v.GetString()! : "";
}
