using System.Text;

namespace Boxbots.Game.Platform;

/// <summary>Add e-mail, password and user name to the signed-in account.</summary>
public sealed record AddUsernamePasswordRequest(string Username, string Email, string Password)
{
    // The password is a secret: printing the request leaves it out.
    private bool PrintMembers(StringBuilder builder)
    {
        builder.Append($"Username = {Username}, Email = {Email}");
        return true;
    }
}
