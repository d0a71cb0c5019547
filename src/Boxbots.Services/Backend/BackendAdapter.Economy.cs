/*
 * Carries the game's economy calls to the back-end client and turns the answers into the game's
 * own types. Each method gives Run a request, a conversion and the two callbacks; Run counts the
 * request as under way, and exactly one callback is then queued for the main thread. None of these
 * calls uses a WriteLane, so two made close together can overlap and finish in either order.
 */
using Boxbots.Game.Platform;
using Client = Boxbots.Backend.Contracts;
using GameError = Boxbots.Game.Platform.BackendError;
using GamePurchase = Boxbots.Game.Platform.PurchaseRequest;

namespace Boxbots.Services.Backend;

// The economy over the same client and queue as the account calls.
public sealed partial class BackendAdapter : IEconomy
{
    /// <summary>
    /// onSuccess takes no argument, so the answer is converted to true, which the wrapping lambda
    /// drops.
    /// </summary>
    public void PlayerStartGame(Action onSuccess, Action<GameError> onFailure) =>
        Run((c, ct) => c.PlayerStartGameAsync(ct), _ => true, _ => onSuccess(), onFailure);

    public void PlayerEndGame(Action onSuccess, Action<GameError> onFailure) =>
        Run((c, ct) => c.PlayerEndGameAsync(ct), _ => true, _ => onSuccess(), onFailure);

    public void DropNodCoin(int coin, Action<long> onPaid, Action<GameError> onFailure) =>
        Run((c, ct) => c.DropNodCoinAsync(coin, ct), paid => paid, onPaid, onFailure);

    public void DropNod(Action<long> onPaid, Action<GameError> onFailure) =>
        Run((c, ct) => c.DropNodAsync(ct), paid => paid, onPaid, onFailure);

    public void BuyBoxCraftGold(Action<long> onResult, Action<GameError> onFailure) =>
        Run((c, ct) => c.BuyBoxCraftGoldAsync(ct), count => count, onResult, onFailure);

    public void UpdateStatistic(string name, int value, Action onSuccess, Action<GameError> onFailure) =>
        Run((c, ct) => c.UpdateStatisticsAsync([new Client.StatisticUpdate(name, value)], ct), _ => true, _ => onSuccess(), onFailure);

    /// <summary>
    /// ToList makes the conversion happen inside CallAsync's try, where an exception becomes a
    /// BadResponse failure. A lazy sequence would run only when the game reads it.
    /// </summary>
    public void GetStore(string catalogVersion, string storeId, Action<IReadOnlyList<StoreEntry>> onSuccess, Action<GameError> onFailure) =>
        Run((c, ct) => c.GetStoreAsync(catalogVersion, storeId, ct),
            store => (IReadOnlyList<StoreEntry>)store.Items.Select(i => new StoreEntry(i.ItemId, i.CustomData, i.Prices)).ToList(),
            onSuccess, onFailure);

    /// <summary>
    /// A purchase draws nothing, so the grant's draws are empty; OpenLuckyBox fills them from its
    /// answer.
    /// </summary>
    public void PurchaseItem(GamePurchase request, Action<EconomyGrant> onSuccess, Action<GameError> onFailure) =>
        Run((c, ct) => c.PurchaseItemAsync(request.CatalogVersion, request.StoreId, request.ItemId, request.Currency, request.Price, ct: ct),
            bought => ToGrant([], bought.Items, bought.VirtualCurrency), onSuccess, onFailure);

    public void OpenLuckyBox(LuckyRequest request, Action<EconomyGrant> onSuccess, Action<GameError> onFailure) =>
        Run((c, ct) => c.OpenLuckyBoxAsync(request.ItemId, request.Currency, request.Price, ct: ct),
            opened => ToGrant(opened.Draws, opened.Items, opened.VirtualCurrency), onSuccess, onFailure);

    public void StartWebPayment(string displayName, string itemId, Action<WebPayment> onSuccess, Action<GameError> onFailure) =>
        Run((c, ct) => c.LoginXsolla2Async(displayName, itemId, ct), t => new WebPayment(t.Token, t.OrderId, t.Url), onSuccess, onFailure);

    public void GetKillBoard(Action<KillBoard> onSuccess, Action<GameError> onFailure) =>
        Run((c, ct) => c.GetKillBoardAsync(ct), board => new KillBoard(
                board.Top.Select(ToRow).ToList(), ToRow(board.Own),
                board.Tiers.Select(t => new KillRewardTier(t.FirstPosition, t.LastPosition, t.Gem100)).ToList(),
                board.NextResetUtc),
            onSuccess, onFailure);

    /// <summary>
    /// Used for the top rows and the player's own row alike; a player without a display name gets
    /// an empty one.
    /// </summary>
    private static KillBoardRow ToRow(Client.KillBoardEntry e) => new(e.Position, e.PlayerId, e.DisplayName ?? "", e.Kills, e.Gem100);

    /// <summary>
    /// Balances arrive as 64-bit numbers and the grant holds 32-bit ones, so 3,000,000,000 becomes
    /// 2,147,483,647 instead of wrapping to a negative amount. An item without an expiry keeps
    /// null. Currency codes are compared ordinally, so their case matters.
    /// </summary>
    private static EconomyGrant ToGrant(List<string> draws, List<Client.ItemInstance> items, Dictionary<string, long> currencies) => new(
        draws,
        items.Select(i => new ItemInstance(i.ItemId, i.InstanceId, i.RemainingUses, i.ExpiresUtc?.UtcDateTime)).ToList(),
        currencies.ToDictionary(c => c.Key, c => (int)Math.Clamp(c.Value, int.MinValue, int.MaxValue), StringComparer.Ordinal));
}
