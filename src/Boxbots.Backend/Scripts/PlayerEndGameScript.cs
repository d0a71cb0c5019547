/*
 * Closes the signed-in player's match through MatchRewards.EndAsync and wraps the returned id in a
 * JSON object; the arguments the game sent are not read.
 */
using System.Text.Json.Nodes;
using Boxbots.Backend.Contracts;
using Boxbots.Backend.Economy;

namespace Boxbots.Backend.Scripts;

/// <summary>"PlayerEndGame": closes the open match, once; answers {"match": id}.</summary>
public sealed class PlayerEndGameScript(MatchRewards rewards) : IServerScript
{
    public string Name => BackendRoutes.Scripts.PlayerEndGame;

    public async Task<JsonNode?> RunAsync(ServerScriptCall call, CancellationToken ct) =>
        new JsonObject { ["match"] = await rewards.EndAsync(call.PlayerId, ct) };
}
