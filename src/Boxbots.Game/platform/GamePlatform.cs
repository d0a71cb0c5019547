using Boxbots.Engine;

namespace Boxbots.Game.Platform;

/// <summary>
/// The outside services one runtime's game reaches: the back-end and the credential storage. The host (or a test)
/// fills them in before the first scene starts; game code asks <see cref="For"/> with its runtime.
/// </summary>
public sealed class GamePlatform
{
    /// <summary>The back-end; null when the host gave none (every account request then fails with a message).</summary>
    public IBackend? Backend { get; set; }

    /// <summary>Where the remembered password is kept; null when there is no storage (nothing is remembered).</summary>
    public ICredentialStore? Credentials { get; set; }

    public static GamePlatform For(Runtime runtime) => runtime.Singletons.Of<GamePlatform>();
}
