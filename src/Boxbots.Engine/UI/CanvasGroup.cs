namespace Boxbots.Engine.UI;

/// <summary>Fades, and can switch off the pointer and the widgets of, everything below its object.</summary>
public sealed class CanvasGroup : Component
{
    /// <summary>Multiplies the alpha of every graphic below, 0 to 1.</summary>
    [field: SerializeField] public float Alpha { get; set => UiChange.Set(this, ref field, value); } = 1f;

    /// <summary>False makes every widget below not interactable.</summary>
    [field: SerializeField] public bool Interactable { get; set => UiChange.Set(this, ref field, value); } = true;

    /// <summary>False lets the pointer pass through everything below.</summary>
    [field: SerializeField] public bool BlocksRaycasts { get; set => UiChange.Set(this, ref field, value); } = true;

    protected override void OnEnable() => UiSystem.Invalidate(this);

    protected override void OnDisable() => UiSystem.Invalidate(this);
}
