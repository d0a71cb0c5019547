using Boxbots.Game.Platform;

namespace Boxbots.Services.Credentials;

/// <summary>
/// A system store with the encrypted file behind it: a secret goes to the system store when it takes it (a
/// keyring that is locked or has no daemon does not), otherwise to the file; reads look in both.
/// </summary>
public sealed class FallbackCredentialStore(ICredentialStore system, ICredentialStore file) : ICredentialStore
{
    public string? Read(string key) => system.Read(key) ?? file.Read(key);

    public bool Write(string key, string secret)
    {
        if (system.Write(key, secret))
        {
            // No second copy left behind in the weaker store.
            file.Delete(key);
            return true;
        }
        return file.Write(key, secret);
    }

    public void Delete(string key)
    {
        system.Delete(key);
        file.Delete(key);
    }
}
