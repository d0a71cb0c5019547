/*
 * Signs in as a guest, asks for a gem pack and fetches the address handed to the browser, so both
 * the link and the page behind it are checked.
 */
using Boxbots.Engine.Platform;
using Boxbots.TestSupport;

namespace Boxbots.Game.Tests.Account;

/// <summary>A web payment from the game: the back-end's order opens the sandbox pay page in the browser.</summary>
public class WebPaymentTests
{
    [Fact]
    public async Task A_gem_pack_opens_the_labelled_sandbox_pay_page_of_the_servers_order_in_the_browser()
    {
        using var data = new TempFolder();
        await using var run = await GameRun.StartAsync(data.Path);
        var browser = new HeadlessBrowser();
        // Put in place before the purchase, so the address is recorded in Opened.
        run.Runtime.Platform.Browser = browser;
        run.Script(GameScripts.GuestSignIn);

        using (run.Runtime.Enter()) run.Account.Xsolla_INapp("gem1");
        // The address may arrive after the call returns, so the game runs on until there is one.
        run.RunUntil(() => browser.Opened.Count > 0, "the pay page", 20);

        var page = Assert.Single(browser.Opened);
        Assert.StartsWith(run.Services.BackendUrl!.ToString().TrimEnd('/') + "/paystation3/?access_token=", page);
        using var http = new HttpClient();
        var html = await http.GetStringAsync(page);
        Assert.Contains("TEST PAYMENT", html);
    }
}
