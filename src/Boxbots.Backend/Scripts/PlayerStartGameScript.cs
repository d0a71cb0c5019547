using System.Text.Json.Nodes;
using Boxbots.Backend.Contracts;
using Boxbots.Backend.Economy;

namespace Boxbots.Backend.Scripts;

/// <summary>"PlayerStartGame": opens a match record (a few seconds at least between two); answers {"match": id}.</summary>
public sealed class PlayerStartGameScript(MatchRewards rewards) : IServerScript
{
    public string Name => BackendRoutes.Scripts.PlayerStartGame;

    public async Task<JsonNode?> RunAsync(ServerScriptCall call, CancellationToken ct) =>
        new JsonObject { ["match"] = await rewards.StartAsync(call.PlayerId, ct) };
}
