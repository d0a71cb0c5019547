namespace Boxbots.Backend.Options;

/// <summary>Argon2id cost of new password hashes (section "Passwords"); stored hashes keep their own cost.</summary>
public sealed class PasswordHashOptions
{
    /// <summary>Memory per hash in KiB.</summary>
    public int MemoryKiB { get; set; } = 19 * 1024;

    public int Iterations { get; set; } = 2;

    public int Parallelism { get; set; } = 1;
}
