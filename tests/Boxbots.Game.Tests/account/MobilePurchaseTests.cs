/*
 * Follows a store purchase from the receipt text to the VIP mark on the account. Receipt builds a
 * signed receipt in the store's nested form; the embedded back end is given the matching public
 * key and package name, so it can check signatures itself. Each purchase is sent from the game,
 * and wait-backend lets the answer arrive before player_VIP is read. The remaining tests cover the
 * price conversion and the parsing of receipts on their own.
 */
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using Boxbots.Game.Account;
using Boxbots.Game.Platform;

namespace Boxbots.Game.Tests.Account;

public class MobilePurchaseTests
{
    private const string Package = "com.boxbots.game";

    [Fact]
    public async Task Vip_is_marked_only_after_the_back_end_validated_the_receipt()
    {
        using var data = new TempFolder();
        using var key = RSA.Create(2048);
        using var stranger = RSA.Create(2048);
        await using var run = await GameRun.StartAsync(data.Path, configure: o =>
        {
            // Only the public half of key is registered, so a receipt signed by stranger is well
            // formed and still fails validation.
            o.Embedded.Settings["GooglePlay:PublicKey"] = Convert.ToBase64String(key.ExportSubjectPublicKeyInfo());
            o.Embedded.Settings["GooglePlay:PackageName"] = Package;
        });
        run.Script(GameScripts.GuestSignIn);
        var account = run.Account;

        // The bad receipts go first: VIP is not taken back between steps, so after a valid
        // purchase these checks would tell nothing.
        account.ValidateMobilePurchase(new StoreProduct("vipx", Receipt("GPA.1", stranger), "EUR", 4.99m));
        run.Script("wait-backend");
        var afterForged = account.player_VIP;
        account.ValidateMobilePurchase(new StoreProduct("vipx", "{\"Payload\":\"not a payload\"}", "EUR", 4.99m));
        run.Script("wait-backend");
        var afterUnreadable = account.player_VIP;
        account.ValidateMobilePurchase(new StoreProduct("vipx", Receipt("GPA.2", key), "EUR", 4.99m));
        run.Script("wait-backend");

        Assert.False(afterForged);
        Assert.False(afterUnreadable);
        Assert.True(account.player_VIP);
        // The back-end credited it: a fresh inventory read finds the VIP item.
        account.player_VIP = false;
        account.getInvitory();
        run.Script("wait-backend");
        Assert.True(account.player_VIP);
    }

    /// <summary>
    /// The price is multiplied by 100 and rounded, so 19.995 becomes 1999.5 and then 2000. 0.29
    /// guards against binary fractions, where 0.29 * 100 lies just below 29 and would be cut to 28.
    /// </summary>
    [Theory]
    [InlineData("0.99", 99)]
    [InlineData("0.29", 29)]
    [InlineData("4.99", 499)]
    [InlineData("19.995", 2000)]
    [InlineData("1000", 100000)]
    public void Prices_go_to_the_smallest_unit_with_decimal_rounding(string price, long expected) =>
        Assert.Equal(expected, Backend_Control.PriceInSmallestUnit(decimal.Parse(price, System.Globalization.CultureInfo.InvariantCulture)));

    /// <summary>
    /// Each case breaks one layer: no text or no JSON object outside, a payload that is not a
    /// string, purchase data without its fields, and purchase data without a signature. All must
    /// give null rather than throw.
    /// </summary>
    [Theory]
    [InlineData(null)]
    [InlineData("")]
    [InlineData("not json")]
    [InlineData("[]")]
    [InlineData("{\"Payload\":5}")]
    [InlineData("{\"Payload\":\"{\\\"json\\\":\\\"{}\\\",\\\"signature\\\":\\\"s\\\"}\"}")]
    [InlineData("{\"Payload\":\"{\\\"json\\\":\\\"{\\\\\\\"productId\\\\\\\":\\\\\\\"vipx\\\\\\\"}\\\"}\"}")]
    public void A_receipt_not_of_the_layered_form_is_not_read(string? receipt) => Assert.Null(GooglePurchase.FromJson(receipt));

    [Fact]
    public void A_layered_receipt_reads_all_three_layers()
    {
        using var key = RSA.Create(2048);
        var receipt = GooglePurchase.FromJson(Receipt("GPA.7", key))!;

        Assert.Equal(("GooglePlay", "GPA.7"), (receipt.Store, receipt.TransactionID));
        Assert.Equal(("GPA.7", Package, "vipx", 0, "token-GPA.7"),
            (receipt.PayloadData.JsonData.orderId, receipt.PayloadData.JsonData.packageName, receipt.PayloadData.JsonData.productId,
             receipt.PayloadData.JsonData.purchaseState, receipt.PayloadData.JsonData.purchaseToken));
        // The purchase data is also kept as the text it arrived in, since the signature covers
        // those exact bytes and JSON written anew might differ.
        Assert.StartsWith("{\"orderId\"", receipt.PayloadData.json);
    }

    /// <summary>A receipt as the store kit hands it over, its purchase data signed with <paramref name="key"/>.</summary>
    private static string Receipt(string orderId, RSA key)
    {
        var json = $"{{\"orderId\":\"{orderId}\",\"packageName\":\"{Package}\",\"productId\":\"vipx\",\"purchaseTime\":1703412345678,\"purchaseState\":0,\"purchaseToken\":\"token-{orderId}\"}}";
        // Signs the UTF-8 bytes of json before it is wrapped. Both serialisations after this
        // escape the text as a string value, and reading undoes that, so the signed bytes come
        // back unchanged.
        var signature = Convert.ToBase64String(key.SignData(Encoding.UTF8.GetBytes(json), HashAlgorithmName.SHA1, RSASignaturePadding.Pkcs1));
        var payload = JsonSerializer.Serialize(new { json, signature });
        return JsonSerializer.Serialize(new { Store = "GooglePlay", TransactionID = orderId, Payload = payload });
    }
}
