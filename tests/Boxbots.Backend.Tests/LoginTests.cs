/*
 * Exercises sign-in, registration, display names, rate limits and logout over HTTP against a
 * service started afresh in each test. A test usually makes a client or guest, collects the
 * replies in order and then asserts on error codes, and in places on the exact message. Tests that
 * take a store run once for each database listed in Tests.Stores.All. In the rate-limit tests the
 * order and number of calls matter, because each attempt uses up part of an allowance that later
 * calls share.
 */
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
        // One text is used for all three kinds of device login, to show that the kind is part of
        // an account's identity.
        var id = Guid.NewGuid().ToString();

        var custom = await client.LoginWithCustomIdAsync(id);
        var again = await client.LoginWithCustomIdAsync(id);
        var android = await client.LoginWithAndroidDeviceIdAsync(id);
        var ios = await client.LoginWithIosDeviceIdAsync(id);

        Assert.True(custom.IsSuccess && again.IsSuccess && android.IsSuccess && ios.IsSuccess);
        Assert.True(custom.Value.NewlyCreated);
        Assert.False(again.Value.NewlyCreated);
        Assert.Equal(custom.Value.PlayerId, again.Value.PlayerId);
        // Each login issues a new ticket, even for an account that already exists.
        Assert.NotEqual(custom.Value.SessionTicket, again.Value.SessionTicket);
        // The same text as another kind of login is another account.
        Assert.NotEqual(custom.Value.PlayerId, android.Value.PlayerId);
        Assert.NotEqual(android.Value.PlayerId, ios.Value.PlayerId);
        // The client keeps the session of its latest login, which here is the iOS one.
        Assert.Equal(ios.Value.PlayerId, client.PlayerId);
    }

    [Fact]
    public async Task Login_without_create_of_an_unknown_id_is_refused()
    {
        await using var backend = await TestBackend.StartAsync();
        // With createAccount set to false an unknown id ends in an error, where the default would
        // make a new account.
        var result = await backend.NewClient().LoginWithCustomIdAsync("nobody-" + Guid.NewGuid(), createAccount: false);

        Assert.Equal(ErrorCodes.AccountNotFound, result.Error?.Code);
    }

    [Theory]
    [MemberData(nameof(Stores))]
    public async Task Email_register_then_sign_in_with_every_failure_explained(string store)
    {
        await using var backend = await TestBackend.StartAsync(store);
        var client = backend.NewClient();

        // Registered in mixed case, signed in to in lower case and registered again with capitals:
        // all three must mean one address.
        var registered = await client.RegisterWithEmailAsync("Pilot@Example.com", "correct horse 1");
        var signedIn = await client.LoginWithEmailAsync("pilot@example.com", "correct horse 1");
        var wrong = await client.LoginWithEmailAsync("pilot@example.com", "wrong horse 1");
        var unknown = await client.LoginWithEmailAsync("nobody@example.com", "correct horse 1");
        var taken = await client.RegisterWithEmailAsync("PILOT@example.com", "another pass 2");

        Assert.True(registered.IsSuccess, registered.ToString());
        Assert.True(signedIn.IsSuccess, signedIn.ToString());
        Assert.Equal(registered.Value.PlayerId, signedIn.Value.PlayerId);
        // Code and text are both pinned, so a change to the wording in the service has to be made
        // here as well.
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
    [InlineData("pi\u200Blot@example.com")]
    [InlineData("pilot@exa\u202Emple.com")]
    [InlineData("\u200Fpilot@example.com")]
    [InlineData("pilot\u2060@example.com")]
    [InlineData("pi\u3164lot@example.com")]
    public async Task Invalid_email_is_refused_with_its_message(string email)
    {
        await using var backend = await TestBackend.StartAsync();
        var result = await backend.NewClient().RegisterWithEmailAsync(email, "good password 1");

        Assert.Equal((ErrorCodes.InvalidEmail, "The e-mail address is not valid."), (result.Error?.Code, result.Error?.Message));
    }

    /// <summary>
    /// Each row is weak in its own way: few characters, letters only, digits only, one letter
    /// repeated, or nothing at all.
    /// </summary>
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
        // Only the start of the message is compared, so the rest of it may change without breaking
        // the test.
        Assert.StartsWith("The password is too weak", result.Error?.Message);
    }

    [Theory]
    [MemberData(nameof(Stores))]
    public async Task Full_width_and_case_variants_of_an_address_are_one_account(string store)
    {
        await using var backend = await TestBackend.StartAsync(store);
        var client = backend.NewClient();

        var registered = await client.RegisterWithEmailAsync("\uFF30\uFF49\uFF4C\uFF4F\uFF54\uFF20\uFF45\uFF58\uFF41\uFF4D\uFF50\uFF4C\uFF45\uFF0E\uFF43\uFF4F\uFF4D", "correct horse 1");
        var again = await client.RegisterWithEmailAsync("PILOT@example.com", "correct horse 2");
        // The first password still works, so the refused second registration did not replace it.
        var signedIn = await client.LoginWithEmailAsync("pilot@EXAMPLE.com", "correct horse 1");

        Assert.True(registered.IsSuccess, registered.ToString());
        Assert.Equal(ErrorCodes.EmailTaken, again.Error?.Code);
        Assert.Equal(registered.Value.PlayerId, signedIn.Value?.PlayerId);
        // What is stored is the folded, lower-case form and not the text as typed.
        Assert.Equal("pilot@example.com", (await client.GetAccountInfoAsync()).Value?.Email);
    }

    /// <summary>
    /// A property is used because strings built with new string cannot be attribute arguments. Two
    /// combining marks on a letter are accepted and four are refused, even though the name stays
    /// short. Names made only of blank-looking characters or of bare marks are refused. Each robot
    /// takes two char values, yet three of them are accepted.
    /// </summary>
    public static TheoryData<string, bool> HeavyNames => new()
    {
        { "abc" + new string('\u0301', 30_000), false },
        { "ab" + new string('\u0301', 98), false },
        { "a\u0301\u0301\u0301\u0301bc", false },
        { "a\u0301\u0301bc", true },
        { "\u3164\u3164\u3164", false },
        { "\u2800\u2800\u2800\u2800", false },
        { "\u0301\u0301\u0301", false },
        { "\U0001F916\U0001F916\U0001F916", true },
    };

    [Theory]
    [MemberData(nameof(HeavyNames))]
    public async Task Display_names_are_limited_as_stored_and_must_be_visible(string name, bool accepted)
    {
        await using var backend = await TestBackend.StartAsync();
        var client = await backend.GuestAsync();

        var result = await client.UpdateDisplayNameAsync(name);

        Assert.Equal(accepted, result.IsSuccess);
        // An accepted name comes back with exactly the same characters, its combining marks
        // included; after a refusal the profile still has no name.
        Assert.Equal(accepted ? name : null, (await client.GetProfileAsync(client.PlayerId!)).Value!.DisplayName);
    }

    [Fact]
    public async Task A_lone_surrogate_in_a_name_or_an_address_is_refused()
    {
        await using var backend = await TestBackend.StartAsync();
        var guest = await backend.GuestAsync();
        using var http = new HttpClient { BaseAddress = backend.Backend.BaseUrl };
        // A bare HttpClient knows nothing of the guest's session, so the ticket is attached by
        // hand; without it the name request could fail for lack of a sign-in.
        http.DefaultRequestHeaders.Authorization = new System.Net.Http.Headers.AuthenticationHeaderValue("Bearer", guest.SessionTicket);

        // Raw JSON: the client's own serializer would have replaced the lone surrogate. The body reader refuses it.
        using var name = await http.PutAsync(BackendRoutes.DisplayName,
            new StringContent("{\"displayName\":\"ab\\ud800c\"}", null, "application/json"));
        // The doubled backslash sends the six-character JSON escape, so the lone surrogate appears
        // only when the service decodes the string.
        using var email = await http.PostAsync(BackendRoutes.RegisterEmail,
            new StringContent("{\"email\":\"pi\\ud800lot@example.com\",\"password\":\"good password 1\"}", null, "application/json"));

        Assert.Equal(System.Net.HttpStatusCode.BadRequest, name.StatusCode);
        Assert.Equal(System.Net.HttpStatusCode.BadRequest, email.StatusCode);
        // The refused request must not have stored a shortened or repaired name.
        Assert.Null((await guest.GetProfileAsync(guest.PlayerId!)).Value!.DisplayName);
    }

    /// <summary>
    /// Lengths from 3 to 25 are accepted: the row of 25 digits passes and the one of 26 fails.
    /// Three spaces have the length but show nothing, and control, direction-changing and
    /// zero-width characters are refused at any length.
    /// </summary>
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

    /// <summary>
    /// Empty, blank and control-character ids are refused before any account is made, although this
    /// login would otherwise create one.
    /// </summary>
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
        // Only the title differs from a normal client, so the refusal cannot come from the id.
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
        // Three attempts reach the password check and the fourth is stopped by the limit. The
        // registration above does not count towards the three.
        for (var i = 0; i < 4; i++)
        {
            codes.Add((await client.LoginWithEmailAsync("limited@example.com", "wrong password " + i)).Error?.Code);
        }
        // Once the limit is reached even the right password is refused, so the reply no longer
        // tells whether a guess was correct.
        var right = await client.LoginWithEmailAsync("limited@example.com", "right password 9");
        // Another address has its own allowance and still gets the ordinary answer.
        var other = await client.LoginWithEmailAsync("other@example.com", "whatever pass 1");

        Assert.Equal([ErrorCodes.WrongPassword, ErrorCodes.WrongPassword, ErrorCodes.WrongPassword, ErrorCodes.TooManyRequests], codes);
        Assert.Equal(ErrorCodes.TooManyRequests, right.Error?.Code);
        Assert.Equal(ErrorCodes.UnknownEmail, other.Error?.Code);
    }

    [Fact]
    public async Task A_stranger_trying_passwords_cannot_lock_the_owner_out()
    {
        await using var backend = await TestBackend.StartAsync(configure: o =>
        {
            // Two limits work together: three attempts for an identifier from one network address,
            // and six for the account from all addresses together.
            o.Settings["RateLimits:SignInPerIdentifier"] = "3";
            o.Settings["RateLimits:SignInPerAccount"] = "6";
        });
        var owner = backend.NewClient();
        Assert.True((await owner.RegisterWithEmailAsync("owner@example.com", "right password 9")).IsSuccess);
        using var stranger = LoopbackAddress.From(backend, "127.0.0.2");
        using var another = LoopbackAddress.From(backend, "127.0.0.3");
        // The capitals must not open a separate allowance or miss the account, so the attempts
        // count against the owner's address.
        var wrong = new LoginEmailRequest("OWNER@example.com", "wrong password", null);

        var codes = new List<string?>();
        for (var i = 0; i < 4; i++)
        {
            codes.Add(await stranger.PostAsync(BackendRoutes.LoginEmail, wrong));
        }
        // The stranger's allowance is used up by now, but the owner calls from elsewhere and still
        // gets in.
        var ownerSignIn = await owner.LoginWithEmailAsync("owner@example.com", "right password 9");
        // Many addresses together meet the looser bound of the account.
        var second = new List<string?>();
        for (var i = 0; i < 3; i++)
        {
            second.Add(await another.PostAsync(BackendRoutes.LoginEmail, wrong));
        }

        Assert.Equal([ErrorCodes.WrongPassword, ErrorCodes.WrongPassword, ErrorCodes.WrongPassword, ErrorCodes.TooManyRequests], codes);
        Assert.True(ownerSignIn.IsSuccess, ownerSignIn.ToString());
        // This caller is stopped after two attempts although its own limit is three, so it is the
        // account's limit of six, partly used by the stranger, that refuses it.
        Assert.Equal([ErrorCodes.WrongPassword, ErrorCodes.WrongPassword, ErrorCodes.TooManyRequests], second);
    }

    [Fact]
    public async Task A_busy_shared_address_uses_up_one_kind_of_sign_in_not_every_kind()
    {
        // This limit counts sign-ins by network address, which players behind one router share.
        await using var backend = await TestBackend.StartAsync(configure: o => o.Settings["RateLimits:SignInPerAddress"] = "3");
        var client = backend.NewClient();
        Assert.True((await client.RegisterWithEmailAsync("home@example.com", "home password 1")).IsSuccess);

        var guests = new List<string?>();
        // guest-0 to guest-2 sign in and guest-3 is refused; each id is new, so the limit per
        // identifier plays no part.
        for (var i = 0; i < 4; i++)
        {
            guests.Add((await client.LoginWithCustomIdAsync("guest-" + i)).Error?.Code);
        }
        // It comes from the same network address after the guest allowance has run out, and
        // succeeds because each kind of sign-in is counted separately.
        var email = await client.LoginWithEmailAsync("home@example.com", "home password 1");

        Assert.Equal([null, null, null, ErrorCodes.TooManyRequests], guests);
        Assert.True(email.IsSuccess, email.ToString());
    }

    [Fact]
    public async Task Logout_ends_the_session_on_the_service()
    {
        await using var backend = await TestBackend.StartAsync();
        var client = await backend.GuestAsync();
        // Player id and ticket are copied before the logout so that they can be put back
        // afterwards.
        var playerId = client.PlayerId!;
        var ticket = client.SessionTicket!;

        var logout = await client.LogoutAsync();
        // Restoring the old ticket makes the client send it again, so the refusal shows that the
        // service itself ended the session and that the client did not merely forget it.
        client.UseSession(playerId, ticket);
        var after = await client.GetInventoryAsync();

        Assert.True(logout.IsSuccess);
        Assert.Equal(ErrorCodes.Unauthorized, after.Error?.Code);
    }
}
