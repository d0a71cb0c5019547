using System.Runtime.CompilerServices;
using Boxbots.Engine;

namespace Boxbots.Game.Platform;

/// <summary>
/// The outside services one runtime's game reaches: the back-end, the credential storage and the multiplayer
/// service, with the runtime's network objects (<see cref="Net"/>) and its one random source. The host (or a
/// test) fills them in before the first scene starts; game code asks <see cref="For"/> with its runtime.
/// </summary>
public sealed class GamePlatform
{
    // Keyed by runtime so that runtimes side by side (tests) each see their own services.
    private static readonly ConditionalWeakTable<Runtime, GamePlatform> ByRuntime = new();

    private IMultiplayer? multiplayer;

    private GamePlatform(Runtime runtime) => Net = new NetWorld(runtime);

    /// <summary>The back-end; null when the host gave none (every account request then fails with a message).</summary>
    public IBackend? Backend { get; set; }

    /// <summary>Where the remembered password is kept; null when there is no storage (nothing is remembered).</summary>
    public ICredentialStore? Credentials { get; set; }

    /// <summary>The multiplayer service; null when the host gave none (no battle can start then).</summary>
    public IMultiplayer? Multiplayer
    {
        get => multiplayer;
        set
        {
            multiplayer = value;
            Net.Bind(value);
        }
    }

    /// <summary>The runtime's network objects over <see cref="Multiplayer"/>.</summary>
    public NetWorld Net { get; }

    /// <summary>The one random source of battle code (seeded by the host's <c>--seed</c>).</summary>
    public GameRandom Random { get; } = new();

    public static GamePlatform For(Runtime runtime) => ByRuntime.GetValue(runtime, static r => new GamePlatform(r));
}
