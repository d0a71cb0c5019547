using System.Security.Cryptography;
using System.Text.Json.Nodes;
using Boxbots.Backend.Contracts;
using Boxbots.Backend.Data;
using Boxbots.Backend.Options;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.Extensions.Options;

namespace Boxbots.Backend.Payments;

/// <summary>
/// The built-in test provider: its pay page is served by this service and says plainly that no money moves; its
/// Pay button makes the notification the real provider would send, signed with a key made at start and never
/// shown, and hands it to the same checks. A production service refuses to run with it.
/// </summary>
public sealed class SandboxPaymentProvider(IServer server, IOptions<BackendOptions> options) : IPaymentProvider
{
    public const string ProviderName = "sandbox";

    private readonly string secret = Convert.ToHexString(RandomNumberGenerator.GetBytes(32));

    public string Name => ProviderName;

    public Task<ProviderToken> CreateTokenAsync(PaymentOrder order, string playerName, CancellationToken ct)
    {
        var token = Secrets.NewToken();
        return Task.FromResult(new ProviderToken(token, $"{BaseUrl()}{BackendRoutes.PayStation}?access_token={token}"));
    }

    public bool SignatureValid(string body, string? authorization) => NotificationSignature.Valid(body, authorization, secret);

    /// <summary>The signed notification of a completed payment of <paramref name="order"/>: its body and Authorization header.</summary>
    public (string Body, string Authorization) Notification(PaymentOrder order)
    {
        var body = new JsonObject
        {
            ["notification_type"] = "payment",
            ["user"] = new JsonObject { ["id"] = order.PlayerId },
            // One payment per order: pressing Pay again sends the same notification, a replay.
            ["transaction"] = new JsonObject { ["id"] = "sandbox-" + order.OrderId, ["external_id"] = order.OrderId },
            ["purchase"] = new JsonObject
            {
                ["checkout"] = new JsonObject { ["amount"] = order.Amount, ["currency"] = order.Currency },
            },
        }.ToJsonString();
        return (body, NotificationSignature.Header(body, secret));
    }

    private string BaseUrl()
    {
        var configured = options.Value.PublicBaseUrl;
        if (!string.IsNullOrWhiteSpace(configured))
        {
            return configured.TrimEnd('/');
        }
        return (server.Features.Get<IServerAddressesFeature>()?.Addresses.FirstOrDefault() ?? "http://127.0.0.1").TrimEnd('/');
    }
}
