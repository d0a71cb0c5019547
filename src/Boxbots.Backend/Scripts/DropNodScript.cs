using System.Text.Json.Nodes;
using Boxbots.Backend.Contracts;
using Boxbots.Backend.Economy;

namespace Boxbots.Backend.Scripts;

/// <summary>"DropNod": pays the server's plain drop when one is due. Answers {"coin": gold paid}.</summary>
public sealed class DropNodScript(MatchRewards rewards) : IServerScript
{
    public string Name => BackendRoutes.Scripts.DropNod;

    public async Task<JsonNode?> RunAsync(ServerScriptCall call, CancellationToken ct) =>
        new JsonObject { ["coin"] = await rewards.DropNodAsync(call.PlayerId, ct) };
}
