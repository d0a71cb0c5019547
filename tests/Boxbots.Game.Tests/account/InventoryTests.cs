/*
 * Checks how the game turns the service's inventory into its own map of item counts, the VIP mark
 * and the wallet texts. Each test signs a guest in through GameRun: one with the normal title, one
 * with a changed title and extra grants made over the admin route, and one with a back-end whose
 * inventory reads fail. The helpers at the end make the grants, write the changed title and bring
 * both maps into a comparable form.
 */
using System.Net.Http.Json;
using System.Text.Json.Nodes;
using Boxbots.Backend.Client;
using Boxbots.Backend.Contracts;
using Boxbots.Engine.Security;
using Boxbots.Engine.UI;
using Boxbots.Services;

namespace Boxbots.Game.Tests.Account;

public class InventoryTests
{
    /// <summary>
    /// Used on both sides: set as the embedded service's admin key and sent as a header by the
    /// admin client. The two must match for the grants to be accepted.
    /// </summary>
    private const string ServerKey = "account-tests-server-key-42";

    [Fact]
    public async Task A_new_guest_owns_the_starter_parts_and_the_wallet_panels_show_the_starting_balances()
    {
        using var data = new TempFolder();
        await using var run = await GameRun.StartAsync(data.Path);
        run.Script(GameScripts.GuestSignIn + """

            expect-text txt_th 300
            expect-text txt_ge 10
            expect-active txt_vip off
            """);
        Assert.Equal(Map(("player1", 1), ("box1", 8), ("wheel1", 2), ("gun1", 1)), Plain(run.Account.Dic_List_Item_Invi));
        // The expected count is worked out from the part files in the repository, so adding a part
        // does not break the test.
        Assert.Equal(Directory.GetFiles(Path.Combine(Data.RepoContent.Root, "box"), "*.json").Length + 4, run.Account.Dic_CatalogItem_boxs.Count);
        Assert.Equal(1, run.Account.bot_lv);
        // The menu's own copy of the singleton removed itself.
        Assert.Single(run.Runtime.FindObjectsOfType<Boxbots.Game.Account.Backend_Control>());
    }

    [Fact]
    public async Task The_inventory_rule_holds_on_what_the_service_returns_and_vipx_shows_VIP_until_logout()
    {
        using var data = new TempFolder();
        // The options callback runs before the services start, which is why the title file and the
        // key are in place when the embedded service reads its settings.
        await using var run = await GameRun.StartAsync(data.Path, configure: o =>
        {
            // A title without starter parts, whose parts are separate instances per grant.
            o.Embedded.Settings["Backend:TitleConfigPath"] = WriteTitle(data.Path);
            o.Embedded.Settings["Admin:ServerKey"] = ServerKey;
        });
        run.Script(GameScripts.GuestSignIn);
        var account = run.Account;
        // The starter list is empty in this title, yet "player1" is still in the map with a count
        // of 1.
        Assert.Equal(Map(("player1", 1)), Plain(account.Dic_List_Item_Invi));

        using var admin = new HttpClient { BaseAddress = run.Services.BackendUrl! };
        admin.DefaultRequestHeaders.Add(BackendRoutes.ServerKeyHeader, ServerKey);
        // Two grants of a part that does not stack give two instances with 2 and 3 uses; the map
        // must add them up to 5. "player1" goes from 1 to 3 in the same way.
        await GrantAsync(admin, account.backend_ID, "box", "box1", 2);
        await GrantAsync(admin, account.backend_ID, "box", "box1", 3);
        await GrantAsync(admin, account.backend_ID, "box", "player1", 2);
        // Granted without a number of uses, and expected in the map as 1.
        await GrantAsync(admin, account.backend_ID, "gem", "vipx", null);
        // The flag is raised by hand before the read and lowered by a successful answer, which
        // gives RunUntil something to wait for.
        account.chk_Invi = true;
        account.getInvitory();
        run.RunUntil(() => !account.chk_Invi, "the inventory answer");

        Assert.Equal(Map(("player1", 3), ("box1", 5), ("vipx", 1)), Plain(account.Dic_List_Item_Invi));
        Assert.True(account.player_VIP);
        // The end of the VIP time is set from the clock, so a range around 30 days is checked
        // instead of an exact moment.
        Assert.InRange(account.player_DateTimeVip, DateTime.UtcNow.AddDays(29), DateTime.UtcNow.AddDays(31));
        var vip = run.Runtime.Find("Menu/txt_vip")!;
        Assert.True(vip.ActiveSelf);
        Assert.Equal("VIP", vip.GetComponent<Text>()!.Value);

        // Another account without "vipx": after logout and its sign-in the mark is hidden.
        run.Script("""
            click Setting_Btn_Logout
            wait-scene Login
            wait 0.1
            type Register_panel_login_email bob@example.com
            type Register_panel_login_password Str0ng-pass-42
            type Register_panel_login_password_confirm Str0ng-pass-42
            click panel_btn_register
            wait-backend
            wait-scene Menu
            wait-backend
            expect-active txt_vip off
            """);
        // This is the same account object as before the logout, so the VIP mark and the old map
        // have to be cleared or replaced on it for the second player.
        Assert.False(account.player_VIP);
        Assert.Equal(Map(("player1", 1)), Plain(account.Dic_List_Item_Invi));
    }

    [Fact]
    public async Task Menu_opens_5_s_after_the_sign_in_even_when_the_inventory_reads_fail_and_the_map_is_kept()
    {
        using var data = new TempFolder();
        await using var run = await GameRun.StartAsync(data.Path);
        var platform = Boxbots.Game.Platform.GamePlatform.For(run.Runtime);
        // Wrapped after the start, so the real back-end is already linked, and given the run's own
        // queue, so that "wait-backend" covers the failed reads too.
        var failing = new FailingInventoryBackend(platform.Backend!, run.Services.Queue);
        platform.Backend = failing;
        // Put in before the sign-in, so that a map kept after failure (box1 = 4) can be told from
        // one that was emptied.
        run.Account.Dic_List_Item_Invi["box1"] = 4;

        // Brackets the 5 s delay: the loading panel must still show 4.5 s after the answers, and
        // "Menu" must open within 1 s more.
        run.Script("""
            wait-scene Login
            click panel_Gust_Btn
            wait-backend
            wait 4.5
            expect-active panel_loading_login on
            wait-scene Menu 1
            wait-backend
            """);
        // Balances (step 1), inventory (step 3) and the menu's own read at its start all failed; only the log says so.
        Assert.Equal(4, failing.InventoryReads);
        // Still raised, because a failed read does not lower it; the test above waits for the
        // opposite after a successful one.
        Assert.True(run.Account.chk_Invi);
        Assert.Equal(Map(("box1", 4)), Plain(run.Account.Dic_List_Item_Invi));
        Assert.Equal(0, (int)run.Account.backend_th);
        Assert.Contains(run.Runtime.Log.Recent, l => l.StartsWith("getInvitory: connection_failed", StringComparison.Ordinal));
        // The wallet text must show a plain 0 when no balance has arrived.
        Assert.Equal("0", run.Runtime.Find("txt_th")!.GetComponent<Text>()!.Value);
    }

    private static async Task GrantAsync(HttpClient admin, string playerId, string catalogue, string item, int? uses)
    {
        // The GUID in the request is new for each call, so two grants of the same item do not
        // share it.
        using var response = await admin.PostAsJsonAsync(BackendRoutes.AdminItems.Replace("{playerId}", playerId),
            new GrantItemRequest(catalogue, item, uses, Guid.NewGuid().ToString("N")));
        // The response body becomes the failure message, so a refused grant shows the service's
        // reason.
        Assert.True(response.IsSuccessStatusCode, await response.Content.ReadAsStringAsync());
    }

    private static string WriteTitle(string folder)
    {
        // Starts from the title file that lies beside the test assembly under the options' default
        // path, so that the rest of the title stays as the service normally has it.
        var title = JsonNode.Parse(File.ReadAllText(Path.Combine(AppContext.BaseDirectory, new Boxbots.Backend.Options.BackendOptions().TitleConfigPath)))!;
        title["starterItems"] = new JsonArray();
        foreach (var item in title["catalogs"]!["box"]!.AsArray())
            if ((string?)item!["itemId"] == "box1") item["stackable"] = false;
        // The changed copy goes into the test's own folder and leaves the shared title file
        // untouched for other tests.
        string path = Path.Combine(folder, "title-without-starter.json");
        File.WriteAllText(path, title.ToJsonString());
        return path;
    }

    /// <summary>
    /// ToDictionary throws on a repeated id, so each item may be listed once.
    /// </summary>
    private static Dictionary<string, int> Map(params (string Id, int Count)[] entries) => entries.ToDictionary(e => e.Id, e => e.Count);

    /// <summary>
    /// Unwraps the guarded counts to plain ints, so that the two dictionaries can be compared by
    /// key and value.
    /// </summary>
    private static Dictionary<string, int> Plain(Dictionary<string, GuardedInt> map) => map.ToDictionary(e => e.Key, e => e.Value.Value);
}
