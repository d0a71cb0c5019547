using Boxbots.Engine;

namespace Boxbots.Game.Platform;

/// <summary>
/// The outside services one runtime's game reaches: the back-end, the credential storage, the multiplayer
/// service with the runtime's network objects (<see cref="Net"/>) and its one random source, the game's web site
/// and, in a web build, the hosting page and the portal. The host (or a test) fills them in before the first scene
/// starts; game code asks <see cref="For"/> with its runtime.
/// </summary>
public sealed class GamePlatform
{
    private IMultiplayer? multiplayer;

    private GamePlatform(Runtime runtime) => Net = new NetWorld(runtime);

    /// <summary>The back-end; null when the host gave none (every account request then fails with a message).</summary>
    public IBackend? Backend { get; set; }

    /// <summary>Where the remembered password is kept; null when there is no storage (nothing is remembered).</summary>
    public ICredentialStore? Credentials { get; set; }

    /// <summary>The back-end's economy: rewards, store, lucky boxes, payments, leaderboard; null when the host gave none.</summary>
    public IEconomy? Economy { get; set; }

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

    /// <summary>The runtime's own, made on first use (runtimes side by side each see their own services).</summary>
    public static GamePlatform For(Runtime runtime)
    {
        if (runtime.Singletons.Get<GamePlatform>() is { } found) return found;
        var made = new GamePlatform(runtime);
        runtime.Singletons.Set(made);
        return made;
    }

    /// <summary>The game's web site; null when the host gave none (downloads then fail with a message).</summary>
    public IGameSite? Site { get; set; }

    /// <summary>The hosting page of a web build; null outside a page (page calls are then never made).</summary>
    public IHostPage? Page { get; set; }

    /// <summary>The web portal's SDK; null outside a portal (statistics and achievements are skipped).</summary>
    public IPortal? Portal { get; set; }

    /// <summary>The process arguments, in order.</summary>
    public IReadOnlyList<string> Arguments { get; set; } = [];

    /// <summary>A room link ("NAME:PASSWORD") the host was started with, handed to the account object when it starts.</summary>
    public string? RoomLink { get; set; }
}
