using Boxbots.Engine;
using Boxbots.Engine.Rendering;
using Boxbots.Engine.UI;
using Boxbots.Game.Data;
using Boxbots.Game.Robot;

namespace Boxbots.Game.Workshop;

// The palette of owned parts by kind, the placed-parts list and the detail panel of the held part.
public sealed partial class Control_Craft
{
    private string? detailShownFor;

    /// <summary>The kind the palette shows now.</summary>
    public box_type PaletteKind { get; private set; } = box_type.player;

    /// <summary>Fills the palette with the parts of kind <paramref name="argboxtype"/> that the account's inventory lists (a count of 0 included).</summary>
    public void btnBox(box_type argboxtype)
    {
        PaletteKind = argboxtype;
        ShowChosenKind();
        if (btnItemBox == null) return;
        var container = btnItemBox.Transform.Parent;
        if (container == null) return;
        drstory_acive(container.GameObject);
        var account = CraftAccount.Inventory;
        if (account == null) return;
        foreach (var template in Catalogue.data_box.Values)
        {
            if (template.boxtype != argboxtype || !account.ContainsKey(template.Name)) continue;
            var button = Runtime!.Instantiate(btnItemBox, container);
            button.GameObject.Name = "btnItemBox_" + template.Name;
            button.box_id = template.Name;
            if (button.icon != null)
            {
                button.icon.Sprite = template.box_icon;
                button.icon.PreserveAspect = true;
            }
            var press = button.GetComponent<Button>();
            var chosen = template;
            press?.OnClick.AddListener(_ => BtnBoxCre(chosen));
            button.GameObject.SetActive(true);
            button.Refresh();
        }
    }

    // The seven kind buttons and the kind each offers.
    private (Button? Button, box_type Kind)[] KindButtons() =>
    [
        (BtnPlayer, box_type.player),
        (BtnBox, box_type.box),
        (BtnGun, box_type.gun),
        (BtnMissi, box_type.missi),
        (BtnMelee, box_type.melee),
        (BtnJet, box_type.jet),
        (BtnWheel, box_type.wheel),
    ];

    private void WireKindButtons()
    {
        foreach (var (button, kind) in KindButtons()) button?.OnClick.AddListener(_ => btnBox(kind));
    }

    // The kind on show keeps its button bright; the others are dimmed.
    private void ShowChosenKind()
    {
        foreach (var (button, kind) in KindButtons()) Dim(button, kind);
    }

    private void Dim(Button? button, box_type kind)
    {
        if (button?.GetComponent<Image>() is { } image) image.Color = kind == PaletteKind ? Color.White : new Color(0.5f, 0.56f, 0.64f);
    }

    private void AddListEntry(PointItemCraft holder)
    {
        var content = ScrollViewBoxCraftMe?.Content;
        if (btnBoxme == null || content == null) return;
        var entry = Runtime!.Instantiate(btnBoxme, content.Transform);
        entry.GameObject.Name = "btnBoxme_" + holder.box_id;
        entry.BoxMe_Point_box_ = holder;
        if (entry.BoxMe_img_icon != null)
        {
            entry.BoxMe_img_icon.Sprite = Catalogue.getBox(holder.box_id).box_icon;
            entry.BoxMe_img_icon.PreserveAspect = true;
        }
        entry.GameObject.SetActive(true);
    }

    /// <summary>Shows the cost, icon and values of the held part, or hides the panel when the hand is empty.</summary>
    public void RefreshDetail()
    {
        if (panel_detail == null) return;
        if (!HandHolds)
        {
            panel_detail.SetActive(false);
            detailShownFor = null;
            return;
        }
        panel_detail.SetActive(true);
        string id = Hand.box_id;
        if (id == detailShownFor) return;
        detailShownFor = id;
        var template = Catalogue.getBox(id);
        if (detail_txt_boxUse != null) detail_txt_boxUse.Value = template.getBoxUse().ToString(System.Globalization.CultureInfo.InvariantCulture);
        if (detail_img_icon != null)
        {
            detail_img_icon.Sprite = template.box_icon;
            detail_img_icon.PreserveAspect = true;
        }
        if (detail_txt_boxDetail != null) detail_txt_boxDetail.Value = DetailText(template);
    }

    /// <summary>"HP:" and the part's full health, a space, and the values its detail component gives.</summary>
    public static string DetailText(box_ template)
    {
        var detail = template.GameObject.GetComponentInChildren<IGetDetail>(includeInactive: true);
        return "HP:" + NumberText.General(template.getBoxHPMax()) + " " + (detail?.GetDetail() ?? "");
    }
}
