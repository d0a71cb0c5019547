using System.Globalization;
using System.Text.Json;
using Boxbots.Backend.Api;
using Boxbots.Backend.Contracts;
using Boxbots.Backend.Data;
using Boxbots.Backend.Economy;
using Boxbots.Backend.Options;
using Boxbots.Backend.Title;
using Dapper;
using Microsoft.Extensions.Options;

namespace Boxbots.Backend.Payments;

/// <summary>
/// Web payments: an order priced by the server for an "inapp" item of the catalogue "gem", and its credit, which only
/// the provider's signed notification brings, once per order and payment.
/// </summary>
public sealed class PaymentService(
    Database database, TitleCatalog title, GrantService grants, IOptions<PaymentOptions> options, TimeProvider clock,
    ILogger<PaymentService> log, IPaymentProvider? provider = null)
{
    public const string CatalogVersion = "gem";

    /// <summary>The configured provider, or null when web payments are off.</summary>
    public IPaymentProvider? Provider => provider;

    /// <summary>Creates a pending order for <paramref name="itemId"/> at the catalogue's price and gets its pay page token.</summary>
    public async Task<WebPaymentToken> CreateOrderAsync(string playerId, string? playerName, string? itemId, CancellationToken ct)
    {
        var payments = provider ?? throw ApiErrors.NotConfigured("Web payment");
        var item = title.Item(CatalogVersion, itemId ?? throw ApiErrors.Missing("item"));
        if (item is not { ItemClass: "inapp" } || PriceMinor(item) is not { } amount)
        {
            throw ApiErrors.ItemNotFound();
        }
        var order = new PaymentOrder(Secrets.NewId(), playerId, CatalogVersion, item.ItemId, item.DisplayName, amount, options.Value.Currency);
        // Writes go through the write transaction, which queues SQLite writers instead of letting them collide.
        await database.InTransactionAsync((connection, transaction) => connection.ExecuteAsync(new CommandDefinition(
            """
            INSERT INTO payment_orders (order_id, player_id, provider, catalog_version, item_id, amount_minor, currency, token_hash, status, payment_id, created_utc, paid_utc)
            VALUES (@OrderId, @PlayerId, @provider, @CatalogVersion, @ItemId, @AmountMinor, @Currency, NULL, 'pending', NULL, @now, NULL)
            """,
            new { order.OrderId, order.PlayerId, provider = payments.Name, order.CatalogVersion, order.ItemId, order.AmountMinor, order.Currency, now = clock.NowMs() }, transaction, cancellationToken: ct)), ct);
        var name = string.IsNullOrWhiteSpace(playerName) ? "player" : playerName.Trim();
        var token = await payments.CreateTokenAsync(order, name, ct);
        await database.InTransactionAsync((connection, transaction) => connection.ExecuteAsync(new CommandDefinition(
            "UPDATE payment_orders SET token_hash = @hash WHERE order_id = @OrderId", new { hash = Secrets.Hash(token.Token), order.OrderId }, transaction, cancellationToken: ct)), ct);
        log.LogInformation("Payment order {OrderId} for {ItemId} ({Amount} {Currency}) of player {PlayerId}", order.OrderId, order.ItemId, order.Amount, order.Currency, playerId);
        return new WebPaymentToken(token.Token, order.OrderId, token.PayUrl);
    }

    /// <summary>The pending or paid order a pay page token belongs to, or null; the first value says whether it is paid.</summary>
    public async Task<(PaymentOrder Order, bool Paid)?> FindByTokenAsync(string? token, CancellationToken ct)
    {
        if (string.IsNullOrEmpty(token) || token.Length > 2000)
        {
            return null;
        }
        await using var connection = await database.OpenAsync(ct);
        var row = await connection.QuerySingleOrDefaultAsync<OrderRow>(new CommandDefinition(
            "SELECT order_id, player_id, catalog_version, item_id, amount_minor, currency, status FROM payment_orders WHERE token_hash = @hash",
            new { hash = Secrets.Hash(token) }, cancellationToken: ct));
        return row is null ? null : (ToOrder(row), row.Status == "paid");
    }

    /// <summary>
    /// Checks and applies a provider notification. Answers true when this notification credited the order, false when
    /// it repeats one already applied (nothing is credited twice); refuses a bad signature or a payment that does not
    /// match its order.
    /// </summary>
    public async Task<bool> HandleNotificationAsync(string body, string? authorization, CancellationToken ct)
    {
        var payments = provider ?? throw ApiErrors.NotConfigured("Web payment");
        if (!payments.SignatureValid(body, authorization))
        {
            log.LogWarning("Payment notification with a bad signature refused");
            throw EconomyErrors.PaymentSignatureInvalid();
        }
        var note = PaymentNotice.Parse(body) ?? throw ApiErrors.BadRequest("The notification cannot be read.");
        if (note.Type == "user_validation")
        {
            await using var connection = await database.OpenAsync(ct);
            return await connection.ExecuteScalarAsync<string?>(new CommandDefinition("SELECT id FROM players WHERE id = @id", new { id = note.UserId }, cancellationToken: ct)) is not null
                ? false
                : throw ApiErrors.NotFound("This player does not exist.");
        }
        if (note.Type != "payment" || note.OrderId is null || note.PaymentId is null)
        {
            // Other kinds (refund requests, subscriptions) are not used by this game; they are acknowledged.
            return false;
        }
        return await database.InTransactionAsync(async (connection, transaction) =>
        {
            var lockRow = database.IsPostgres ? " FOR UPDATE" : "";
            var row = await connection.QuerySingleOrDefaultAsync<OrderRow>(new CommandDefinition(
                "SELECT order_id, player_id, catalog_version, item_id, amount_minor, currency, status, payment_id FROM payment_orders WHERE order_id = @OrderId" + lockRow,
                new { note.OrderId }, transaction, cancellationToken: ct)) ?? throw EconomyErrors.OrderNotFound();
            if (row.PlayerId != note.UserId || row.Currency != note.Currency || note.Amount is not { } amount
                || decimal.Round(amount * 100m, MidpointRounding.AwayFromZero) != row.AmountMinor)
            {
                log.LogWarning("Payment notification for order {OrderId} does not match it", row.OrderId);
                throw EconomyErrors.PaymentMismatch();
            }
            if (row.Status == "paid")
            {
                return row.PaymentId == note.PaymentId ? false : throw EconomyErrors.OrderAlreadyPaid();
            }
            var elsewhere = await connection.ExecuteScalarAsync<string?>(new CommandDefinition(
                "SELECT order_id FROM payment_orders WHERE payment_id = @PaymentId", new { note.PaymentId }, transaction, cancellationToken: ct));
            if (elsewhere is not null)
            {
                throw EconomyErrors.PaymentMismatch();
            }
            await connection.ExecuteAsync(new CommandDefinition(
                "UPDATE payment_orders SET status = 'paid', payment_id = @PaymentId, paid_utc = @now WHERE order_id = @OrderId",
                new { note.PaymentId, note.OrderId, now = clock.NowMs() }, transaction, cancellationToken: ct));
            var item = title.Item(row.CatalogVersion, row.ItemId) ?? throw ApiErrors.ItemNotFound();
            await grants.GrantAsync(connection, transaction, row.PlayerId, row.CatalogVersion, item, null, row.Currency, row.AmountMinor, "payment:" + row.OrderId, ct);
            log.LogInformation("Payment {PaymentId} credited order {OrderId} ({ItemId}) to player {PlayerId}", note.PaymentId, row.OrderId, row.ItemId, row.PlayerId);
            return true;
        }, ct);
    }

    /// <summary>The item's real-money price in cents, from the "price" text of its custom data ("4.99"), or null.</summary>
    public static long? PriceMinor(CatalogItem item)
    {
        try
        {
            using var data = JsonDocument.Parse(item.CustomData ?? "");
            if (data.RootElement.ValueKind == JsonValueKind.Object && data.RootElement.TryGetProperty("price", out var p)
                && p.ValueKind == JsonValueKind.String
                && decimal.TryParse(p.GetString(), NumberStyles.AllowDecimalPoint, CultureInfo.InvariantCulture, out var price) && price > 0)
            {
                return (long)decimal.Round(price * 100m, MidpointRounding.AwayFromZero);
            }
        }
        catch (JsonException)
        {
            // Fall through: an item without a readable price is not for sale.
        }
        return null;
    }

    private static PaymentOrder ToOrder(OrderRow r) => new(r.OrderId, r.PlayerId, r.CatalogVersion, r.ItemId, null, r.AmountMinor, r.Currency);
}
