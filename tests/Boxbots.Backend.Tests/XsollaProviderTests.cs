/*
 * Tests the xsolla payment provider against a small local web app that stands in for its token
 * endpoint. The app starts first because its address goes into the backend's settings. Placing an
 * order makes the backend request a token there; the test then posts the payment notification
 * itself, signed with the shared secret, and checks the inventory. A second test has the endpoint
 * fail and expects a clear error from the order.
 */
using System.Net;
using System.Text;
using System.Text.Json;
using Boxbots.Backend.Contracts;
using Boxbots.Backend.Payments;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.Logging;

namespace Boxbots.Backend.Tests;

public sealed class XsollaProviderTests
{
    private const string Secret = "project-secret-key";

    [Fact]
    public async Task The_real_provider_asks_its_token_endpoint_with_the_merchant_key_and_credits_only_its_signed_notification()
    {
        // Both values are filled in by the handler while the order is placed and stay null if the
        // backend never calls the endpoint.
        JsonElement? asked = null;
        string? authorization = null;
        await using var fake = await StartTokenEndpointAsync(async request =>
        {
            authorization = request.Headers.Authorization.ToString();
            // Clone detaches the element from its document, so the assertions can still read it
            // after the request has ended.
            asked = (await JsonDocument.ParseAsync(request.Body)).RootElement.Clone();
            return Results.Json(new { token = "xsolla-token-1" });
        });
        await using var backend = await EconomyBackend.StartAsync(configure: o =>
        {
            o.Settings["Payments:Provider"] = "xsolla";
            o.Settings["Payments:Xsolla:MerchantId"] = "42";
            o.Settings["Payments:Xsolla:ProjectId"] = "777";
            o.Settings["Payments:Xsolla:ApiKey"] = "api-key";
            o.Settings["Payments:Xsolla:NotificationSecret"] = Secret;
            // The {merchantId} part is sent as literal text for the backend to fill in. The fake
            // answers only under /merchants/42/token, so a wrong id would get no token.
            o.Settings["Payments:Xsolla:TokenEndpoint"] = fake.Urls.First() + "/merchants/{merchantId}/token";
            o.Settings["Payments:Xsolla:PayStationUrl"] = "https://pay.example";
        });
        var client = await backend.GuestAsync();

        var order = (await client.LoginXsolla2Async("pilot", "vipx")).Value!;
        // Serialized once and reused, because the signature is computed over this exact text and
        // NotifyAsync must send the same text.
        var body = JsonSerializer.Serialize(new
        {
            notification_type = "payment",
            user = new { id = client.PlayerId },
            transaction = new { id = 9001, external_id = order.OrderId },
            purchase = new { checkout = new { amount = 4.99m, currency = "USD" } },
        });
        // The forged notice goes first, while the order is still unpaid, so its refusal can only
        // come from the signature.
        var forged = await NotifyAsync(backend, body, NotificationSignature.Header(body, "wrong"));
        var paid = await NotifyAsync(backend, body, NotificationSignature.Header(body, Secret));
        // The replay is answered with 204 like the first delivery, yet the single vipx use checked
        // below shows that it grants nothing more.
        var replay = await NotifyAsync(backend, body, NotificationSignature.Header(body, Secret));

        Assert.Equal(("xsolla-token-1", "https://pay.example/paystation3/?access_token=xsolla-token-1"), (order.Token, order.Url));
        // Basic authentication joins the merchant id and the API key with a colon, here
        // 42:api-key, and encodes them in Base64.
        Assert.Equal("Basic " + Convert.ToBase64String(Encoding.UTF8.GetBytes("42:api-key")), authorization);
        Assert.Equal(order.OrderId, asked!.Value.GetProperty("settings").GetProperty("external_id").GetString());
        Assert.Equal(4.99m, asked.Value.GetProperty("purchase").GetProperty("checkout").GetProperty("amount").GetDecimal());
        Assert.Equal(client.PlayerId, asked.Value.GetProperty("user").GetProperty("id").GetProperty("value").GetString());
        Assert.Equal((HttpStatusCode.BadRequest, HttpStatusCode.NoContent, HttpStatusCode.NoContent), (forged, paid, replay));
        var vip = Assert.Single((await client.GetInventoryAsync()).Value!.Items, i => i.ItemId == "vipx");
        Assert.Equal(1, vip.RemainingUses);
        using var browser = new HttpClient { BaseAddress = backend.Backend.BaseUrl };
        using var page = await browser.GetAsync(BackendRoutes.PayStation + "?access_token=xsolla-token-1");
        // With this provider chosen, the backend's own pay page must answer 404, even for the
        // token it just issued.
        Assert.Equal(HttpStatusCode.NotFound, page.StatusCode);
    }

    [Fact]
    public async Task A_token_endpoint_that_fails_is_a_clear_error()
    {
        await using var fake = await StartTokenEndpointAsync(_ => Task.FromResult(Results.StatusCode(500)));
        await using var backend = await EconomyBackend.StartAsync(configure: o =>
        {
            o.Settings["Payments:Provider"] = "xsolla";
            o.Settings["Payments:Xsolla:MerchantId"] = "42";
            o.Settings["Payments:Xsolla:ProjectId"] = "777";
            o.Settings["Payments:Xsolla:ApiKey"] = "api-key";
            o.Settings["Payments:Xsolla:NotificationSecret"] = Secret;
            o.Settings["Payments:Xsolla:TokenEndpoint"] = fake.Urls.First() + "/merchants/{merchantId}/token";
        });
        var client = await backend.GuestAsync();

        var order = await client.LoginXsolla2Async("pilot", "gem1");

        // The endpoint's 500 must not be passed on as it is: the client sees 502 with
        // ProviderUnavailable.
        Assert.Equal((ErrorCodes.ProviderUnavailable, 502), (order.Error?.Code, order.Error?.HttpStatus));
    }

    private static async Task<HttpStatusCode> NotifyAsync(TestBackend backend, string body, string signature)
    {
        using var http = new HttpClient { BaseAddress = backend.Backend.BaseUrl };
        using var request = new HttpRequestMessage(HttpMethod.Post, BackendRoutes.PaymentNotification)
        {
            Content = new StringContent(body, Encoding.UTF8, "application/json"),
        };
        // Adds the signature as given, without the format check that HttpClient otherwise applies
        // to this header.
        request.Headers.TryAddWithoutValidation("Authorization", signature);
        using var response = await http.SendAsync(request);
        return response.StatusCode;
    }

    private static async Task<WebApplication> StartTokenEndpointAsync(Func<HttpRequest, Task<IResult>> answer)
    {
        var builder = WebApplication.CreateBuilder();
        // Port 0 lets the system pick a free port, so parallel tests do not collide. The real
        // address appears in Urls only after StartAsync, which is why the app is returned already
        // running; the caller disposes it.
        builder.WebHost.UseUrls("http://127.0.0.1:0");
        builder.Logging.ClearProviders();
        var app = builder.Build();
        app.MapPost("/merchants/42/token", (HttpRequest request) => answer(request));
        await app.StartAsync();
        return app;
    }
}
