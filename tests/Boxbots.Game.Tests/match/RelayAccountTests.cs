using Boxbots.Backend.Options;
using Boxbots.Backend.Statistics;
using Boxbots.Game.Match;
using Boxbots.Game.Platform;
using Boxbots.Game.Tests.Account;
using Boxbots.Net.Client;
using Boxbots.Relay;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Options;

namespace Boxbots.Game.Tests.MatchTests;

/// <summary>The embedded relay and back-end of one game run, linked under the run's own key.</summary>
public class RelayAccountTests
{
    [Fact]
    public async Task A_signed_in_guest_plays_as_its_account_its_kill_moves_kill_online_by_exactly_one_and_signing_out_ends_that()
    {
        using var data = new TempFolder();
        await using var run = await GameRun.StartAsync(data.Path);
        GamePlatform.For(run.Runtime).Random.UseSeed(1);
        run.Script(GameScripts.GuestSignInWithin(20));
        EnterBattle(run);
        var client = run.Services.Multiplayer.Client;
        string playerId = run.Account.backend_ID;
        Assert.NotEqual("", playerId);
        Assert.Equal(playerId, client.PlayerId);

        NetworkObject? robot = null, bot = null;
        run.RunUntil(() =>
        {
            robot = client.Room!.Objects.Values.FirstOrDefault(o => o.Template == Control_GameDeadMap.PlayerTemplate && o.IsMine && !o.IsRoomObject);
            bot = client.Room.Objects.Values.FirstOrDefault(o => o.Template == Control_GameDeadMap.AiTemplate);
            return robot != null && bot != null;
        }, "the guest's robot and a computer robot");
        Assert.Equal(playerId, robot!.CreationData[0].AsString());

        var relay = run.Services.Relay!.Server;
        long recorded = relay.Stats.KillsRecorded;
        long before = await KillsOnline(run, playerId);
        // The master reports the death of a room robot, crediting the guest's robot: the relay's record is what counts.
        Assert.True(client.SendRemoteCall(robot, "kill_player", bot!.Id));
        run.RunUntil(() => relay.Stats.KillsRecorded == recorded + 1, "the back-end takes the kill record");
        // The game's own post of the statistic has been answered too before the count is read.
        run.Script("wait-backend");
        Assert.Equal(before + 1, await KillsOnline(run, playerId));

        // Signed out, the game no longer plays as that account: the connection closes, the next one is anonymous.
        using (run.Runtime.Enter()) run.Account.Logout();
        run.RunUntil(() => client.State == ClientState.Disconnected, "the relay connection of the old sign-in closes");
        EnterBattle(run);
        Assert.Equal("", client.PlayerId);

        // The run's key lives in memory only: not in the log, not in any file of the data folder.
        string key = ServerKey(run);
        Assert.Equal(64, key.Length);
        Assert.DoesNotContain(run.Runtime.Log.Recent, line => line.Contains(key, StringComparison.OrdinalIgnoreCase));
        await run.DisposeAsync();
        foreach (var file in Directory.EnumerateFiles(data.Path, "*", SearchOption.AllDirectories))
            Assert.False(File.ReadAllText(file).Contains(key, StringComparison.OrdinalIgnoreCase), $"{file} holds the server key");
    }

    [Fact]
    public async Task With_a_relay_named_from_outside_nothing_is_embedded_for_it_and_no_key_is_made()
    {
        using var data = new TempFolder();
        using var outside = EmbeddedRelay.Start();
        await using var run = await GameRun.StartAsync(data.Path, configure: o => o.Relay = $"{outside.Host}:{outside.Port}");
        GamePlatform.For(run.Runtime).Backend!.GetTitleData(new TitleDataRequest(null), _ => { }, _ => { });
        run.Script("wait-backend");
        Assert.Null(run.Services.Relay);
        Assert.Equal("", ServerKey(run));
    }

    [Fact]
    public async Task Nobody_signed_in_still_plays_anonymously_on_the_relay_linked_to_the_back_end()
    {
        using var data = new TempFolder();
        await using var run = await GameRun.StartAsync(data.Path);
        // A request starts the embedded back-end, and with it the relay's link to it.
        GamePlatform.For(run.Runtime).Backend!.GetTitleData(new TitleDataRequest(null), _ => { }, _ => { });
        run.Script("wait-backend");
        Assert.NotNull(run.Services.Embedded);

        EnterBattle(run);
        var client = run.Services.Multiplayer.Client;
        Assert.Equal(ClientState.InRoom, client.State);
        Assert.Equal("", client.PlayerId);
    }

    /// <summary>Into a battle room the way the menu's quick battle goes.</summary>
    private static void EnterBattle(GameRun run)
    {
        var quick = QuickBattle.For(run.Runtime);
        string? failure = null;
        quick.Failed += message => failure = message;
        Assert.True(quick.Start());
        run.RunUntil(() => !quick.Starting, "the battle room");
        Assert.Null(failure);
        Assert.True(run.Services.Multiplayer.InRoom);
    }

    /// <summary>The server key the run's embedded back-end was started with ("" for none).</summary>
    private static string ServerKey(GameRun run) =>
        run.Services.Embedded!.Services.GetRequiredService<IOptions<AdminOptions>>().Value.ServerKey;

    private static async Task<long> KillsOnline(GameRun run, string playerId)
    {
        var statistics = run.Services.Embedded!.Services.GetRequiredService<StatisticsStore>();
        var mine = await statistics.MineAsync(playerId, CancellationToken.None);
        return mine.Statistics.FirstOrDefault(s => s.Name == KillRecords.KillStatistic)?.Value ?? 0;
    }
}
