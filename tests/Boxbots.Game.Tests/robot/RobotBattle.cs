using System.Numerics;
using Boxbots.Engine;
using Boxbots.Engine.Security;
using Boxbots.Game.Account;
using Boxbots.Game.Data;
using Boxbots.Game.Platform;
using Boxbots.Game.Robot;
using Boxbots.Game.Tests.MatchTests;
using Boxbots.Relay;
using Boxbots.Services.Multiplayer;

namespace Boxbots.Game.Tests.RobotTests;

/// <summary>
/// The battle scene running headless in a room of an embedded relay, this client its master, with robots created
/// over the network as the match controller does. The scene's own match controller is taken out, so only the
/// test's robots fight, unless <c>match</c> keeps it.
/// </summary>
public sealed class RobotBattle : IDisposable
{
    private readonly EmbeddedRelay relay;
    private readonly RelayMultiplayer service;

    public RobotBattle(int seed = 1, bool match = false)
    {
        Battle = new BattleRuntime();
        // One client here pilots several human robots, which the relay refuses a real player.
        relay = EmbeddedRelay.Start(new RelaySettings { AllowAnonymousPlayers = true, OneRobotPerClient = false });
        service = new RelayMultiplayer(relay.Host, relay.Port);
        var platform = GamePlatform.For(Runtime);
        platform.Multiplayer = service;
        platform.Random.UseSeed(seed);
        var pump = Runtime.CreateObject("pump");
        pump.AddComponent<MultiplayerPump>().Service = service;
        Runtime.DontDestroyOnLoad(pump);
        service.Connect(new NetConnectSettings("boxbots", "test", "", "pilot"));
        PumpUntil(() => service.State == NetClientState.Connected, "connected");
        Assert.True(service.CreateRoom("robots", new NetRoomOptions()));
        PumpUntil(() => service.InRoom, "in the room");
        // The game clock starts only now, so a seed gives the same battle however long the relay took.
        platform.Net.LoadRoomScene(BattleRuntime.Scene);
        Step(2);
        Assert.True(Runtime.SceneName == BattleRuntime.Scene && platform.Net.SceneReady, "the battle scene is loaded for the room");
        if (!match) Runtime.DestroyImmediate(Runtime.Find("Control_GameDeadMap")!);
    }

    /// <summary>Lets the relay client work, without running frames, until it has answered (at most 10 s).</summary>
    private void PumpUntil(Func<bool> condition, string what) => WallClock.Until(condition, service.Pump, what);

    public BattleRuntime Battle { get; }

    public Runtime Runtime => Battle.Runtime;

    /// <summary>Signs in an account that owns <paramref name="items"/> and saves <paramref name="blueprint"/> in slot 0, the chosen one.</summary>
    public Backend_Control Account(string blueprint, params (string Id, int Count)[] items)
    {
        var account = Runtime.CreateObject("Backend_Control").AddComponent<Backend_Control>();
        account.Dic_List_Item_Invi.Clear();
        foreach (var (id, count) in items) account.Dic_List_Item_Invi[id] = new GuardedInt(count);
        var slots = new BlueprintSlots(Runtime.GuardedPrefs);
        slots.Save(BlueprintSlots.Key(0), blueprint);
        slots.Selected = 0;
        return account;
    }

    /// <summary>Signs in an account owning fifty of every catalogue part; robots of "Player" then take the blueprint saved by <see cref="Slot"/>.</summary>
    public Backend_Control RichAccount()
    {
        var data = ScrGameData.In!;
        if (data.data_box.Count == 0) data.getLoadObx();
        return Account("", data.list_box.Select(b => (b.Name, 50)).ToArray());
    }

    /// <summary>Saves <paramref name="blueprint"/> in the chosen slot.</summary>
    public void Slot(string blueprint) => new BlueprintSlots(Runtime.GuardedPrefs).Save(BlueprintSlots.Key(0), blueprint);

    /// <summary>A human robot of <paramref name="blueprint"/> (needs an account, see <see cref="RichAccount"/>).</summary>
    public Player_ Human(string blueprint, Vector2 at, string team = "")
    {
        Slot(blueprint);
        return Spawn("Player", at, "", team);
    }

    /// <summary>Creates a robot from "Player", "AI" or "Boss" at <paramref name="at"/> and runs until its parts are attached.</summary>
    public Player_ Spawn(string template, Vector2 at, string name = "bot", string team = "", bool settle = true)
    {
        var obj = RobotNet.Create(Runtime, template, new Vector3(at, 0f), 0f, [name, "bot_ez", team], roomObject: template != "Player")
            ?? throw new InvalidOperationException($"no template '{template}'");
        var robot = obj.GetComponent<Player_>()!;
        if (settle) Battle.Step(30);
        return robot;
    }

    public void Step(int frames = 1) => Battle.Step(frames);

    public void Wait(float seconds) => Battle.Wait(seconds);

    /// <summary>Runs until <paramref name="done"/> holds or <paramref name="seconds"/> of game time have passed; true when it held.</summary>
    public bool WaitUntil(Func<bool> done, float seconds)
    {
        float end = Runtime.Time.Time + seconds;
        while (!done())
        {
            if (Runtime.Time.Time >= end) return false;
            Step();
        }
        return true;
    }

    public void Dispose()
    {
        service.Dispose();
        relay.Dispose();
        Battle.Dispose();
    }
}
