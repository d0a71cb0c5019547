using System.Text.Json.Nodes;
using Boxbots.Backend.Contracts;
using Boxbots.Backend.Economy;

namespace Boxbots.Backend.Scripts;

/// <summary>"BuyBoxCraftGold": buys one workshop budget unit for gold; answers the new count, or 0 when refused.</summary>
public sealed class BuyBoxCraftGoldScript(BudgetShop shop) : IServerScript
{
    public string Name => BackendRoutes.Scripts.BuyBoxCraftGold;

    public async Task<JsonNode?> RunAsync(ServerScriptCall call, CancellationToken ct) =>
        JsonValue.Create(await shop.BuyGoldUnitAsync(call.PlayerId, ct));
}
