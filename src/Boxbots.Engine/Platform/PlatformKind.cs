namespace Boxbots.Engine.Platform;

/// <summary>What the game runs on; decides the control scheme and platform-specific paths.</summary>
public enum PlatformKind
{
    Desktop,
    Web,
    Phone,
}
