/*
 * Checks that requests carrying a password or token leave it out of their ToString text, which
 * must still open with the type name and a brace.
 */
using Boxbots.Game.Platform;

namespace Boxbots.Game.Tests.Account;

public class SecretTextTests
{
    /// <summary>
    /// Every row hides the same marker, so one search serves them all.
    /// </summary>
    public static TheoryData<object> Requests => new()
    {
        new LoginEmailRequest("a@example.com", "hunter2-secret", LoginInfo.ProfileOnly),
        new RegisterRequest("a@example.com", "hunter2-secret", false, LoginInfo.ProfileAndAccount),
        new AddUsernamePasswordRequest("ABCDEF0123456789", "a@example.com", "hunter2-secret"),
        new LoginTokenRequest("hunter2-secret", true, LoginInfo.ProfileOnly),
    };

    [Theory]
    [MemberData(nameof(Requests))]
    public void Requests_that_carry_a_secret_leave_it_out_of_their_text(object request)
    {
        string text = request.ToString()!;
        Assert.DoesNotContain("hunter2-secret", text);
        Assert.StartsWith(request.GetType().Name + " {", text);
    }
}
