namespace Boxbots.Game.Platform;

/// <summary>Read title data: the given keys, or every key when null.</summary>
public sealed record TitleDataRequest(IReadOnlyList<string>? Keys);
