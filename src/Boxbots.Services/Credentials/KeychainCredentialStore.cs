using Boxbots.Engine;
using Boxbots.Game.Platform;

namespace Boxbots.Services.Credentials;

/// <summary>
/// The macOS Keychain through <c>/usr/bin/security</c>. The password is typed in at the tool's prompt (standard
/// input), never given on the command line.
/// </summary>
public sealed class KeychainCredentialStore(string tool, string installId, DebugLog? log = null) : ICredentialStore
{
    private const string Service = "Boxbots";

    public string? Read(string key)
    {
        var result = ToolRunner.Run(tool, ["find-generic-password", "-s", Service, "-a", Account(key), "-w"], null);
        return result is (0, var output) ? output.TrimEnd('\n') : null;
    }

    public bool Write(string key, string secret)
    {
        // "-w" last makes the tool prompt for the password and its confirmation.
        var result = ToolRunner.Run(tool, ["add-generic-password", "-U", "-s", Service, "-a", Account(key), "-w"], secret + "\n" + secret + "\n");
        if (result is (0, _)) return true;
        log?.Warning($"security could not store '{key}' (exit {(result?.ExitCode.ToString() ?? "none")})");
        return false;
    }

    public void Delete(string key) => ToolRunner.Run(tool, ["delete-generic-password", "-s", Service, "-a", Account(key)], null);

    private string Account(string key) => installId + "/" + key;
}
