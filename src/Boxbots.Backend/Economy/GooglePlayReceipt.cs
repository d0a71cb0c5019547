using System.Text.Json;
using Boxbots.Backend.Api;

namespace Boxbots.Backend.Economy;

/// <summary>
/// The purchase data of a Google Play receipt, read strictly: a flat JSON object whose members have the types
/// Google gives them, each at most once. Anything else is refused with a 400 that says what is wrong.
/// </summary>
/// <param name="OrderId">The store's order id; absent on test purchases.</param>
/// <param name="PurchaseState">0 purchased, 1 cancelled, 2 pending.</param>
/// <param name="PurchaseToken">Unique per purchase; the key under which a purchase is redeemed once.</param>
public sealed record GooglePlayReceipt(
    string? OrderId, string PackageName, string ProductId, long? PurchaseTimeMs, int PurchaseState, string PurchaseToken)
{
    /// <summary>The one state that counts as paid; every other, known or not, is not.</summary>
    public const int Purchased = 0;

    /// <summary>Longest text member accepted, in characters (purchase tokens are a few hundred).</summary>
    public const int MaxTextLength = 1000;

    private static readonly JsonDocumentOptions Options = new() { MaxDepth = 4 };

    public bool IsPurchased => PurchaseState == Purchased;

    /// <summary>Reads the purchase data; throws a 400 <see cref="ApiException"/> for anything but a well-formed receipt.</summary>
    public static GooglePlayReceipt Parse(string json)
    {
        JsonDocument document;
        try
        {
            document = JsonDocument.Parse(json, Options);
        }
        catch (JsonException)
        {
            throw ApiErrors.ReceiptMalformed("it is not JSON");
        }
        catch (ArgumentException)
        {
            // A lone surrogate (a JSON escape such as \ud800 in the request) has no UTF-8 form.
            throw ApiErrors.ReceiptMalformed("it is not valid text");
        }
        using (document)
        {
            try
            {
                return Read(document.RootElement);
            }
            catch (InvalidOperationException)
            {
                // An escaped lone surrogate (\udc00) in a member name or a text has no string form.
                throw ApiErrors.ReceiptMalformed("it holds an invalid escape");
            }
        }
    }

    private static GooglePlayReceipt Read(JsonElement root)
    {
        if (root.ValueKind != JsonValueKind.Object)
        {
            throw ApiErrors.ReceiptMalformed("it is not a JSON object");
        }
        var seen = new HashSet<string>(StringComparer.Ordinal);
        foreach (var member in root.EnumerateObject())
        {
            // Two members of one name would let the signed text and the read value differ.
            if (!seen.Add(member.Name))
            {
                throw ApiErrors.ReceiptMalformed($"\"{Shorten(member.Name)}\" appears twice");
            }
        }
        var quantity = Number(root, "quantity", required: false);
        if (quantity is not null and not 1)
        {
            throw ApiErrors.ReceiptMalformed("only single purchases are accepted");
        }
        var state = Number(root, "purchaseState", required: true)!.Value;
        return new GooglePlayReceipt(
            Text(root, "orderId", required: false),
            Text(root, "packageName", required: true)!,
            Text(root, "productId", required: true)!,
            Number(root, "purchaseTime", required: false),
            state is >= int.MinValue and <= int.MaxValue ? (int)state : throw ApiErrors.ReceiptMalformed("\"purchaseState\" is out of range"),
            Text(root, "purchaseToken", required: true)!);
    }

    private static string? Text(JsonElement root, string name, bool required)
    {
        if (!root.TryGetProperty(name, out var value))
        {
            return required ? throw ApiErrors.ReceiptMalformed($"\"{name}\" is missing") : null;
        }
        if (value.ValueKind != JsonValueKind.String)
        {
            throw ApiErrors.ReceiptMalformed($"\"{name}\" must be text");
        }
        var text = value.GetString()!;
        if (text.Length is 0 or > MaxTextLength || text.Any(char.IsControl))
        {
            throw ApiErrors.ReceiptMalformed($"\"{name}\" must be 1 to {MaxTextLength} printable characters");
        }
        return text;
    }

    private static long? Number(JsonElement root, string name, bool required)
    {
        if (!root.TryGetProperty(name, out var value))
        {
            return required ? throw ApiErrors.ReceiptMalformed($"\"{name}\" is missing") : null;
        }
        return value.ValueKind == JsonValueKind.Number && value.TryGetInt64(out var number)
            ? number
            : throw ApiErrors.ReceiptMalformed($"\"{name}\" must be a whole number");
    }

    private static string Shorten(string name) => name.Length <= 40 ? name : name[..40] + "…";
}
