using Boxbots.Engine;
using Boxbots.Engine.Rendering;
using Boxbots.Engine.UI;

namespace Boxbots.Game.Account;

/// <summary>One entry of the part store: icon, price with its currency icon, and a buy button that takes one press a second.</summary>
public sealed class BtnShopBuyItem : Behaviour, IPointerEnterHandler
{
    public Image? img_icon;
    public Button? btnBuy;
    public Text? txt_price;
    public Image? img_GGPrice;

    /// <summary>Shown in the store's detail text.</summary>
    public string item_deatil = "";

    /// <summary>[0] the gold icon, [1] the gem icon.</summary>
    public List<Sprite?> img_GG = new();

    protected override void Start() => btnBuy?.OnClick.AddListener(_ =>
    {
        setOff();
        Invoke(nameof(setOn), 1f);
    });

    public void setOff()
    {
        if (btnBuy != null) btnBuy.Interactable = false;
    }

    public void setOn()
    {
        if (btnBuy != null) btnBuy.Interactable = true;
    }

    /// <summary>Puts this entry's detail into the store's detail text.</summary>
    public void btnImg_Detail()
    {
        var detail = INShop_.In?.txt_detail;
        if (detail != null) detail.Value = item_deatil;
    }

    public void OnPointerEnter(PointerEventData eventData) => btnImg_Detail();

    /// <summary>The gold icon for "TH", the gem icon for "GE", no icon for any other code.</summary>
    internal void ShowCurrency(string code)
    {
        if (img_GGPrice == null) return;
        int icon = code switch { Backend_Control.Gold => 0, Backend_Control.Gems => 1, _ => -1 };
        img_GGPrice.GameObject.SetActive(icon >= 0 && icon < img_GG.Count);
        if (icon >= 0 && icon < img_GG.Count) img_GGPrice.Sprite = img_GG[icon];
    }
}
