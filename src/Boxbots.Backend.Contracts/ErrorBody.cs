namespace Boxbots.Backend.Contracts;

/// <summary>Body of every error answer: a stable code and a message the player can read.</summary>
public sealed record ErrorBody(string Code, string Message);
