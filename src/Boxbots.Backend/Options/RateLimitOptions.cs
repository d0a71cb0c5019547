namespace Boxbots.Backend.Options;

/// <summary>Attempts allowed per window on sign-in, e-mail linking and recovery (section "RateLimits").</summary>
public sealed class RateLimitOptions
{
    /// <summary>Sign-in attempts per client address and account identifier (e-mail, device id, ...) together, per window.</summary>
    public int SignInPerIdentifier { get; set; } = 10;

    /// <summary>Sign-in attempts per account identifier from all addresses, per window; looser than the pair bound.</summary>
    public int SignInPerAccount { get; set; } = 100;

    /// <summary>Sign-in attempts of one kind (guest, e-mail, linking, ...) per client address per window.</summary>
    public int SignInPerAddress { get; set; } = 120;

    /// <summary>Sign-in window in seconds.</summary>
    public int SignInWindowSeconds { get; set; } = 60;

    /// <summary>Recovery requests per client address and e-mail address together, per window.</summary>
    public int RecoveryPerIdentifier { get; set; } = 3;

    /// <summary>Recovery requests per e-mail address from all client addresses, per window.</summary>
    public int RecoveryPerAccount { get; set; } = 10;

    /// <summary>Recovery requests per client address per window.</summary>
    public int RecoveryPerAddress { get; set; } = 20;

    /// <summary>Recovery window in seconds.</summary>
    public int RecoveryWindowSeconds { get; set; } = 900;
}
