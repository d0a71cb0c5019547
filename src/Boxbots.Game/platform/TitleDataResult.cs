namespace Boxbots.Game.Platform;

/// <summary>Title data: key to text value.</summary>
public sealed record TitleDataResult(IReadOnlyDictionary<string, string> Data);
