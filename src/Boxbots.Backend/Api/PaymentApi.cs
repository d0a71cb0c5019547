/*
 * Receives payment notifications and, when the configured provider is the sandbox, serves a page
 * that plays the provider's part. The pay page finds an order by its access token and posts that
 * token back from a form. The pay handler then has the sandbox compose a notification and passes
 * it to the same PaymentService method that real notifications reach. Both sandbox routes answer
 * 404 under another provider.
 */
using System.Net;
using Boxbots.Backend.Contracts;
using Boxbots.Backend.Payments;

namespace Boxbots.Backend.Api;

/// <summary>The payment provider's notifications, and the built-in test provider's pay page.</summary>
public static class PaymentApi
{
    private const int MaxNotificationBytes = 16 * 1024;

    public static void MapPaymentApi(this IEndpointRouteBuilder app)
    {
        app.MapPost(BackendRoutes.PaymentNotification, async (HttpContext http, PaymentService payments) =>
        {
            using var reader = new StreamReader(http.Request.Body);
            // Read as plain text instead of being bound to a record, because
            // HandleNotificationAsync takes the body as sent, together with the Authorization
            // header.
            var body = await reader.ReadToEndAsync(http.RequestAborted);
            if (body.Length > MaxNotificationBytes)
            {
                throw ApiErrors.BadRequest("The notification is too long.");
            }
            // An exception here becomes an error status in ErrorMiddleware, so 204 goes out only
            // after the handling has completed.
            await payments.HandleNotificationAsync(body, http.Request.Headers.Authorization.ToString(), http.RequestAborted);
            // The provider wants 204 for a notification it need not send again, a repeat included.
            return Results.NoContent();
        });
        app.MapGet(BackendRoutes.PayStation, async (string? access_token, HttpContext http, PaymentService payments) =>
        {
            // Called only for its check, which throws before any token is looked up.
            _ = Sandbox(payments);
            var found = await payments.FindByTokenAsync(access_token, http.RequestAborted);
            if (found is not { } order)
            {
                return Page(http, StatusCodes.Status404NotFound, "Payment not found", "<p>This payment does not exist or has expired.</p>");
            }
            // Encoded here because Page inserts its content as raw HTML.
            var item = WebUtility.HtmlEncode(order.Order.ItemId);
            var amount = WebUtility.HtmlEncode($"{order.Order.Amount:0.00} {order.Order.Currency}");
            // A paid order gets a page without the form, so reloading after payment offers no
            // second button.
            if (order.Paid)
            {
                return Page(http, StatusCodes.Status200OK, "Payment complete", $"<p>The test payment for <b>{item}</b> is complete.</p>");
            }
            // The hidden field carries the token on, as the pay handler reads it from the form and
            // not from the address.
            return Page(http, StatusCodes.Status200OK, "Test payment", $"""
                <p>Item: <b id="item">{item}</b></p>
                <p>Amount: <b id="amount">{amount}</b></p>
                <form method="post" action="{BackendRoutes.SandboxPay}">
                  <input type="hidden" name="access_token" value="{WebUtility.HtmlEncode(access_token)}">
                  <button type="submit" id="pay">Pay (test)</button>
                </form>
                """);
        });
        app.MapPost(BackendRoutes.SandboxPay, async (HttpContext http, PaymentService payments) =>
        {
            var sandbox = Sandbox(payments);
            // ReadFormAsync throws on other content types, which ErrorMiddleware would report as a
            // 500; this check makes it a bad request.
            if (!http.Request.HasFormContentType)
            {
                throw ApiErrors.BadRequest("The pay button sends a form.");
            }
            var form = await http.Request.ReadFormAsync(http.RequestAborted);
            var found = await payments.FindByTokenAsync(form["access_token"].ToString(), http.RequestAborted);
            if (found is not { } order)
            {
                return Page(http, StatusCodes.Status404NotFound, "Payment not found", "<p>This payment does not exist or has expired.</p>");
            }
            // The sandbox supplies both the body and the matching authorization value, so the test
            // payment goes through the same handling as a posted notification.
            var (body, authorization) = sandbox.Notification(order.Order);
            // False means the notification credited nothing new, as when Pay is pressed twice.
            // Both outcomes answer 200 and differ only in the text.
            var credited = await payments.HandleNotificationAsync(body, authorization, http.RequestAborted);
            var item = WebUtility.HtmlEncode(order.Order.ItemId);
            return Page(http, StatusCodes.Status200OK, "Payment complete", credited
                ? $"<p id=\"done\">The test payment for <b>{item}</b> is complete. You can go back to the game.</p>"
                : $"<p id=\"done\">This test payment for <b>{item}</b> was already complete; nothing more was charged or credited.</p>");
        });
    }

    /// <summary>
    /// The cast gives null for any other provider, and the route then looks as if it did not exist.
    /// </summary>
    private static SandboxPaymentProvider Sandbox(PaymentService payments) =>
        payments.Provider as SandboxPaymentProvider ?? throw ApiErrors.NotFound("This route does not exist.");

    /// <summary>
    /// Title and content go into the markup unencoded, so callers must encode whatever comes from
    /// an order or a request.
    /// </summary>
    private static IResult Page(HttpContext http, int status, string title, string content)
    {
        // The token is in the address: no referrer leaves the page, and nothing but this page's own form runs.
        http.Response.Headers.ContentSecurityPolicy = "default-src 'none'; style-src 'unsafe-inline'; form-action 'self'; frame-ancestors 'none'";
        http.Response.Headers["Referrer-Policy"] = "no-referrer";
        // Keeps browsers and proxies from storing a page whose address holds the token and whose
        // text changes once the order is paid.
        http.Response.Headers.CacheControl = "no-store";
        return Results.Content($$"""
        <!DOCTYPE html>
        <html lang="en"><head><meta charset="utf-8"><title>{{title}} - TEST PAYMENT</title>
        <meta name="viewport" content="width=device-width, initial-scale=1"></head>
        <body style="font-family: sans-serif; max-width: 32em; margin: 2em auto;">
        <p id="test-banner" style="background: #c00; color: #fff; padding: 1em; font-weight: bold;">
        TEST PAYMENT: this is the game's built-in sandbox. No money is charged.</p>
        <h1>{{title}}</h1>
        {{content}}
        </body></html>
        """, "text/html; charset=utf-8", System.Text.Encoding.UTF8, status);
    }
}
