namespace Boxbots.Engine.UI;

/// <summary>Sizes a layout group's child asks for, canvas units; a negative value leaves that size to the child's contents.</summary>
public sealed class LayoutElement : Component
{
    /// <summary>Leave the object out of its parent's layout group.</summary>
    [field: SerializeField] public bool IgnoreLayout { get; set => UiChange.Set(this, ref field, value); }

    [field: SerializeField] public float MinWidth { get; set => UiChange.Set(this, ref field, value); } = -1;
    [field: SerializeField] public float MinHeight { get; set => UiChange.Set(this, ref field, value); } = -1;
    [field: SerializeField] public float PreferredWidth { get; set => UiChange.Set(this, ref field, value); } = -1;
    [field: SerializeField] public float PreferredHeight { get; set => UiChange.Set(this, ref field, value); } = -1;

    /// <summary>Share of the space left over, against the other children.</summary>
    [field: SerializeField] public float FlexibleWidth { get; set => UiChange.Set(this, ref field, value); } = -1;

    /// <inheritdoc cref="FlexibleWidth"/>
    [field: SerializeField] public float FlexibleHeight { get; set => UiChange.Set(this, ref field, value); } = -1;

    protected override void OnEnable() => UiSystem.Invalidate(this);

    protected override void OnDisable() => UiSystem.Invalidate(this);
}
