using System.Text;

namespace Boxbots.Game.Platform;

/// <summary>Create an e-mail account and sign in to it.</summary>
/// <param name="RequireBothUsernameAndEmail">demand a user name as well as the e-mail (the game sends false)</param>
public sealed record RegisterRequest(string Email, string Password, bool RequireBothUsernameAndEmail, LoginInfo Info)
{
    // The password is a secret: printing the request leaves it out.
    private bool PrintMembers(StringBuilder builder)
    {
        builder.Append($"Email = {Email}, RequireBothUsernameAndEmail = {RequireBothUsernameAndEmail}, Info = {Info}");
        return true;
    }
}
