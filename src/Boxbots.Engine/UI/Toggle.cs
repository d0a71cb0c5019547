namespace Boxbots.Engine.UI;

/// <summary>
/// An on/off switch. A click flips it; every change (by click or by code) raises <see cref="OnValueChanged"/>
/// with the toggle (its value: <see cref="IsOn"/>). <see cref="Graphic"/>, the check mark, is drawn only while on.
/// </summary>
public sealed class Toggle : Selectable, IPointerClickHandler
{
    [SerializeField] private bool isOn;

    /// <summary>The check mark, shown while on.</summary>
    [field: SerializeField] public Graphic? Graphic { get; set => UiChange.Set(this, ref field, value); }

    [field: SerializeField] public ToggleGroup? Group { get; set => UiChange.Set(this, ref field, value); }

    [field: SerializeField] public UiEvent<Toggle> OnValueChanged { get; set; } = new();

    public bool IsOn
    {
        get => isOn;
        set => Set(value, notify: true);
    }

    /// <summary>Sets the state without raising <see cref="OnValueChanged"/>.</summary>
    public void SetIsOnWithoutNotify(bool value) => Set(value, notify: false);

    private void Set(bool value, bool notify)
    {
        if (isOn == value) return;
        isOn = value;
        UiSystem.Invalidate(this);
        if (value && Group != null && Group.IsActiveAndEnabled)
        {
            Group.Register(this);
            Group.TurnedOn(this);
        }
        if (notify) OnValueChanged.Invoke(this, value);
    }

    public void OnPointerClick(PointerEventData eventData)
    {
        if (eventData.Button != Input.MouseButton.Left || !IsActiveAndEnabled || !IsInteractable()) return;
        // In a group that must keep one on, clicking the one that is on leaves it on.
        if (isOn && Group != null && !Group.AllowSwitchOff && Group.IsActiveAndEnabled) return;
        IsOn = !isOn;
    }

    protected override void OnEnable()
    {
        base.OnEnable();
        Group?.Register(this);
    }

    protected override void OnDisable()
    {
        base.OnDisable();
        Group?.Unregister(this);
    }

    protected override void UpdateVisuals()
    {
        // The group may have been set after the toggle came on.
        Group?.Register(this);
        if (Graphic != null) Graphic.HiddenByToggle = !isOn;
    }
}
