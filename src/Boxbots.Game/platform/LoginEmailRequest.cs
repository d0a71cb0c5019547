using System.Text;

namespace Boxbots.Game.Platform;

/// <summary>Sign in with e-mail and password; never creates an account.</summary>
public sealed record LoginEmailRequest(string Email, string Password, LoginInfo Info)
{
    // The password is a secret: printing the request (into a log, say) leaves it out.
    private bool PrintMembers(StringBuilder builder)
    {
        builder.Append($"Email = {Email}, Info = {Info}");
        return true;
    }
}
