namespace Boxbots.Relay;

/// <summary>The room directory could not be reached or did not answer in time.</summary>
public sealed class RoomDirectoryException(string message, Exception inner) : Exception(message, inner);
