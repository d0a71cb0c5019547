namespace Boxbots.Game.Platform;

/// <summary>Ask for an account-recovery e-mail to the address.</summary>
public sealed record RecoveryEmailRequest(string Email);
