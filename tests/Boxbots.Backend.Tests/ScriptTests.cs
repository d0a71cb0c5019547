/*
 * Checks that server scripts registered at start-up can be run by a player and that their results,
 * errors and events come back as expected. StartAsync adds the four small scripts at the end of
 * the class to the backend's services, and the tests then call them by the text in their Name
 * property. A script receives a ServerScriptCall with the caller's id and arguments and answers
 * with JSON or null.
 */
using Boxbots.Backend.Contracts;
using System.Text.Json.Nodes;
using Boxbots.Backend.Client;
using Boxbots.Backend.Economy;
using Boxbots.Backend.Scripts;
using Dapper;

namespace Boxbots.Backend.Tests;

public sealed class ScriptTests
{
    [Fact]
    public async Task A_registered_script_runs_for_the_caller_with_its_arguments()
    {
        await using var backend = await StartAsync();
        var client = await backend.GuestAsync();

        var echo = await client.RunScriptAsync("Echo", new Dictionary<string, string> { ["coin"] = "20" });
        var nothing = await client.RunScriptAsync("Nothing");

        Assert.True(echo.IsSuccess, echo.ToString());
        // No player id was passed as an argument, so a match shows that the backend filled in
        // call.PlayerId from the caller's session.
        Assert.Equal(client.PlayerId, echo.Value.Result!.Value.GetProperty("player").GetString());
        Assert.Equal("20", echo.Value.Result.Value.GetProperty("coin").GetString());
        Assert.True(nothing.IsSuccess);
        Assert.Null(nothing.Value.Result);
    }

    [Fact]
    public async Task A_script_can_credit_the_wallet_through_the_ledger()
    {
        await using var backend = await StartAsync();
        var client = await backend.GuestAsync();

        var paid = await client.RunScriptAsync("Pay");
        var inventory = (await client.GetInventoryAsync()).Value!;

        // A guest starts with 100 TH and the script adds 10. The script's answer, the inventory
        // and the sum of the ledger rows must agree on 110, so a balance changed without a ledger
        // row would fail here.
        Assert.Equal(110, paid.Value!.Result!.Value.GetInt64());
        Assert.Equal(110, inventory.VirtualCurrency["TH"]);
        Assert.Equal(110, await WalletTests.LedgerSumAsync(backend, client.PlayerId!, "TH"));
    }

    [Fact]
    public async Task Unknown_and_failing_scripts_give_clear_errors_and_events_are_logged_when_asked()
    {
        await using var backend = await StartAsync();
        var client = await backend.GuestAsync();

        var unknown = await client.RunScriptAsync("NoSuchScript");
        var failing = await client.RunScriptAsync("Fail");
        var logged = await client.RunScriptAsync("Nothing", new Dictionary<string, string> { ["a"] = "b" }, generateEvent: true);
        // Forty arguments, k0 to k39, are more than the backend accepts. The script itself exists,
        // so only the number of arguments can cause the refusal.
        var tooMany = await client.RunScriptAsync("Nothing", Enumerable.Range(0, 40).ToDictionary(i => $"k{i}", i => "v"));

        Assert.Equal((ErrorCodes.ScriptNotFound, "The server script \"NoSuchScript\" does not exist."), (unknown.Error?.Code, unknown.Error?.Message));
        Assert.Equal(ErrorCodes.ScriptFailed, failing.Error?.Code);
        // The exception's own text must stay on the server; the player gets only the general
        // error.
        Assert.DoesNotContain("secret detail", failing.Error!.Message);
        Assert.True(logged.IsSuccess);
        Assert.Equal(ErrorCodes.BadRequest, tooMany.Error?.Code);
        await using var connection = await backend.Database.OpenAsync();
        // Four calls were made, but only one asked for an event. Single therefore also proves that
        // the unknown, failing and oversized calls left no row.
        var events = (await connection.QueryAsync<(string Script, string Args)>("SELECT script, args FROM script_events")).ToList();
        Assert.Equal(("Nothing", "{\"a\":\"b\"}"), Assert.Single(events));
    }

    private static Task<TestBackend> StartAsync() => TestBackend.StartAsync(configure: o =>
    {
        // Copied to a local first, so that a callback set earlier still runs. Reading the property
        // inside the lambda would find the lambda itself and recurse without end.
        var services = o.ConfigureServices;
        o.ConfigureServices = s =>
        {
            services?.Invoke(s);
            s.AddServerScript<EchoScript>();
            s.AddServerScript<NothingScript>();
            s.AddServerScript<FailScript>();
            s.AddServerScript<PayScript>();
        };
    });

    private sealed class EchoScript : IServerScript
    {
        public string Name => "Echo";

        public Task<JsonNode?> RunAsync(ServerScriptCall call, CancellationToken ct) =>
            Task.FromResult<JsonNode?>(new JsonObject { ["player"] = call.PlayerId, ["coin"] = call.Args["coin"] });
    }

    private sealed class NothingScript : IServerScript
    {
        public string Name => "Nothing";

        public Task<JsonNode?> RunAsync(ServerScriptCall call, CancellationToken ct) => Task.FromResult<JsonNode?>(null);
    }

    private sealed class FailScript : IServerScript
    {
        public string Name => "Fail";

        /// <summary>
        /// Throws before any task is returned, so the backend must guard the call itself and not
        /// only a failed task.
        /// </summary>
        public Task<JsonNode?> RunAsync(ServerScriptCall call, CancellationToken ct) => throw new InvalidOperationException("secret detail");
    }

    /// <summary>
    /// The constructor arguments come from the backend's service container, which shows that
    /// scripts can use its stores.
    /// </summary>
    private sealed class PayScript(Data.Database database, WalletStore wallets) : IServerScript
    {
        public string Name => "Pay";

        /// <summary>
        /// The connection and transaction are handed on to ChangeAsync so that the wallet change
        /// belongs to this transaction. The number it returns turns into a JsonNode by implicit
        /// conversion and becomes the script's result.
        /// </summary>
        public async Task<JsonNode?> RunAsync(ServerScriptCall call, CancellationToken ct) =>
            await database.InTransactionAsync((c, t) => wallets.ChangeAsync(c, t, call.PlayerId, "TH", 10, "script:Pay", null, ct), ct);
    }
}
