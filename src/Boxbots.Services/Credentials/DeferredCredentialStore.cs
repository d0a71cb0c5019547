using Boxbots.Game.Platform;

namespace Boxbots.Services.Credentials;

/// <summary>Makes the real store on first use, so that a run that never remembers a password touches no storage.</summary>
public sealed class DeferredCredentialStore(Func<ICredentialStore> make) : ICredentialStore
{
    private readonly Lazy<ICredentialStore> store = new(make, LazyThreadSafetyMode.None);

    public string? Read(string key) => store.Value.Read(key);

    public bool Write(string key, string secret) => store.Value.Write(key, secret);

    public void Delete(string key) => store.Value.Delete(key);
}
