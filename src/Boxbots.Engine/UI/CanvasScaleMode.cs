namespace Boxbots.Engine.UI;

public enum CanvasScaleMode
{
    /// <summary>One canvas unit is <see cref="Canvas.ScaleFactor"/> pixels.</summary>
    ConstantPixelSize,

    /// <summary>The canvas grows with the screen from its reference resolution.</summary>
    ScaleWithScreenSize,
}
