namespace Boxbots.Engine.UI;

/// <summary>Cuts the drawing and the pointer hits of everything below its object to its rectangle.</summary>
public sealed class RectMask : Component
{
    protected override void OnEnable() => UiSystem.Invalidate(this);

    protected override void OnDisable() => UiSystem.Invalidate(this);
}
