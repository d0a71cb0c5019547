namespace Boxbots.Backend.Payments;

/// <summary>
/// A real-money payment provider: it gives a token for an order's pay page, and signs the notification it sends
/// when the payment completes. Only a notification whose signature holds credits anything.
/// </summary>
public interface IPaymentProvider
{
    /// <summary>Name stored with each order ("xsolla", "sandbox").</summary>
    string Name { get; }

    /// <summary>Asks for the pay page token of <paramref name="order"/>; answers it with the page address.</summary>
    Task<ProviderToken> CreateTokenAsync(PaymentOrder order, string playerName, CancellationToken ct);

    /// <summary>True when <paramref name="authorization"/> (the notification's Authorization header) signs <paramref name="body"/>.</summary>
    bool SignatureValid(string body, string? authorization);
}
