using System.Text.Json;
using Boxbots.Backend.Api;

namespace Boxbots.Backend.Accounts;

/// <summary>
/// Calls the sign-in providers' verification endpoints. A plain client without request logging, because these
/// requests carry tokens and the app secret in their query.
/// </summary>
public sealed class ProviderHttp : IDisposable
{
    private readonly HttpClient http = new(new SocketsHttpHandler { ConnectTimeout = TimeSpan.FromSeconds(5) })
    {
        Timeout = TimeSpan.FromSeconds(10),
    };

    /// <summary>The JSON answer of a GET; null when the provider refuses the token (4xx).</summary>
    public Task<JsonElement?> GetAsync(string url, string provider, CancellationToken ct) =>
        SendAsync(new HttpRequestMessage(HttpMethod.Get, url), provider, ct);

    /// <summary>The JSON answer of a form POST; null when the provider refuses it (4xx).</summary>
    public Task<JsonElement?> PostFormAsync(string url, Dictionary<string, string> form, string provider, CancellationToken ct) =>
        SendAsync(new HttpRequestMessage(HttpMethod.Post, url) { Content = new FormUrlEncodedContent(form) }, provider, ct);

    public void Dispose() => http.Dispose();

    private async Task<JsonElement?> SendAsync(HttpRequestMessage request, string provider, CancellationToken ct)
    {
        try
        {
            using (request)
            using (var response = await http.SendAsync(request, ct))
            {
                if ((int)response.StatusCode is >= 400 and < 500)
                {
                    return null;
                }
                if (!response.IsSuccessStatusCode)
                {
                    throw ApiErrors.ProviderUnavailable(provider);
                }
                await using var body = await response.Content.ReadAsStreamAsync(ct);
                using var document = await JsonDocument.ParseAsync(body, cancellationToken: ct);
                return document.RootElement.Clone();
            }
        }
        catch (Exception e) when (e is HttpRequestException or JsonException or TaskCanceledException && !ct.IsCancellationRequested)
        {
            throw ApiErrors.ProviderUnavailable(provider);
        }
    }

    /// <summary>A text member of a provider's JSON answer, or null when it is absent, not a text, or the answer is no object.</summary>
    public static string? Text(JsonElement element, string name) =>
        element.ValueKind == JsonValueKind.Object && element.TryGetProperty(name, out var value) && value.ValueKind == JsonValueKind.String
            ? value.GetString()
            : null;
}
