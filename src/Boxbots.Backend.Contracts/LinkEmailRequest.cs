namespace Boxbots.Backend.Contracts;

/// <summary>Add e-mail and password to the signed-in account; the user name is optional.</summary>
public sealed record LinkEmailRequest(string Email, string Password, string? Username);
