/*
 * Checks how kills and statistics enter the service and come back on its boards. Kills count when
 * the relay client reports them with the server key, once per record id, whereas players post
 * ordinary statistics under their own session. The tests collect the replies in order and assert
 * on them afterwards, so a later call may rely on what an earlier one stored. The last test
 * damages a stored value directly in SQLite and restarts the service on the same database to see
 * it repaired.
 */
using System.Net;
using Boxbots.Backend.Client;
using Boxbots.Backend.Contracts;
using Boxbots.Backend.Statistics;
using Dapper;

namespace Boxbots.Backend.Tests;

public sealed class KillTests
{
    public static TheoryData<string> Stores => Tests.Stores.All;

    [Theory]
    [MemberData(nameof(Stores))]
    public async Task A_players_own_kill_post_changes_nothing_and_only_relay_records_count_once_each(string store)
    {
        await using var backend = await EconomyBackend.StartAsync(store);
        var killer = await backend.GuestAsync();
        var victim = await backend.GuestAsync();

        // The raw post gives access to the status and body of a request for a statistic that
        // players may not write.
        var (status, body) = await backend.RawPostAsync(killer, BackendRoutes.Statistics,
            """{"statistics":[{"name":"kill_online","value":1000}]}""");
        var boardAfterPost = (await killer.GetKillBoardAsync()).Value!;
        var first = await backend.KillAsync(killer.PlayerId!, "kill-1");
        // Repeating a record id is answered as a success with the unchanged total, so the relay
        // can send a report again without counting it twice.
        var repeat = await backend.KillAsync(killer.PlayerId!, "kill-1");
        var second = await backend.KillAsync(killer.PlayerId!, "kill-2");
        using var relay = backend.Relay();
        // Killer and victim are the same player here, which is refused as a bad request.
        var self = await relay.ReportKillAsync(new KillRecordRequest("kill-3", "room1", victim.PlayerId!, victim.PlayerId, DateTimeOffset.UtcNow));
        // The id kill-1 already belongs to another killer. That makes it a conflict and not a
        // harmless repeat, so the stored record stays as it was.
        var stolen = await relay.ReportKillAsync(new KillRecordRequest("kill-1", "room1", victim.PlayerId!, null, DateTimeOffset.UtcNow));
        var nobody = await relay.ReportKillAsync(new KillRecordRequest("kill-4", "room1", "NOSUCHPLAYER", null, DateTimeOffset.UtcNow));
        var board = (await victim.GetKillBoardAsync()).Value!;

        Assert.Equal(403, status);
        Assert.Contains(ErrorCodes.StatisticReadOnly, body);
        // Players without kills are not listed in Top, so an empty list shows that the refused
        // post left no trace.
        Assert.Empty(boardAfterPost.Top);
        Assert.Equal((true, 1L), (first.Counted, first.Kills));
        Assert.Equal((false, 1L), (repeat.Counted, repeat.Kills));
        Assert.Equal((true, 2L), (second.Counted, second.Kills));
        Assert.Equal(ErrorCodes.BadRequest, self.Error?.Code);
        Assert.Equal(ErrorCodes.RequestIdReused, stolen.Error?.Code);
        Assert.Equal(ErrorCodes.NotFound, nobody.Error?.Code);
        var top = Assert.Single(board.Top);
        Assert.Equal((0, killer.PlayerId, 2L, 5), (top.Position, top.PlayerId, top.Kills, top.Gem100));
        // A player without kills still gets an own row, placed after the ranked ones: position 1
        // here, with the 3 gem100 of that tier.
        Assert.Equal((1, victim.PlayerId, 0L, 3), (board.Own.Position, board.Own.PlayerId, board.Own.Kills, board.Own.Gem100));
    }

    [Fact]
    public async Task The_relay_routes_need_the_server_key_and_a_ticket_names_its_player()
    {
        await using var backend = await EconomyBackend.StartAsync();
        var player = await backend.GuestAsync();
        using var wrongKey = new BackendServerClient(backend.Backend.BaseUrl, "not-the-key");
        using var relay = backend.Relay();

        var refused = await wrongKey.ReportKillAsync(new KillRecordRequest("k", "room1", player.PlayerId!, null, DateTimeOffset.UtcNow));
        var session = await relay.CheckSessionAsync(player.SessionTicket!);
        var bogus = await relay.CheckSessionAsync(new string('x', 43));
        // A valid player ticket does not open the server route; it gets the same 403 as a wrong
        // server key.
        var byPlayer = await backend.RawPostAsync(player, BackendRoutes.ServerKills, """{"recordId":"k","room":"r","killerPlayerId":"x","atUtc":"2026-01-01T00:00:00Z"}""");

        Assert.Equal((int)HttpStatusCode.Forbidden, refused.Error?.HttpStatus);
        Assert.Equal(player.PlayerId, session.Value?.PlayerId);
        Assert.Equal(ErrorCodes.SessionNotFound, bogus.Error?.Code);
        Assert.Equal(403, byPlayer.Status);
    }

    /// <summary>
    /// One post may carry at most 1_000_000_000_000, that value included; one more is refused, as
    /// are both extremes of long.
    /// </summary>
    [Theory]
    [InlineData(long.MaxValue - 10, ErrorCodes.ValueOutOfRange)]
    [InlineData(long.MinValue, ErrorCodes.ValueOutOfRange)]
    [InlineData(1_000_000_000_001, ErrorCodes.ValueOutOfRange)]
    [InlineData(1_000_000_000_000, null)]
    public async Task Statistic_values_are_range_checked_and_the_leaderboard_keeps_answering(long value, string? error)
    {
        await using var backend = await EconomyBackend.StartAsync();
        var client = await backend.GuestAsync();

        var post = await client.UpdateStatisticsAsync([new StatisticUpdate("score", value)]);
        // Posted values are added up, so the second post also shows that the stored sum stays
        // readable.
        var again = await client.UpdateStatisticsAsync([new StatisticUpdate("score", value)]);
        var board = await client.GetLeaderboardAsync("score");
        // This post comes after the board was read, so the sum expected below covers two posts and
        // not three.
        var raw = await backend.RawPostAsync(client, BackendRoutes.Statistics, $$"""{"statistics":[{"name":"score","value":{{value}}}]}""");
        var kills = await client.GetKillBoardAsync();

        Assert.Equal(error, post.Error?.Code);
        Assert.Equal(error, again.Error?.Code);
        Assert.True(board.IsSuccess, board.ToString());
        Assert.True(kills.IsSuccess, kills.ToString());
        // An accepted value must show as 2_000_000_000_000, while a refused one must leave no
        // entry at all.
        Assert.Equal(error is null ? 2 * value : null, board.Value.Entries.SingleOrDefault()?.Value);
        Assert.Equal(error is null ? 200 : 400, raw.Status);
    }

    [Fact]
    public async Task A_sum_that_overflowed_into_a_real_before_the_range_check_is_clamped_when_the_service_starts()
    {
        await using var shared = await SharedDatabase.CreateAsync(Tests.Stores.Sqlite);
        string player;
        await using (var before = await EconomyBackend.StartAsync(configure: shared.Configure))
        {
            var client = await before.GuestAsync();
            player = client.PlayerId!;
            await client.UpdateStatisticsAsync([new StatisticUpdate("score", 5)]);
            // What the old unchecked sum left behind: SQLite turned the overflowing integer into a REAL.
            await using var connection = await before.Database.OpenAsync();
            // The product is about 1.8e19, beyond the range of long, so SQLite keeps it as a
            // floating-point number.
            await connection.ExecuteAsync("UPDATE statistics SET value = 9223372036854775807.0 * 2 WHERE player_id = @player", new { player });
            // The damage has to be real first: without this failure, the success after the restart
            // would prove nothing.
            Assert.Equal(500, (await client.GetLeaderboardAsync("score")).Error?.HttpStatus);
            // With the row for version 6 gone, the next start sees that schema step as not yet
            // applied and runs it again.
            await connection.ExecuteAsync("DELETE FROM schema_version WHERE version = 6");
        }
        await using var after = await EconomyBackend.StartAsync(configure: shared.Configure);
        var reader = await after.GuestAsync();

        var board = await reader.GetLeaderboardAsync("score");

        Assert.True(board.IsSuccess, board.ToString());
        // The entry is kept for the same player and lowered to the maximum, not deleted.
        Assert.Equal((player, StatisticsStore.MaxStoredValue), (board.Value.Entries[0].PlayerId, board.Value.Entries[0].Value));
    }
}
