using System.Threading.RateLimiting;
using Boxbots.Backend.Api;
using Boxbots.Backend.Options;
using Microsoft.Extensions.Options;

namespace Boxbots.Backend.Accounts;

/// <summary>
/// Fixed-window limits on sign-in and recovery attempts, counted both per client address and per account
/// identifier, so neither one address nor many addresses can try passwords on one account quickly.
/// </summary>
public sealed class SignInLimiter : IDisposable
{
    private readonly PartitionedRateLimiter<string> signIn;
    private readonly PartitionedRateLimiter<string> recovery;

    public SignInLimiter(IOptions<RateLimitOptions> options)
    {
        var o = options.Value;
        signIn = Create(o.SignInPerAddress, o.SignInPerIdentifier, o.SignInWindowSeconds);
        recovery = Create(o.RecoveryPerAddress, o.RecoveryPerIdentifier, o.RecoveryWindowSeconds);
    }

    /// <summary>Counts a sign-in attempt; throws the "too many attempts" error when over a limit.</summary>
    public void SignIn(string? address, string kind, string identifier) => Take(signIn, address, $"{kind}:{identifier}");

    /// <summary>Counts a recovery request; throws the "too many attempts" error when over a limit.</summary>
    public void Recovery(string? address, string email) => Take(recovery, address, email);

    public void Dispose()
    {
        signIn.Dispose();
        recovery.Dispose();
    }

    private static void Take(PartitionedRateLimiter<string> limiter, string? address, string identifier)
    {
        using var byAddress = limiter.AttemptAcquire("a|" + (address ?? "unknown"));
        using var byIdentifier = limiter.AttemptAcquire("i|" + identifier);
        if (!byAddress.IsAcquired || !byIdentifier.IsAcquired)
        {
            throw ApiErrors.TooManyRequests();
        }
    }

    private static PartitionedRateLimiter<string> Create(int perAddress, int perIdentifier, int windowSeconds) =>
        PartitionedRateLimiter.Create<string, string>(key => RateLimitPartition.GetFixedWindowLimiter(key, k =>
            new FixedWindowRateLimiterOptions
            {
                PermitLimit = Math.Max(1, k[0] == 'a' ? perAddress : perIdentifier),
                Window = TimeSpan.FromSeconds(Math.Max(1, windowSeconds)),
                QueueLimit = 0,
                AutoReplenishment = true,
            }));
}
