namespace Boxbots.Engine.UI;

public enum CanvasRenderMode
{
    /// <summary>Covers the screen.</summary>
    ScreenSpace,

    /// <summary>
    /// Stands in the world at its object's position (name labels over robots): its rectangle's size is in canvas
    /// units, one canvas unit being the object's world scale in world units, seen through the main camera. It is
    /// drawn under every screen canvas, upright (the object's turn is not used), and takes no pointer.
    /// </summary>
    WorldSpace,
}
