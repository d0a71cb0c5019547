using Boxbots.Backend.Contracts;

namespace Boxbots.Backend.Client;

public sealed partial class BackendClient
{
    /// <summary>
    /// Opens a lucky-box product ("LuckyGold1", "LuckyGold10", "LuckyGem1", "LuckyGem10") at the price the player was
    /// shown; the service checks it, draws and grants. The answer lists the drawn item ids in order and what was added.
    /// Pass the same <paramref name="requestId"/> when retrying so the opening counts once.
    /// </summary>
    public Task<BackendResult<LuckyOpenResult>> OpenLuckyBoxAsync(
        string itemId, string currency, long price, string? requestId = null, CancellationToken ct = default) =>
        PostAsync<LuckyOpenResult>(
            BackendRoutes.LuckyOpen, new LuckyOpenRequest(itemId, currency, price, requestId ?? Guid.NewGuid().ToString("N")), ct);

    /// <summary>Reads the kill leaderboard: the best 100 with their rewards, the caller's own row and the time of the reset.</summary>
    public Task<BackendResult<KillBoardResult>> GetKillBoardAsync(CancellationToken ct = default) =>
        GetAsync<KillBoardResult>(BackendRoutes.KillBoard, ct);
}
