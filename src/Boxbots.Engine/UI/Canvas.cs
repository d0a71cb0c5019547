using System.Numerics;

namespace Boxbots.Engine.UI;

/// <summary>
/// The root of an interface tree: covers the whole screen. With <see cref="CanvasScaleMode.ScaleWithScreenSize"/>
/// a canvas unit is screen / <see cref="ReferenceResolution"/> pixels, blended between width and height by
/// <see cref="MatchWidthOrHeight"/> (0 width, 1 height) on a logarithmic scale as common engines do.
/// Canvases draw in ascending <see cref="SortOrder"/>, then in the order they came on (world canvases first).
/// A canvas under another canvas is an ordinary rectangle of its parent.
/// </summary>
public sealed class Canvas : Component
{
    [field: SerializeField] public CanvasRenderMode RenderMode { get; set => Reorder(ref field, value); }
    [field: SerializeField] public CanvasScaleMode ScaleMode { get; set => UiChange.Set(this, ref field, value); } = CanvasScaleMode.ScaleWithScreenSize;
    [field: SerializeField] public Vector2 ReferenceResolution { get; set => UiChange.Set(this, ref field, value); } = new(1280, 720);
    [field: SerializeField] public float MatchWidthOrHeight { get; set => UiChange.Set(this, ref field, value); } = 0.5f;

    /// <summary>Pixels per canvas unit in <see cref="CanvasScaleMode.ConstantPixelSize"/>.</summary>
    [field: SerializeField] public float ScaleFactor { get; set => UiChange.Set(this, ref field, value); } = 1f;

    [field: SerializeField] public int SortOrder { get; set => Reorder(ref field, value); }

    internal int Registration;

    /// <summary>This canvas's last layout, when it was a top canvas.</summary>
    internal readonly LaidOutCanvas Laid = new();

    /// <summary>Pixels per canvas unit on a screen of <paramref name="screen"/> pixels.</summary>
    public float ScaleFor(Vector2 screen)
    {
        if (ScaleMode == CanvasScaleMode.ConstantPixelSize || ReferenceResolution.X <= 0 || ReferenceResolution.Y <= 0)
            return ScaleFactor > 0 ? ScaleFactor : 1f;
        float w = MathF.Log2(MathF.Max(screen.X, 1f) / ReferenceResolution.X);
        float h = MathF.Log2(MathF.Max(screen.Y, 1f) / ReferenceResolution.Y);
        float match = Math.Clamp(MatchWidthOrHeight, 0f, 1f);
        return MathF.Pow(2f, w + (h - w) * match);
    }

    // The canvases' drawing order is sorted out again.
    private void Reorder<T>(ref T slot, T value)
    {
        if (EqualityComparer<T>.Default.Equals(slot, value)) return;
        slot = value;
        Runtime?.Ui.Reorder();
    }

    protected override void OnEnable() => Runtime!.Ui.AddCanvas(this);

    protected override void OnDisable() => Runtime!.Ui.RemoveCanvas(this);
}
