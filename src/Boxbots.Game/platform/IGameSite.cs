namespace Boxbots.Game.Platform;

/// <summary>The game's own public web site, for small texts it publishes (the boss of the week).</summary>
public interface IGameSite
{
    /// <summary>The site's address, or "" when none is set.</summary>
    string Address { get; }

    /// <summary>
    /// Fetches the text at <paramref name="path"/> below the site's address. Exactly one callback runs, on the main
    /// thread: the text, or a message saying why there is none (no site set, network or HTTP error, too large).
    /// </summary>
    void GetText(string path, Action<string> onSuccess, Action<string> onFailure);
}
