using Boxbots.Engine.Rendering;

namespace Boxbots.Engine.UI;

/// <summary>
/// A widget the player works: it can be switched off (<see cref="Interactable"/>) and tints its
/// <see cref="TargetGraphic"/> by state (normal, highlighted under the pointer, pressed, disabled).
/// </summary>
public abstract class Selectable : Component, IPointerDownHandler, IPointerUpHandler, IPointerEnterHandler,
    IPointerExitHandler, ISelectHandler, IDeselectHandler, IUiLayoutHook
{
    [field: SerializeField] public bool Interactable { get; set => UiChange.Set(this, ref field, value); } = true;

    /// <summary>The graphic tinted by state; null tints nothing.</summary>
    [field: SerializeField] public Graphic? TargetGraphic { get; set => UiChange.Set(this, ref field, value); }

    /// <summary>Tint by state (off: the target keeps its own colour).</summary>
    [field: SerializeField] public bool ColorTint { get; set => UiChange.Set(this, ref field, value); } = true;

    [field: SerializeField] public Color NormalColor { get; set => UiChange.Set(this, ref field, value); } = Color.White;
    [field: SerializeField] public Color HighlightedColor { get; set => UiChange.Set(this, ref field, value); } = new(0.96f, 0.96f, 0.96f);
    [field: SerializeField] public Color PressedColor { get; set => UiChange.Set(this, ref field, value); } = new(0.78f, 0.78f, 0.78f);
    [field: SerializeField] public Color DisabledColor { get; set => UiChange.Set(this, ref field, value); } = new(0.78f, 0.78f, 0.78f, 0.5f);

    /// <summary>Under the pointer now.</summary>
    public bool IsHovered { get; private set => UiChange.Set(this, ref field, value); }

    /// <summary>Held down by a pointer now.</summary>
    public bool IsPressed { get; private set => UiChange.Set(this, ref field, value); }

    /// <summary>Interactable, and not inside a canvas group that switches interaction off.</summary>
    public bool IsInteractable() => Interactable && GroupsAllow;

    /// <summary>Set by the layout: every enclosing canvas group lets its widgets be worked.</summary>
    internal bool GroupsAllow = true;

    protected override void Awake() => TargetGraphic ??= GetComponent<Graphic>();

    protected override void OnEnable() => UiSystem.Invalidate(this);

    protected override void OnDisable()
    {
        UiSystem.Invalidate(this);
        IsHovered = IsPressed = false;
        if (TargetGraphic != null) TargetGraphic.Tint = Color.White;
    }

    public virtual void OnPointerDown(PointerEventData eventData)
    {
        if (eventData.Button == Input.MouseButton.Left) IsPressed = true;
    }

    public virtual void OnPointerUp(PointerEventData eventData) => IsPressed = false;

    public virtual void OnPointerEnter(PointerEventData eventData) => IsHovered = true;

    public virtual void OnPointerExit(PointerEventData eventData) => IsHovered = false;

    public virtual void OnSelect() { }

    public virtual void OnDeselect() { }

    void IUiLayoutHook.BeforeLayout()
    {
        // A graphic added after the widget is still found.
        TargetGraphic ??= GetComponent<Graphic>();
        if (TargetGraphic != null && ColorTint)
        {
            TargetGraphic.Tint = !IsInteractable() ? DisabledColor
                : IsPressed ? PressedColor
                : IsHovered ? HighlightedColor
                : NormalColor;
        }
        UpdateVisuals();
    }

    /// <summary>Brings the widget's parts (fill, handle, mark, shown text) up to date before its object is laid out.</summary>
    protected virtual void UpdateVisuals() { }
}
