namespace Boxbots.Services.Backend;

/// <summary>The back-end could not be reached at all (the embedded service did not start); the message is for the player.</summary>
public sealed class BackendUnavailableException(string message) : Exception(message);
