/*
 * Turns an image's settings into one draw command for the interface's draw list. Draw starts from
 * the rectangle on screen, narrows it to the sprite's aspect ratio if asked, then cuts rectangle
 * and texture coordinates together for a partial fill. The order matters: the fill is a fraction
 * of the fitted rectangle, not of the object's whole one. Without a sprite the aspect and slicing
 * steps drop out.
 */
using System.Numerics;
using Boxbots.Engine.Rendering;

namespace Boxbots.Engine.UI;

/// <summary>A sprite, or a plain rectangle of <see cref="Graphic.Color"/> when it has none.</summary>
public sealed class Image : Graphic
{
    [field: SerializeField] public Sprite? Sprite { get; set => UiChange.Set(this, ref field, value); }
    [field: SerializeField] public ImageType Type { get; set => UiChange.Set(this, ref field, value); }

    /// <summary>Slice borders in sprite pixels: left, top, right, bottom.</summary>
    [field: SerializeField] public Vector4 SliceBorder { get; set => UiChange.Set(this, ref field, value); }

    /// <summary>Fraction drawn in <see cref="ImageType.Filled"/>, 0 to 1.</summary>
    [field: SerializeField] public float FillAmount { get; set => UiChange.Set(this, ref field, value); } = 1f;

    [field: SerializeField] public FillMethod FillMethod { get; set => UiChange.Set(this, ref field, value); }

    /// <summary>Where the fill starts: 0 left (or bottom), 1 right (or top).</summary>
    [field: SerializeField] public int FillOrigin { get; set => UiChange.Set(this, ref field, value); }

    /// <summary>Keep the sprite's aspect ratio, centred in the rectangle.</summary>
    [field: SerializeField] public bool PreserveAspect { get; set => UiChange.Set(this, ref field, value); }

    internal override void Draw(UiDrawContext context, RectTransform rect)
    {
        var r = rect.ScreenRect;
        var uvMin = Vector2.Zero;
        var uvMax = Vector2.One;
        if (PreserveAspect && Sprite != null && Sprite.Source.Height > 0 && r.Height > 0)
        {
            float aspect = (float)Sprite.Source.Width / Sprite.Source.Height;
            // The rectangle is wider than the sprite, so height limits: a 200 × 100 sprite in 300
            // × 100 is drawn 200 wide, moved in by 50. Otherwise width limits and the spare height
            // is split.
            if (r.Width / r.Height > aspect)
            {
                float w = r.Height * aspect;
                r = r with { X = r.X + (r.Width - w) * 0.5f, Width = w };
            }
            else
            {
                float h = r.Width / aspect;
                r = r with { Y = r.Y + (r.Height - h) * 0.5f, Height = h };
            }
        }
        if (Type == ImageType.Filled)
        {
            float f = Math.Clamp(FillAmount, 0f, 1f);
            // An empty fill adds no command at all.
            if (f <= 0f) return;
            if (FillMethod == FillMethod.Horizontal)
            {
                float w = r.Width * f;
                // An origin other than 1 counts as 0, here and in the vertical case.
                if (FillOrigin == 1)
                {
                    r = r with { X = r.Right - w, Width = w };
                    // The texture is cut by the same fraction, so the sprite is uncovered rather
                    // than squeezed: at 0.25 from the right, the last quarter of the width shows u
                    // from 0.75 to 1.
                    uvMin.X = 1f - f;
                }
                else
                {
                    r = r with { Width = w };
                    uvMax.X = f;
                }
            }
            else
            {
                float h = r.Height * f;
                if (FillOrigin == 1)
                {
                    // Y grows downwards, so filling from the top keeps the rectangle's Y and cuts
                    // its lower end.
                    r = r with { Height = h };
                    uvMax.Y = f;
                }
                else
                {
                    // Filling from the bottom moves the top edge down: height 80 at 0.25 leaves
                    // the lowest 20, with v from 0.75 to 1.
                    r = r with { Y = r.Bottom - h, Height = h };
                    uvMin.Y = 1f - f;
                }
            }
        }
        context.List.Add(new UiDrawCommand
        {
            Kind = UiDrawKind.Image,
            Rect = r,
            Clip = context.Clip,
            Color = DrawColor(context.Alpha),
            Sprite = Sprite,
            UvMin = uvMin,
            UvMax = uvMax,
            Sliced = Type == ImageType.Sliced && Sprite != null,
            SliceBorder = SliceBorder,
            SliceScale = rect.ScreenScale.Y,
        });
    }
}
