using System.Text.Json.Nodes;

namespace Boxbots.Backend.Scripts;

/// <summary>
/// A server script the game can run by name. Register one with
/// <see cref="ServerScriptServiceCollectionExtensions.AddServerScript{T}"/>; it gets its services by constructor.
/// </summary>
public interface IServerScript
{
    /// <summary>The name the game calls it by, for example "PlayerEndGame".</summary>
    string Name { get; }

    /// <summary>Runs for the signed-in player; the result is any JSON value or null.</summary>
    Task<JsonNode?> RunAsync(ServerScriptCall call, CancellationToken ct);
}
