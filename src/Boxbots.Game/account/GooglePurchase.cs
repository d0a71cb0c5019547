using System.Text.Json;

namespace Boxbots.Game.Account;

/// <summary>
/// The receipt the store kit hands over with a completed purchase, read in its three layers: the receipt, its
/// payload (a JSON text inside it) and the purchase data (a JSON text inside that). Only the purchase data text and
/// its signature are sent on; the back-end checks them.
/// </summary>
/// <param name="PayloadData">Read from <paramref name="Payload"/>.</param>
public sealed record GooglePurchase(PayloadData PayloadData, string Store, string TransactionID, string Payload)
{
    /// <summary>Longest receipt read, in characters; a real one is a few kilobytes.</summary>
    public const int MaxLength = 64 * 1024;

    private static readonly JsonDocumentOptions Options = new() { MaxDepth = 8 };

    /// <summary>The receipt, or null when the text is not a receipt of that layered form.</summary>
    public static GooglePurchase? FromJson(string? json)
    {
        try
        {
            return Read(json, root =>
            {
                var payload = Text(root, "Payload", required: true)!;
                var payloadData = Read(payload, PayloadFromJson);
                return payloadData == null
                    ? null
                    : new GooglePurchase(payloadData, Text(root, "Store") ?? "", Text(root, "TransactionID") ?? "", payload);
            });
        }
        catch (FormatException)
        {
            return null;
        }
    }

    private static PayloadData? PayloadFromJson(JsonElement root)
    {
        var json = Text(root, "json", required: true)!;
        var signature = Text(root, "signature", required: true)!;
        var data = Read(json, r => new JsonData(
            Text(r, "orderId") ?? "", Text(r, "packageName") ?? "", Text(r, "productId", required: true)!,
            Number(r, "purchaseTime"), checked((int)Number(r, "purchaseState")), Text(r, "purchaseToken") ?? ""));
        return data == null ? null : new PayloadData(data, signature, json);
    }

    // Parses an object and reads it; anything malformed (not JSON, not an object, a member of the wrong type, a bad
    // escape, a number out of range) ends in null through FormatException.
    private static T? Read<T>(string? json, Func<JsonElement, T?> read) where T : class
    {
        if (string.IsNullOrEmpty(json) || json.Length > MaxLength) return null;
        try
        {
            using var document = JsonDocument.Parse(json, Options);
            return document.RootElement.ValueKind == JsonValueKind.Object ? read(document.RootElement) : null;
        }
        catch (Exception e) when (e is JsonException or ArgumentException or InvalidOperationException or OverflowException)
        {
            throw new FormatException("not a receipt", e);
        }
    }

    private static string? Text(JsonElement root, string name, bool required = false)
    {
        if (!root.TryGetProperty(name, out var value)) return required ? throw new FormatException(name) : null;
        var text = value.ValueKind == JsonValueKind.String ? value.GetString()! : throw new FormatException(name);
        return required && text.Length == 0 ? throw new FormatException(name) : text;
    }

    private static long Number(JsonElement root, string name) =>
        !root.TryGetProperty(name, out var value) ? 0
        : value.ValueKind == JsonValueKind.Number && value.TryGetInt64(out var number) ? number
        : throw new FormatException(name);
}
