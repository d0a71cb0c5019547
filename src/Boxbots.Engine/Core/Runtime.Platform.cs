using Boxbots.Engine.Platform;

namespace Boxbots.Engine;

public sealed partial class Runtime
{
    private PlatformServices? platform;

    /// <summary>Clipboard, browser, platform kind, device identifier and application version.</summary>
    public PlatformServices Platform => platform ??= new PlatformServices(this);
}
