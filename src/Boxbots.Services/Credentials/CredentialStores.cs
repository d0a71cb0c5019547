using Boxbots.Engine;
using Boxbots.Game.Platform;

namespace Boxbots.Services.Credentials;

/// <summary>Picks this machine's credential storage.</summary>
public static class CredentialStores
{
    /// <summary>
    /// The Windows credential store; the macOS Keychain; the Secret Service keyring on Linux when
    /// <c>secret-tool</c> is installed; each backed by the encrypted file in <paramref name="dataDirectory"/>,
    /// which alone serves where none of them is present.
    /// </summary>
    /// <param name="installId">tells this installation's entries from another's in the system store</param>
    public static ICredentialStore ForThisMachine(string dataDirectory, string installId, DebugLog? log = null)
    {
        var file = new FileCredentialStore(dataDirectory, log);
        ICredentialStore? system = null;
        if (OperatingSystem.IsWindows()) system = new WindowsCredentialStore(installId, log);
        else if (OperatingSystem.IsMacOS() && File.Exists("/usr/bin/security")) system = new KeychainCredentialStore("/usr/bin/security", installId, log);
        else if (OperatingSystem.IsLinux() && ToolRunner.FindOnPath("secret-tool") is { } tool) system = new SecretToolCredentialStore(tool, installId, log);
        return system == null ? file : new FallbackCredentialStore(system, file);
    }
}
