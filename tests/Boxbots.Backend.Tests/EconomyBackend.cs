using System.Net.Http.Json;
using Boxbots.Backend.Client;
using Boxbots.Backend.Contracts;
using Dapper;

namespace Boxbots.Backend.Tests;

/// <summary>Test services on the economy's own small title, and the relay's and operator's calls the tests make.</summary>
public static class EconomyBackend
{
    public static Task<TestBackend> StartAsync(string store = Stores.Sqlite, Action<EmbeddedBackendOptions>? configure = null) =>
        TestBackend.StartAsync(store, o =>
        {
            o.Settings["Backend:TitleConfigPath"] = Path.Combine(AppContext.BaseDirectory, "economy-title.json");
            configure?.Invoke(o);
        });

    /// <summary>The relay's client of this service.</summary>
    public static BackendServerClient Relay(this TestBackend backend) => new(backend.Backend.BaseUrl, TestBackend.ServerKey);

    /// <summary>Reports a kill as the relay does; asserts it was accepted.</summary>
    public static async Task<KillRecordResult> KillAsync(this TestBackend backend, string killer, string? recordId = null)
    {
        using var relay = backend.Relay();
        var result = await relay.ReportKillAsync(new KillRecordRequest(recordId ?? Guid.NewGuid().ToString("N"), "room1", killer, null, DateTimeOffset.UtcNow));
        Assert.True(result.IsSuccess, result.ToString());
        return result.Value;
    }

    /// <summary>Sum of the player's ledger rows of a currency.</summary>
    public static Task<long> LedgerAsync(this TestBackend backend, string playerId, string code) =>
        WalletTests.LedgerSumAsync(backend, playerId, code);

    public static async Task<long> BalanceAsync(this BackendClient client, string code) =>
        (await client.GetInventoryAsync()).Value!.VirtualCurrency[code];

    /// <summary>Sum of the remaining uses of the player's live instances of an item.</summary>
    public static async Task<long> CountAsync(this BackendClient client, string itemId) =>
        (await client.GetInventoryAsync()).Value!.Items.Where(i => i.ItemId == itemId).Sum(i => (long)(i.RemainingUses ?? 0));

    /// <summary>Sends a JSON text as a modified client would, with the client's session.</summary>
    public static async Task<(int Status, string Body)> RawPostAsync(this TestBackend backend, BackendClient client, string path, string json)
    {
        using var http = new HttpClient { BaseAddress = backend.Backend.BaseUrl };
        using var request = new HttpRequestMessage(HttpMethod.Post, path) { Content = new StringContent(json, System.Text.Encoding.UTF8, "application/json") };
        request.Headers.Authorization = new System.Net.Http.Headers.AuthenticationHeaderValue("Bearer", client.SessionTicket);
        using var response = await http.SendAsync(request);
        return ((int)response.StatusCode, await response.Content.ReadAsStringAsync());
    }

    public static async Task<long> ScalarAsync(this TestBackend backend, string sql, object? args = null)
    {
        await using var connection = await backend.Database.OpenAsync();
        return await connection.ExecuteScalarAsync<long>(sql, args);
    }

    public static async Task GiveAsync(this TestBackend backend, string playerId, string code, long amount) =>
        await backend.ChangeCurrencyAsync(playerId, code, amount);

    internal static async Task<T> ReadAsync<T>(HttpResponseMessage response) => (await response.Content.ReadFromJsonAsync<T>())!;
}
