namespace Boxbots.Backend.Contracts;

/// <summary>Arguments of a server-script run: string keys and values; the event flag asks for a logged event.</summary>
public sealed record ScriptRequest(Dictionary<string, string>? Args, bool GenerateEvent);
