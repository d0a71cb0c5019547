using Boxbots.Engine;
using Boxbots.Game.Platform;

namespace Boxbots.Services.Credentials;

/// <summary>
/// The Secret Service keyring of a Linux desktop (GNOME Keyring, KWallet) through libsecret's <c>secret-tool</c>.
/// The secret goes through standard input, never the command line; entries carry the installation's id so that
/// two installations of one user keep their own.
/// </summary>
public sealed class SecretToolCredentialStore(string tool, string installId, DebugLog? log = null) : ICredentialStore
{
    public string? Read(string key)
    {
        var result = ToolRunner.Run(tool, ["lookup", .. Attributes(key)], null);
        if (result is not (0, var output)) return null;
        // secret-tool ends the secret with a newline when it writes to a terminal only; a pipe gets it as stored.
        return output;
    }

    public bool Write(string key, string secret)
    {
        var result = ToolRunner.Run(tool, ["store", "--label=Boxbots " + key, .. Attributes(key)], secret);
        if (result is (0, _)) return true;
        log?.Warning($"secret-tool could not store '{key}' (exit {(result?.ExitCode.ToString() ?? "none")})");
        return false;
    }

    public void Delete(string key) => ToolRunner.Run(tool, ["clear", .. Attributes(key)], null);

    private string[] Attributes(string key) => ["application", "boxbots", "install", installId, "key", key];
}
