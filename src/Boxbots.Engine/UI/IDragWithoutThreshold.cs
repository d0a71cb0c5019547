namespace Boxbots.Engine.UI;

/// <summary>A drag handler that starts dragging as soon as the pointer moves (sliders, joysticks), without the usual threshold.</summary>
public interface IDragWithoutThreshold;
