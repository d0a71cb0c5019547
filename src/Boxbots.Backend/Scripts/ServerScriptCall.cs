namespace Boxbots.Backend.Scripts;

/// <summary>One run of a server script: the signed-in player and the string arguments the game sent.</summary>
public sealed record ServerScriptCall(string PlayerId, IReadOnlyDictionary<string, string> Args);
