/*
 * Gets pay station links for orders and checks the signatures on payment notifications. The
 * constructor refuses empty credentials, so an incomplete setup fails when the provider is built
 * and not at the first purchase. CreateTokenAsync posts the order as JSON, reads a token from the
 * answer and builds the link the player opens; a refusal, an unusable answer or a timeout reaches
 * its caller as one ProviderUnavailable error. SignatureValid only needs the notification secret
 * and makes no request. Calls share one HttpClient, which lives until Dispose.
 */
using System.Net.Http.Headers;
using System.Net.Http.Json;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using Boxbots.Backend.Api;
using Boxbots.Backend.Contracts;
using Boxbots.Backend.Options;
using Microsoft.Extensions.Options;

namespace Boxbots.Backend.Payments;

/// <summary>
/// The real provider (Xsolla): a token for the pay station is asked of its token endpoint with the merchant's key,
/// and its notifications are signed with the project's secret key. Everything comes from settings.
/// </summary>
public sealed class XsollaPaymentProvider : IPaymentProvider, IDisposable
{
    public const string ProviderName = "xsolla";

    private readonly XsollaOptions options;
    /// <summary>
    /// Connecting may take 5 seconds, the whole exchange 15; the second limit also covers reading
    /// the answer, because SendAsync buffers the body by default.
    /// </summary>
    private readonly HttpClient http = new(new SocketsHttpHandler { ConnectTimeout = TimeSpan.FromSeconds(5) })
    {
        Timeout = TimeSpan.FromSeconds(15),
    };

    public XsollaPaymentProvider(IOptions<PaymentOptions> options)
    {
        this.options = options.Value.Xsolla;
        if (this.options.MerchantId == "" || this.options.ApiKey == "" || this.options.NotificationSecret == "" || this.options.ProjectId == "")
        {
            throw new InvalidOperationException("Payments:Xsolla needs MerchantId, ProjectId, ApiKey and NotificationSecret.");
        }
    }

    public string Name => ProviderName;

    public async Task<ProviderToken> CreateTokenAsync(PaymentOrder order, string playerName, CancellationToken ct)
    {
        // A numeric project id is sent as a JSON number ("123" becomes 123), any other as text.
        // Outside test mode "mode" is still present, with the value null.
        var body = new JsonObject
        {
            ["user"] = new JsonObject
            {
                ["id"] = new JsonObject { ["value"] = order.PlayerId },
                ["name"] = new JsonObject { ["value"] = playerName },
            },
            ["settings"] = new JsonObject
            {
                ["project_id"] = long.TryParse(options.ProjectId, out var project) ? project : options.ProjectId,
                ["currency"] = order.Currency,
                ["external_id"] = order.OrderId,
                ["mode"] = options.TestMode ? "sandbox" : null,
            },
            ["purchase"] = new JsonObject
            {
                ["checkout"] = new JsonObject { ["amount"] = order.Amount, ["currency"] = order.Currency },
                ["description"] = new JsonObject { ["value"] = order.DisplayName ?? order.ItemId },
            },
        };
        using var request = new HttpRequestMessage(HttpMethod.Post, options.TokenEndpoint.Replace("{merchantId}", Uri.EscapeDataString(options.MerchantId)))
        {
            Content = JsonContent.Create(body),
        };
        // Basic authentication takes the Base64 form of "merchant:key", with the merchant id as
        // the user name.
        request.Headers.Authorization = new AuthenticationHeaderValue(
            "Basic", Convert.ToBase64String(Encoding.UTF8.GetBytes($"{options.MerchantId}:{options.ApiKey}")));
        try
        {
            using var response = await http.SendAsync(request, ct);
            if (!response.IsSuccessStatusCode)
            {
                throw EconomyErrors.ProviderUnavailable();
            }
            using var answer = JsonDocument.Parse(await response.Content.ReadAsStringAsync(ct));
            // Checking the kinds first keeps an answer such as [] or {"token": 5} from throwing:
            // it gives null and is refused below like an empty token.
            var token = answer.RootElement.ValueKind == JsonValueKind.Object && answer.RootElement.TryGetProperty("token", out var t)
                && t.ValueKind == JsonValueKind.String ? t.GetString() : null;
            if (string.IsNullOrEmpty(token))
            {
                throw EconomyErrors.ProviderUnavailable();
            }
            // Trailing slashes are cut so the setting joins the route alike with or without them;
            // the token is escaped because "+" or "&" would change the query.
            return new ProviderToken(token, $"{options.PayStationUrl.TrimEnd('/')}{BackendRoutes.PayStation}?access_token={Uri.EscapeDataString(token)}");
        }
        catch (Exception e) when (e is HttpRequestException or JsonException or TaskCanceledException && !ct.IsCancellationRequested)
        {
            // HttpClient reports its own timeout as TaskCanceledException, which becomes this
            // error only while ct is not cancelled. When the caller has cancelled, the exception
            // passes through unchanged.
            throw EconomyErrors.ProviderUnavailable();
        }
    }

    public bool SignatureValid(string body, string? authorization) =>
        NotificationSignature.Valid(body, authorization, options.NotificationSecret);

    public void Dispose() => http.Dispose();
}
