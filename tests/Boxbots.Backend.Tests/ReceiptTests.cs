/*
 * Checks Google Play receipt validation with receipts the tests sign themselves. A test creates an
 * RSA key, gives its public half to the backend through StartAsync, builds purchase data with
 * Receipt and signs it with Sign. The same key must be used for both, or every receipt would fail
 * on its signature before its contents were looked at. Accepted receipts must grant once; refused
 * ones must leave the inventory empty.
 */
using Boxbots.Backend.Contracts;
using System.Security.Cryptography;
using System.Text;
using Boxbots.Backend.Client;

namespace Boxbots.Backend.Tests;

public sealed class ReceiptTests
{
    /// <summary>
    /// The app's package name, used both as the server setting and in the valid receipts; a receipt
    /// for another package must be refused.
    /// </summary>
    private const string Package = "com.example.boxbots";

    public static TheoryData<string> Stores => Tests.Stores.All;

    /// <summary>
    /// The receipt here is an empty object, yet the answer is about the configuration: the missing
    /// key is reported instead of a fault in the receipt.
    /// </summary>
    [Fact]
    public async Task Without_a_licence_key_validation_says_it_is_not_configured()
    {
        await using var backend = await TestBackend.StartAsync();
        var client = await backend.GuestAsync();

        var result = await client.ValidateGooglePlayPurchaseAsync("EUR", 499, "{}", "c2ln");

        Assert.Equal((ErrorCodes.NotConfigured, "Google Play receipt validation is not configured on this server."),
            (result.Error?.Code, result.Error?.Message));
    }

    /// <summary>
    /// The key is configured and the signature is valid, but the receipt belongs to another app.
    /// With no package name to compare against, the service must refuse and not skip the check.
    /// </summary>
    [Fact]
    public async Task Without_a_package_name_validation_says_it_is_not_configured()
    {
        using var key = RSA.Create(2048);
        await using var backend = await TestBackend.StartAsync(configure: o =>
            o.Settings["GooglePlay:PublicKey"] = Convert.ToBase64String(key.ExportSubjectPublicKeyInfo()));
        var client = await backend.GuestAsync();
        var json = Receipt("GPA.1", "vipx", "com.evil.app", "0");

        var result = await client.ValidateGooglePlayPurchaseAsync("EUR", 499, json, Sign(key, json));

        Assert.Equal(ErrorCodes.NotConfigured, result.Error?.Code);
        Assert.Empty((await client.GetInventoryAsync()).Value!.Items);
    }

    /// <summary>
    /// Separates a retry from a theft. The buyer may send the receipt again and gets the same item
    /// instance back, still with one use; another player sending it is told that it is already
    /// used.
    /// </summary>
    [Theory]
    [MemberData(nameof(Stores))]
    public async Task A_signed_receipt_grants_its_product_once_and_only_to_its_first_sender(string store)
    {
        using var key = RSA.Create(2048);
        await using var backend = await StartAsync(key, store);
        var buyer = await backend.GuestAsync();
        var thief = await backend.GuestAsync();
        var json = Receipt("GPA.1111", "vipx", Package, "0");

        var first = await buyer.ValidateGooglePlayPurchaseAsync("EUR", 499, json, Sign(key, json));
        var retry = await buyer.ValidateGooglePlayPurchaseAsync("EUR", 499, json, Sign(key, json));
        var replay = await thief.ValidateGooglePlayPurchaseAsync("EUR", 499, json, Sign(key, json));
        // Changes the order id but keeps the old signature, so this one fails as invalid and not
        // as already used.
        var tampered = await thief.ValidateGooglePlayPurchaseAsync("EUR", 499, json.Replace("GPA.1111", "GPA.2222"), Sign(key, json));
        // The same purchase token under another order id is the same purchase.
        var sameToken = Receipt("GPA.9999", "vipx", Package, "0", token: "tok-GPA.1111");
        // Receipt gives GPA.1111 the default token tok-GPA.1111, which is repeated here under a
        // new order id. The signature is valid, so the token alone must reveal the reuse.
        var reused = await thief.ValidateGooglePlayPurchaseAsync("EUR", 499, sameToken, Sign(key, sameToken));

        Assert.True(first.IsSuccess, first.ToString());
        var vip = Assert.Single(first.Value.Items);
        // The price the client reports is its own claim; it is not recorded as what was paid.
        Assert.Equal(("vipx", null, 0L), (vip.ItemId, vip.UnitCurrency, vip.UnitPrice));
        Assert.Equal(vip.InstanceId, Assert.Single(retry.Value!.Items).InstanceId);
        Assert.Equal(1, Assert.Single((await buyer.GetInventoryAsync()).Value!.Items).RemainingUses);
        Assert.Equal(ErrorCodes.ReceiptAlreadyUsed, replay.Error?.Code);
        Assert.Equal(ErrorCodes.ReceiptInvalid, tampered.Error?.Code);
        Assert.Equal(ErrorCodes.ReceiptAlreadyUsed, reused.Error?.Code);
        Assert.Empty((await thief.GetInventoryAsync()).Value!.Items);
    }

    /// <summary>
    /// Pairs receipts with their expected errors. A whole-number state other than 0 (1, 2 or 7)
    /// means not purchased. A state that is text, a fraction, missing or too large for 32 bits,
    /// such as 99999999999, makes the receipt invalid. The hand-written entries lack a purchase
    /// token, name the product twice or claim a quantity of 5, and the last three are not complete
    /// JSON objects.
    /// </summary>
    public static TheoryData<string, string> Refused => new()
    {
        { Receipt("GPA.3", "vipx", "com.evil.app", "0"), ErrorCodes.ReceiptInvalid },
        { Receipt("GPA.4", "vipx", Package, "2"), ErrorCodes.ReceiptNotPurchased },
        { Receipt("GPA.5", "vipx", Package, "1"), ErrorCodes.ReceiptNotPurchased },
        { Receipt("GPA.6", "vipx", Package, "7"), ErrorCodes.ReceiptNotPurchased },
        { Receipt("GPA.7", "vipx", Package, "\"0\""), ErrorCodes.ReceiptInvalid },
        { Receipt("GPA.8", "vipx", Package, "\"purchased\""), ErrorCodes.ReceiptInvalid },
        { Receipt("GPA.9", "vipx", Package, "0.5"), ErrorCodes.ReceiptInvalid },
        { Receipt("GPA.10", "vipx", Package, "99999999999"), ErrorCodes.ReceiptInvalid },
        { Receipt("GPA.11", "vipx", Package, null), ErrorCodes.ReceiptInvalid },
        { Receipt("GPA.12", "LuckyGold1", Package, "0"), ErrorCodes.ItemNotFound },
        { Receipt("GPA.13", "nothing", Package, "0"), ErrorCodes.ItemNotFound },
        { $"{{\"orderId\":\"GPA.14\",\"packageName\":\"{Package}\",\"productId\":\"vipx\",\"purchaseState\":0}}", ErrorCodes.ReceiptInvalid },
        { $"{{\"orderId\":\"GPA.15\",\"packageName\":\"{Package}\",\"productId\":\"vipx\",\"productId\":\"gem9\",\"purchaseState\":0,\"purchaseToken\":\"t\"}}", ErrorCodes.ReceiptInvalid },
        { $"{{\"orderId\":\"GPA.16\",\"packageName\":\"{Package}\",\"productId\":\"vipx\",\"purchaseState\":0,\"purchaseToken\":\"t16\",\"quantity\":5}}", ErrorCodes.ReceiptInvalid },
        { "[1,2,3]", ErrorCodes.ReceiptInvalid },
        { "{\"purchaseState\":0", ErrorCodes.ReceiptInvalid },
        { "\"text\"", ErrorCodes.ReceiptInvalid },
    };

    /// <summary>
    /// Each text is signed with the configured key, even the broken JSON, so the refusal must come
    /// from the contents and not from the signature.
    /// </summary>
    [Theory]
    [MemberData(nameof(Refused))]
    public async Task A_signed_receipt_that_is_not_a_completed_purchase_of_this_app_is_a_clear_4xx_and_grants_nothing(string json, string code)
    {
        using var key = RSA.Create(2048);
        await using var backend = await StartAsync(key);
        var client = await backend.GuestAsync();

        var result = await client.ValidateGooglePlayPurchaseAsync("EUR", 499, json, Sign(key, json));

        Assert.Equal(code, result.Error?.Code);
        Assert.InRange(result.Error!.HttpStatus, 400, 499);
        Assert.Empty((await client.GetInventoryAsync()).Value!.Items);
        // Bad input is the sender's fault, so it must leave nothing in the server's error output.
        Assert.Empty(backend.Errors());
    }

    /// <summary>
    /// Exports the public half as Base64 of its SubjectPublicKeyInfo form, so the server can verify
    /// but not sign. Callers keep the key and pass it to Sign.
    /// </summary>
    private static Task<TestBackend> StartAsync(RSA key, string store = Tests.Stores.Sqlite) =>
        TestBackend.StartAsync(store, o =>
        {
            o.Settings["GooglePlay:PublicKey"] = Convert.ToBase64String(key.ExportSubjectPublicKeyInfo());
            o.Settings["GooglePlay:PackageName"] = Package;
        });

    /// <summary>Purchase data as Google signs it; <paramref name="state"/> is raw JSON, or null to leave the member out.</summary>
    private static string Receipt(string orderId, string productId, string package, string? state, string? token = null) =>
        $"{{\"orderId\":\"{orderId}\",\"packageName\":\"{package}\",\"productId\":\"{productId}\",\"purchaseTime\":1700000000000,"
        + (state is null ? "" : $"\"purchaseState\":{state},")
        + $"\"purchaseToken\":\"{token ?? "tok-" + orderId}\"}}";

    /// <summary>
    /// Signs the UTF-8 bytes with SHA-1 and PKCS #1 padding. The signature covers the exact text,
    /// so the same string must be sent: even an added space would make it fail.
    /// </summary>
    private static string Sign(RSA key, string json) =>
        Convert.ToBase64String(key.SignData(Encoding.UTF8.GetBytes(json), HashAlgorithmName.SHA1, RSASignaturePadding.Pkcs1));
}
