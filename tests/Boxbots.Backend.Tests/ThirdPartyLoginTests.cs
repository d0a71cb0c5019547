/*
 * Checks Google and Facebook sign-in end to end against a running backend. Theories name the
 * sign-in route by a kind string, which Login turns into the matching client call. Tests that need
 * provider answers start FakeProvider first and hand its Configure to TestBackend.StartAsync, so
 * the backend is already set up for the fake when it starts. Disposal runs in reverse order,
 * stopping the backend before the provider.
 */
using Boxbots.Backend.Client;
using Boxbots.Backend.Contracts;

namespace Boxbots.Backend.Tests;

public sealed class ThirdPartyLoginTests
{
    public static TheoryData<string, string> NotConfigured => new()
    {
        { "google-code", "Google sign-in is not configured on this server." },
        { "google-token", "Google sign-in is not configured on this server." },
        { "facebook", "Facebook sign-in is not configured on this server." },
    };

    [Theory]
    [MemberData(nameof(NotConfigured))]
    public async Task Without_provider_settings_the_sign_in_says_it_is_not_configured(string kind, string message)
    {
        await using var backend = await TestBackend.StartAsync();

        var result = await Login(backend.NewClient(), kind, "any-token");

        // Comparing code and message as one tuple also fails on a successful sign-in, because both
        // parts would then be null.
        Assert.Equal((ErrorCodes.NotConfigured, message), (result.Error?.Code, result.Error?.Message));
    }

    /// <summary>
    /// A null error means the sign-in must succeed. Forged, foreign-app and empty tokens must give
    /// InvalidToken, while g-broken must give ProviderUnavailable, so a provider failure is not
    /// reported as a bad token.
    /// </summary>
    [Theory]
    [InlineData("google-token", "g-good", null)]
    [InlineData("google-code", "good-code", null)]
    [InlineData("facebook", "fb-good", null)]
    [InlineData("google-token", "g-forged", ErrorCodes.InvalidToken)]
    [InlineData("google-token", "g-other-app", ErrorCodes.InvalidToken)]
    [InlineData("google-token", "", ErrorCodes.InvalidToken)]
    [InlineData("google-code", "stolen-code", ErrorCodes.InvalidToken)]
    [InlineData("facebook", "fb-forged", ErrorCodes.InvalidToken)]
    [InlineData("facebook", "fb-other-app", ErrorCodes.InvalidToken)]
    [InlineData("google-token", "g-broken", ErrorCodes.ProviderUnavailable)]
    public async Task Provider_tokens_are_verified_with_the_provider(string kind, string token, string? error)
    {
        await using var provider = await FakeProvider.StartAsync();
        await using var backend = await TestBackend.StartAsync(configure: provider.Configure);

        var result = await Login(backend.NewClient(), kind, token);

        Assert.Equal(error, result.Error?.Code);
    }

    [Fact]
    public async Task Google_code_and_token_reach_one_account_and_facebook_another()
    {
        await using var provider = await FakeProvider.StartAsync();
        await using var backend = await TestBackend.StartAsync(configure: provider.Configure);
        var client = backend.NewClient();

        // The order matters: this call creates the account, so the server code that follows must
        // return the same player with NewlyCreated false.
        var token = await client.LoginWithGoogleAccessTokenAsync("g-good");
        var code = await client.LoginWithGoogleServerCodeAsync("good-code");
        var facebook = await client.LoginWithFacebookAsync("fb-good");
        // Succeeds with creation switched off only because the line before already made the
        // Facebook account.
        var noCreate = await client.LoginWithFacebookAsync("fb-good", createAccount: false);

        Assert.True(token.Value!.NewlyCreated);
        Assert.Equal((token.Value.PlayerId, false), (code.Value!.PlayerId, code.Value.NewlyCreated));
        Assert.NotEqual(token.Value.PlayerId, facebook.Value!.PlayerId);
        Assert.Equal(facebook.Value.PlayerId, noCreate.Value!.PlayerId);
        // The sink is registered with the minimum level at Trace, so a secret or token written in
        // debug output fails the test too.
        var logs = string.Join("\n", backend.Logs.Lines);
        Assert.DoesNotContain(FakeProvider.GoogleSecret, logs);
        Assert.DoesNotContain(FakeProvider.FacebookSecret, logs);
        Assert.DoesNotContain("g-good", logs);
    }

    [Fact]
    public async Task An_unreachable_provider_is_reported_as_unavailable()
    {
        await using var backend = await TestBackend.StartAsync(configure: o =>
        {
            o.Settings["Facebook:AppId"] = FakeProvider.FacebookApp;
            o.Settings["Facebook:AppSecret"] = FakeProvider.FacebookSecret;
            // Nothing is expected to listen on loopback port 1, so the connection fails at once
            // instead of waiting for a timeout.
            o.Settings["Facebook:DebugTokenEndpoint"] = "http://127.0.0.1:1/debug_token";
        });

        var result = await backend.NewClient().LoginWithFacebookAsync("fb-good");

        Assert.Equal(ErrorCodes.ProviderUnavailable, result.Error?.Code);
        Assert.Equal("Facebook sign-in is unavailable right now. Please try again later.", result.Error?.Message);
    }

    /// <summary>
    /// Any kind other than the two Google ones goes to Facebook, so a misspelled kind in a theory
    /// row would test the wrong route.
    /// </summary>
    private static Task<BackendResult<LoginResult>> Login(BackendClient client, string kind, string token) => kind switch
    {
        "google-code" => client.LoginWithGoogleServerCodeAsync(token),
        "google-token" => client.LoginWithGoogleAccessTokenAsync(token),
        _ => client.LoginWithFacebookAsync(token),
    };
}
