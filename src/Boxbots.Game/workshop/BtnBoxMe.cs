using Boxbots.Engine;
using Boxbots.Engine.Rendering;
using Boxbots.Engine.UI;

namespace Boxbots.Game.Workshop;

/// <summary>
/// One entry of the placed-parts list: pointing at it shows its part large and green, pressing it takes the part
/// back into the hand as it is turned and mirrored. It goes when its part goes.
/// </summary>
public sealed class BtnBoxMe : Behaviour, IPointerEnterHandler, IPointerExitHandler, IPointerDownHandler
{
    /// <summary>The holder whose entry the pointer rests on, or null.</summary>
    public static PointItemCraft? select_BoxMe_Point_box_
    {
        get => Runtime.Current?.Singletons.Get<Selection>()?.Holder;
        set
        {
            if (Runtime.Current is { } runtime) runtime.Singletons.Of<Selection>().Holder = value;
        }
    }

    /// <summary>The entry's button.</summary>
    public Button? btnBoxMe;

    /// <summary>The placed part this entry stands for.</summary>
    public PointItemCraft? BoxMe_Point_box_;

    /// <summary>The part's icon.</summary>
    public Image? BoxMe_img_icon;

    protected override void Awake()
    {
        select_BoxMe_Point_box_ = null;
        btnBoxMe?.OnClick.AddListener(_ => TakeBack());
    }

    protected override void Update()
    {
        if (BoxMe_Point_box_ == null || !BoxMe_Point_box_.IsLiveHolder) Runtime!.Destroy(GameObject);
    }

    // After the holders' own white or red of this frame.
    protected override void LateUpdate()
    {
        var selected = select_BoxMe_Point_box_;
        if (selected != null && selected.IsLiveHolder) selected.Focus_acive(Color.Green);
    }

    public void OnPointerEnter(PointerEventData eventData)
    {
        var h = BoxMe_Point_box_;
        if (h == null || !h.IsLiveHolder) return;
        select_BoxMe_Point_box_ = h;
        h.Transform.LocalScale = new System.Numerics.Vector3(2f, 2f, 1f);
        h.Focus_acive(Color.Green);
    }

    public void OnPointerExit(PointerEventData eventData) => select_BoxMe_Point_box_ = null;

    public void OnPointerDown(PointerEventData eventData) => Runtime!.Log.Info("OnPointerDown");

    /// <summary>Takes the part back into the hand, keeping its turn and mirror.</summary>
    public void TakeBack()
    {
        var craft = Control_Craft.In;
        var h = BoxMe_Point_box_;
        if (craft == null || h == null || !h.IsLiveHolder) return;
        var t = h.Transform;
        var turn = new System.Numerics.Vector3(0f, t.Mirrored ? 180f : 0f, t.Angle);
        string id = h.box_id;
        craft.Remove(h);
        craft.check_player();
        craft.BtnBoxCre(Control_Craft.Catalogue.getBox(id), turn);
    }

    // The running runtime's pointed-at holder.
    private sealed class Selection
    {
        public PointItemCraft? Holder;
    }
}
