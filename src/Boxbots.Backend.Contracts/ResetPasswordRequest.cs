namespace Boxbots.Backend.Contracts;

/// <summary>Set a new password with a one-time recovery token.</summary>
public sealed record ResetPasswordRequest(string Token, string NewPassword);
