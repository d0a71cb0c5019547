using Boxbots.Backend.Contracts;
using System.Security.Cryptography;
using System.Text;
using Boxbots.Backend.Client;

namespace Boxbots.Backend.Tests;

public sealed class ReceiptTests
{
    [Fact]
    public async Task Without_a_licence_key_validation_says_it_is_not_configured()
    {
        await using var backend = await TestBackend.StartAsync();
        var client = await backend.GuestAsync();

        var result = await client.ValidateGooglePlayPurchaseAsync("EUR", 499, "{}", "c2ln");

        Assert.Equal((ErrorCodes.NotConfigured, "Google Play receipt validation is not configured on this server."),
            (result.Error?.Code, result.Error?.Message));
    }

    [Fact]
    public async Task A_signed_receipt_grants_its_product_once_and_only_to_its_first_sender()
    {
        using var key = RSA.Create(2048);
        await using var backend = await TestBackend.StartAsync(configure: o =>
        {
            o.Settings["GooglePlay:PublicKey"] = Convert.ToBase64String(key.ExportSubjectPublicKeyInfo());
            o.Settings["GooglePlay:PackageName"] = "com.example.boxbots";
        });
        var buyer = await backend.GuestAsync();
        var thief = await backend.GuestAsync();
        var json = Receipt("GPA.1111", "vipx", "com.example.boxbots", 0);

        var first = await buyer.ValidateGooglePlayPurchaseAsync("EUR", 499, json, Sign(key, json));
        var retry = await buyer.ValidateGooglePlayPurchaseAsync("EUR", 499, json, Sign(key, json));
        var replay = await thief.ValidateGooglePlayPurchaseAsync("EUR", 499, json, Sign(key, json));
        var tampered = await thief.ValidateGooglePlayPurchaseAsync("EUR", 499, json.Replace("GPA.1111", "GPA.2222"), Sign(key, json));
        var otherPackage = Receipt("GPA.3333", "vipx", "com.evil.app", 0);
        var wrongPackage = await thief.ValidateGooglePlayPurchaseAsync("EUR", 499, otherPackage, Sign(key, otherPackage));
        var pending = Receipt("GPA.4444", "vipx", "com.example.boxbots", 2);
        var notPaid = await thief.ValidateGooglePlayPurchaseAsync("EUR", 499, pending, Sign(key, pending));

        Assert.True(first.IsSuccess, first.ToString());
        var vip = Assert.Single(first.Value.Items);
        Assert.Equal(("vipx", "EUR", 499L), (vip.ItemId, vip.UnitCurrency, vip.UnitPrice));
        Assert.Equal(vip.InstanceId, Assert.Single(retry.Value!.Items).InstanceId);
        Assert.Equal(1, Assert.Single((await buyer.GetInventoryAsync()).Value!.Items).RemainingUses);
        Assert.Equal(ErrorCodes.ReceiptAlreadyUsed, replay.Error?.Code);
        Assert.Equal(ErrorCodes.ReceiptInvalid, tampered.Error?.Code);
        Assert.Equal(ErrorCodes.ReceiptInvalid, wrongPackage.Error?.Code);
        Assert.Equal(ErrorCodes.ReceiptNotPurchased, notPaid.Error?.Code);
        Assert.Empty((await thief.GetInventoryAsync()).Value!.Items);
    }

    private static string Receipt(string orderId, string productId, string package, int state) =>
        $"{{\"orderId\":\"{orderId}\",\"packageName\":\"{package}\",\"productId\":\"{productId}\",\"purchaseTime\":1700000000000,\"purchaseState\":{state},\"purchaseToken\":\"tok\"}}";

    private static string Sign(RSA key, string json) =>
        Convert.ToBase64String(key.SignData(Encoding.UTF8.GetBytes(json), HashAlgorithmName.SHA1, RSASignaturePadding.Pkcs1));
}
