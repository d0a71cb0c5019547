/*
 * Drives one battle runtime and one bare relay client, the watcher, against an embedded relay. The
 * battle starts through QuickBattle, the watcher joins the same room by name, and the player then
 * leaves by one of two ways. The order of events is recorded on the leaving side, and the watcher
 * shows what the relay tells the players who stay. Until advances both, since neither takes in
 * traffic unless it is stepped or serviced.
 */
using Boxbots.Engine.Input;
using Boxbots.Game.Match;
using Boxbots.Game.Platform;
using Boxbots.Net.Client;
using Boxbots.Relay;
using Boxbots.Services.Multiplayer;

namespace Boxbots.Game.Tests.MatchTests;

/// <summary>Leaving a battle, watched by a second client of the same room.</summary>
public sealed class LeaveRoomTests : IDisposable
{
    private readonly EmbeddedRelay relay = EmbeddedRelay.Start();
    private readonly BattleRuntime battle = new();
    private readonly RelayMultiplayer service;
    private readonly RelayClient watcher = new();

    /// <summary>
    /// The service is set before any scene loads, and the pump object is kept across loads because
    /// traffic has to be handled while scenes change.
    /// </summary>
    public LeaveRoomTests()
    {
        service = new RelayMultiplayer(relay.Host, relay.Port);
        GamePlatform.For(battle.Runtime).Multiplayer = service;
        var pump = battle.Runtime.CreateObject("pump");
        pump.AddComponent<MultiplayerPump>().Service = service;
        battle.Runtime.DontDestroyOnLoad(pump);
    }

    public void Dispose()
    {
        // Both clients close while the relay still runs; the runtime goes last, with its data
        // folder.
        watcher.Dispose();
        service.Dispose();
        relay.Dispose();
        battle.Dispose();
    }

    /// <summary>Runs frames of the battle and pumps the watcher until the condition holds, for at most 10 s of real time.</summary>
    private void Until(Func<bool> condition, string what) => WallClock.Until(condition, () =>
    {
        battle.Step();
        watcher.Service();
    }, what);

    [Theory]
    [InlineData("escape", "Craft")]
    [InlineData("exit button", "Menu")]
    public void The_room_is_left_before_the_next_scene_loads_and_the_robot_goes_with_it(string how, string scene)
    {
        var runtime = battle.Runtime;
        Assert.True(QuickBattle.For(runtime).Start());
        Until(() => runtime.SceneName == QuickBattle.BattleScene && service.InRoom, "the battle");
        watcher.Connect(new ClientSettings { AppId = QuickBattle.AppId, AppVersion = QuickBattle.AppVersion, Host = relay.Host, Port = relay.Port, Nickname = "watcher" });
        Until(() => watcher.State == ClientState.Connected, "the watcher's connection");
        watcher.JoinRoom(service.RoomName);
        // Kept in a local because the checks after the exit still need the number the player had
        // in the room.
        int actor = service.LocalActor;
        Until(() => watcher.Room?.Objects.Values.Any(o => o.Template == "Player" && o.OwnerActor == actor) == true, "the player's robot on the watcher");
        // The pilot takes the controls once the robot's first link check has run.
        battle.Wait(4f);

        // Both events write to one list, so it shows that the room was left before the scene
        // loaded and that each happened once.
        var order = new List<string>();
        service.RoomLeft += () => order.Add("left");
        runtime.SceneLoaded += name => order.Add(name);
        if (how == "escape")
        {
            runtime.Input.FeedKey(Key.Escape, true);
            battle.Step();
            runtime.Input.FeedKey(Key.Escape, false);
        }
        else Control_GameDeadMap.In!.btnDic();
        Until(() => runtime.SceneName == scene, scene);

        Assert.Equal(["left", scene], order);
        // With one player left, the watcher has to be master, whoever held that role before.
        Until(() => watcher.Room!.Players.Count == 1, "the player leaving the watcher's room");
        Assert.DoesNotContain(watcher.Room!.Objects.Values, o => o.OwnerActor == actor);
        Assert.True(watcher.Room.IsLocalMaster);
    }
}
