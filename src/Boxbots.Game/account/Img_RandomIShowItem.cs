using System.Numerics;
using Boxbots.Engine;
using Boxbots.Engine.UI;
using Boxbots.Game.Data;

namespace Boxbots.Game.Account;

/// <summary>One image of the lucky screen's scrolling strip: a random part icon moving left, wrapping round.</summary>
public sealed class Img_RandomIShowItem : Behaviour
{
    public const float Speed = 200f;
    public const float LeftEdge = -160f;
    public const float WrapTo = 2070f;

    public RectTransform? rec;

    private Image? image;

    protected override void Start()
    {
        image = GetComponent<Image>();
        ShowRandom();
    }

    protected override void Update()
    {
        if (rec == null) return;
        var at = rec.AnchoredPosition;
        at.X -= Speed * Time.DeltaTime;
        if (at.X < LeftEdge)
        {
            at = new Vector2(WrapTo, at.Y);
            ShowRandom();
        }
        rec.AnchoredPosition = at;
    }

    // Any template but the last of the list, as the strip always has.
    private void ShowRandom()
    {
        var list = ScrGameData.In?.list_box;
        if (image == null || list == null || list.Count < 2) return;
        image.Sprite = list[Random.Shared.Next(0, list.Count - 1)].box_icon;
        image.PreserveAspect = true;
    }
}
