namespace Boxbots.Game.Platform;

/// <summary>Read the items of a catalogue version ("box", "gem").</summary>
public sealed record CatalogRequest(string CatalogVersion);
