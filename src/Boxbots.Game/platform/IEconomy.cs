namespace Boxbots.Game.Platform;

/// <summary>
/// What the game asks of the back-end's economy: match reports, rewards, the store, lucky boxes, web payments and
/// the kill leaderboard. The back-end decides every amount, price and draw; the game only shows what it answers.
/// As with <see cref="IBackend"/>, exactly one callback runs, later, on the main thread.
/// </summary>
public interface IEconomy
{
    /// <summary>Runs "PlayerStartGame": opens a match.</summary>
    void PlayerStartGame(Action onSuccess, Action<BackendError> onFailure);

    /// <summary>Runs "PlayerEndGame": closes the open match.</summary>
    void PlayerEndGame(Action onSuccess, Action<BackendError> onFailure);

    /// <summary>Runs "DropNodCoin"; the answer is the gold actually paid.</summary>
    void DropNodCoin(int coin, Action<long> onPaid, Action<BackendError> onFailure);

    /// <summary>Runs "DropNod"; the answer is the gold actually paid.</summary>
    void DropNod(Action<long> onPaid, Action<BackendError> onFailure);

    /// <summary>Runs "BuyBoxCraftGold"; the answer is the new count of bought budget, 0 when nothing was bought.</summary>
    void BuyBoxCraftGold(Action<long> onResult, Action<BackendError> onFailure);

    /// <summary>Posts one value to a statistic of the signed-in player.</summary>
    void UpdateStatistic(string name, int value, Action onSuccess, Action<BackendError> onFailure);

    /// <summary>Reads a store of the catalogue version.</summary>
    void GetStore(string catalogVersion, string storeId, Action<IReadOnlyList<StoreEntry>> onSuccess, Action<BackendError> onFailure);

    /// <summary>Buys one item at the price shown; the back-end refuses any other price.</summary>
    void PurchaseItem(PurchaseRequest request, Action<EconomyGrant> onSuccess, Action<BackendError> onFailure);

    /// <summary>Opens one lucky-box product at the price shown; the back-end draws.</summary>
    void OpenLuckyBox(LuckyRequest request, Action<EconomyGrant> onSuccess, Action<BackendError> onFailure);

    /// <summary>Runs "Login_xsolla2": an order for an item paid on the provider's page.</summary>
    void StartWebPayment(string displayName, string itemId, Action<WebPayment> onSuccess, Action<BackendError> onFailure);

    /// <summary>Reads the kill leaderboard with its reward tiers and the player's own row.</summary>
    void GetKillBoard(Action<KillBoard> onSuccess, Action<BackendError> onFailure);
}
