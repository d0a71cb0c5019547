namespace Boxbots.Backend.Title;

/// <summary>A virtual currency: two-letter code, a name for messages, and the balance of a new account.</summary>
public sealed class CurrencyConfig
{
    public string Code { get; set; } = "";

    public string Name { get; set; } = "";

    public long Initial { get; set; }
}
