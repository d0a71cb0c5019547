namespace Boxbots.Net.Protocol;

/// <summary>A message that does not follow the wire layout: truncated, oversized or of a wrong type.</summary>
public sealed class ProtocolException(string message) : Exception(message);
