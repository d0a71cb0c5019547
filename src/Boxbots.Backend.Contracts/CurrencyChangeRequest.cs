namespace Boxbots.Backend.Contracts;

/// <summary>Operator request: add (positive) or take (negative) an amount of a currency, once per request id.</summary>
public sealed record CurrencyChangeRequest(string Code, long Amount, string RequestId, string? Reason);
