/*
 * Starts the embedded service on a temporary folder and checks what outlives a stop and what
 * prevents a start. One test runs two services in turn on the same folder and compares account,
 * display name, wallet and items; the other supplies a title file that contradicts itself and
 * expects the start to throw. Both pass the title path through the options' settings and delete
 * their folder in a finally block, so a failed assertion still cleans up.
 */
using Boxbots.Backend.Contracts;
using Boxbots.Backend.Client;

namespace Boxbots.Backend.Tests;

public sealed class EmbeddedBackendTests
{
    [Fact]
    public async Task A_restart_on_the_same_data_folder_finds_the_same_account_and_wallet()
    {
        var folder = Path.Combine(Path.GetTempPath(), "boxbots-backend-tests", Guid.NewGuid().ToString("N"));
        var options = new EmbeddedBackendOptions();
        options.Settings["Backend:TitleConfigPath"] = Path.Combine(AppContext.BaseDirectory, "test-title.json");
        try
        {
            string playerId;
            Uri firstUrl;
            // The first service is disposed at the end of this block, before the second starts, so
            // the second can know the account only from the folder.
            await using (var first = await EmbeddedBackend.StartAsync(folder, options))
            {
                firstUrl = first.BaseUrl;
                using var client = new BackendClient(first.BaseUrl);
                var login = await client.LoginWithCustomIdAsync("device-1");
                await client.UpdateDisplayNameAsync("player4242");
                await client.PurchaseItemAsync("box", "INShop_", "box1", "TH", 10);
                playerId = login.Value!.PlayerId;
            }
            Assert.True(File.Exists(Path.Combine(folder, EmbeddedBackend.DatabaseFileName)));

            // Declared inside the try, so the service is disposed before the finally block deletes
            // the folder it runs on.
            await using var second = await EmbeddedBackend.StartAsync(folder, options);
            using var again = new BackendClient(second.BaseUrl);
            var relogin = await again.LoginWithCustomIdAsync("device-1");
            var inventory = await again.GetInventoryAsync();

            Assert.Equal("127.0.0.1", second.BaseUrl.Host);
            Assert.Equal((playerId, false, "player4242"), (relogin.Value!.PlayerId, relogin.Value.NewlyCreated, relogin.Value.DisplayName));
            // The purchase took 10 TH, so 90 shows that the balance left after it came back, not a
            // fresh starting one.
            Assert.Equal(90, inventory.Value!.VirtualCurrency["TH"]);
            Assert.Equal("box1", Assert.Single(inventory.Value.Items).ItemId);
            using var stale = new BackendClient(firstUrl, new BackendClientOptions { RequestTimeout = TimeSpan.FromSeconds(2) });
            // The second service may happen to get the first one's port, and the old address would
            // then answer. Only a differing address can show that the first service is gone.
            if (firstUrl != second.BaseUrl)
            {
                Assert.Equal(ErrorCodes.ConnectionFailed, (await stale.GetHealthAsync()).Error?.Code);
            }
        }
        finally
        {
            Directory.Delete(folder, true);
        }
    }

    [Fact]
    public async Task A_broken_title_configuration_stops_the_start_with_the_reason()
    {
        var folder = Path.Combine(Path.GetTempPath(), "boxbots-backend-tests", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        var title = Path.Combine(folder, "title.json");
        // The JSON parses, but the item is priced in XX while TH is the only currency declared, so
        // the failure has to come from checking the contents.
        await File.WriteAllTextAsync(title, """{ "currencies": [ { "code": "TH", "initial": 5 } ], "catalogs": { "box": [ { "itemId": "a", "prices": { "XX": 1 } } ] } }""");
        try
        {
            var options = new EmbeddedBackendOptions();
            options.Settings["Backend:TitleConfigPath"] = title;

            var error = await Assert.ThrowsAsync<InvalidDataException>(() => EmbeddedBackend.StartAsync(folder, options));

            Assert.Contains("unknown currency \"XX\"", error.Message);
        }
        finally
        {
            Directory.Delete(folder, true);
        }
    }
}
