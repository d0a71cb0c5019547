namespace Boxbots.Engine.UI;

/// <summary>A push button: a click (press and release over it) raises <see cref="OnClick"/> with the button.</summary>
public sealed class Button : Selectable, IPointerClickHandler
{
    [field: SerializeField] public UiEvent<Button> OnClick { get; set; } = new();

    public void OnPointerClick(PointerEventData eventData)
    {
        if (eventData.Button != Input.MouseButton.Left || !IsActiveAndEnabled || !IsInteractable()) return;
        OnClick.Invoke(this);
    }
}
