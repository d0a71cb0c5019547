/*
 * Turns a password into a self-describing text hash and checks a password against such a text.
 * HashAsync draws a fresh salt and takes the cost from the options; VerifyAsync reads cost, salt
 * and hash length back out of the stored text, so older hashes still verify after the options
 * change. Both end in ComputeAsync, where one shared semaphore limits how many hashes are computed
 * at once.
 */
using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using Boxbots.Backend.Options;
using Konscious.Security.Cryptography;
using Microsoft.Extensions.Options;

namespace Boxbots.Backend.Accounts;

/// <summary>
/// Argon2id password hashes in the PHC text form ($argon2id$v=19$m=..,t=..,p=..$salt$hash), so each stored hash
/// carries its own cost. At most one hash per processor runs at a time to bound memory.
/// </summary>
public sealed class PasswordHasher(IOptions<PasswordHashOptions> options)
{
    private const int SaltBytes = 16;
    private const int HashBytes = 32;
    private readonly SemaphoreSlim gate = new(Environment.ProcessorCount);

    public async Task<string> HashAsync(string password)
    {
        var o = options.Value;
        var salt = RandomNumberGenerator.GetBytes(SaltBytes);
        var hash = await ComputeAsync(password, salt, o.MemoryKiB, o.Iterations, o.Parallelism, HashBytes);
        return string.Create(CultureInfo.InvariantCulture,
            $"$argon2id$v=19$m={o.MemoryKiB},t={o.Iterations},p={o.Parallelism}${B64(salt)}${B64(hash)}");
    }

    public async Task<bool> VerifyAsync(string password, string stored)
    {
        // The text starts with '$', so a complete hash splits into six parts: an empty one,
        // argon2id, v=19, the cost, the salt and the hash.
        var parts = stored.Split('$');
        if (parts.Length != 6 || parts[1] != "argon2id")
        {
            return false;
        }
        // Values are read by position and the two-character prefix is cut off, so the order must
        // stay m, t, p: "m=1024,t=3,p=2" gives 1024, 3, 2.
        var cost = parts[3].Split(',').Select(p => int.Parse(p[2..], CultureInfo.InvariantCulture)).ToArray();
        var salt = FromB64(parts[4]);
        var expected = FromB64(parts[5]);
        var actual = await ComputeAsync(password, salt, cost[0], cost[1], cost[2], expected.Length);
        return CryptographicOperations.FixedTimeEquals(actual, expected);
    }

    private async Task<byte[]> ComputeAsync(string password, byte[] salt, int memoryKiB, int iterations, int parallelism, int length)
    {
        // The wait stands before the try, so Release only runs for a slot that was really taken.
        await gate.WaitAsync();
        try
        {
            return await Task.Run(() =>
            {
                using var argon = new Argon2id(Encoding.UTF8.GetBytes(password))
                {
                    Salt = salt,
                    MemorySize = memoryKiB,
                    Iterations = iterations,
                    DegreeOfParallelism = parallelism,
                };
                return argon.GetBytes(length);
            });
        }
        finally
        {
            gate.Release();
        }
    }

    private static string B64(byte[] bytes) => Convert.ToBase64String(bytes).TrimEnd('=');

    /// <summary>
    /// Restores the padding B64 removed: 16 bytes make 22 characters and get two '=' back, 32 bytes
    /// make 43 and get one. The outer % 4 keeps a text that already fits from gaining four.
    /// </summary>
    private static byte[] FromB64(string text) => Convert.FromBase64String(text.PadRight(text.Length + (4 - text.Length % 4) % 4, '='));
}
