namespace Boxbots.Backend.Client;

/// <summary>A failed call: a stable <see cref="Code"/> (see <see cref="ErrorCodes"/>) and a message for the player.</summary>
/// <param name="HttpStatus">The service's HTTP status, or 0 when no answer arrived.</param>
public sealed record BackendError(string Code, string Message, int HttpStatus);
