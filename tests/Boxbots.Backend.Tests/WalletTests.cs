/*
 * Drives purchases, operator grants and refusals over HTTP and checks that balances, items and
 * ledger rows agree. Each test starts its own backend and signs in a guest, who begins with 100 TH
 * and 10 GE; the expected figures are worked out from those amounts. Results are read back through
 * the inventory call and, in many tests, through LedgerSumAsync, which queries the database
 * directly and so does not rely on the service's own answer. Theories fed by Stores repeat on
 * PostgreSQL when a connection string is set.
 */
using Boxbots.Backend.Contracts;
using Boxbots.Backend.Client;
using Dapper;

namespace Boxbots.Backend.Tests;

public sealed class WalletTests
{
    /// <summary>
    /// MemberData looks up a member of this class by name. The property hides the Stores class in
    /// here, so the class has to be reached through its namespace as Tests.Stores.
    /// </summary>
    public static TheoryData<string> Stores => Tests.Stores.All;

    [Theory]
    [MemberData(nameof(Stores))]
    public async Task New_account_starts_with_the_configured_balances_on_the_ledger(string store)
    {
        await using var backend = await TestBackend.StartAsync(store);
        var client = await backend.GuestAsync();

        var inventory = await client.GetInventoryAsync();

        // The whole dictionary is compared, so an extra currency fails as well as a wrong amount.
        Assert.Equal(new Dictionary<string, long> { ["TH"] = 100, ["GE"] = 10 }, inventory.Value!.VirtualCurrency);
        // The starting balance must itself be booked as ledger rows; otherwise the sum would be 0
        // here and every later balance would be off by 100.
        Assert.Equal(100, await LedgerSumAsync(backend, client.PlayerId!, "TH"));
        Assert.Equal(10, await LedgerSumAsync(backend, client.PlayerId!, "GE"));
    }

    [Theory]
    [MemberData(nameof(Stores))]
    public async Task Purchase_takes_the_price_and_grants_the_item_once_per_request_id(string store)
    {
        await using var backend = await TestBackend.StartAsync(store);
        var client = await backend.GuestAsync();

        // All three calls share the request id buy-1. The first pays 100 - 10 = 90, the identical
        // repeat must return the same item instance without a second charge, and the third asks
        // for another item under the used id and must be refused.
        var first = await client.PurchaseItemAsync("box", "INShop_", "box1", "TH", 10, "buy-1");
        var repeat = await client.PurchaseItemAsync("box", "INShop_", "box1", "TH", 10, "buy-1");
        var reused = await client.PurchaseItemAsync("box", null, "LuckyGold1", "TH", 10, "buy-1");
        var inventory = await client.GetInventoryAsync();

        Assert.True(first.IsSuccess, first.ToString());
        var granted = Assert.Single(first.Value.Items);
        Assert.Equal(("box1", 1, 1, "TH", 10L), (granted.ItemId, granted.RemainingUses, granted.UsesIncrementedBy, granted.UnitCurrency, granted.UnitPrice));
        Assert.Equal(90, first.Value.VirtualCurrency["TH"]);
        Assert.Equal(granted.InstanceId, Assert.Single(repeat.Value!.Items).InstanceId);
        Assert.Equal(ErrorCodes.RequestIdReused, reused.Error?.Code);
        Assert.Equal(90, inventory.Value!.VirtualCurrency["TH"]);
        Assert.Equal(1, Assert.Single(inventory.Value.Items).RemainingUses);
        Assert.Equal(90, await LedgerSumAsync(backend, client.PlayerId!, "TH"));
    }

    /// <summary>
    /// Most rows change one or two details of a valid purchase, such as 9 instead of 10 for box1,
    /// and name the refusal expected. The last row, with a null error, is the accepted case:
    /// LuckyGold10 without a store for 100 TH, exactly the starting balance.
    /// </summary>
    [Theory]
    [InlineData("box", "INShop_", "box1", "TH", 9, ErrorCodes.PriceMismatch)]
    [InlineData("box", "INShop_", "box1", "GE", 10, ErrorCodes.CurrencyNotAccepted)]
    [InlineData("box", "INShop_", "LuckyGold1", "TH", 10, ErrorCodes.ItemNotFound)]
    [InlineData("box", "NoShop", "box1", "TH", 10, ErrorCodes.StoreNotFound)]
    [InlineData("box", null, "player1", "TH", 0, ErrorCodes.ItemNotFound)]
    [InlineData("box", null, "nosuchitem", "TH", 10, ErrorCodes.ItemNotFound)]
    [InlineData("gem", null, "box1", "TH", 10, ErrorCodes.ItemNotFound)]
    [InlineData("box", null, "LuckyGold10", "TH", 100, null)]
    public async Task Purchases_at_a_wrong_price_or_place_change_nothing(
        string version, string? storeId, string itemId, string currency, long price, string? error)
    {
        await using var backend = await TestBackend.StartAsync();
        var client = await backend.GuestAsync();

        var result = await client.PurchaseItemAsync(version, storeId, itemId, currency, price);
        var inventory = (await client.GetInventoryAsync()).Value!;

        Assert.Equal(error, result.Error?.Code);
        // The accepted row does spend and grant, so the unchanged state is checked only for
        // refusals.
        if (error is not null)
        {
            Assert.Empty(inventory.Items);
            Assert.Equal(100, inventory.VirtualCurrency["TH"]);
        }
    }

    [Theory]
    [MemberData(nameof(Stores))]
    public async Task A_purchase_the_player_cannot_pay_is_refused_and_changes_nothing(string store)
    {
        await using var backend = await TestBackend.StartAsync(store);
        var client = await backend.GuestAsync();

        // Spends all 10 gems exactly, so the next purchase fails on a price of 1 against a balance
        // of 0.
        var gems = await client.PurchaseItemAsync("box", null, "LuckyGem10", "GE", 10);
        var broke = await client.PurchaseItemAsync("box", null, "LuckyGem1", "GE", 1);
        var inventory = (await client.GetInventoryAsync()).Value!;

        Assert.True(gems.IsSuccess, gems.ToString());
        Assert.Equal((ErrorCodes.InsufficientFunds, "You do not have enough gems."), (broke.Error?.Code, broke.Error?.Message));
        Assert.Equal(0, inventory.VirtualCurrency["GE"]);
        // The one successful purchase leaves two items, LuckyGem10 and box1, and the refused
        // LuckyGem1 must be absent. Ordinal order puts the capital L before the small b.
        Assert.Equal(["LuckyGem10", "box1"], inventory.Items.Select(i => i.ItemId).Order(StringComparer.Ordinal).ToArray());
        Assert.Equal(0, await LedgerSumAsync(backend, client.PlayerId!, "GE"));
    }

    [Theory]
    [MemberData(nameof(Stores))]
    public async Task Parallel_grants_and_spends_end_exact_with_a_ledger_that_sums_to_the_balance(string store)
    {
        await using var backend = await TestBackend.StartAsync(store);
        var client = await backend.GuestAsync();
        var playerId = client.PlayerId!;
        // Raises the balance to 2100, more than the 1000 that all purchases cost together, so none
        // can run short however they interleave with the grants.
        await backend.ChangeCurrencyAsync(playerId, "TH", 2000);

        // 100 operator grants of 7 and 100 purchases of 10 at once: 100 + 2000 + 700 - 1000.
        var grants = Enumerable.Range(0, 100).Select(i => backend.ChangeCurrencyAsync(playerId, "TH", 7, $"grant-{i}"));
        var spends = Enumerable.Range(0, 100).Select(i => client.PurchaseItemAsync("box", "INShop_", "box1", "TH", 10, $"spend-{i}"));
        // Select is lazy, so the grants are sent only when WhenAll enumerates them here. Leaving
        // this task unawaited until the purchases are done is what makes the two groups overlap.
        var grantTask = Task.WhenAll(grants);
        var spendResults = await Task.WhenAll(spends);
        await grantTask;

        Assert.All(spendResults, r => Assert.True(r.IsSuccess, r.ToString()));
        var inventory = (await client.GetInventoryAsync()).Value!;
        Assert.Equal(1800, inventory.VirtualCurrency["TH"]);
        Assert.Equal(1800, await LedgerSumAsync(backend, playerId, "TH"));
        // Sums the uses instead of counting entries, so the check holds whether repeated purchases
        // share an instance or not.
        Assert.Equal(100, inventory.Items.Where(i => i.ItemId == "box1").Sum(i => i.RemainingUses));
        await using var connection = await backend.Database.OpenAsync();
        // The row with the highest id must carry the final balance. That holds only if parallel
        // changes write their ledger rows in the same order as they change the balance.
        Assert.Equal(1800, await connection.ExecuteScalarAsync<long>(
            "SELECT balance_after FROM ledger WHERE player_id = @playerId AND code = 'TH' ORDER BY id DESC LIMIT 1", new { playerId }));
    }

    [Theory]
    [MemberData(nameof(Stores))]
    public async Task Parallel_spends_beyond_the_balance_never_take_it_below_zero(string store)
    {
        await using var backend = await TestBackend.StartAsync(store);
        var client = await backend.GuestAsync();

        // 100 gold pays for exactly 10 of 40 purchases at 10.
        var results = await Task.WhenAll(Enumerable.Range(0, 40).Select(_ => client.PurchaseItemAsync("box", "INShop_", "box1", "TH", 10)));

        Assert.Equal(10, results.Count(r => r.IsSuccess));
        // Any other error, such as a database lock or conflict reaching the client, fails the
        // test.
        Assert.All(results.Where(r => !r.IsSuccess), r => Assert.Equal(ErrorCodes.InsufficientFunds, r.Error!.Code));
        var inventory = (await client.GetInventoryAsync()).Value!;
        Assert.Equal(0, inventory.VirtualCurrency["TH"]);
        // Ten uses for ten paid purchases shows that a refused one granted nothing.
        Assert.Equal(10, inventory.Items.Sum(i => i.RemainingUses));
        Assert.Equal(0, await LedgerSumAsync(backend, client.PlayerId!, "TH"));
    }

    [Theory]
    [MemberData(nameof(Stores))]
    public async Task The_ledger_refuses_changes_to_its_rows(string store)
    {
        await using var backend = await TestBackend.StartAsync(store);
        var client = await backend.GuestAsync();
        await using var connection = await backend.Database.OpenAsync();

        // The statements go straight to the database, past the service, so the refusal has to come
        // from the database itself. The guest's starting balances ensure that there are rows to
        // hit. ThrowsAny accepts the different exception types of the two database drivers.
        await Assert.ThrowsAnyAsync<Exception>(() => connection.ExecuteAsync("UPDATE ledger SET amount = 1000000"));
        await Assert.ThrowsAnyAsync<Exception>(() => connection.ExecuteAsync("DELETE FROM ledger"));
        Assert.Equal(100, await LedgerSumAsync(backend, client.PlayerId!, "TH"));
    }

    [Fact]
    public async Task Operator_routes_need_the_server_key()
    {
        await using var backend = await TestBackend.StartAsync();
        var client = await backend.GuestAsync();
        // A separate client is needed because backend.Admin already carries the right key. This
        // one has a valid player session and a wrong key, so a session alone must not open the
        // route.
        using var player = new HttpClient { BaseAddress = backend.Backend.BaseUrl };
        player.DefaultRequestHeaders.Authorization = new("Bearer", client.SessionTicket);
        player.DefaultRequestHeaders.Add(BackendRoutes.ServerKeyHeader, "guessed-key");

        using var response = await player.PostAsync(
            BackendRoutes.AdminCurrency.Replace("{playerId}", client.PlayerId!),
            System.Net.Http.Json.JsonContent.Create(new { code = "TH", amount = 1000, requestId = "x" }));

        Assert.Equal(System.Net.HttpStatusCode.Forbidden, response.StatusCode);
        // The status is not enough: the balance must also show that the 1000 was not credited.
        Assert.Equal(100, (await client.GetInventoryAsync()).Value!.VirtualCurrency["TH"]);
    }

    /// <summary>
    /// SUM over no rows is NULL, which COALESCE turns into 0. A result of 0 can therefore mean no
    /// rows or amounts that cancel out, as with 10 gems granted and 10 spent.
    /// </summary>
    internal static async Task<long> LedgerSumAsync(TestBackend backend, string playerId, string code)
    {
        await using var connection = await backend.Database.OpenAsync();
        return await connection.ExecuteScalarAsync<long>(
            "SELECT COALESCE(SUM(amount), 0) FROM ledger WHERE player_id = @playerId AND code = @code", new { playerId, code });
    }
}
