namespace Boxbots.Backend.Options;

/// <summary>Attempts allowed per window on sign-in and recovery (section "RateLimits").</summary>
public sealed class RateLimitOptions
{
    /// <summary>Sign-in attempts per account identifier (e-mail, device id, ...) per window.</summary>
    public int SignInPerIdentifier { get; set; } = 10;

    /// <summary>Sign-in attempts per client address per window.</summary>
    public int SignInPerAddress { get; set; } = 120;

    /// <summary>Sign-in window in seconds.</summary>
    public int SignInWindowSeconds { get; set; } = 60;

    /// <summary>Recovery requests per e-mail address per window.</summary>
    public int RecoveryPerIdentifier { get; set; } = 3;

    /// <summary>Recovery requests per client address per window.</summary>
    public int RecoveryPerAddress { get; set; } = 20;

    /// <summary>Recovery window in seconds.</summary>
    public int RecoveryWindowSeconds { get; set; } = 900;
}
