/*
 * Stands in for the game's economy in tests that need to control both the answers and the moment
 * they arrive. Each call is noted as text in Calls and its answer is put in a queue; nothing
 * reaches the caller until the test runs Answer. The settable properties decide the outcomes and
 * are read at delivery, so a test may still change them between the call and Answer.
 */
using Boxbots.Game.Platform;

namespace Boxbots.Game.Tests.Account;

/// <summary>
/// An economy that records every call and answers when the test says so, as the real one answers on a later frame.
/// </summary>
public sealed class FakeEconomy : IEconomy
{
    /// <summary>
    /// Answers leave in the order of the calls. An answer that makes a further call adds to this
    /// queue while Answer is draining it, so that one is delivered in the same run.
    /// </summary>
    private readonly Queue<Action> answers = new();

    /// <summary>
    /// An entry is the method's name followed by the arguments worth checking, parted by spaces,
    /// such as "DropNodCoin 5".
    /// </summary>
    public List<string> Calls { get; } = new();

    /// <summary>What "DropNodCoin" and "DropNod" pay; null fails them.</summary>
    public long? Pays { get; set; } = 10;

    /// <summary>
    /// Builds the grant from the request; while it is null, OpenLuckyBox fails with Refusal.
    /// Purchase works the same way for PurchaseItem.
    /// </summary>
    public Func<LuckyRequest, EconomyGrant>? Lucky { get; set; }

    public Func<PurchaseRequest, EconomyGrant>? Purchase { get; set; }

    public IReadOnlyList<StoreEntry> Store { get; set; } = [];

    public KillBoard? Board { get; set; }

    public BackendError Refusal { get; set; } = new("refused", "The game server refused.");

    /// <summary>Delivers every answer waiting.</summary>
    public void Answer()
    {
        while (answers.TryDequeue(out var answer)) answer();
    }

    /// <summary>
    /// Has no failing path: onFailure is ignored and delivery calls onSuccess.
    /// </summary>
    public void PlayerStartGame(Action onSuccess, Action<BackendError> onFailure) => Record("PlayerStartGame", onSuccess);

    public void PlayerEndGame(Action onSuccess, Action<BackendError> onFailure) => Record("PlayerEndGame", onSuccess);

    /// <summary>
    /// The coin count is only recorded. The payment comes from Pays, so "DropNodCoin 5" pays 10 by
    /// default.
    /// </summary>
    public void DropNodCoin(int coin, Action<long> onPaid, Action<BackendError> onFailure) => Drop($"DropNodCoin {coin}", onPaid, onFailure);

    public void DropNod(Action<long> onPaid, Action<BackendError> onFailure) => Drop("DropNod", onPaid, onFailure);

    /// <summary>What "BuyBoxCraftGold" answers: the new count it holds, or 0.</summary>
    public Func<long> Budget { get; set; } = () => 0;

    /// <summary>
    /// Budget is called inside the queued answer, once per delivery, so a counting function can
    /// give a new value each time.
    /// </summary>
    public void BuyBoxCraftGold(Action<long> onResult, Action<BackendError> onFailure) => Record("BuyBoxCraftGold", () => onResult(Budget()));

    public void UpdateStatistic(string name, int value, Action onSuccess, Action<BackendError> onFailure) =>
        Record($"UpdateStatistic {name} {value}", onSuccess);

    public void GetStore(string catalogVersion, string storeId, Action<IReadOnlyList<StoreEntry>> onSuccess, Action<BackendError> onFailure) =>
        Record($"GetStore {storeId}", () => onSuccess(Store));

    public void PurchaseItem(PurchaseRequest request, Action<EconomyGrant> onSuccess, Action<BackendError> onFailure) =>
        Record($"PurchaseItem {request.ItemId} {request.Currency} {request.Price}",
            () => { if (Purchase == null) onFailure(Refusal); else onSuccess(Purchase(request)); });

    public void OpenLuckyBox(LuckyRequest request, Action<EconomyGrant> onSuccess, Action<BackendError> onFailure) =>
        Record($"OpenLuckyBox {request.ItemId} {request.Currency} {request.Price}",
            () => { if (Lucky == null) onFailure(Refusal); else onSuccess(Lucky(request)); });

    /// <summary>
    /// Answers with the same fixed payment for any item, and the display name is not recorded.
    /// </summary>
    public void StartWebPayment(string displayName, string itemId, Action<WebPayment> onSuccess, Action<BackendError> onFailure) =>
        Record($"StartWebPayment {itemId}", () => onSuccess(new WebPayment("tok", "order1", "http://127.0.0.1/paystation3/?access_token=tok")));

    public void GetKillBoard(Action<KillBoard> onSuccess, Action<BackendError> onFailure) =>
        Record("GetKillBoard", () => { if (Board == null) onFailure(Refusal); else onSuccess(Board); });

    /// <summary>
    /// Only null means refusal: a Pays of 0 still goes to onPaid.
    /// </summary>
    private void Drop(string call, Action<long> onPaid, Action<BackendError> onFailure) =>
        Record(call, () => { if (Pays is long paid) onPaid(paid); else onFailure(Refusal); });

    private void Record(string call, Action answer)
    {
        Calls.Add(call);
        answers.Enqueue(answer);
    }
}
