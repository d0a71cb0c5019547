/*
 * Runs the kill-board payout on real services and checks that each player is paid once, both when
 * two services share a database and when a payout is cut short and resumed. A test records kills
 * through KillsAsync and reads the board's period number while that day is still current, then
 * moves the test clocks so that the period ends. WaitDoneAsync polls the shared database until the
 * period is marked done, and only after that does AssertPaidOnceAsync compare items, balance and
 * ledger.
 */
using Boxbots.Backend.Client;
using Boxbots.Backend.Leaderboard;
using Microsoft.Extensions.DependencyInjection;

namespace Boxbots.Backend.Tests;

public sealed class KillRewardJobTests
{
    /// <summary>
    /// The Tests prefix is needed because plain Stores would mean this property inside the class,
    /// not the type.
    /// </summary>
    public static TheoryData<string> Stores => Tests.Stores.All;

    [Fact]
    public async Task At_midnight_two_services_on_one_postgres_pay_each_player_of_the_board_once()
    {
        // Where no Postgres server is configured the test returns here and is reported as passed.
        if (Tests.Stores.PostgresAdmin is null)
        {
            return;
        }
        await using var shared = await SharedDatabase.CreateAsync(Tests.Stores.Postgres);
        void Settings(EmbeddedBackendOptions o)
        {
            shared.Configure(o);
            // A check every 50 ms lets both services reach the ended period at nearly the same
            // moment.
            o.Settings["Rewards:PayoutCheckSeconds"] = "0.05";
        }
        await using var first = await EconomyBackend.StartAsync(configure: Settings);
        await using var second = await EconomyBackend.StartAsync(configure: Settings);
        // The kills fall an hour before midnight; then both clocks move to just before it and pass it as they run.
        var now = first.Clock.GetUtcNow();
        var midnight = now.UtcDateTime.Date.AddDays(1);
        // Started at 15:00, this gives both clocks an offset of eight hours, so the kills fall at
        // 23:00.
        first.Clock.Offset = second.Clock.Offset = midnight.AddHours(-1) - now.UtcDateTime;
        var players = await KillsAsync(first, [3, 2, 1, 1]);
        var period = (await players[0].GetKillBoardAsync()).Value!.Period;
        now = first.Clock.GetUtcNow();
        // The present offset is already contained in now, so only the remaining distance to 200 ms
        // before midnight is added to it.
        first.Clock.Offset = second.Clock.Offset = first.Clock.Offset + (midnight.AddMilliseconds(-200) - now.UtcDateTime);

        await WaitDoneAsync(first, period);

        // Positions 0 to 3 earn 5, 3, 2 and 1. The last two players tie on one kill, and the one
        // who signed in and scored first ranks higher.
        await AssertPaidOnceAsync(first, players, [5, 3, 2, 1]);
    }

    [Theory]
    [MemberData(nameof(Stores))]
    public async Task A_payout_stopped_half_way_is_finished_by_the_next_start_without_paying_anyone_twice(string store)
    {
        await using var shared = await SharedDatabase.CreateAsync(store);
        List<BackendClient> players;
        long period;
        await using (var before = await EconomyBackend.StartAsync(configure: o =>
        {
            shared.Configure(o);
            // An hour between checks leaves the snapshot and the first payment to the explicit
            // calls below.
            o.Settings["Rewards:PayoutCheckSeconds"] = "3600";
            // 5000 minutes is about three and a half days, so the tickets outlive the one-day
            // clock jump.
            o.Settings["Backend:SessionLifetimeMinutes"] = "5000";
        }))
        {
            players = await KillsAsync(before, [4, 1, 2]);
            period = (await players[0].GetKillBoardAsync()).Value!.Period;
            before.Clock.Offset = TimeSpan.FromDays(1);
            var job = before.Backend.Services.GetRequiredService<KillRewardJob>();
            // The snapshot must come before the payment, which here is limited to one player and
            // returns the number paid.
            await job.SnapshotAsync(period, default);
            Assert.Equal(1, await job.PayAsync(period, 1, default));
            // The service stops here, with one of three players paid.
        }
        await using var after = await EconomyBackend.StartAsync(configure: o =>
        {
            shared.Configure(o);
            o.Settings["Rewards:PayoutCheckSeconds"] = "0.05";
            o.Settings["Backend:SessionLifetimeMinutes"] = "5000";
        });
        // The offset belongs to one service's clock, so the new service has to be moved a day
        // ahead again.
        after.Clock.Offset = TimeSpan.FromDays(1);
        // The old clients point to the stopped service; new ones carry on with the same sessions,
        // which are kept in the database.
        var clients = players.Select(p =>
        {
            var c = after.NewClient();
            c.UseSession(p.PlayerId!, p.SessionTicket!);
            return c;
        }).ToList();

        await WaitDoneAsync(after, period);

        // Kills of 4, 1 and 2 give positions 0, 2 and 1, hence 5, 2 and 3.
        await AssertPaidOnceAsync(after, clients, [5, 2, 3]);
    }

    /// <summary>Signs in one guest per entry and reports that many kills for it through the relay.</summary>
    private static async Task<List<BackendClient>> KillsAsync(TestBackend backend, int[] kills)
    {
        var players = new List<BackendClient>();
        foreach (var count in kills)
        {
            var player = await backend.GuestAsync();
            for (var k = 0; k < count; k++)
            {
                await backend.KillAsync(player.PlayerId!);
            }
            players.Add(player);
        }
        return players;
    }

    private static async Task WaitDoneAsync(TestBackend backend, long period)
    {
        // The limit uses real time, since the service's own clock is shifted.
        var deadline = DateTime.UtcNow.AddSeconds(20);
        while (await backend.ScalarAsync("SELECT COUNT(*) FROM kill_reward_periods WHERE period = @period AND done_utc IS NOT NULL", new { period }) == 0)
        {
            Assert.True(DateTime.UtcNow < deadline, "The payout did not finish in time.\n" + backend.Errors());
            await Task.Delay(20);
        }
    }

    /// <summary>
    /// Each gem100 must come with 100 GE on top of a fixed 10, so five of them mean a balance of
    /// 510. The ledger has to agree with that balance and hold exactly one killboard row, which
    /// would expose a second payment.
    /// </summary>
    private static async Task AssertPaidOnceAsync(TestBackend backend, List<BackendClient> players, int[] gem100)
    {
        for (var i = 0; i < players.Count; i++)
        {
            Assert.Equal(gem100[i], await players[i].CountAsync("gem100"));
            Assert.Equal(10 + 100 * gem100[i], await players[i].BalanceAsync("GE"));
            Assert.Equal(10 + 100 * gem100[i], await backend.LedgerAsync(players[i].PlayerId!, "GE"));
            Assert.Equal(1, await backend.ScalarAsync("SELECT COUNT(*) FROM ledger WHERE player_id = @p AND reason LIKE 'killboard:%'", new { p = players[i].PlayerId }));
        }
    }
}
