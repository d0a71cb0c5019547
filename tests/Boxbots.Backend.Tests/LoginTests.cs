using Boxbots.Backend.Contracts;
using Boxbots.Backend.Client;

namespace Boxbots.Backend.Tests;

public sealed class LoginTests
{
    public static TheoryData<string> Stores => Tests.Stores.All;

    [Theory]
    [MemberData(nameof(Stores))]
    public async Task Device_logins_create_the_account_once_and_find_it_again(string store)
    {
        await using var backend = await TestBackend.StartAsync(store);
        var client = backend.NewClient();
        var id = Guid.NewGuid().ToString();

        var custom = await client.LoginWithCustomIdAsync(id);
        var again = await client.LoginWithCustomIdAsync(id);
        var android = await client.LoginWithAndroidDeviceIdAsync(id);
        var ios = await client.LoginWithIosDeviceIdAsync(id);

        Assert.True(custom.IsSuccess && again.IsSuccess && android.IsSuccess && ios.IsSuccess);
        Assert.True(custom.Value.NewlyCreated);
        Assert.False(again.Value.NewlyCreated);
        Assert.Equal(custom.Value.PlayerId, again.Value.PlayerId);
        Assert.NotEqual(custom.Value.SessionTicket, again.Value.SessionTicket);
        // The same text as another kind of login is another account.
        Assert.NotEqual(custom.Value.PlayerId, android.Value.PlayerId);
        Assert.NotEqual(android.Value.PlayerId, ios.Value.PlayerId);
        Assert.Equal(ios.Value.PlayerId, client.PlayerId);
    }

    [Fact]
    public async Task Login_without_create_of_an_unknown_id_is_refused()
    {
        await using var backend = await TestBackend.StartAsync();
        var result = await backend.NewClient().LoginWithCustomIdAsync("nobody-" + Guid.NewGuid(), createAccount: false);

        Assert.Equal(ErrorCodes.AccountNotFound, result.Error?.Code);
    }

    [Theory]
    [MemberData(nameof(Stores))]
    public async Task Email_register_then_sign_in_with_every_failure_explained(string store)
    {
        await using var backend = await TestBackend.StartAsync(store);
        var client = backend.NewClient();

        var registered = await client.RegisterWithEmailAsync("Pilot@Example.com", "correct horse 1");
        var signedIn = await client.LoginWithEmailAsync("pilot@example.com", "correct horse 1");
        var wrong = await client.LoginWithEmailAsync("pilot@example.com", "wrong horse 1");
        var unknown = await client.LoginWithEmailAsync("nobody@example.com", "correct horse 1");
        var taken = await client.RegisterWithEmailAsync("PILOT@example.com", "another pass 2");

        Assert.True(registered.IsSuccess, registered.ToString());
        Assert.True(signedIn.IsSuccess, signedIn.ToString());
        Assert.Equal(registered.Value.PlayerId, signedIn.Value.PlayerId);
        Assert.Equal((ErrorCodes.WrongPassword, "The password is not correct."), (wrong.Error?.Code, wrong.Error?.Message));
        Assert.Equal((ErrorCodes.UnknownEmail, "No account uses this e-mail address."), (unknown.Error?.Code, unknown.Error?.Message));
        Assert.Equal((ErrorCodes.EmailTaken, "This e-mail address is already used by another account."), (taken.Error?.Code, taken.Error?.Message));
    }

    [Theory]
    [InlineData("plainaddress")]
    [InlineData("two@@example.com")]
    [InlineData("space in@example.com")]
    [InlineData("nodot@localhost")]
    [InlineData("dash@-example.com")]
    [InlineData("")]
    [InlineData("Name <name@example.com>")]
    public async Task Invalid_email_is_refused_with_its_message(string email)
    {
        await using var backend = await TestBackend.StartAsync();
        var result = await backend.NewClient().RegisterWithEmailAsync(email, "good password 1");

        Assert.Equal((ErrorCodes.InvalidEmail, "The e-mail address is not valid."), (result.Error?.Code, result.Error?.Message));
    }

    [Theory]
    [InlineData("short1")]
    [InlineData("password")]
    [InlineData("12345678")]
    [InlineData("aaaaaaaaaaaa")]
    [InlineData("")]
    public async Task Weak_password_is_refused_with_its_message(string password)
    {
        await using var backend = await TestBackend.StartAsync();
        var result = await backend.NewClient().RegisterWithEmailAsync("weak@example.com", password);

        Assert.Equal(ErrorCodes.WeakPassword, result.Error?.Code);
        Assert.StartsWith("The password is too weak", result.Error?.Message);
    }

    [Theory]
    [InlineData("ab", false)]
    [InlineData("   ", false)]
    [InlineData("abc", true)]
    [InlineData("player1234", true)]
    [InlineData("Ünïcødé ロボット", true)]
    [InlineData("1234567890123456789012345", true)]
    [InlineData("12345678901234567890123456", false)]
    [InlineData("tab\there", false)]
    [InlineData("new\nline", false)]
    [InlineData("bidi\u202Eevil", false)]
    [InlineData("zero\u200Bwidth", false)]
    public async Task Display_names_are_checked_for_length_and_control_characters(string name, bool accepted)
    {
        await using var backend = await TestBackend.StartAsync();
        var client = await backend.GuestAsync();

        var result = await client.UpdateDisplayNameAsync(name);
        var profile = await client.GetProfileAsync(client.PlayerId!);

        Assert.Equal(accepted, result.IsSuccess);
        Assert.Equal(accepted ? name.Trim() : null, profile.Value!.DisplayName);
        if (!accepted)
        {
            Assert.Equal(ErrorCodes.InvalidDisplayName, result.Error!.Code);
        }
    }

    [Theory]
    [InlineData("")]
    [InlineData("   ")]
    [InlineData("ctrl\u0001id")]
    public async Task Invalid_device_identifiers_are_refused(string id)
    {
        await using var backend = await TestBackend.StartAsync();
        var result = await backend.NewClient().LoginWithCustomIdAsync(id);

        Assert.Equal(ErrorCodes.InvalidIdentifier, result.Error?.Code);
    }

    [Fact]
    public async Task Another_title_is_refused()
    {
        await using var backend = await TestBackend.StartAsync();
        var client = backend.NewClient(new BackendClientOptions { TitleId = "OTHER" });

        var result = await client.LoginWithCustomIdAsync("someone");

        Assert.Equal(ErrorCodes.TitleMismatch, result.Error?.Code);
    }

    [Fact]
    public async Task Repeated_wrong_passwords_are_limited_per_account()
    {
        await using var backend = await TestBackend.StartAsync(configure: o => o.Settings["RateLimits:SignInPerIdentifier"] = "3");
        var client = backend.NewClient();
        Assert.True((await client.RegisterWithEmailAsync("limited@example.com", "right password 9")).IsSuccess);

        var codes = new List<string?>();
        for (var i = 0; i < 4; i++)
        {
            codes.Add((await client.LoginWithEmailAsync("limited@example.com", "wrong password " + i)).Error?.Code);
        }
        var right = await client.LoginWithEmailAsync("limited@example.com", "right password 9");
        var other = await client.LoginWithEmailAsync("other@example.com", "whatever pass 1");

        Assert.Equal([ErrorCodes.WrongPassword, ErrorCodes.WrongPassword, ErrorCodes.WrongPassword, ErrorCodes.TooManyRequests], codes);
        Assert.Equal(ErrorCodes.TooManyRequests, right.Error?.Code);
        Assert.Equal(ErrorCodes.UnknownEmail, other.Error?.Code);
    }

    [Fact]
    public async Task Logout_ends_the_session_on_the_service()
    {
        await using var backend = await TestBackend.StartAsync();
        var client = await backend.GuestAsync();
        var playerId = client.PlayerId!;
        var ticket = client.SessionTicket!;

        var logout = await client.LogoutAsync();
        client.UseSession(playerId, ticket);
        var after = await client.GetInventoryAsync();

        Assert.True(logout.IsSuccess);
        Assert.Equal(ErrorCodes.Unauthorized, after.Error?.Code);
    }
}
