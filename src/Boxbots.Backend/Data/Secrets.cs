using System.Security.Cryptography;
using System.Text;

namespace Boxbots.Backend.Data;

/// <summary>Random identifiers and tokens, and the one-way hash under which tokens are stored.</summary>
public static class Secrets
{
    /// <summary>A 16-character upper-case hex identifier (64 random bits).</summary>
    public static string NewId() => Convert.ToHexString(RandomNumberGenerator.GetBytes(8));

    /// <summary>A 256-bit random token in URL-safe base64 (43 characters).</summary>
    public static string NewToken() =>
        Convert.ToBase64String(RandomNumberGenerator.GetBytes(32)).TrimEnd('=').Replace('+', '-').Replace('/', '_');

    /// <summary>SHA-256 of a token, in hex; tokens are 256 random bits, so a fast hash is enough.</summary>
    public static string Hash(string token) => Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(token)));
}
