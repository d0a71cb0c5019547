namespace Boxbots.Backend.Contracts;

/// <summary>A balance after a change.</summary>
public sealed record CurrencyResult(string Code, long Balance);
