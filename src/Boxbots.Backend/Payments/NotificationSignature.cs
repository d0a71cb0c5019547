using System.Security.Cryptography;
using System.Text;

namespace Boxbots.Backend.Payments;

/// <summary>
/// The provider's notification signature: "Signature " and the hex SHA-1 of the body followed by the project's
/// secret key. The form is the provider's, kept so its notifications verify; compared in constant time.
/// </summary>
public static class NotificationSignature
{
    public const string Scheme = "Signature ";

    /// <summary>The Authorization header value that signs <paramref name="body"/>.</summary>
    public static string Header(string body, string secret) =>
        Scheme + Convert.ToHexStringLower(SHA1.HashData(Encoding.UTF8.GetBytes(body + secret)));

    public static bool Valid(string body, string? authorization, string secret)
    {
        if (string.IsNullOrEmpty(secret) || authorization is null)
        {
            return false;
        }
        var expected = Encoding.ASCII.GetBytes(Header(body, secret));
        var sent = Encoding.ASCII.GetBytes(authorization.Trim());
        return CryptographicOperations.FixedTimeEquals(SHA256.HashData(sent), SHA256.HashData(expected));
    }
}
