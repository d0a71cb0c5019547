/*
 * Lets an operator change a player's balance or hand out a catalogue item without payment. Both
 * public methods check the request first, then give their database work to RequestLog, which runs
 * it in one transaction and stores the answer under the player and request id. A repeat gets that
 * stored answer and the work does not run again.
 */
using System.Data.Common;
using Boxbots.Backend.Api;
using Boxbots.Backend.Contracts;
using Boxbots.Backend.Title;
using Dapper;

namespace Boxbots.Backend.Economy;

/// <summary>Operator grants and currency changes, each once per request id.</summary>
public sealed class OperatorService(TitleCatalog title, WalletStore wallets, GrantService grants, RequestLog requests)
{
    private const long MaxChange = 1_000_000_000_000;

    public Task<CurrencyResult> ChangeCurrencyAsync(string playerId, CurrencyChangeRequest request, CancellationToken ct)
    {
        var code = request.Code ?? throw ApiErrors.Missing("code");
        if (request.Amount is 0 or > MaxChange or < -MaxChange)
        {
            throw ApiErrors.BadRequest("The amount must be non-zero and at most 10^12 either way.");
        }
        // The ledger keeps this text: a blank reason becomes "operator:change", " refund " becomes
        // "operator:refund".
        var reason = "operator:" + (string.IsNullOrWhiteSpace(request.Reason) ? "change" : request.Reason.Trim());
        // The kind holds the currency code but not the amount: an id reused for another code is
        // refused, while a repeat with another amount gets the first answer.
        return requests.RunOnceAsync(playerId, request.RequestId ?? throw ApiErrors.Missing("requestId"), "currency:" + code,
            async (connection, transaction) =>
            {
                await RequirePlayerAsync(connection, transaction, playerId, ct);
                // A negative amount takes money but never below zero: -80 on a balance of 50
                // throws and rolls the transaction back.
                var balance = await wallets.ChangeAsync(connection, transaction, playerId, code, request.Amount, reason, request.RequestId, ct);
                return new CurrencyResult(code, balance);
            }, ct);
    }

    public Task<PurchaseResult> GrantItemAsync(string playerId, GrantItemRequest request, CancellationToken ct)
    {
        var version = request.CatalogVersion ?? throw ApiErrors.Missing("catalogVersion");
        var item = title.Item(version, request.ItemId ?? throw ApiErrors.Missing("itemId")) ?? throw ApiErrors.ItemNotFound();
        // A null use count passes this check and goes on to GrantAsync as null.
        if (request.Uses is < 1)
        {
            throw ApiErrors.BadRequest("The use count must be at least 1.");
        }
        return requests.RunOnceAsync(playerId, request.RequestId ?? throw ApiErrors.Missing("requestId"), $"grant:{version}:{item.ItemId}",
            async (connection, transaction) =>
            {
                await RequirePlayerAsync(connection, transaction, playerId, ct);
                // The null currency and price 0 record that nothing was paid.
                var items = await grants.GrantAsync(connection, transaction, playerId, version, item, request.Uses, null, 0, request.RequestId, ct);
                return new PurchaseResult(items, await WalletStore.BalancesAsync(connection, transaction, playerId, ct));
            }, ct);
    }

    private static async Task RequirePlayerAsync(DbConnection connection, DbTransaction transaction, string playerId, CancellationToken ct)
    {
        // No row gives null. Throwing inside the transaction also drops the request row, so the
        // same id can be tried again.
        if (await connection.ExecuteScalarAsync<string>(new CommandDefinition("SELECT id FROM players WHERE id = @playerId", new { playerId }, transaction, cancellationToken: ct)) is null)
        {
            throw ApiErrors.NotFound("This player does not exist.");
        }
    }
}
