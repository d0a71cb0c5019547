namespace Boxbots.Backend.Contracts;

/// <summary>Sign in with a custom identifier (guest or device id chosen by the game).</summary>
public sealed record LoginCustomIdRequest(string CustomId, bool CreateAccount, string? TitleId);
