namespace Boxbots.Backend.Options;

/// <summary>Real-money web payments (section "Payments").</summary>
public sealed class PaymentOptions
{
    /// <summary>"xsolla" (the real provider), "sandbox" (the built-in test provider) or empty (no web payments).</summary>
    public string Provider { get; set; } = "";

    /// <summary>A production service: it refuses to start with the sandbox provider.</summary>
    public bool Production { get; set; }

    /// <summary>Currency of the catalogue's real-money prices (ISO 4217).</summary>
    public string Currency { get; set; } = "USD";

    public XsollaOptions Xsolla { get; set; } = new();
}
