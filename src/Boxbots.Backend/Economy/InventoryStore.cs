using System.Data.Common;
using Boxbots.Backend.Api;
using Boxbots.Backend.Contracts;
using Boxbots.Backend.Data;
using Dapper;

namespace Boxbots.Backend.Economy;

/// <summary>Item instances of players: listing the live ones and granting new units.</summary>
public sealed class InventoryStore(Database database, TimeProvider clock)
{
    /// <summary>Most uses one instance holds; a grant that would go over it is refused, never wrapped or cut.</summary>
    public const long MaxUses = int.MaxValue;

    // Key space of the per-player inventory lock on PostgreSQL (pg_advisory_xact_lock's first argument).
    private const int InventoryLockSpace = 72942002;

    private const string Columns =
        "id, item_id, catalog_version, item_class, remaining_uses, expires_utc, granted_utc, unit_currency, unit_price";

    /// <summary>The player's instances that have uses left and have not expired, oldest first.</summary>
    public async Task<List<ItemInstance>> ListAsync(DbConnection connection, DbTransaction? transaction, string playerId, CancellationToken ct)
    {
        var rows = await connection.QueryAsync<InstanceRow>(new CommandDefinition(
            $"""
            SELECT {Columns} FROM item_instances
            WHERE player_id = @playerId AND (expires_utc IS NULL OR expires_utc > @now) AND (remaining_uses IS NULL OR remaining_uses > 0)
            ORDER BY granted_utc, id
            """,
            new { playerId, now = clock.NowMs() }, transaction, cancellationToken: ct));
        return rows.Select(r => ToInstance(r, null)).ToList();
    }

    /// <summary>
    /// Grants one unit of a catalogue item. A stackable item adds its uses to the player's live instance (and, with a
    /// lifetime, extends its expiry from whichever is later, now or the old expiry); otherwise a new instance is made.
    /// </summary>
    public async Task<ItemInstance> GrantAsync(
        DbConnection connection, DbTransaction transaction, string playerId, string catalogVersion, CatalogItem item,
        int? usesOverride, string? unitCurrency, long unitPrice, CancellationToken ct)
    {
        var now = clock.NowMs();
        var uses = usesOverride ?? item.Uses;
        long? lifetimeMs = item.LifetimeSeconds * 1000;
        if (item.Stackable && uses is not null)
        {
            if (database.IsPostgres)
            {
                // The stack is read, then updated or made: without a lock two grants both see no stack (two are
                // made) or the same old expiry (one extension is lost). SQLite runs one writer at a time already.
                await connection.ExecuteAsync(new CommandDefinition("SELECT pg_advisory_xact_lock(@space, hashtext(@playerId))",
                    new { space = InventoryLockSpace, playerId }, transaction, cancellationToken: ct));
            }
            var existing = await connection.QueryFirstOrDefaultAsync<InstanceRow>(new CommandDefinition(
                $"""
                SELECT {Columns} FROM item_instances
                WHERE player_id = @playerId AND item_id = @itemId AND catalog_version = @catalogVersion
                  AND remaining_uses IS NOT NULL AND (expires_utc IS NULL OR expires_utc > @now)
                ORDER BY granted_utc, id LIMIT 1
                """,
                new { playerId, itemId = item.ItemId, catalogVersion, now }, transaction, cancellationToken: ct));
            if (existing is not null)
            {
                if (existing.RemainingUses + uses > MaxUses)
                {
                    throw ApiErrors.UsesOverCap(MaxUses);
                }
                var expires = lifetimeMs is null ? existing.ExpiresUtc : Math.Max(existing.ExpiresUtc ?? now, now) + lifetimeMs;
                existing.RemainingUses = await connection.QuerySingleAsync<long>(new CommandDefinition(
                    "UPDATE item_instances SET remaining_uses = remaining_uses + @uses, expires_utc = @expires WHERE id = @id RETURNING remaining_uses",
                    new { uses, expires, id = existing.Id }, transaction, cancellationToken: ct));
                existing.ExpiresUtc = expires;
                return ToInstance(existing, uses);
            }
        }
        var row = new InstanceRow
        {
            Id = Secrets.NewId(),
            ItemId = item.ItemId,
            CatalogVersion = catalogVersion,
            ItemClass = item.ItemClass,
            RemainingUses = uses,
            ExpiresUtc = now + lifetimeMs,
            GrantedUtc = now,
            UnitCurrency = unitCurrency,
            UnitPrice = unitPrice,
        };
        await connection.ExecuteAsync(new CommandDefinition(
            $"""
            INSERT INTO item_instances (id, player_id, item_id, catalog_version, item_class, remaining_uses, expires_utc, granted_utc, unit_currency, unit_price)
            VALUES (@Id, @playerId, @ItemId, @CatalogVersion, @ItemClass, @RemainingUses, @ExpiresUtc, @GrantedUtc, @UnitCurrency, @UnitPrice)
            """,
            new { row.Id, playerId, row.ItemId, row.CatalogVersion, row.ItemClass, row.RemainingUses, row.ExpiresUtc, row.GrantedUtc, row.UnitCurrency, row.UnitPrice },
            transaction, cancellationToken: ct));
        return ToInstance(row, uses);
    }

    private static ItemInstance ToInstance(InstanceRow r, int? incremented) => new(
        r.Id,
        r.ItemId,
        r.CatalogVersion,
        r.ItemClass,
        r.RemainingUses is null ? null : (int)r.RemainingUses,
        incremented,
        r.ExpiresUtc is null ? null : ClockExtensions.FromMs(r.ExpiresUtc.Value),
        ClockExtensions.FromMs(r.GrantedUtc),
        r.UnitCurrency,
        r.UnitPrice);
}
