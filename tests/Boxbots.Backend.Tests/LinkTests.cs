/*
 * Checks that a guest can add an e-mail sign-in and keep the same account, and that each refused
 * link returns the right error code. Every test starts its own service, signs in a guest and calls
 * LinkEmailAsync, then compares the replies. The order of the service's checks shows in the
 * results: an account that already has an address is refused whatever address it asks for, and
 * refused attempts still use up the limit.
 */
using Boxbots.Backend.Contracts;
using Boxbots.Backend.Client;

namespace Boxbots.Backend.Tests;

public sealed class LinkTests
{
    public static TheoryData<string> Stores => Tests.Stores.All;

    [Theory]
    [MemberData(nameof(Stores))]
    public async Task Linking_an_email_to_a_guest_then_signing_in_with_it_reaches_the_same_account(string store)
    {
        await using var backend = await TestBackend.StartAsync(store);
        var guest = await backend.GuestAsync();
        // The granted box serves as a marker: the e-mail sign-in sees its two uses only if it
        // reaches the guest's own account.
        await backend.GrantAsync(guest.PlayerId!, "box", "box1", uses: 2);

        var linked = await guest.LinkEmailAsync("guest@example.com", "guest password 1", guest.PlayerId);
        // A new client holds no session, so the e-mail and password alone decide which account it
        // gets.
        var other = backend.NewClient();
        var signedIn = await other.LoginWithEmailAsync("guest@example.com", "guest password 1");
        var inventory = await other.GetInventoryAsync();

        Assert.True(linked.IsSuccess, linked.ToString());
        Assert.Equal(("guest@example.com", guest.PlayerId), (linked.Value.Email, linked.Value.Username));
        // Linking adds a login and keeps the first one, so the device can still sign in.
        Assert.Equal(["custom", "email"], linked.Value.Logins);
        Assert.Equal(guest.PlayerId, signedIn.Value?.PlayerId);
        Assert.Equal(2, Assert.Single(inventory.Value!.Items).RemainingUses);
    }

    [Fact]
    public async Task Linking_refuses_a_taken_address_a_second_address_and_bad_input()
    {
        await using var backend = await TestBackend.StartAsync();
        var owner = backend.NewClient();
        await owner.RegisterWithEmailAsync("owner@example.com", "owner password 1");
        var guest = await backend.GuestAsync();

        // The capitals show that addresses are compared without regard to case.
        var taken = await guest.LinkEmailAsync("OWNER@example.com", "guest password 1");
        var invalid = await guest.LinkEmailAsync("not-an-address", "guest password 1");
        var weak = await guest.LinkEmailAsync("guest@example.com", "weak");
        // This succeeds because the three refused attempts before it attached nothing to the
        // guest.
        var first = await guest.LinkEmailAsync("guest@example.com", "guest password 1");
        var second = await guest.LinkEmailAsync("guest2@example.com", "guest password 1");
        // Even an account's own address is refused once it has one, so linking is not a silent
        // repeat.
        var ownAgain = await owner.LinkEmailAsync("owner@example.com", "owner password 1");

        Assert.Equal(ErrorCodes.EmailTaken, taken.Error?.Code);
        Assert.Equal(ErrorCodes.InvalidEmail, invalid.Error?.Code);
        Assert.Equal(ErrorCodes.WeakPassword, weak.Error?.Code);
        Assert.True(first.IsSuccess, first.ToString());
        Assert.Equal(ErrorCodes.AccountAlreadyLinked, second.Error?.Code);
        Assert.Equal(ErrorCodes.AccountAlreadyLinked, ownAgain.Error?.Code);
    }

    [Fact]
    public async Task Linking_is_limited_like_a_sign_in()
    {
        await using var backend = await TestBackend.StartAsync(configure: o => o.Settings["RateLimits:SignInPerIdentifier"] = "3");
        var guest = await backend.GuestAsync();

        var codes = new List<string?>();
        // Each attempt names a different address and still the fourth is refused, so the limit is
        // not counted per address. Attempts that fail on a weak password count too.
        for (var i = 0; i < 4; i++)
        {
            codes.Add((await guest.LinkEmailAsync($"probe{i}@example.com", "weak")).Error?.Code);
        }

        Assert.Equal([ErrorCodes.WeakPassword, ErrorCodes.WeakPassword, ErrorCodes.WeakPassword, ErrorCodes.TooManyRequests], codes);
    }

    [Fact]
    public async Task An_account_with_an_address_learns_nothing_about_other_addresses()
    {
        await using var backend = await TestBackend.StartAsync();
        await backend.NewClient().RegisterWithEmailAsync("someone@example.com", "their password 1");
        var guest = await backend.GuestAsync();
        Assert.True((await guest.LinkEmailAsync("mine@example.com", "guest password 1")).IsSuccess);

        var taken = await guest.LinkEmailAsync("someone@example.com", "guest password 1");
        var free = await guest.LinkEmailAsync("free@example.com", "guest password 1");

        Assert.Equal(ErrorCodes.AccountAlreadyLinked, taken.Error?.Code);
        // The whole error is compared, not just its code, so the reply for a taken address cannot
        // be told from that for a free one.
        Assert.Equal(taken.Error, free.Error);
    }
}
