namespace Boxbots.Backend.Contracts;

/// <summary>Sign in with e-mail address and password; never creates an account.</summary>
public sealed record LoginEmailRequest(string Email, string Password, string? TitleId);
