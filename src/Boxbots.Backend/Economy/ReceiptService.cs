using System.Data.Common;
using System.Security.Cryptography;
using System.Text;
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
/// SHA-1, Google's scheme); the data must name this app's package, a real-money product of the catalogue and the
/// purchased state. Its product is then granted once per purchase token (and order id), whoever sends it.
/// </summary>
public sealed class ReceiptService(
    TitleCatalog title, GrantService grants, RequestLog requests, IOptions<GooglePlayOptions> options, TimeProvider clock)
{
    private const string Store = "GooglePlay";
    private const string TokenStore = "GooglePlayToken";

    /// <summary>Item class of the products sold for real money.</summary>
    public const string RealMoneyClass = "inapp";

    public Task<PurchaseResult> ValidateGooglePlayAsync(string playerId, GooglePlayReceiptRequest request, CancellationToken ct)
    {
        var o = options.Value;
        if (string.IsNullOrEmpty(o.PublicKey) || string.IsNullOrEmpty(o.PackageName))
        {
            throw ApiErrors.NotConfigured("Google Play receipt validation");
        }
        if (string.IsNullOrEmpty(request.ReceiptJson) || string.IsNullOrEmpty(request.Signature) || !SignatureValid(o.PublicKey, request))
        {
            throw ApiErrors.ReceiptInvalid();
        }
        var receipt = GooglePlayReceipt.Parse(request.ReceiptJson);
        if (receipt.PackageName != o.PackageName)
        {
            throw ApiErrors.ReceiptInvalid();
        }
        var item = title.Item(o.CatalogVersion, receipt.ProductId);
        if (item is not { ItemClass: RealMoneyClass })
        {
            throw ApiErrors.ProductNotSold();
        }
        if (!receipt.IsPurchased)
        {
            throw ApiErrors.ReceiptNotPurchased();
        }
        var tokenKey = Secrets.Hash(receipt.PurchaseToken);
        return requests.RunOnceAsync(playerId, "receipt:" + tokenKey, "receipt", async (connection, transaction) =>
        {
            var now = clock.NowMs();
            var first = await RedeemAsync(connection, transaction, TokenStore, tokenKey, playerId, item.ItemId, now, ct);
            // Older receipts were redeemed under their order id only; that key stays spent too.
            if (receipt.OrderId is not null)
            {
                first &= await RedeemAsync(connection, transaction, Store, receipt.OrderId, playerId, item.ItemId, now, ct);
            }
            if (!first)
            {
                throw ApiErrors.ReceiptAlreadyUsed();
            }
            // The receipt carries no price, and the one the client reports is its own claim: none is recorded.
            var items = await grants.GrantAsync(connection, transaction, playerId, o.CatalogVersion, item, null, null, 0, null, ct);
            return new PurchaseResult(items, await WalletStore.BalancesAsync(connection, transaction, playerId, ct));
        }, ct);
    }

    private static async Task<bool> RedeemAsync(
        DbConnection connection, DbTransaction transaction, string store, string key, string playerId, string productId, long now, CancellationToken ct) =>
        await connection.ExecuteAsync(new CommandDefinition(
            """
            INSERT INTO receipts (store, transaction_id, player_id, product_id, created_utc)
            VALUES (@store, @key, @playerId, @productId, @now) ON CONFLICT DO NOTHING
            """,
            new { store, key, playerId, productId, now }, transaction, cancellationToken: ct)) == 1;

    private static bool SignatureValid(string publicKey, GooglePlayReceiptRequest request)
    {
        try
        {
            using var rsa = RSA.Create();
            rsa.ImportSubjectPublicKeyInfo(Convert.FromBase64String(publicKey), out _);
            return rsa.VerifyData(Encoding.UTF8.GetBytes(request.ReceiptJson), Convert.FromBase64String(request.Signature),
                HashAlgorithmName.SHA1, RSASignaturePadding.Pkcs1);
        }
        catch (Exception e) when (e is FormatException or CryptographicException)
        {
            return false;
        }
    }
}
