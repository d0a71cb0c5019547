using Boxbots.Backend.Client;
using Boxbots.Game.Platform;
using Client = Boxbots.Backend.Contracts;
using ClientError = Boxbots.Backend.Client.BackendError;
using GameError = Boxbots.Game.Platform.BackendError;

namespace Boxbots.Services.Backend;

/// <summary>
/// The game's back-end interface over the HTTP client of the account service. Each call runs on the thread
/// pool; its one answer (success or failure) goes through <see cref="MainThreadQueue"/> to the main thread.
/// Reads run side by side; writes of one kind run in order through a <see cref="WriteLane{TAnswer}"/>.
/// The service's address is asked for at the first call (an embedded service starts then): calls wait for it,
/// and fail with its message when it never comes.
/// </summary>
public sealed partial class BackendAdapter : IBackend, IDisposable
{
    private readonly Lazy<Task<BackendClient>> client;
    private readonly BackendClientOptions options;
    private readonly MainThreadQueue queue;
    private readonly CancellationTokenSource shutdown = new();

    // Writes of one kind go out one at a time, the latest wanted value last; see WriteLane.
    private readonly WriteLane<Outcome<DisplayNameResult>> displayNames = new();

    /// <param name="address">gives the service's address, called once at the first request; a <see cref="BackendUnavailableException"/> instead fails every call with its message</param>
    public BackendAdapter(Func<Task<Uri>> address, BackendClientOptions options, MainThreadQueue queue)
    {
        this.options = options;
        this.queue = queue;
        client = new Lazy<Task<BackendClient>>(async () => new BackendClient(await address().ConfigureAwait(false), options));
    }

    /// <summary>Asks for the service's address now instead of at the first call; completes once it is known, or faults with the reason it never will be.</summary>
    internal Task ConnectAsync() => client.Value;

    /// <summary>The client once the address is known, else null.</summary>
    private BackendClient? Ready => client is { IsValueCreated: true, Value.IsCompletedSuccessfully: true } ? client.Value.Result : null;

    /// <summary>
    /// The signed-in player's session ticket ("" when nobody is), for the relay to check. A secret: pass it on,
    /// never log or show it.
    /// </summary>
    internal string SessionTicket => Ready?.SessionTicket ?? "";

    public string TitleId
    {
        get => options.TitleId ?? "";
        // The client reads its options at every call, so a title set now applies to the next sign-in.
        set => options.TitleId = value;
    }

    public void LoginWithCustomId(LoginCustomIdRequest request, Action<LoginResult> onSuccess, Action<GameError> onFailure) =>
        Run((c, ct) => c.LoginWithCustomIdAsync(request.CustomId, request.CreateAccount, ct), ToLogin, onSuccess, onFailure);

    public void LoginWithAndroidDeviceId(LoginDeviceRequest request, Action<LoginResult> onSuccess, Action<GameError> onFailure) =>
        Run((c, ct) => c.LoginWithAndroidDeviceIdAsync(request.DeviceId, request.CreateAccount, ct), ToLogin, onSuccess, onFailure);

    public void LoginWithIosDeviceId(LoginDeviceRequest request, Action<LoginResult> onSuccess, Action<GameError> onFailure) =>
        Run((c, ct) => c.LoginWithIosDeviceIdAsync(request.DeviceId, request.CreateAccount, ct), ToLogin, onSuccess, onFailure);

    public void LoginWithEmailAddress(LoginEmailRequest request, Action<LoginResult> onSuccess, Action<GameError> onFailure) =>
        Run((c, ct) => c.LoginWithEmailAsync(request.Email, request.Password, ct), ToLogin, onSuccess, onFailure);

    public void LoginWithGoogleServerCode(LoginTokenRequest request, Action<LoginResult> onSuccess, Action<GameError> onFailure) =>
        Run((c, ct) => c.LoginWithGoogleServerCodeAsync(request.Token, request.CreateAccount, ct), ToLogin, onSuccess, onFailure);

    public void LoginWithGoogleAccessToken(LoginTokenRequest request, Action<LoginResult> onSuccess, Action<GameError> onFailure) =>
        Run((c, ct) => c.LoginWithGoogleAccessTokenAsync(request.Token, request.CreateAccount, ct), ToLogin, onSuccess, onFailure);

    public void LoginWithFacebook(LoginTokenRequest request, Action<LoginResult> onSuccess, Action<GameError> onFailure) =>
        Run((c, ct) => c.LoginWithFacebookAsync(request.Token, request.CreateAccount, ct), ToLogin, onSuccess, onFailure);

    // The service never demands a user name besides the e-mail, which is what the game asks for.
    public void RegisterUser(RegisterRequest request, Action<LoginResult> onSuccess, Action<GameError> onFailure) =>
        Run((c, ct) => c.RegisterWithEmailAsync(request.Email, request.Password, null, ct), ToLogin, onSuccess, onFailure);

    public void SendAccountRecoveryEmail(RecoveryEmailRequest request, Action onSuccess, Action<GameError> onFailure) =>
        Run((c, ct) => c.SendRecoveryEmailAsync(request.Email, ct), static _ => true, _ => onSuccess(), onFailure);

    public void AddUsernamePassword(
        AddUsernamePasswordRequest request, Action<AddUsernamePasswordResult> onSuccess, Action<GameError> onFailure) =>
        Run((c, ct) => c.LinkEmailAsync(request.Email, request.Password, request.Username, ct),
            info => new AddUsernamePasswordResult(info.Username ?? request.Username), onSuccess, onFailure);

    public void GetPlayerProfile(ProfileRequest request, Action<ProfileResult> onSuccess, Action<GameError> onFailure) =>
        Run((c, ct) => c.GetProfileAsync(request.PlayerId, ct), p => new ProfileResult(p.PlayerId, p.DisplayName), onSuccess, onFailure);

    public void UpdateUserTitleDisplayName(DisplayNameRequest request, Action<DisplayNameResult> onSuccess, Action<GameError> onFailure) =>
        RunInLane(displayNames, (c, ct) => c.UpdateDisplayNameAsync(request.DisplayName, ct),
            p => new DisplayNameResult(p.DisplayName ?? request.DisplayName), onSuccess, onFailure);

    public void GetUserInventory(InventoryRequest request, Action<InventoryResult> onSuccess, Action<GameError> onFailure) =>
        Run((c, ct) => c.GetInventoryAsync(ct), ToInventory, onSuccess, onFailure);

    public void GetCatalogItems(CatalogRequest request, Action<CatalogResult> onSuccess, Action<GameError> onFailure) =>
        Run((c, ct) => c.GetCatalogAsync(request.CatalogVersion, ct), ToCatalog, onSuccess, onFailure);

    public void ValidateGooglePlayPurchase(GooglePlayValidationRequest request, Action onSuccess, Action<GameError> onFailure) =>
        Run((c, ct) => c.ValidateGooglePlayPurchaseAsync(request.CurrencyCode, request.PurchasePrice, request.ReceiptJson, request.Signature, ct),
            static _ => true, _ => onSuccess(), onFailure);

    public void GetTitleData(TitleDataRequest request, Action<TitleDataResult> onSuccess, Action<GameError> onFailure) =>
        Run((c, ct) => c.GetTitleDataAsync(request.Keys, ct), d => new TitleDataResult(d.Data), onSuccess, onFailure);

    public void ForgetAllCredentials()
    {
        // Without a client yet no sign-in has answered, so there is nothing to forget.
        var current = Ready;
        if (current == null) return;
        var (playerId, ticket) = (current.PlayerId, current.SessionTicket);
        current.ForgetCredentials();
        if (playerId == null || ticket == null) return;
        // The old session is also ended on the service, through a client of its own, so that a sign-in made
        // meanwhile keeps its new session.
        queue.Begin();
        _ = RevokeAsync(playerId, ticket);
    }

    private async Task RevokeAsync(string playerId, string ticket)
    {
        try
        {
            using var old = new BackendClient(Ready!.BaseUrl, new BackendClientOptions
            {
                TitleId = options.TitleId,
                RequestTimeout = options.RequestTimeout,
                ConnectTimeout = options.ConnectTimeout,
            });
            old.UseSession(playerId, ticket);
            await old.LogoutAsync(shutdown.Token).ConfigureAwait(false);
        }
        catch (ObjectDisposedException)
        {
            // The game closed first; the session then ends by its expiry.
        }
        finally
        {
            queue.Complete(null);
        }
    }

    /// <summary>Cancels the calls under way (they fail with "cancelled") and releases the connection pool.</summary>
    public void Dispose()
    {
        shutdown.Cancel();
        Ready?.Dispose();
        shutdown.Dispose();
    }

    private void Run<TAnswer, TResult>(
        Func<BackendClient, CancellationToken, Task<BackendResult<TAnswer>>> call, Func<TAnswer, TResult> convert,
        Action<TResult> onSuccess, Action<GameError> onFailure)
    {
        queue.Begin();
        _ = RunAsync(call, convert, onSuccess, onFailure);
    }

    private async Task RunAsync<TAnswer, TResult>(
        Func<BackendClient, CancellationToken, Task<BackendResult<TAnswer>>> call, Func<TAnswer, TResult> convert,
        Action<TResult> onSuccess, Action<GameError> onFailure) =>
        Deliver(await CallAsync(null, call, convert).ConfigureAwait(false), onSuccess, onFailure);

    /// <summary>
    /// Runs a write through its lane: after the write of the same kind under way, and replaced by a later one asked
    /// for before it is sent. It is sent only for the player signed in when it was asked for.
    /// </summary>
    private void RunInLane<TAnswer, TResult>(
        WriteLane<Outcome<TResult>> lane, Func<BackendClient, CancellationToken, Task<BackendResult<TAnswer>>> call,
        Func<TAnswer, TResult> convert, Action<TResult> onSuccess, Action<GameError> onFailure)
    {
        queue.Begin();
        var player = Ready?.PlayerId ?? "";
        lane.Send(() => CallAsync(player, call, convert), outcome => Deliver(outcome, onSuccess, onFailure));
    }

    /// <summary>Makes the call and gives its outcome; never throws.</summary>
    /// <param name="player">the player the call is for, or null for a call that needs none</param>
    private async Task<Outcome<TResult>> CallAsync<TAnswer, TResult>(
        string? player, Func<BackendClient, CancellationToken, Task<BackendResult<TAnswer>>> call, Func<TAnswer, TResult> convert)
    {
        try
        {
            var ready = await client.Value.ConfigureAwait(false);
            if (player != null && (ready.PlayerId ?? "") != player)
                return new(default, new GameError(Client.ErrorCodes.NotSignedIn, "The player signed out before the change was sent."));
            var result = await call(ready, shutdown.Token).ConfigureAwait(false);
            return result.IsSuccess ? new(convert(result.Value), null) : new(default, ToGame(result.Error));
        }
        catch (BackendUnavailableException e)
        {
            return new(default, new GameError(Client.ErrorCodes.ConnectionFailed, e.Message));
        }
        catch (Exception e) when (e is ObjectDisposedException or OperationCanceledException)
        {
            return new(default, new GameError(Client.ErrorCodes.Cancelled, "The game is closing."));
        }
        catch (Exception)
        {
            // Whatever went wrong, the caller hears of it and the request stops counting as under way.
            return new(default, new GameError(Client.ErrorCodes.BadResponse, "The game server's answer could not be used."));
        }
    }

    private void Deliver<TResult>(Outcome<TResult> outcome, Action<TResult> onSuccess, Action<GameError> onFailure)
    {
        var (value, error) = outcome;
        queue.Complete(error == null ? () => onSuccess(value!) : () => onFailure(error));
    }

    /// <summary>A call's result, or its error when <see cref="Error"/> is set.</summary>
    private readonly record struct Outcome<TResult>(TResult? Value, GameError? Error);

    private static GameError ToGame(ClientError error) => new(error.Code, error.Message);

    private static LoginResult ToLogin(Client.LoginResult login) => new(login.PlayerId, login.NewlyCreated);

    private static InventoryResult ToInventory(Client.InventoryResult inventory)
    {
        var items = inventory.Items
            .Select(i => new ItemInstance(i.ItemId, i.InstanceId, i.RemainingUses, i.ExpiresUtc?.UtcDateTime))
            .ToList();
        // The game keeps balances in 32-bit holders; a larger balance shows as the largest it can hold.
        var currencies = inventory.VirtualCurrency.ToDictionary(
            c => c.Key, c => (int)Math.Clamp(c.Value, int.MinValue, int.MaxValue), StringComparer.Ordinal);
        return new InventoryResult(items, currencies);
    }

    private static CatalogResult ToCatalog(Client.CatalogResult catalog) => new(catalog.Items
        .Select(i => new CatalogItem(i.ItemId, i.ItemClass, i.DisplayName, i.CustomData,
            i.Prices ?? new Dictionary<string, long>()))
        .ToList());
}
