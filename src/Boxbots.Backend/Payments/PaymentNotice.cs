using System.Text.Json;

namespace Boxbots.Backend.Payments;

/// <summary>
/// The members of a provider notification this service reads: its type, the user, the payment id (a number or a
/// text), the order it pays ("external_id") and the amount paid.
/// </summary>
public sealed record PaymentNotice(string Type, string? UserId, string? PaymentId, string? OrderId, decimal? Amount, string? Currency)
{
    /// <summary>Reads a notification body; null when it is not a JSON object with a type.</summary>
    public static PaymentNotice? Parse(string body)
    {
        try
        {
            using var document = JsonDocument.Parse(body);
            var root = document.RootElement;
            if (root.ValueKind != JsonValueKind.Object || Member(root, "notification_type") is not { ValueKind: JsonValueKind.String } type)
            {
                return null;
            }
            var checkout = Member(Member(root, "purchase"), "checkout");
            var amount = Member(checkout, "amount");
            return new PaymentNotice(
                type.GetString()!,
                Text(Member(Member(root, "user"), "id")),
                Text(Member(Member(root, "transaction"), "id")),
                Text(Member(Member(root, "transaction"), "external_id")),
                amount is { ValueKind: JsonValueKind.Number } a ? a.GetDecimal() : null,
                Text(Member(checkout, "currency")));
        }
        catch (Exception e) when (e is JsonException or FormatException)
        {
            return null;
        }
    }

    private static JsonElement? Member(JsonElement? element, string name) =>
        element is { ValueKind: JsonValueKind.Object } e && e.TryGetProperty(name, out var value) ? value : null;

    private static string? Text(JsonElement? element) => element switch
    {
        { ValueKind: JsonValueKind.String } s => s.GetString(),
        { ValueKind: JsonValueKind.Number } n => n.GetRawText(),
        _ => null,
    };
}
