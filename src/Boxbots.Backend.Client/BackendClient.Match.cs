using System.Text.Json;
using Boxbots.Backend.Contracts;

namespace Boxbots.Backend.Client;

public sealed partial class BackendClient
{
    /// <summary>Runs "PlayerStartGame": the service opens a match record; answers its id.</summary>
    public Task<BackendResult<string>> PlayerStartGameAsync(CancellationToken ct = default) =>
        ScriptAsync(BackendRoutes.Scripts.PlayerStartGame, null, false, r => Need(r, "match").GetString()!, ct);

    /// <summary>Runs "PlayerEndGame": the service closes the open match (once); answers its id.</summary>
    public Task<BackendResult<string>> PlayerEndGameAsync(CancellationToken ct = default) =>
        ScriptAsync(BackendRoutes.Scripts.PlayerEndGame, null, false, r => Need(r, "match").GetString()!, ct);

    /// <summary>
    /// Runs "DropNodCoin" with the game's {"coin"} argument (the service pays its own amount, doubled for VIP, when a
    /// drop is due). Answers the gold actually paid; an error when none is due, no match is open or today's drops are spent.
    /// </summary>
    public Task<BackendResult<long>> DropNodCoinAsync(int coin, CancellationToken ct = default) =>
        ScriptAsync(BackendRoutes.Scripts.DropNodCoin,
            new Dictionary<string, string> { ["coin"] = coin.ToString(System.Globalization.CultureInfo.InvariantCulture) }, false,
            r => Need(r, "coin").GetInt64(), ct);

    /// <summary>Runs "DropNod": answers the gold of the plain drop paid, or an error as for <see cref="DropNodCoinAsync"/>.</summary>
    public Task<BackendResult<long>> DropNodAsync(CancellationToken ct = default) =>
        ScriptAsync(BackendRoutes.Scripts.DropNod, null, false, r => Need(r, "coin").GetInt64(), ct);

    /// <summary>
    /// Runs "BuyBoxCraftGold" (with the event flag on): buys one workshop budget unit for its owned count plus one
    /// gold. Answers the new count of "boxcraft_gold", or 0 when the player cannot pay or owns the most budget there is.
    /// </summary>
    public Task<BackendResult<long>> BuyBoxCraftGoldAsync(CancellationToken ct = default) =>
        ScriptAsync(BackendRoutes.Scripts.BuyBoxCraftGold, null, true,
            r => (r ?? throw new InvalidOperationException()).GetInt64(), ct);

    /// <summary>
    /// Runs "Login_xsolla2": the service creates an order for the "inapp" item <paramref name="itemId"/> of the
    /// catalogue "gem" at its own price. Open <see cref="WebPaymentToken.Url"/> in the browser; the gems or VIP arrive
    /// once the provider confirms the payment, at the next balance read.
    /// </summary>
    public Task<BackendResult<WebPaymentToken>> LoginXsolla2Async(string displayName, string itemId, CancellationToken ct = default) =>
        ScriptAsync(BackendRoutes.Scripts.LoginXsolla2,
            new Dictionary<string, string> { ["name"] = displayName, ["item"] = itemId }, false,
            r => (r ?? throw new InvalidOperationException()).Deserialize<WebPaymentToken>(Json)!, ct);

    private async Task<BackendResult<T>> ScriptAsync<T>(
        string name, Dictionary<string, string>? args, bool generateEvent, Func<JsonElement?, T> read, CancellationToken ct)
    {
        var run = await RunScriptAsync(name, args, generateEvent, ct).ConfigureAwait(false);
        if (!run.IsSuccess)
        {
            return BackendResult<T>.Failure(run.Error);
        }
        try
        {
            if (read(run.Value.Result) is { } value)
            {
                return BackendResult<T>.Success(value);
            }
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException or FormatException)
        {
            // Handled below: an answer of another shape.
        }
        return Fail<T>(ErrorCodes.BadResponse, "The game server sent an answer that cannot be read.", 200);
    }

    private static JsonElement Need(JsonElement? element, string name) =>
        element is { ValueKind: JsonValueKind.Object } e && e.TryGetProperty(name, out var value) ? value : throw new InvalidOperationException();
}
