/*
 * Combines the runtime's platform kind with a check of the operating system to choose the sign-in
 * platform.
 */
using Boxbots.Engine;
using Boxbots.Engine.Platform;

namespace Boxbots.Game.Account;

/// <summary>Picks the <see cref="LoginPlatform"/> of a runtime.</summary>
public static class LoginPlatforms
{
    /// <summary>
    /// Web is decided without an OS check; a phone that is not iOS counts as Android, and a Linux
    /// desktop gives Other.
    /// </summary>
    public static LoginPlatform Detect(Runtime runtime) => runtime.Platform.Kind switch
    {
        PlatformKind.Web => LoginPlatform.Web,
        PlatformKind.Phone => OperatingSystem.IsIOS() ? LoginPlatform.IOS : LoginPlatform.Android,
        _ => OperatingSystem.IsWindows() ? LoginPlatform.Windows : LoginPlatform.Other,
    };
}
