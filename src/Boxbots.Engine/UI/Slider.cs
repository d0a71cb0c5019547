using System.Numerics;

namespace Boxbots.Engine.UI;

/// <summary>
/// A value between <see cref="MinValue"/> and <see cref="MaxValue"/>, set by pressing or dragging along the
/// slider (or by code). Every change raises <see cref="OnValueChanged"/> with the slider (its value: <see cref="Value"/>).
/// <see cref="FillRect"/> is stretched from the start to the value, <see cref="HandleRect"/> sits at the value;
/// the pointer maps onto the handle's parent rectangle (or the fill's, or the slider's own).
/// </summary>
public sealed class Slider : Selectable, IDragHandler, IDragWithoutThreshold
{
    [SerializeField] private float value;

    [field: SerializeField] public float MinValue { get; set => UiChange.Set(this, ref field, value); }
    [field: SerializeField] public float MaxValue { get; set => UiChange.Set(this, ref field, value); } = 1f;
    [field: SerializeField] public bool WholeNumbers { get; set => UiChange.Set(this, ref field, value); }
    [field: SerializeField] public SliderDirection Direction { get; set => UiChange.Set(this, ref field, value); }
    [field: SerializeField] public RectTransform? FillRect { get; set => UiChange.Set(this, ref field, value); }
    [field: SerializeField] public RectTransform? HandleRect { get; set => UiChange.Set(this, ref field, value); }
    [field: SerializeField] public UiEvent<Slider> OnValueChanged { get; set; } = new();

    /// <summary>The value, kept inside the range (and whole with <see cref="WholeNumbers"/>).</summary>
    public float Value
    {
        get => Clamp(value);
        set => Set(value, notify: true);
    }

    /// <summary>The value as a fraction of the range, 0 to 1.</summary>
    public float NormalizedValue
    {
        get => MaxValue == MinValue ? 0f : (Value - MinValue) / (MaxValue - MinValue);
        set => Value = MinValue + (MaxValue - MinValue) * value;
    }

    public void SetValueWithoutNotify(float v) => Set(v, notify: false);

    private float Clamp(float v)
    {
        float lo = MathF.Min(MinValue, MaxValue), hi = MathF.Max(MinValue, MaxValue);
        if (float.IsNaN(v)) v = lo;
        v = Math.Clamp(v, lo, hi);
        return WholeNumbers ? MathF.Round(v) : v;
    }

    private void Set(float v, bool notify)
    {
        v = Clamp(v);
        if (v == value) return;
        value = v;
        UiSystem.Invalidate(this);
        if (notify) OnValueChanged.Invoke(this, v);
    }

    public override void OnPointerDown(PointerEventData eventData)
    {
        base.OnPointerDown(eventData);
        if (eventData.Button == Input.MouseButton.Left) FollowPointer(eventData);
    }

    public void OnDrag(PointerEventData eventData)
    {
        if (eventData.Button == Input.MouseButton.Left) FollowPointer(eventData);
    }

    private void FollowPointer(PointerEventData e)
    {
        if (!IsActiveAndEnabled || !IsInteractable()) return;
        var area = HandleRect?.Transform.Parent?.GameObject.GetComponent<RectTransform>()
            ?? FillRect?.Transform.Parent?.GameObject.GetComponent<RectTransform>()
            ?? GetComponent<RectTransform>();
        if (area == null) return;
        var r = area.ScreenRect;
        bool horizontal = Direction is SliderDirection.LeftToRight or SliderDirection.RightToLeft;
        float length = horizontal ? r.Width : r.Height;
        if (length <= 0) return;
        float t = horizontal ? (e.Position.X - r.Left) / length : (r.Bottom - e.Position.Y) / length;
        if (Direction is SliderDirection.RightToLeft or SliderDirection.TopToBottom) t = 1f - t;
        NormalizedValue = Math.Clamp(t, 0f, 1f);
    }

    protected override void UpdateVisuals()
    {
        float n = NormalizedValue;
        bool reverse = Direction is SliderDirection.RightToLeft or SliderDirection.TopToBottom;
        int axis = Direction is SliderDirection.LeftToRight or SliderDirection.RightToLeft ? 0 : 1;
        if (FillRect != null)
        {
            var min = Vector2.Zero;
            var max = Vector2.One;
            if (reverse) Set(ref min, axis, 1f - n);
            else Set(ref max, axis, n);
            FillRect.AnchorMin = min;
            FillRect.AnchorMax = max;
        }
        if (HandleRect != null)
        {
            var min = Vector2.Zero;
            var max = Vector2.One;
            float at = reverse ? 1f - n : n;
            Set(ref min, axis, at);
            Set(ref max, axis, at);
            HandleRect.AnchorMin = min;
            HandleRect.AnchorMax = max;
        }
    }

    private static void Set(ref Vector2 v, int axis, float f)
    {
        if (axis == 0) v.X = f;
        else v.Y = f;
    }
}
