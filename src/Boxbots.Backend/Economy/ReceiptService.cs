using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using Boxbots.Backend.Api;
using Boxbots.Backend.Contracts;
using Boxbots.Backend.Data;
using Boxbots.Backend.Options;
using Boxbots.Backend.Title;
using Dapper;
using Microsoft.Extensions.Options;

namespace Boxbots.Backend.Economy;

/// <summary>
/// Google Play receipts: the signature over the purchase data is checked with the app's licence key (RSA with
/// SHA-1, Google's scheme), then the product of that id is granted once per order id, whoever sends it.
/// </summary>
public sealed class ReceiptService(
    TitleCatalog title, GrantService grants, RequestLog requests, IOptions<GooglePlayOptions> options, TimeProvider clock)
{
    private const string Store = "GooglePlay";

    public Task<PurchaseResult> ValidateGooglePlayAsync(string playerId, GooglePlayReceiptRequest request, CancellationToken ct)
    {
        var o = options.Value;
        if (string.IsNullOrEmpty(o.PublicKey))
        {
            throw ApiErrors.NotConfigured("Google Play receipt validation");
        }
        if (string.IsNullOrEmpty(request.ReceiptJson) || string.IsNullOrEmpty(request.Signature) || !SignatureValid(o.PublicKey, request))
        {
            throw ApiErrors.ReceiptInvalid();
        }
        var (orderId, productId, packageName, state) = Read(request.ReceiptJson);
        if (orderId is null || productId is null || (o.PackageName != "" && packageName != o.PackageName))
        {
            throw ApiErrors.ReceiptInvalid();
        }
        if (state != 0)
        {
            throw ApiErrors.ReceiptNotPurchased();
        }
        var item = title.Item(o.CatalogVersion, productId) ?? throw ApiErrors.ItemNotFound();
        return requests.RunOnceAsync(playerId, $"receipt:{Store}:{orderId}", "receipt", async (connection, transaction) =>
        {
            var first = await connection.ExecuteAsync(
                """
                INSERT INTO receipts (store, transaction_id, player_id, product_id, created_utc)
                VALUES (@Store, @orderId, @playerId, @productId, @now) ON CONFLICT DO NOTHING
                """,
                new { Store, orderId, playerId, productId, now = clock.NowMs() }, transaction);
            if (first == 0)
            {
                throw ApiErrors.ReceiptAlreadyUsed();
            }
            var items = await grants.GrantAsync(connection, transaction, playerId, o.CatalogVersion, item, null,
                request.CurrencyCode, request.PurchasePrice, null);
            return new PurchaseResult(items, await WalletStore.BalancesAsync(connection, transaction, playerId));
        }, ct);
    }

    private static bool SignatureValid(string publicKey, GooglePlayReceiptRequest request)
    {
        try
        {
            using var rsa = RSA.Create();
            rsa.ImportSubjectPublicKeyInfo(Convert.FromBase64String(publicKey), out _);
            return rsa.VerifyData(Encoding.UTF8.GetBytes(request.ReceiptJson), Convert.FromBase64String(request.Signature),
                HashAlgorithmName.SHA1, RSASignaturePadding.Pkcs1);
        }
        catch (FormatException)
        {
            return false;
        }
    }

    private static (string? OrderId, string? ProductId, string? PackageName, int State) Read(string json)
    {
        try
        {
            using var document = JsonDocument.Parse(json);
            var root = document.RootElement;
            string? Text(string name) => root.TryGetProperty(name, out var v) && v.ValueKind == JsonValueKind.String ? v.GetString() : null;
            var state = root.TryGetProperty("purchaseState", out var s) && s.TryGetInt32(out var n) ? n : 0;
            return (Text("orderId"), Text("productId"), Text("packageName"), state);
        }
        catch (JsonException)
        {
            return (null, null, null, 0);
        }
    }
}
