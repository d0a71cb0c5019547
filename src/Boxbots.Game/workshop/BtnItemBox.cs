using Boxbots.Engine;
using Boxbots.Engine.UI;

namespace Boxbots.Game.Workshop;

/// <summary>One palette button: a part the player owns, its icon and the units left in the workshop's copy.</summary>
public sealed class BtnItemBox : Behaviour
{
    /// <summary>The part id.</summary>
    public string box_id = "";

    /// <summary>Units left.</summary>
    public Text? txt_num;

    /// <summary>The part's icon.</summary>
    public Image? icon;

    private int shown = int.MinValue;

    protected override void Update()
    {
        if (Time.FrameCount % 10 == 0) Refresh();
    }

    /// <summary>Shows the units left when the workshop's copy holds the id; otherwise leaves the number as it is.</summary>
    public void Refresh()
    {
        var craft = Control_Craft.In;
        if (craft == null || txt_num == null || !craft.Dic_craft_Item_Invi.TryGetValue(box_id, out var units)) return;
        int n = units;
        if (n == shown) return;
        shown = n;
        txt_num.Value = n.ToString(System.Globalization.CultureInfo.InvariantCulture);
    }
}
