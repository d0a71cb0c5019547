/*
 * Checks real-money orders against the sandbox payment provider, from the order through the pay
 * page to the signed notification that credits the player. The player's client creates the order,
 * while a separate HttpClient without a session plays the browser or the provider, so the access
 * token or the signature must carry the proof. Balances start at 10 GE and gem1 adds 100, which
 * makes 110 the sign of exactly one credit. The remaining tests cover pricing, VIP and the
 * start-up rules for the provider.
 */
using System.Net;
using Boxbots.Backend.Contracts;
using Boxbots.Backend.Payments;
using Microsoft.Extensions.DependencyInjection;

namespace Boxbots.Backend.Tests;

public sealed class PaymentTests
{
    public static TheoryData<string> Stores => Tests.Stores.All;

    /// <summary>
    /// Presses the pay button twice on one order. The second press must report that the order is
    /// already complete, and balance and ledger must both stay at 110 GE instead of reaching 210.
    /// </summary>
    [Theory]
    [MemberData(nameof(Stores))]
    public async Task A_sandbox_purchase_runs_from_order_to_pay_page_to_signed_notification_and_credits_once(string store)
    {
        await using var backend = await EconomyBackend.StartAsync(store);
        var client = await backend.GuestAsync();
        using var browser = new HttpClient { BaseAddress = backend.Backend.BaseUrl };

        var order = await client.LoginXsolla2Async("pilot", "gem1");
        Assert.True(order.IsSuccess, order.ToString());
        var page = await browser.GetStringAsync(order.Value.Url);
        // The form carries nothing but the token, so the service has to find the player, item and
        // price through the order behind it.
        var pay = new FormUrlEncodedContent(new Dictionary<string, string> { ["access_token"] = order.Value.Token });
        var paid = await (await browser.PostAsync(BackendRoutes.SandboxPay, pay)).Content.ReadAsStringAsync();
        // Read before the second press, so that a missing first credit cannot be hidden by a wrong
        // second one.
        var balanceAfterPay = await client.BalanceAsync("GE");
        var pressedAgain = await (await browser.PostAsync(BackendRoutes.SandboxPay, pay)).Content.ReadAsStringAsync();
        var pageAfter = await browser.GetStringAsync(order.Value.Url);

        Assert.StartsWith($"{backend.Backend.BaseUrl.ToString().TrimEnd('/')}/paystation3/?access_token=", order.Value.Url);
        Assert.Contains("TEST PAYMENT", page);
        Assert.Contains("No money is charged", page);
        Assert.Contains("0.99 USD", page);
        Assert.Contains("is complete", paid);
        Assert.Equal(110, balanceAfterPay);
        Assert.Contains("already complete", pressedAgain);
        Assert.Contains("is complete", pageAfter);
        Assert.Equal(110, await client.BalanceAsync("GE"));
        Assert.Equal(110, await backend.LedgerAsync(client.PlayerId!, "GE"));
    }

    [Fact]
    public async Task A_replayed_forged_or_mismatched_notification_credits_nothing()
    {
        await using var backend = await EconomyBackend.StartAsync();
        var client = await backend.GuestAsync();
        // Taken from the running service so that its Notification method signs as the service
        // expects. This lets the test build messages with a valid signature and wrong contents.
        var sandbox = (SandboxPaymentProvider)backend.Backend.Services.GetRequiredService<IPaymentProvider>();
        var token = (await client.LoginXsolla2Async("pilot", "gem1")).Value!;
        // Rebuilds the order as the server should have stored it: 99 minor units, that is 0.99
        // USD. The altered copies below differ from it in one field each, so a refusal can be
        // traced to that field.
        var order = new PaymentOrder(token.OrderId, client.PlayerId!, "gem", "gem1", null, 99, "USD");
        var (body, signature) = sandbox.Notification(order);
        using var provider = new HttpClient { BaseAddress = backend.Backend.BaseUrl };

        async Task<HttpStatusCode> Send(string text, string? authorization)
        {
            using var request = new HttpRequestMessage(HttpMethod.Post, BackendRoutes.PaymentNotification)
            {
                Content = new StringContent(text, System.Text.Encoding.UTF8, "application/json"),
            };
            if (authorization is not null)
            {
                // Adds the value without header format checks, so a forged signature reaches the
                // service exactly as written.
                request.Headers.TryAddWithoutValidation("Authorization", authorization);
            }
            using var response = await provider.SendAsync(request);
            return response.StatusCode;
        }

        // The bad messages go first, while the order is still unpaid, because a credit from any of
        // them would then show in beforePay. Two fail on the signature; the underpaid one and the
        // one for another player are properly signed and must fail against the stored order.
        var forged = await Send(body, NotificationSignature.Header(body, "guessed secret"));
        var unsigned = await Send(body, null);
        var cheaper = sandbox.Notification(order with { AmountMinor = 1 });
        var underpaid = await Send(cheaper.Body, cheaper.Authorization);
        var otherPlayer = sandbox.Notification(order with { PlayerId = "SOMEONEELSE" });
        var stolen = await Send(otherPlayer.Body, otherPlayer.Authorization);
        var beforePay = await client.BalanceAsync("GE");
        var first = await Send(body, signature);
        // An exact replay is answered 204 like the first delivery, but must not credit again.
        var replay = await Send(body, signature);
        // Alters the identifier text in the body to look like another payment, signed with the
        // wrong secret. It must be refused even though the order is already paid.
        var tampered = body.Replace("sandbox-", "sandbox-2-");
        var forgedSecondPayment = await Send(tampered, NotificationSignature.Header(tampered, "guessed secret"));

        Assert.Equal([HttpStatusCode.BadRequest, HttpStatusCode.BadRequest, HttpStatusCode.BadRequest, HttpStatusCode.BadRequest],
            new[] { forged, unsigned, underpaid, stolen });
        Assert.Equal(10, beforePay);
        Assert.Equal((HttpStatusCode.NoContent, HttpStatusCode.NoContent, HttpStatusCode.BadRequest), (first, replay, forgedSecondPayment));
        Assert.Equal(110, await client.BalanceAsync("GE"));
        Assert.Equal(110, await backend.LedgerAsync(client.PlayerId!, "GE"));
    }

    /// <summary>
    /// A null error means that the order is accepted. The caller names just an item, so the amounts
    /// 499 and 99 in the table must come from the server.
    /// </summary>
    [Theory]
    [InlineData("vipx", null)]
    [InlineData("gem1", null)]
    [InlineData("badge", ErrorCodes.ItemNotFound)]
    [InlineData("gemfree", ErrorCodes.ItemNotFound)]
    [InlineData("nosuch", ErrorCodes.ItemNotFound)]
    public async Task Orders_are_priced_by_the_server_and_only_for_real_money_items(string item, string? error)
    {
        await using var backend = await EconomyBackend.StartAsync();
        var client = await backend.GuestAsync();

        var order = await client.LoginXsolla2Async("pilot", item);

        Assert.Equal(error, order.Error?.Code);
        var expected = item switch { "vipx" => 499, "gem1" => 99, _ => 0 };
        // Sums the whole table, so a refused item must leave no order row behind. COALESCE turns
        // the null sum of an empty table into 0.
        Assert.Equal(expected, await backend.ScalarAsync("SELECT COALESCE(SUM(amount_minor), 0) FROM payment_orders"));
    }

    /// <summary>
    /// The payment has to finish before the match and the drop, since the drop looks at the VIP
    /// held at that moment: 20 instead of 10. The item must also carry an expiry time.
    /// </summary>
    [Fact]
    public async Task Vip_bought_on_the_pay_page_doubles_the_next_coin_drop()
    {
        await using var backend = await EconomyBackend.StartAsync();
        var client = await backend.GuestAsync();
        var token = (await client.LoginXsolla2Async("pilot", "vipx")).Value!;
        using var browser = new HttpClient { BaseAddress = backend.Backend.BaseUrl };
        await browser.PostAsync(BackendRoutes.SandboxPay, new FormUrlEncodedContent(new Dictionary<string, string> { ["access_token"] = token.Token }));
        await client.PlayerStartGameAsync();

        var drop = await client.DropNodCoinAsync(10);

        Assert.Equal(20, drop.Value);
        Assert.NotNull(Assert.Single((await client.GetInventoryAsync()).Value!.Items, i => i.ItemId == "vipx").ExpiresUtc);
    }

    [Fact]
    public async Task A_production_service_refuses_to_start_with_the_sandbox_and_without_a_provider_has_no_pay_page()
    {
        // Start-up itself must throw, before any request can be served, and the message has to
        // name the sandbox so that an operator sees which setting is at fault.
        var refused = await Assert.ThrowsAsync<InvalidOperationException>(() => EconomyBackend.StartAsync(configure: o =>
            o.Settings["Payments:Production"] = "true"));
        await using var backend = await EconomyBackend.StartAsync(configure: o => o.Settings["Payments:Provider"] = "");
        var client = await backend.GuestAsync();
        using var browser = new HttpClient { BaseAddress = backend.Backend.BaseUrl };

        var order = await client.LoginXsolla2Async("pilot", "gem1");
        // The token x belongs to no order, and the expected 404 is for the pay page as a whole.
        // Ordering in this configuration is answered with NotConfigured.
        using var page = await browser.GetAsync(BackendRoutes.PayStation + "?access_token=x");

        Assert.Contains("sandbox", refused.Message);
        Assert.Equal(ErrorCodes.NotConfigured, order.Error?.Code);
        Assert.Equal(HttpStatusCode.NotFound, page.StatusCode);
    }
}
