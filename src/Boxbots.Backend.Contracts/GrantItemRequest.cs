namespace Boxbots.Backend.Contracts;

/// <summary>Operator request: grant a catalogue item once per request id, optionally with its own use count.</summary>
public sealed record GrantItemRequest(string CatalogVersion, string ItemId, int? Uses, string RequestId);
