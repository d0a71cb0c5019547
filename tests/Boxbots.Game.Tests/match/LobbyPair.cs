using Boxbots.Engine;
using Boxbots.Game.Match;
using Boxbots.Game.Platform;
using Boxbots.Relay;
using Boxbots.Services.Multiplayer;

namespace Boxbots.Game.Tests.MatchTests;

/// <summary>An embedded relay and two real game runtimes over the repository's content, each with its own relay client.</summary>
public sealed class LobbyPair : IDisposable
{
    public const string Lobby = "rm_play";

    private readonly EmbeddedRelay relay = EmbeddedRelay.Start();

    public LobbyPair()
    {
        A = OnRelay(relay, out var a);
        B = OnRelay(relay, out var b);
        ServiceA = a;
        ServiceB = b;
    }

    public BattleRuntime A { get; }
    public BattleRuntime B { get; }
    public RelayMultiplayer ServiceA { get; }
    public RelayMultiplayer ServiceB { get; }

    /// <summary>A game runtime over the repository's content whose multiplayer service is a client of <paramref name="relay"/>, pumped every frame.</summary>
    public static BattleRuntime OnRelay(EmbeddedRelay relay, out RelayMultiplayer service)
    {
        var battle = new BattleRuntime();
        service = new RelayMultiplayer(relay.Host, relay.Port);
        GamePlatform.For(battle.Runtime).Multiplayer = service;
        var pump = battle.Runtime.CreateObject("pump");
        pump.AddComponent<MultiplayerPump>().Service = service;
        battle.Runtime.DontDestroyOnLoad(pump);
        return battle;
    }

    /// <summary>Loads the lobby in both runtimes and waits until both are in "Tovrik1".</summary>
    public LobbyPair Open()
    {
        A.Runtime.LoadSceneNow(Lobby);
        B.Runtime.LoadSceneNow(Lobby);
        Until(() => ServiceA.InLobby && ServiceB.InLobby, "both in the lobby");
        return this;
    }

    /// <summary>The room list of a runtime that is in the lobby.</summary>
    public static PanelLobby List(BattleRuntime side) =>
        side.Runtime.FindObjectOfType<PanelLobby>() ?? throw new InvalidOperationException("no room list");

    public static ConnectAuto Connect(BattleRuntime side) =>
        side.Runtime.FindObjectOfType<ConnectAuto>() ?? throw new InvalidOperationException("no matchmaking");

    /// <summary>Runs frames of both runtimes until the condition holds, for at most 10 s of real time.</summary>
    public void Until(Func<bool> condition, string what) => WallClock.Until(condition, () =>
    {
        A.Step();
        B.Step();
    }, what);

    public void Dispose()
    {
        ServiceA.Dispose();
        ServiceB.Dispose();
        relay.Dispose();
        A.Dispose();
        B.Dispose();
    }
}
