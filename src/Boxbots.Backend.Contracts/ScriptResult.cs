namespace Boxbots.Backend.Contracts;

/// <summary>Result of a server-script run: any JSON value, or null.</summary>
public sealed record ScriptResult(string Name, System.Text.Json.JsonElement? Result);
