using Boxbots.Engine.UI;

namespace Boxbots.Engine.Input;

/// <summary>
/// An on-screen touch control, found by name through <see cref="InputState.Joystick"/> and
/// <see cref="InputState.Button"/>: <see cref="ControlName"/>, or the object's name when that is empty. It needs a
/// rectangle on a canvas; a pointer pressed on it holds it. Switched off (its object inactive or the component
/// disabled) it lets go and answers as if untouched.
/// </summary>
public abstract class OnScreenControl : Component, IRaycastTarget, IPointerDownHandler, IPointerUpHandler
{
    [field: SerializeField] public string ControlName { get; set; } = "";

    [field: SerializeField] public bool RaycastTarget { get; set => UiChange.Set(this, ref field, value); } = true;

    /// <summary>The name it is found by.</summary>
    public string Id => string.IsNullOrEmpty(ControlName) ? GameObject.Name : ControlName;

    /// <summary>On: enabled on an active object.</summary>
    public bool IsOn => IsActiveAndEnabled;

    /// <summary>Held down by a pointer now.</summary>
    public bool IsHeld => IsOn && pointer != NoPointer;

    /// <summary>Pressed in this frame.</summary>
    public bool PressedThisFrame => IsOn && pressFrame == Frame;

    /// <summary>Let go in this frame.</summary>
    public bool ReleasedThisFrame => IsOn && releaseFrame == Frame;

    /// <summary>Switches the control's object on or off.</summary>
    public void SetActive(bool on) => GameObject.SetActive(on);

    private const int NoPointer = int.MinValue;
    private int pointer = NoPointer;
    private int pressFrame = -1;
    private int releaseFrame = -1;

    private int Frame => Runtime?.Time.FrameCount ?? 0;

    /// <summary>The id of the pointer holding the control.</summary>
    protected int HoldingPointer => pointer;

    protected override void Awake() => Runtime!.Input.Register(this);

    protected override void OnDestroy() => Runtime?.Input.Unregister(this);

    // The interface's pointer targets follow it.
    protected override void OnEnable() => UiSystem.Invalidate(this);

    protected override void OnDisable()
    {
        UiSystem.Invalidate(this);
        if (pointer != NoPointer) releaseFrame = Frame;
        pointer = NoPointer;
        Released();
    }

    public void OnPointerDown(PointerEventData eventData)
    {
        if (pointer != NoPointer) return;
        pointer = eventData.PointerId;
        pressFrame = Frame;
        Pressed(eventData);
    }

    public void OnPointerUp(PointerEventData eventData)
    {
        if (eventData.PointerId != pointer) return;
        pointer = NoPointer;
        releaseFrame = Frame;
        Released();
    }

    /// <summary>A pointer took hold of the control.</summary>
    protected virtual void Pressed(PointerEventData eventData) { }

    /// <summary>The control was let go (or switched off).</summary>
    protected virtual void Released() { }
}
