using Boxbots.Net.Protocol;

namespace Boxbots.Net.Client;

/// <summary>A request the relay refused, with a message fit to show the player.</summary>
/// <param name="Subject">The network id concerned, for object operations; otherwise 0.</param>
public sealed record OperationFailure(OperationKind Operation, FailureCode Code, string Message, int Subject = 0);
