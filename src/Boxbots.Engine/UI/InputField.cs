using Boxbots.Engine.Rendering;

namespace Boxbots.Engine.UI;

/// <summary>
/// A one-line text entry. A press on it gives it the keyboard (all of its text selected, so typing replaces
/// it); typed characters, Backspace, Delete, arrows, Home and End edit it; Ctrl+V pastes from the clipboard,
/// Ctrl+C and Ctrl+X copy (never in password modes), Ctrl+A selects all. Enter, or a press elsewhere, ends
/// the edit and raises <see cref="OnEndEdit"/> (Enter then also <see cref="OnSubmit"/>); Escape ends it and restores
/// the text it had before. Tab hands the keyboard to the next field of the same form, Shift+Tab to the one before.
/// Every change of <see cref="Text"/> raises <see cref="OnValueChanged"/> with the field.
/// <see cref="TextComponent"/> shows the text (asterisks in password modes); <see cref="Placeholder"/> shows while it is empty.
/// </summary>
public sealed partial class InputField : Selectable
{
    [SerializeField] private string text = "";

    /// <summary>The text widget that shows the entry.</summary>
    [field: SerializeField] public Text? TextComponent { get; set => UiChange.Set(this, ref field, value); }

    /// <summary>Shown while the text is empty.</summary>
    [field: SerializeField] public Graphic? Placeholder { get; set => UiChange.Set(this, ref field, value); }

    [field: SerializeField] public InputContentType ContentType { get; set => UiChange.Set(this, ref field, value); }

    /// <summary>Most characters the field holds; 0 for no limit.</summary>
    [field: SerializeField] public int CharacterLimit { get; set => UiChange.Set(this, ref field, value); }

    [field: SerializeField] public bool ReadOnly { get; set => UiChange.Set(this, ref field, value); }
    [field: SerializeField] public char AsteriskChar { get; set => UiChange.Set(this, ref field, value); } = '*';
    [field: SerializeField] public Color CaretColor { get; set => UiChange.Set(this, ref field, value); } = new(0.2f, 0.2f, 0.2f);
    [field: SerializeField] public Color SelectionColor { get; set => UiChange.Set(this, ref field, value); } = new(0.66f, 0.81f, 1f, 0.75f);

    /// <summary>Caret width, canvas units.</summary>
    [field: SerializeField] public float CaretWidth { get; set => UiChange.Set(this, ref field, value); } = 2f;

    /// <summary>Caret blinks per second; 0 keeps it on.</summary>
    [field: SerializeField] public float CaretBlinkRate { get; set => UiChange.Set(this, ref field, value); } = 0.85f;

    [field: SerializeField] public UiEvent<InputField> OnValueChanged { get; set; } = new();
    [field: SerializeField] public UiEvent<InputField> OnEndEdit { get; set; } = new();

    /// <summary>Raised after <see cref="OnEndEdit"/> when the edit was ended with Enter: the form's "go".</summary>
    [field: SerializeField] public UiEvent<InputField> OnSubmit { get; set; } = new();

    /// <summary>The entry. Setting it keeps the content type's characters and the limit.</summary>
    public string Text
    {
        get => text ?? "";
        set => SetText(value, notify: true);
    }

    public void SetTextWithoutNotify(string value) => SetText(value, notify: false);

    /// <summary>True while the field has the keyboard.</summary>
    public bool IsFocused { get; private set => UiChange.Set(this, ref field, value); }

    /// <summary>The caret's place: the number of characters before it.</summary>
    public int CaretPosition
    {
        get => Math.Clamp(caret, 0, Text.Length);
        set
        {
            caret = Math.Clamp(value, 0, Text.Length);
            allSelected = false;
        }
    }

    /// <summary>True while the whole text is selected (the next character typed replaces it).</summary>
    public bool IsAllSelected => allSelected && Text.Length > 0;

    /// <summary>True in the modes that draw asterisks.</summary>
    public bool IsPassword => ContentType is InputContentType.Password or InputContentType.Pin;

    /// <summary>What <see cref="TextComponent"/> draws: the text, or as many asterisks.</summary>
    public string DisplayText => IsPassword ? new string(AsteriskChar, Text.Length) : Text;

    private int caret;
    private bool allSelected;
    private string original = "";
    private float focusTime;
    private string? displayCache;
    private string? displayFor;

    /// <summary>Gives the field the keyboard, selecting all of its text.</summary>
    public void ActivateInputField()
    {
        if (!IsInteractable() || !IsActiveAndEnabled) return;
        var ui = Runtime?.Ui;
        if (ui != null && ui.Selected != GameObject) ui.Select(GameObject);
        if (IsFocused) return;
        IsFocused = true;
        original = Text;
        caret = Text.Length;
        allSelected = true;
        focusTime = Runtime?.Time.UnscaledTime ?? 0;
    }

    /// <summary>Selects the whole text, so the next character typed replaces it.</summary>
    public void SelectAll()
    {
        allSelected = true;
        caret = Text.Length;
    }

    /// <summary>Takes the keyboard away; raises <see cref="OnEndEdit"/>.</summary>
    public void DeactivateInputField() => EndEdit(cancel: false);

    public override void OnSelect() => ActivateInputField();

    public override void OnDeselect() => EndEdit(cancel: false);

    protected override void OnDisable()
    {
        base.OnDisable();
        if (IsFocused) EndEdit(cancel: false);
    }

    private void EndEdit(bool cancel)
    {
        if (!IsFocused) return;
        IsFocused = false;
        allSelected = false;
        if (cancel) SetText(original, notify: true);
        var ui = Runtime?.Ui;
        if (ui != null && ui.Selected == GameObject) ui.Select(null);
        OnEndEdit.Invoke(this, Text);
    }

    private void SetText(string? value, bool notify)
    {
        string v = Filter(value ?? "", "", 0);
        if (CharacterLimit > 0 && v.Length > CharacterLimit) v = v[..CharacterLimit];
        if (v == Text) return;
        text = v;
        UiSystem.Invalidate(this);
        caret = Math.Clamp(caret, 0, v.Length);
        if (notify) OnValueChanged.Invoke(this, v);
    }

    protected override void UpdateVisuals()
    {
        bool empty = Text.Length == 0;
        if (Placeholder != null) Placeholder.HiddenByToggle = !empty;
        if (TextComponent == null) return;
        if (!ReferenceEquals(displayFor, Text) || displayCache == null)
        {
            displayFor = Text;
            displayCache = DisplayText;
        }
        if (!ReferenceEquals(TextComponent.Value, displayCache)) TextComponent.Value = displayCache;
        // A one-line field never wraps.
        TextComponent.Wrap = false;
        KeepCaretInView(TextComponent, displayCache);
    }

    private string? scrolledFor;
    private int scrolledCaret = -1;

    /// <summary>Shifts a text longer than the field so that the caret stays inside it.</summary>
    private void KeepCaretInView(Text shown, string display)
    {
        var rect = shown.GetComponent<RectTransform>();
        if (!IsFocused || rect == null || Runtime == null)
        {
            shown.ScrollX = 0;
            scrolledFor = null;
            return;
        }
        if (ReferenceEquals(scrolledFor, display) && scrolledCaret == CaretPosition) return;
        scrolledFor = display;
        scrolledCaret = CaretPosition;
        float caretX = Runtime.Ui.TextMeasurer.MeasureWidth(display.AsSpan(0, Math.Min(CaretPosition, display.Length)), shown.FontSize);
        float width = rect.Size.X;
        float scroll = shown.ScrollX;
        if (caretX - scroll > width - CaretWidth) scroll = caretX - width + CaretWidth;
        if (caretX - scroll < 0) scroll = caretX;
        shown.ScrollX = MathF.Max(0, scroll);
    }

    /// <summary>Adds the caret (and the selection mark) over the shown text.</summary>
    internal void DrawCaret(UiDrawContext context)
    {
        if (!IsFocused || TextComponent == null) return;
        var rect = TextComponent.GetComponent<RectTransform>();
        if (rect == null) return;
        var m = context.Measurer;
        TextComponent.EnsureLayout(rect.localSize, m);
        var shown = TextComponent.Shown.Span;
        var origin = TextComponent.LineOrigin(rect, 0, m);
        float lineHeight = TextComponent.LineHeightUsed(m);
        if (TextComponent.Lines.Count == 0) return;
        float size = TextComponent.UsedFontSize;
        if (IsAllSelected)
        {
            float w = m.MeasureWidth(shown, size);
            var sel = rect.ToScreen(origin with { Y = origin.Y - lineHeight }, new System.Numerics.Vector2(w, lineHeight));
            context.List.Add(new UiDrawCommand
            {
                Kind = UiDrawKind.Image, Rect = sel, Clip = context.Clip, Color = SelectionColor with { A = SelectionColor.A * context.Alpha },
                UvMax = System.Numerics.Vector2.One,
            });
        }
        if (CaretBlinkRate > 0)
        {
            float phase = (context.Time - focusTime) * CaretBlinkRate;
            if (phase - MathF.Floor(phase) >= 0.5f) return;
        }
        float x = m.MeasureWidth(shown[..Math.Min(CaretPosition, shown.Length)], size);
        var caretRect = rect.ToScreen(new System.Numerics.Vector2(origin.X + x, origin.Y - lineHeight), new System.Numerics.Vector2(CaretWidth, lineHeight));
        context.List.Add(new UiDrawCommand
        {
            Kind = UiDrawKind.Image, Rect = caretRect, Clip = context.Clip, Color = CaretColor with { A = CaretColor.A * context.Alpha },
            UvMax = System.Numerics.Vector2.One,
        });
    }
}
