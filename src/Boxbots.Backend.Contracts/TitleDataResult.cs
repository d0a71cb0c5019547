namespace Boxbots.Backend.Contracts;

/// <summary>Title data: key to text value.</summary>
public sealed record TitleDataResult(Dictionary<string, string> Data);
