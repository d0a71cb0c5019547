namespace Boxbots.Engine.UI;

/// <summary>A component that catches the pointer where its rectangle is drawn.</summary>
public interface IRaycastTarget
{
    /// <summary>False lets the pointer pass through to what lies below.</summary>
    bool RaycastTarget { get; }
}
