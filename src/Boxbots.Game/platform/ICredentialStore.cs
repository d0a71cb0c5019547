namespace Boxbots.Game.Platform;

/// <summary>
/// The platform's protected storage for secrets of this installation (the remembered password): readable only
/// by this user, never preferences or logs. Calls are short and bounded in time; a store that cannot be reached
/// reports false or null instead of throwing.
/// </summary>
public interface ICredentialStore
{
    /// <summary>The secret kept under <paramref name="key"/>, or null when there is none or it cannot be read.</summary>
    string? Read(string key);

    /// <summary>Keeps <paramref name="secret"/> under <paramref name="key"/>, replacing an earlier one; false when it could not be stored.</summary>
    bool Write(string key, string secret);

    /// <summary>Removes the secret under <paramref name="key"/>, if any.</summary>
    void Delete(string key);
}
