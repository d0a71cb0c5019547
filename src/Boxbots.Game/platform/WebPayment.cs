namespace Boxbots.Game.Platform;

/// <summary>An order waiting for payment on the provider's page at <see cref="Url"/>.</summary>
public sealed record WebPayment(string Token, string OrderId, string Url);
