using System.Text;

namespace Boxbots.Game.Platform;

/// <summary>Sign in with a token of an outside provider (Google server code, Google or Facebook access token).</summary>
public sealed record LoginTokenRequest(string Token, bool CreateAccount, LoginInfo Info)
{
    // The token is a secret: printing the request leaves it out.
    private bool PrintMembers(StringBuilder builder)
    {
        builder.Append($"CreateAccount = {CreateAccount}, Info = {Info}");
        return true;
    }
}
