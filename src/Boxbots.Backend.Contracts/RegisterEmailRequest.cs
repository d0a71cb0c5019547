namespace Boxbots.Backend.Contracts;

/// <summary>Create an account that signs in with e-mail and password.</summary>
public sealed record RegisterEmailRequest(string Email, string Password, string? DisplayName, string? TitleId);
