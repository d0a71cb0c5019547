using System.Numerics;

namespace Boxbots.Engine.UI;

/// <summary>
/// A text widget: <see cref="Value"/> drawn in its rectangle at <see cref="FontSize"/> (canvas units), placed by
/// <see cref="Alignment"/>, wrapped at the rectangle's width when <see cref="Wrap"/> is on; with
/// <see cref="BestFit"/> the size shrinks from <see cref="MaxFontSize"/> toward <see cref="MinFontSize"/> until it fits.
/// Lines beyond the rectangle's height still draw (overflow).
/// </summary>
public sealed class Text : Graphic
{
    private readonly List<TextLine> lines = new();

    // Characters set through SetValue live here, reused from one change to the next; Value makes its string
    // only when someone asks for it. A count below 0 means Value's string is what is shown.
    [SerializeField] private char[] chars = [];
    [SerializeField] private int charCount = -1;
    private const int MinChars = 32;

    // Counts changes of what is shown, so layout caches need not compare texts.
    private int version;
    private int laidVersion = -1;
    private float laidSize = -1, laidWidth = -1, laidHeight = -1;
    private bool laidWrap, laidBestFit;
    private ITextMeasurer? laidMeasurer;

    /// <summary>The text shown; null shows nothing.</summary>
    [field: SerializeField] public string Value
    {
        get
        {
            if (charCount >= 0)
            {
                field = new string(chars, 0, charCount);
                charCount = -1;
            }
            return field;
        }
        set
        {
            if (charCount < 0 && field == value) return;
            field = value;
            charCount = -1;
            Changed();
        }
    } = "";

    /// <summary>
    /// Shows a copy of <paramref name="text"/> without making a string for it: the characters go into a buffer
    /// the widget keeps, so a text that changes often (a score) allocates nothing once the buffer is long enough.
    /// </summary>
    public void SetValue(ReadOnlySpan<char> text)
    {
        if (Shown.Span.SequenceEqual(text)) return;
        // Room to spare, so a text that lengthens by a digit or a name grows its buffer rarely.
        if (chars.Length < text.Length) chars = new char[Math.Max(Math.Max(text.Length, chars.Length * 2), MinChars)];
        text.CopyTo(chars);
        charCount = text.Length;
        Changed();
    }

    /// <summary>The number of characters shown.</summary>
    public int Length => Shown.Length;

    private void Changed()
    {
        version++;
        UiSystem.Invalidate(this);
    }

    [field: SerializeField] public int FontSize { get; set => UiChange.Set(this, ref field, value); } = 14;
    [field: SerializeField] public TextAnchor Alignment { get; set => UiChange.Set(this, ref field, value); } = TextAnchor.UpperLeft;
    [field: SerializeField] public bool Wrap { get; set => UiChange.Set(this, ref field, value); } = true;
    [field: SerializeField] public bool BestFit { get; set => UiChange.Set(this, ref field, value); }
    [field: SerializeField] public int MinFontSize { get; set => UiChange.Set(this, ref field, value); } = 10;
    [field: SerializeField] public int MaxFontSize { get; set => UiChange.Set(this, ref field, value); } = 40;

    /// <summary>Factor on the font's line height.</summary>
    [field: SerializeField] public float LineSpacing { get; set => UiChange.Set(this, ref field, value); } = 1f;

    /// <summary>The font size used in the last layout (differs from <see cref="FontSize"/> under best fit).</summary>
    public float UsedFontSize { get; private set; }

    /// <summary>The number of lines of the last layout.</summary>
    public int LineCount => lines.Count;

    /// <summary>The characters shown, valid until the text next changes.</summary>
    internal ReadOnlyMemory<char> Shown => charCount >= 0 ? chars.AsMemory(0, charCount) : (Value ?? "").AsMemory();

    /// <summary>How far the lines are shifted left, canvas units (an input field keeps its caret in view).</summary>
    internal float ScrollX;

    internal IReadOnlyList<TextLine> Lines => lines;

    internal float LineHeightUsed(ITextMeasurer m) => m.LineHeight(UsedFontSize) * LineSpacing;

    /// <summary>Preferred size in canvas units: the widest unwrapped line, and the height of the lines at the current width.</summary>
    internal float Preferred(int axis, ITextMeasurer m)
    {
        // The width this layout gives the rectangle: its own when its anchors meet (set before it is laid out).
        float width = GetComponent<RectTransform>() is { } rt ? LayoutSizes.Own(rt, 0) : 0;
        // Cached, as layout groups ask every frame.
        if (prefVersion != version || prefSize != FontSize || prefMeasurer != m || prefWrap != Wrap
            || prefAtWidth != width || prefSpacing != LineSpacing)
        {
            prefVersion = version;
            var value = Shown.Span;
            prefSize = FontSize;
            prefMeasurer = m;
            prefWrap = Wrap;
            prefAtWidth = width;
            prefSpacing = LineSpacing;
            TextLayout.Break(value, FontSize, 0, false, m, scratch);
            prefWidth = 0;
            foreach (var l in scratch) prefWidth = MathF.Max(prefWidth, l.Width);
            TextLayout.Break(value, FontSize, width, Wrap, m, scratch);
            prefHeight = scratch.Count * m.LineHeight(FontSize) * LineSpacing;
        }
        return axis == 0 ? prefWidth : prefHeight;
    }

    private readonly List<TextLine> scratch = new();
    private int prefVersion = -1;
    private float prefSize = -1, prefAtWidth, prefSpacing, prefWidth, prefHeight;
    private bool prefWrap;
    private ITextMeasurer? prefMeasurer;

    internal void EnsureLayout(Vector2 size, ITextMeasurer m)
    {
        if (laidVersion == version && laidSize == FontSize && laidWidth == size.X && laidHeight == size.Y
            && laidWrap == Wrap && laidBestFit == BestFit && laidMeasurer == m)
            return;
        laidVersion = version;
        var value = Shown.Span;
        laidSize = FontSize;
        laidWidth = size.X;
        laidHeight = size.Y;
        laidWrap = Wrap;
        laidBestFit = BestFit;
        laidMeasurer = m;
        if (!BestFit)
        {
            UsedFontSize = FontSize;
            TextLayout.Break(value, FontSize, size.X, Wrap, m, lines);
            return;
        }
        int min = Math.Max(1, Math.Min(MinFontSize, MaxFontSize));
        for (int s = Math.Max(MaxFontSize, min); s >= min; s--)
        {
            UsedFontSize = s;
            TextLayout.Break(value, s, size.X, Wrap, m, lines);
            if (Fits(size, m)) return;
        }
    }

    private bool Fits(Vector2 size, ITextMeasurer m)
    {
        if (lines.Count * LineHeightUsed(m) > size.Y + 0.01f) return false;
        foreach (var l in lines)
            if (l.Width > size.X + 0.01f) return false;
        return true;
    }

    /// <summary>The top left of a line in the rectangle's own space (canvas units, y up).</summary>
    internal Vector2 LineOrigin(RectTransform rect, int index, ITextMeasurer m)
    {
        float lineHeight = LineHeightUsed(m);
        float total = lines.Count * lineHeight;
        var size = rect.localSize;
        float top = rect.localMin.Y + size.Y - (size.Y - total) * Alignment.Vertical() - index * lineHeight;
        float width = index < lines.Count ? lines[index].Width : 0;
        float x = rect.localMin.X + (size.X - width) * Alignment.Horizontal() - ScrollX;
        return new Vector2(x, top);
    }

    internal override void Draw(UiDrawContext context, RectTransform rect)
    {
        EnsureLayout(rect.localSize, context.Measurer);
        var color = DrawColor(context.Alpha);
        var scale = rect.ScreenScale;
        float lineHeight = LineHeightUsed(context.Measurer);
        var shown = Shown;
        for (int i = 0; i < lines.Count; i++)
        {
            var line = lines[i];
            if (line.Length == 0) continue;
            var topLeft = rect.ToScreen(LineOrigin(rect, i, context.Measurer));
            context.List.Add(new UiDrawCommand
            {
                Kind = UiDrawKind.Text,
                Rect = new ScreenRect(topLeft.X, topLeft.Y, line.Width * scale.X, lineHeight * scale.Y),
                Clip = context.Clip,
                Color = color,
                Text = shown.Slice(line.Start, line.Length),
                FontSize = UsedFontSize * scale.Y,
            });
        }
    }
}
