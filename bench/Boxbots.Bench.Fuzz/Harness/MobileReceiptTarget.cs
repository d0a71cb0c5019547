using System.Text.Json;
using Boxbots.Game.Account;

namespace Boxbots.Bench.Fuzz;

/// <summary>
/// The game's reader of mobile store receipts (three JSON layers, each a text inside the one above), seeded with
/// receipts of the form the store kit hands over. Rules: nothing throws; a receipt read has all three layers, a
/// product id, and the purchase data text and signature it will send on.
/// </summary>
public sealed class MobileReceiptTarget : IFuzzTarget
{
    public MobileReceiptTarget()
    {
        string[] purchases =
        [
            """{"orderId":"GPA.3356-2914-1083-41522","packageName":"com.boxbots.game","productId":"vipx","purchaseTime":1703412345678,"purchaseState":0,"purchaseToken":"kbmelmhgdpmjofbcbeinokpc.AO-J1OyZq0aIEXqQ8tC3R6Sg8w6Hn2sLt3cK7bJ1eJkZ9rVpM4lYqTnW0","acknowledged":false}""",
            """{"packageName":"com.boxbots.game","productId":"gem100","purchaseTime":1703412399000,"purchaseState":2,"purchaseToken":"opaque-test-token.AO-J1Ox"}""",
        ];
        Samples = purchases.Select((json, i) => JsonSerializer.Serialize(new
        {
            Store = "GooglePlay",
            TransactionID = "GPA." + i,
            Payload = JsonSerializer.Serialize(new { json, signature = "VGhpcyBpcyBub3QgYSByZWFsIHNpZ25hdHVyZQ==", skuDetails = "{}" }),
        })).ToList();
        Tokens = ["{", "}", "[", "]", "\"", "\\\"", "\\\\\\\"", ",", ":", "null", "true", "1e400", "2147483648", "9223372036854775808",
            "\\u0000", "\\ud800", "\\\\ud800", "\"Payload\":", "\"json\":", "\"signature\":", "\"productId\":", "\"purchaseState\":",
            new string('[', 64), new string('{', 12)];
    }

    public string Name => "receipt";

    public IReadOnlyList<string> Samples { get; }

    public IReadOnlyList<string> Tokens { get; }

    public void Run(string input)
    {
        var receipt = GooglePurchase.FromJson(input);
        if (receipt == null) return;
        if (receipt.PayloadData.json.Length == 0 || receipt.PayloadData.signature.Length == 0 || receipt.PayloadData.JsonData.productId.Length == 0)
            throw new FuzzFinding("a receipt was read without what it must send on");
    }
}
