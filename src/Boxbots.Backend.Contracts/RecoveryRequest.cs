namespace Boxbots.Backend.Contracts;

/// <summary>Ask for an account-recovery e-mail.</summary>
public sealed record RecoveryRequest(string Email, string? TitleId);
