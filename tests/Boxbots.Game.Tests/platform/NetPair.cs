/*
 * Gives network tests two game clients in one process that talk only through a local relay. The
 * constructor writes the scene and prefabs to a temporary folder, starts the relay, then builds
 * both runtimes and begins connecting. Nothing is connected when it returns: tests go on through
 * OpenArena or Until, which tick both runtimes until a condition holds.
 */
using Boxbots.Engine;
using Boxbots.Engine.Resources;
using Boxbots.Game.Platform;
using Boxbots.Game.Tests.Data;
using Boxbots.Relay;
using Boxbots.Services.Multiplayer;

namespace Boxbots.Game.Tests.PlatformTests;

/// <summary>An embedded relay and two game runtimes, each with the real multiplayer service over its own relay client.</summary>
public sealed class NetPair : IDisposable
{
    private readonly TempContent content = new();

    public NetPair()
    {
        content.Write("scenes/Arena.json", """{ "objects": [ { "name": "Ground" } ] }""");
        content.Write("Probe.json", """{ "components": [ { "type": "NetProbe" } ] }""");
        // Shot and Flare both set "reuse" on their view; Flare differs in being a trigger,
        // counting its life with LifeProbe and setting "warm" to 2.
        content.Write("Shot.json", """{ "components": [ { "type": "Rigidbody2D", "fields": { "bodyType": "Kinematic" } }, { "type": "CircleCollider2D" }, { "type": "NetPositionSync" }, { "type": "NetProbe" }, { "type": "NetView", "fields": { "reuse": true } } ] }""");
        content.Write("Flare.json", """{ "components": [ { "type": "Rigidbody2D", "fields": { "bodyType": "Kinematic" } }, { "type": "CircleCollider2D", "fields": { "isTrigger": true } }, { "type": "NetPositionSync" }, { "type": "NetProbe" }, { "type": "LifeProbe" }, { "type": "NetView", "fields": { "reuse": true, "warm": 2 } } ] }""");
        content.Write("Post.json", """{ "components": [ { "type": "BoxCollider2D", "fields": { "size": [4, 4] } }, { "type": "LifeProbe" } ] }""");
        content.Write("Mover.json", """{ "components": [ { "type": "Rigidbody2D" }, { "type": "BoxCollider2D" }, { "type": "NetPositionSync" } ] }""");
        // Must come before MakeRuntime, which reads the relay's host and port.
        Relay = EmbeddedRelay.Start();
        A = MakeRuntime(out var a);
        B = MakeRuntime(out var b);
        ServiceA = a;
        ServiceB = b;
    }

    public EmbeddedRelay Relay { get; }
    public Runtime A { get; }
    public Runtime B { get; }
    public RelayMultiplayer ServiceA { get; }
    public RelayMultiplayer ServiceB { get; }
    public NetWorld NetA => GamePlatform.For(A).Net;
    public NetWorld NetB => GamePlatform.For(B).Net;

    private Runtime MakeRuntime(out RelayMultiplayer service)
    {
        var runtime = new Runtime();
        runtime.Resources.Root = content.Root;
        // The JSON names components by type name, so the assemblies that define NetProbe and
        // NetView are registered before anything is loaded.
        runtime.Resources.Types.Register(typeof(NetProbe).Assembly);
        runtime.Resources.Types.Register(typeof(NetView).Assembly);
        runtime.SceneSource = new DataSceneSource(runtime.Resources);
        service = new RelayMultiplayer(Relay.Host, Relay.Port);
        GamePlatform.For(runtime).Multiplayer = service;
        var pump = runtime.CreateObject("pump");
        pump.AddComponent<MultiplayerPump>().Service = service;
        // Loading "Arena" would otherwise destroy the pump, and the service would no longer be
        // driven by the runtime's frames.
        runtime.DontDestroyOnLoad(pump);
        service.Connect(new NetConnectSettings("boxbots", "test", "", "p"));
        return runtime;
    }

    /// <summary>Waits until both are connected, then A makes room <paramref name="room"/> and waits until it has loaded "Arena" there.</summary>
    public void OpenArena(string room)
    {
        // B is only connected when this method returns; a test that needs it in the room must join
        // it itself.
        Until(() => ServiceA.State == NetClientState.Connected && ServiceB.State == NetClientState.Connected, "both connected");
        Assert.True(ServiceA.CreateRoom(room, new NetRoomOptions()));
        Until(() => NetA.InRoom, "A in the room");
        NetA.LoadRoomScene("Arena");
        Until(() => A.SceneName == "Arena", "A's scene");
    }

    /// <summary>Runs frames of both runtimes until the condition holds, for at most 10 s of real time.</summary>
    public void Until(Func<bool> condition, string what) => WallClock.Until(condition, () =>
    {
        // Both sides advance in every round, since one client's progress may depend on the other's
        // answer. Game time moves by 1/60 s per round, however long the relay takes.
        A.Tick(1f / 60f);
        B.Tick(1f / 60f);
    }, what);

    public void Dispose()
    {
        // The clients close while the relay still runs, and the content folder that both runtimes
        // use as their root goes last.
        ServiceA.Dispose();
        ServiceB.Dispose();
        Relay.Dispose();
        content.Dispose();
    }
}
