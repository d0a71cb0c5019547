/*
 * Wraps a real back-end so that a test can make inventory reads fail while sign-in and the other
 * requests still work. GetUserInventory counts the call and passes a fixed error to the
 * main-thread queue; the other members hand their arguments to the wrapped back-end unchanged. A
 * test puts it in place of the platform's back-end after the run has started and before it signs
 * in.
 */
using Boxbots.Game.Platform;
using Boxbots.Services.Backend;

namespace Boxbots.Game.Tests.Account;

/// <summary>The real back-end, except that every inventory read fails (as a dropped read would), answered through the main-thread queue.</summary>
public sealed class FailingInventoryBackend(IBackend real, MainThreadQueue queue) : IBackend
{
    /// <summary>
    /// The code "connection_failed" matters as much as the text: the inventory test looks for it in
    /// the runtime's log.
    /// </summary>
    public static readonly BackendError Dropped = new("connection_failed", "The connection to the game server was lost. Please try again.");

    /// <summary>
    /// Goes up when a read is requested, not when its failure is delivered, so wait for the
    /// back-end before comparing it.
    /// </summary>
    public int InventoryReads { get; private set; }

    public string TitleId { get => real.TitleId; set => real.TitleId = value; }

    /// <summary>
    /// Neither the request nor onSuccess is used: whatever is asked for, the outcome is Dropped.
    /// </summary>
    public void GetUserInventory(InventoryRequest request, Action<InventoryResult> onSuccess, Action<BackendError> onFailure)
    {
        InventoryReads++;
        // Begin comes before Complete, one pair per read. The queue must be the one the real
        // services use, so that this failure reaches the game by the same way as real answers.
        queue.Begin();
        queue.Complete(() => onFailure(Dropped));
    }

    /// <summary>
    /// The callbacks are passed on as they are, so the wrapped back-end answers the caller directly
    /// and this class does not see the result.
    /// </summary>
    public void LoginWithCustomId(LoginCustomIdRequest r, Action<LoginResult> ok, Action<BackendError> fail) => real.LoginWithCustomId(r, ok, fail);
    public void LoginWithAndroidDeviceId(LoginDeviceRequest r, Action<LoginResult> ok, Action<BackendError> fail) => real.LoginWithAndroidDeviceId(r, ok, fail);
    public void LoginWithIosDeviceId(LoginDeviceRequest r, Action<LoginResult> ok, Action<BackendError> fail) => real.LoginWithIosDeviceId(r, ok, fail);
    public void LoginWithEmailAddress(LoginEmailRequest r, Action<LoginResult> ok, Action<BackendError> fail) => real.LoginWithEmailAddress(r, ok, fail);
    public void LoginWithGoogleServerCode(LoginTokenRequest r, Action<LoginResult> ok, Action<BackendError> fail) => real.LoginWithGoogleServerCode(r, ok, fail);
    public void LoginWithGoogleAccessToken(LoginTokenRequest r, Action<LoginResult> ok, Action<BackendError> fail) => real.LoginWithGoogleAccessToken(r, ok, fail);
    public void LoginWithFacebook(LoginTokenRequest r, Action<LoginResult> ok, Action<BackendError> fail) => real.LoginWithFacebook(r, ok, fail);
    public void RegisterUser(RegisterRequest r, Action<LoginResult> ok, Action<BackendError> fail) => real.RegisterUser(r, ok, fail);
    public void SendAccountRecoveryEmail(RecoveryEmailRequest r, Action ok, Action<BackendError> fail) => real.SendAccountRecoveryEmail(r, ok, fail);
    public void AddUsernamePassword(AddUsernamePasswordRequest r, Action<AddUsernamePasswordResult> ok, Action<BackendError> fail) => real.AddUsernamePassword(r, ok, fail);
    public void GetPlayerProfile(ProfileRequest r, Action<ProfileResult> ok, Action<BackendError> fail) => real.GetPlayerProfile(r, ok, fail);
    public void UpdateUserTitleDisplayName(DisplayNameRequest r, Action<DisplayNameResult> ok, Action<BackendError> fail) => real.UpdateUserTitleDisplayName(r, ok, fail);
    public void GetCatalogItems(CatalogRequest r, Action<CatalogResult> ok, Action<BackendError> fail) => real.GetCatalogItems(r, ok, fail);
    public void ValidateGooglePlayPurchase(GooglePlayValidationRequest r, Action ok, Action<BackendError> fail) => real.ValidateGooglePlayPurchase(r, ok, fail);
    public void GetTitleData(TitleDataRequest r, Action<TitleDataResult> ok, Action<BackendError> fail) => real.GetTitleData(r, ok, fail);
    public void ForgetAllCredentials() => real.ForgetAllCredentials();
}
