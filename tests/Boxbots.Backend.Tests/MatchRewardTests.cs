/*
 * Checks what a match pays: coin drops, their waiting time, VIP doubling and daily cap, the start
 * and end of a match, and the workshop budget bought with gold. A drop needs an open match, so the
 * tests call PlayerStartGameAsync before the first one. Time is moved by adding to
 * backend.Clock.Offset instead of waiting, which makes the order of clock steps and calls part of
 * each test. Expected balances start from a new player's 100 TH.
 */
using Boxbots.Backend.Contracts;

namespace Boxbots.Backend.Tests;

public sealed class MatchRewardTests
{
    public static TheoryData<string> Stores => Tests.Stores.All;

    /// <summary>
    /// Sends raw bodies because the point is the coin argument, which claims 1,000,000. One call
    /// may win and the other 99 must find the drop not ready; the balance of 100 + 10 = 110 proves
    /// both the server's amount and the single payment.
    /// </summary>
    [Theory]
    [MemberData(nameof(Stores))]
    public async Task A_hundred_coin_drop_calls_at_once_with_a_chosen_amount_pay_one_drop_of_the_servers_amount(string store)
    {
        await using var backend = await EconomyBackend.StartAsync(store);
        var client = await backend.GuestAsync();
        Assert.True((await client.PlayerStartGameAsync()).IsSuccess);
        // The script route is a template, so the name of the drop script has to be put in before
        // posting.
        var path = BackendRoutes.Script.Replace("{name}", BackendRoutes.Scripts.DropNodCoin);

        var answers = await Task.WhenAll(Enumerable.Range(0, 100).Select(_ =>
            backend.RawPostAsync(client, path, """{"args":{"coin":"1000000"},"generateEvent":false}""")));

        var paid = Assert.Single(answers, a => a.Status == 200);
        Assert.Contains("\"coin\":10", paid.Body);
        Assert.All(answers.Where(a => a.Status != 200), a => Assert.Contains(ErrorCodes.DropNotReady, a.Body));
        Assert.Equal(110, await client.BalanceAsync("TH"));
        Assert.Equal(110, await backend.LedgerAsync(client.PlayerId!, "TH"));
    }

    /// <summary>
    /// Follows one player along a moved clock. The payments are 10, then 20 with VIP, 10 after VIP
    /// has run out, and 5 for the plain drop, so 100 becomes 145.
    /// </summary>
    [Fact]
    public async Task The_coin_drop_is_not_shortened_by_signing_in_again_and_doubles_only_for_live_vip()
    {
        await using var backend = await EconomyBackend.StartAsync();
        var customId = Guid.NewGuid().ToString();
        var client = backend.NewClient();
        await client.LoginWithCustomIdAsync(customId);
        await client.PlayerStartGameAsync();
        var first = await client.DropNodCoinAsync(10);

        // Ten seconds are too short for the next drop. The answer after the new sign-in is
        // DropNotReady and not NoOpenMatch, so both the wait and the open match outlive the
        // session.
        backend.Clock.Offset += TimeSpan.FromSeconds(10);
        await client.LogoutAsync();
        await client.LoginWithCustomIdAsync(customId);
        var afterNewSession = await client.DropNodCoinAsync(10);
        // VIP is granted after the refused call. With 20 seconds gone since the first drop, the
        // same match pays again, now doubled.
        await backend.GrantAsync(client.PlayerId!, "gem", "vipx");
        backend.Clock.Offset += TimeSpan.FromSeconds(10);
        var vip = await client.DropNodCoinAsync(10);
        backend.Clock.Offset += TimeSpan.FromSeconds(20);
        var plainTooSoon = await client.DropNodAsync();
        // After 31 days the VIP item no longer counts. The test signs in and starts a match again
        // before the drop, which then pays the ordinary 10.
        backend.Clock.Offset += TimeSpan.FromDays(31);
        var session = await client.LoginWithCustomIdAsync(customId);
        await client.PlayerStartGameAsync();
        var expiredVip = await client.DropNodCoinAsync(10);
        // The plain drop was refused 20 seconds after the VIP drop; 50 seconds after the last coin
        // drop it is paid.
        backend.Clock.Offset += TimeSpan.FromSeconds(50);
        var plain = await client.DropNodAsync();

        Assert.Equal(10, first.Value);
        Assert.Equal(ErrorCodes.DropNotReady, afterNewSession.Error?.Code);
        Assert.Equal(20, vip.Value);
        Assert.Equal(ErrorCodes.DropNotReady, plainTooSoon.Error?.Code);
        Assert.True(session.IsSuccess);
        Assert.Equal(10, expiredVip.Value);
        Assert.Equal(5, plain.Value);
        Assert.Equal(145, await client.BalanceAsync("TH"));
        Assert.Equal(145, await backend.LedgerAsync(client.PlayerId!, "TH"));
    }

    [Fact]
    public async Task A_day_pays_at_most_its_cap_of_drops_and_the_next_day_pays_again()
    {
        await using var backend = await EconomyBackend.StartAsync(configure: o =>
        {
            o.Settings["Rewards:DailyDropCap"] = "2";
            // The clock jumps up to 1,441 minutes to reach the next day, then 3 minutes and a
            // further 1,440, at most 2,884 in all. A lifetime of 5,000 minutes keeps the session
            // valid throughout.
            o.Settings["Backend:SessionLifetimeMinutes"] = "5000";
        });
        var client = await backend.GuestAsync();
        await client.PlayerStartGameAsync();
        // Start just after midnight so the three drops fall on one day.
        var now = backend.Clock.GetUtcNow();
        // At 15:00 UTC, for example, this adds 9 hours and 1 minute. The drops then fall at 00:01,
        // 00:02 and 00:03, a minute apart so that the waiting time refuses none of them and the
        // cap alone stops the third.
        backend.Clock.Offset += now.UtcDateTime.Date.AddDays(1).AddMinutes(1) - now.UtcDateTime;

        var results = new List<string?>();
        for (var i = 0; i < 3; i++)
        {
            results.Add((await client.DropNodCoinAsync(10)).Error?.Code);
            backend.Clock.Offset += TimeSpan.FromMinutes(1);
        }
        backend.Clock.Offset += TimeSpan.FromDays(1);
        results.Add((await client.DropNodCoinAsync(10)).Error?.Code);

        Assert.Equal([null, null, ErrorCodes.DailyCapReached, null], results);
    }

    /// <summary>
    /// The refused second start must leave the first match open, which is why end has to return the
    /// value that start gave. Once it has ended, both a second end and a drop find no open match,
    /// and five seconds later a new start gives a different value.
    /// </summary>
    [Fact]
    public async Task A_match_ends_once_and_starts_are_rate_limited()
    {
        await using var backend = await EconomyBackend.StartAsync();
        var client = await backend.GuestAsync();

        var start = await client.PlayerStartGameAsync();
        var tooSoon = await client.PlayerStartGameAsync();
        var end = await client.PlayerEndGameAsync();
        var endAgain = await client.PlayerEndGameAsync();
        var dropAfterEnd = await client.DropNodCoinAsync(10);
        backend.Clock.Offset += TimeSpan.FromSeconds(5);
        var next = await client.PlayerStartGameAsync();

        Assert.Equal(start.Value, end.Value);
        Assert.Equal(ErrorCodes.TooManyRequests, tooSoon.Error?.Code);
        Assert.Equal(ErrorCodes.NoOpenMatch, endAgain.Error?.Code);
        Assert.Equal(ErrorCodes.NoOpenMatch, dropAfterEnd.Error?.Code);
        Assert.True(next.IsSuccess);
        Assert.NotEqual(start.Value, next.Value);
    }

    [Theory]
    [MemberData(nameof(Stores))]
    public async Task Workshop_budget_costs_the_owned_count_plus_one_even_when_bought_at_once(string store)
    {
        await using var backend = await EconomyBackend.StartAsync(store);
        var client = await backend.GuestAsync();

        // 100 gold buys units 1..13 (91 gold); the 14th would cost 14 with 9 left.
        var answers = await Task.WhenAll(Enumerable.Range(0, 40).Select(_ => client.BuyBoxCraftGoldAsync()));

        Assert.All(answers, a => Assert.True(a.IsSuccess, a.ToString()));
        // Calls finish in any order, so the paid values are sorted before comparing. Each value
        // from 1 to 13 must occur once: a price read twice by parallel calls would show as a
        // duplicate.
        Assert.Equal(Enumerable.Range(1, 13).Select(i => (long)i), answers.Select(a => a.Value).Where(v => v > 0).Order());
        // A unit that cannot be afforded is answered as a success with value 0, not as an error,
        // which leaves 40 - 13 = 27 zeros.
        Assert.Equal(27, answers.Count(a => a.Value == 0));
        Assert.Equal(13, await client.CountAsync("boxcraft_gold"));
        Assert.Equal(9, await client.BalanceAsync("TH"));
        Assert.Equal(9, await backend.LedgerAsync(client.PlayerId!, "TH"));
    }

    [Fact]
    public async Task Workshop_budget_stops_at_its_cap_of_gold_and_gem_units()
    {
        await using var backend = await EconomyBackend.StartAsync(configure: o => o.Settings["Rewards:BudgetItemCap"] = "3");
        var client = await backend.GuestAsync();
        // The two gem units count towards the cap of 3 but not towards the gold price: the first
        // gold unit still costs 1, not 3. It fills the cap, so the next call returns 0 and the
        // balance stays at 99.
        await backend.GrantAsync(client.PlayerId!, "box", "boxcraft_gem", 2);

        var first = await client.BuyBoxCraftGoldAsync();
        var capped = await client.BuyBoxCraftGoldAsync();

        Assert.Equal(1, first.Value);
        Assert.Equal(0, capped.Value);
        Assert.Equal(99, await client.BalanceAsync("TH"));
    }
}
