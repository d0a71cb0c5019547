using System.Data.Common;
using Boxbots.Backend.Api;
using Boxbots.Backend.Data;
using Boxbots.Backend.Title;
using Dapper;

namespace Boxbots.Backend.Economy;

/// <summary>
/// Balances and their append-only ledger. Every change is one conditional UPDATE (it cannot take a balance below
/// zero, and it locks the row on PostgreSQL) plus one ledger row, both in the caller's transaction.
/// </summary>
public sealed class WalletStore(TitleCatalog title, TimeProvider clock)
{
    /// <summary>Opens the wallets of a new account with the title's starting balances.</summary>
    public async Task OpenAsync(DbConnection connection, DbTransaction transaction, string playerId, CancellationToken ct)
    {
        foreach (var currency in title.Currencies.Values)
        {
            await connection.ExecuteAsync(new CommandDefinition(
                "INSERT INTO wallets (player_id, code, balance) VALUES (@playerId, @code, 0)",
                new { playerId, code = currency.Code }, transaction, cancellationToken: ct));
            if (currency.Initial > 0)
            {
                await ChangeAsync(connection, transaction, playerId, currency.Code, currency.Initial, "initial", null, ct);
            }
        }
    }

    /// <summary>Adds <paramref name="amount"/> (negative takes) and returns the new balance.</summary>
    public async Task<long> ChangeAsync(
        DbConnection connection, DbTransaction transaction, string playerId, string code, long amount, string reason, string? requestId, CancellationToken ct)
    {
        if (!title.Currencies.TryGetValue(code, out var currency))
        {
            throw ApiErrors.UnknownCurrency();
        }
        var args = new { playerId, code, amount };
        const string update =
            "UPDATE wallets SET balance = balance + @amount WHERE player_id = @playerId AND code = @code AND balance + @amount >= 0 RETURNING balance";
        var balance = await connection.QuerySingleOrDefaultAsync<long?>(new CommandDefinition(update, args, transaction, cancellationToken: ct));
        if (balance is null && amount >= 0)
        {
            // A currency added to the title after the account was made has no wallet row yet.
            await connection.ExecuteAsync(new CommandDefinition(
                "INSERT INTO wallets (player_id, code, balance) VALUES (@playerId, @code, 0) ON CONFLICT DO NOTHING", args, transaction, cancellationToken: ct));
            balance = await connection.QuerySingleOrDefaultAsync<long?>(new CommandDefinition(update, args, transaction, cancellationToken: ct));
        }
        if (balance is null)
        {
            throw ApiErrors.InsufficientFunds(currency.Name);
        }
        await connection.ExecuteAsync(new CommandDefinition(
            """
            INSERT INTO ledger (player_id, code, amount, balance_after, reason, request_id, created_utc)
            VALUES (@playerId, @code, @amount, @balance, @reason, @requestId, @now)
            """,
            new { playerId, code, amount, balance, reason, requestId, now = clock.NowMs() }, transaction, cancellationToken: ct));
        return balance.Value;
    }

    /// <summary>Every balance of the player, currency code to amount.</summary>
    public static async Task<Dictionary<string, long>> BalancesAsync(DbConnection connection, DbTransaction? transaction, string playerId, CancellationToken ct)
    {
        var rows = await connection.QueryAsync<(string Code, long Balance)>(new CommandDefinition(
            "SELECT code, balance FROM wallets WHERE player_id = @playerId", new { playerId }, transaction, cancellationToken: ct));
        return rows.ToDictionary(r => r.Code, r => r.Balance, StringComparer.Ordinal);
    }
}
