using Boxbots.Engine;
using Boxbots.Engine.Rendering;
using Boxbots.Engine.UI;
using Boxbots.Game.Data;
using Boxbots.Game.Platform;

namespace Boxbots.Game.Account;

/// <summary>
/// The lucky-box screen: buys gold or gem boxes, one or ten at a time, and opens one box per part the back-end drew,
/// 0.3 s apart. A strip of part icons scrolls behind.
/// </summary>
public sealed class Lucky_ : Behaviour
{
    public const string Scene = "Lucky";
    public const float OpenPace = 0.3f;
    public const int StripImages = 14;
    public const float StripSpacing = 160f;

    /// <summary>One opened box; copies go under its parent.</summary>
    public Lucky_OpenBox? prefa_openLucky;

    public Button? BtnLukkyNode_Gold1;
    public Button? BtnLukkyNode_Gold10;
    public Button? BtnLukkyNode_Gem1;
    public Button? BtnLukkyNode_Gem10;
    public GameObject? LukkyNode_Gold;
    public GameObject? LukkyNode_Gold_open;
    public GameObject? panel_open;

    /// <summary>Purchases are accepted.</summary>
    public bool open = true;

    /// <summary>"gold" or "gem": the box pictures in use.</summary>
    public string luck = "";

    public Sprite? spr_box_gold;
    public Sprite? spr_box_gold_open;
    public Sprite? spr_box_gem;
    public Sprite? spr_box_gem_open;

    /// <summary>One image of the decoration strip.</summary>
    public Img_RandomIShowItem? img_shop;

    /// <summary>Shown while an opening is asked for, and with the server's message when it was refused.</summary>
    public Text? txt_status;

    protected override void Awake()
    {
        if (ScrGameData.In is { } data) data.getLoadObx();
    }

    protected override void Start()
    {
        if (img_shop != null)
        {
            for (int i = 0; i < StripImages; i++)
            {
                var copy = Runtime!.Instantiate(img_shop, img_shop.Transform.Parent);
                if (copy.rec != null) copy.rec.AnchoredPosition = new System.Numerics.Vector2(i * StripSpacing, 0);
                copy.GameObject.SetActive(true);
            }
        }
        BtnLukkyNode_Gold1?.OnClick.AddListener(_ => { if (open) open_gold(1); });
        BtnLukkyNode_Gold10?.OnClick.AddListener(_ => { if (open) open_gold(10); });
        BtnLukkyNode_Gem1?.OnClick.AddListener(_ => { if (open) open_Gem(1); });
        BtnLukkyNode_Gem10?.OnClick.AddListener(_ => { if (open) open_Gem(10); });
        InvokeRepeating(nameof(re_UI), 0.1f, 1f);
    }

    public void open_gold(int argGold) => Buy(account => account.getLuckyGold(argGold, g => OnOpened(g, "gold")));

    public void open_Gem(int argGem) => Buy(account => account.getLuckyGem(argGem, g => OnOpened(g, "gem")));

    /// <summary>Shows one box per drawn part, the k-th opening 0.3 × k s after the answer.</summary>
    public void OnpanelOpenBox(EconomyGrant grant)
    {
        if (Runtime == null || Runtime.SceneName != Scene || prefa_openLucky == null) return;
        drstory_acive(prefa_openLucky.Transform.Parent!.GameObject);
        txt_status.ShowStatus("");
        float d = OpenPace;
        var data = ScrGameData.In;
        foreach (var id in grant.Draws)
        {
            var box = Runtime.Instantiate(prefa_openLucky, prefa_openLucky.Transform.Parent);
            bool gold = luck == "gold";
            box.Show(gold ? spr_box_gold : spr_box_gem, gold ? spr_box_gold_open : spr_box_gem_open, data?.getBox(id).box_icon);
            box.delay(d);
            box.GameObject.SetActive(true);
            d += OpenPace;
        }
        panel_open?.SetActive(true);
    }

    /// <summary>Removes every active child of <paramref name="view"/> (the hidden template stays).</summary>
    public void drstory_acive(GameObject view) => ScreenStatus.RemoveActiveChildren(Runtime!, view);

    public void re_UI() => Backend_Control.In?.re_UI();

    public void BtnBack() => Runtime!.LoadScene(Backend_Control.MenuScene);

    private void OnOpened(EconomyGrant grant, string bundle)
    {
        luck = bundle;
        OnpanelOpenBox(grant);
    }

    // The buttons are locked for a second after a press, not until the answer.
    private void Buy(Action<Backend_Control> purchase)
    {
        open = false;
        var account = Backend_Control.In;
        if (account == null)
        {
            open = true;
            return;
        }
        txt_status.ShowStatus("Opening…");
        purchase(account);
        Invoke(nameof(Reopen), 1f);
    }

    private void Reopen() => open = true;
}
