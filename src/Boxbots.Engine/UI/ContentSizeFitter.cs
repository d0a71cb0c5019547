namespace Boxbots.Engine.UI;

/// <summary>Sizes its object's rectangle to its contents (a layout group's children, or a text) along the chosen axes.</summary>
public sealed class ContentSizeFitter : Component
{
    [field: SerializeField] public FitMode HorizontalFit { get; set => UiChange.Set(this, ref field, value); }
    [field: SerializeField] public FitMode VerticalFit { get; set => UiChange.Set(this, ref field, value); }

    protected override void OnEnable() => UiSystem.Invalidate(this);

    protected override void OnDisable() => UiSystem.Invalidate(this);
}
