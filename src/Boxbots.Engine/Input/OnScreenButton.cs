namespace Boxbots.Engine.Input;

/// <summary>An on-screen button: held while a pointer holds it, pressed in the frame it was touched.</summary>
public sealed class OnScreenButton : OnScreenControl;
