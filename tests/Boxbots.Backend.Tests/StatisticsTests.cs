/*
 * Checks the kill statistic and its leaderboard: adding up, ranking, paging, the daily reset and
 * refused requests. Kills are recorded through the test backend's KillAsync, because a player's
 * own post is refused, and are then read back through the players' clients. The daily test moves
 * the backend's clock to reach the next period.
 */
using Boxbots.Backend.Client;
using Boxbots.Backend.Contracts;

namespace Boxbots.Backend.Tests;

public sealed class StatisticsTests
{
    public static TheoryData<string> Stores => Tests.Stores.All;

    [Theory]
    [MemberData(nameof(Stores))]
    public async Task Kills_add_up_and_rank_players_best_first(string store)
    {
        await using var backend = await TestBackend.StartAsync(store);
        var players = new List<BackendClient>();
        for (var i = 0; i < 4; i++)
        {
            var client = await backend.GuestAsync();
            // The names make the ranking readable in the assertions, where entries are compared by
            // name instead of by generated id.
            Assert.True((await client.UpdateDisplayNameAsync($"pilot{i}")).IsSuccess);
            players.Add(client);
        }
        // pilot0: 1 kill, pilot1: 3 kills, pilot2: 2 kills, pilot3: none.
        int[] kills = [1, 3, 2, 0];
        for (var i = 0; i < players.Count; i++)
        {
            for (var k = 0; k < kills[i]; k++)
            {
                await backend.KillAsync(players[i].PlayerId!);
            }
        }

        var top = (await players[0].GetLeaderboardAsync("kill_online", 0, 100)).Value!;
        var mine = (await players[2].GetStatisticsAsync()).Value!;
        // A size of 1 leaves room for the player alone, without neighbours.
        var aroundRanked = (await players[0].GetLeaderboardAroundPlayerAsync("kill_online", 1)).Value!;
        var aroundUnranked = (await players[3].GetLeaderboardAroundPlayerAsync("kill_online", 1)).Value!;
        // Starts at position 1 and takes one entry, so it must return second place and not first.
        var second = (await players[3].GetLeaderboardAsync("kill_online", 1, 1)).Value!;

        // Positions count from 0. Although 100 entries were allowed, pilot3 is missing, because a
        // player without kills is not ranked.
        Assert.Equal([(0, "pilot1", 3L), (1, "pilot2", 2L), (2, "pilot0", 1L)],
            top.Entries.Select(e => (e.Position, e.DisplayName!, e.Value)));
        Assert.Equal(players[1].PlayerId, top.Entries[0].PlayerId);
        Assert.Equal(2, Assert.Single(mine.Statistics).Value);
        Assert.Equal((2, "pilot0", 1L), Single(aroundRanked));
        // Asked about itself, an unranked player still gets an entry: value 0, placed right after
        // the three ranked players at position 3.
        Assert.Equal((3, "pilot3", 0L), Single(aroundUnranked));
        Assert.Equal((1, "pilot2", 2L), Single(second));
        // The period ends at the next midnight UTC, worked out from the backend's clock and not
        // the machine's.
        var tomorrow = backend.Clock.GetUtcNow().UtcDateTime.Date.AddDays(1);
        Assert.Equal(new DateTimeOffset(tomorrow, TimeSpan.Zero), top.NextResetUtc);
    }

    [Fact]
    public async Task A_daily_statistic_starts_afresh_after_midnight_utc()
    {
        // One day is 1440 minutes, so the ticket must live longer than that to stay valid after
        // the clock jumps.
        await using var backend = await TestBackend.StartAsync(configure: o => o.Settings["Backend:SessionLifetimeMinutes"] = "5000");
        var client = await backend.GuestAsync();
        for (var k = 0; k < 5; k++)
        {
            await backend.KillAsync(client.PlayerId!);
        }
        var today = (await client.GetLeaderboardAsync("kill_online")).Value!;

        backend.Clock.Offset = TimeSpan.FromDays(1);
        // Read before the new kill, to show that the new period starts empty and that the version
        // has gone up by exactly one.
        var tomorrow = (await client.GetLeaderboardAsync("kill_online")).Value!;
        await backend.KillAsync(client.PlayerId!);
        var after = (await client.GetStatisticsAsync()).Value!;

        Assert.Equal(5, Assert.Single(today.Entries).Value);
        Assert.Empty(tomorrow.Entries);
        Assert.Equal(today.Version + 1, tomorrow.Version);
        // Only the kill made after the jump counts: 1, not 5 + 1 = 6.
        Assert.Equal(1, Assert.Single(after.Statistics).Value);
    }

    /// <summary>
    /// The cases are an unknown name, a negative start, and sizes just outside the accepted range:
    /// 0 is too small and 101 too large, while the ranking test shows that 100 is allowed.
    /// </summary>
    [Theory]
    [InlineData("no_such_stat", 0, 10, ErrorCodes.StatisticNotFound)]
    [InlineData("kill_online", -1, 10, ErrorCodes.BadRequest)]
    [InlineData("kill_online", 0, 0, ErrorCodes.BadRequest)]
    [InlineData("kill_online", 0, 101, ErrorCodes.BadRequest)]
    public async Task Bad_leaderboard_requests_are_refused(string statistic, int start, int max, string code)
    {
        await using var backend = await TestBackend.StartAsync();
        var client = await backend.GuestAsync();

        var board = await client.GetLeaderboardAsync(statistic, start, max);
        // Uses only the name, so its expected error depends on whether the statistic exists and
        // not on start or max.
        var update = await client.UpdateStatisticsAsync([new StatisticUpdate(statistic, 1)]);

        Assert.Equal(code, board.Error?.Code);
        // Kills come only from the relay's records: a player's own post is refused.
        Assert.Equal(statistic == "kill_online" ? ErrorCodes.StatisticReadOnly : ErrorCodes.StatisticNotFound, update.Error?.Code);
    }

    /// <summary>
    /// Fails unless the board has exactly one entry, then reduces it to a tuple that can be
    /// compared with a literal in one assertion.
    /// </summary>
    private static (int, string, long) Single(LeaderboardResult result)
    {
        var entry = Assert.Single(result.Entries);
        return (entry.Position, entry.DisplayName!, entry.Value);
    }
}
