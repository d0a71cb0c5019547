using System.Text.Json.Nodes;
using Boxbots.Backend.Contracts;
using Boxbots.Backend.Economy;

namespace Boxbots.Backend.Scripts;

/// <summary>
/// "DropNodCoin": pays the server's coin drop when one is due; the game's "coin" argument is not read. Answers
/// {"coin": gold paid}.
/// </summary>
public sealed class DropNodCoinScript(MatchRewards rewards) : IServerScript
{
    public string Name => BackendRoutes.Scripts.DropNodCoin;

    public async Task<JsonNode?> RunAsync(ServerScriptCall call, CancellationToken ct) =>
        new JsonObject { ["coin"] = await rewards.DropCoinAsync(call.PlayerId, ct) };
}
