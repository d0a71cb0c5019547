using Boxbots.Engine;
using Boxbots.Engine.Rendering;
using Boxbots.Engine.UI;

namespace Boxbots.Game.Account;

/// <summary>One opened lucky box: closed, then after its delay open with the drawn part popping out.</summary>
public sealed class Lucky_OpenBox : Behaviour
{
    public const float PopSeconds = 0.25f;

    /// <summary>The closed box and the open box.</summary>
    public Image? spr_box;
    public Image? spr_box_open;

    /// <summary>The drawn part's icon.</summary>
    public Image? img_item_open;

    private float popStart = -1f;

    /// <summary>True once the box has opened.</summary>
    public bool IsOpen => spr_box_open != null && spr_box_open.GameObject.ActiveSelf;

    internal void Show(Sprite? closed, Sprite? opened, Sprite? item)
    {
        if (spr_box != null) spr_box.Sprite = closed;
        if (spr_box_open != null)
        {
            spr_box_open.Sprite = opened;
            spr_box_open.GameObject.SetActive(false);
        }
        if (img_item_open != null)
        {
            img_item_open.Sprite = item;
            img_item_open.GameObject.SetActive(false);
        }
    }

    /// <summary>Opens the box <paramref name="argDelay"/> seconds from now.</summary>
    public void delay(float argDelay) => Invoke(nameof(work_open), argDelay);

    public void work_open()
    {
        spr_box?.GameObject.SetActive(false);
        spr_box_open?.GameObject.SetActive(true);
        img_item_open?.GameObject.SetActive(true);
        popStart = Time.Time;
    }

    protected override void Update()
    {
        if (popStart < 0f || img_item_open == null) return;
        float t = Math.Clamp((Time.Time - popStart) / PopSeconds, 0f, 1f);
        // A quick overshoot, then settle at full size.
        float scale = t < 1f ? 0.4f + 0.8f * t : 1f;
        img_item_open.Transform.LocalScale = new System.Numerics.Vector3(scale, scale, 1f);
        if (t >= 1f) popStart = -1f;
    }
}
