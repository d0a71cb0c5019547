using Boxbots.Engine.Rendering;

namespace Boxbots.Engine.UI;

/// <summary>Something drawn in its object's rectangle, with a colour; catches the pointer unless <see cref="RaycastTarget"/> is off.</summary>
public abstract class Graphic : Component, IRaycastTarget
{
    [field: SerializeField] public Color Color { get; set => UiChange.Set(this, ref field, value); } = Color.White;

    [field: SerializeField] public bool RaycastTarget { get; set => UiChange.Set(this, ref field, value); } = true;

    /// <summary>Colour tint a selectable applies for its state (pressed, highlighted, disabled).</summary>
    internal Color Tint { get; set => UiChange.Set(this, ref field, value); } = Color.White;

    /// <summary>Set by a toggle whose mark this is, while the toggle is off.</summary>
    internal bool HiddenByToggle { get; set => UiChange.Set(this, ref field, value); }

    /// <summary>The colour drawn: own colour × state tint × the alpha of enclosing canvas groups.</summary>
    internal Color DrawColor(float alpha)
    {
        var c = Color * Tint;
        return c with { A = c.A * alpha };
    }

    protected override void OnEnable() => UiSystem.Invalidate(this);

    protected override void OnDisable() => UiSystem.Invalidate(this);

    internal abstract void Draw(UiDrawContext context, RectTransform rect);
}
