using System.Threading.RateLimiting;
using Boxbots.Backend.Api;
using Boxbots.Backend.Options;
using Microsoft.Extensions.Options;

namespace Boxbots.Backend.Accounts;

/// <summary>
/// Fixed-window limits on sign-in, linking and recovery attempts. The tight bound is per client address and account
/// together, so a stranger who tries passwords uses up only the stranger's own allowance, never the owner's; a looser
/// bound per account stops many addresses working on one account; and each kind of attempt has its own bound per
/// address, so one busy shared address (a home network) cannot use up every kind at once.
/// </summary>
public sealed class SignInLimiter : IDisposable
{
    private readonly PartitionedRateLimiter<string> signIn;
    private readonly PartitionedRateLimiter<string> recovery;

    public SignInLimiter(IOptions<RateLimitOptions> options)
    {
        var o = options.Value;
        signIn = Create(o.SignInPerIdentifier, o.SignInPerAccount, o.SignInPerAddress, o.SignInWindowSeconds);
        recovery = Create(o.RecoveryPerIdentifier, o.RecoveryPerAccount, o.RecoveryPerAddress, o.RecoveryWindowSeconds);
    }

    /// <summary>Counts a sign-in (or linking) attempt; throws the "too many attempts" error when over a limit.</summary>
    public void SignIn(string? address, string kind, string identifier) => Take(signIn, address, kind, identifier);

    /// <summary>Counts a recovery request; throws the "too many attempts" error when over a limit.</summary>
    public void Recovery(string? address, string email) => Take(recovery, address, "recovery", email);

    public void Dispose()
    {
        signIn.Dispose();
        recovery.Dispose();
    }

    private static void Take(PartitionedRateLimiter<string> limiter, string? address, string kind, string identifier)
    {
        var from = address ?? "unknown";
        // Tightest first, and each only when the one before let the attempt through: attempts a stranger has
        // already been refused for do not count against the account's looser bound.
        foreach (var key in (ReadOnlySpan<string>)[$"p|{kind}|{from}|{identifier}", $"i|{kind}|{identifier}", $"a|{kind}|{from}"])
        {
            using var lease = limiter.AttemptAcquire(key);
            if (!lease.IsAcquired)
            {
                throw ApiErrors.TooManyRequests();
            }
        }
    }

    private static PartitionedRateLimiter<string> Create(int perPair, int perAccount, int perAddress, int windowSeconds) =>
        PartitionedRateLimiter.Create<string, string>(key => RateLimitPartition.GetFixedWindowLimiter(key, k =>
            new FixedWindowRateLimiterOptions
            {
                PermitLimit = Math.Max(1, k[0] switch { 'p' => perPair, 'i' => perAccount, _ => perAddress }),
                Window = TimeSpan.FromSeconds(Math.Max(1, windowSeconds)),
                QueueLimit = 0,
                AutoReplenishment = true,
            }));
}
