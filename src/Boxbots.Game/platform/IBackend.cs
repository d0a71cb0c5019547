namespace Boxbots.Game.Platform;

/// <summary>
/// The game back-end as the game sees it. Every operation takes a request record and two callbacks, one for
/// success and one for failure; exactly one of them runs, later, on the game's main thread (never inside the
/// call). A refused, dropped or slow connection ends in the failure callback with a message for the player.
/// </summary>
public interface IBackend
{
    /// <summary>Title identifier sent with sign-ins; empty until set.</summary>
    string TitleId { get; set; }

    void LoginWithCustomId(LoginCustomIdRequest request, Action<LoginResult> onSuccess, Action<BackendError> onFailure);

    void LoginWithAndroidDeviceId(LoginDeviceRequest request, Action<LoginResult> onSuccess, Action<BackendError> onFailure);

    void LoginWithIosDeviceId(LoginDeviceRequest request, Action<LoginResult> onSuccess, Action<BackendError> onFailure);

    void LoginWithEmailAddress(LoginEmailRequest request, Action<LoginResult> onSuccess, Action<BackendError> onFailure);

    /// <summary>Signs in with a Google server authorisation code.</summary>
    void LoginWithGoogleServerCode(LoginTokenRequest request, Action<LoginResult> onSuccess, Action<BackendError> onFailure);

    void LoginWithGoogleAccessToken(LoginTokenRequest request, Action<LoginResult> onSuccess, Action<BackendError> onFailure);

    void LoginWithFacebook(LoginTokenRequest request, Action<LoginResult> onSuccess, Action<BackendError> onFailure);

    void RegisterUser(RegisterRequest request, Action<LoginResult> onSuccess, Action<BackendError> onFailure);

    void SendAccountRecoveryEmail(RecoveryEmailRequest request, Action onSuccess, Action<BackendError> onFailure);

    void AddUsernamePassword(
        AddUsernamePasswordRequest request, Action<AddUsernamePasswordResult> onSuccess, Action<BackendError> onFailure);

    void GetPlayerProfile(ProfileRequest request, Action<ProfileResult> onSuccess, Action<BackendError> onFailure);

    void UpdateUserTitleDisplayName(DisplayNameRequest request, Action<DisplayNameResult> onSuccess, Action<BackendError> onFailure);

    void GetUserInventory(InventoryRequest request, Action<InventoryResult> onSuccess, Action<BackendError> onFailure);

    void GetCatalogItems(CatalogRequest request, Action<CatalogResult> onSuccess, Action<BackendError> onFailure);

    /// <summary>Has the back-end check a Google Play purchase and credit it; success means it was credited.</summary>
    void ValidateGooglePlayPurchase(GooglePlayValidationRequest request, Action onSuccess, Action<BackendError> onFailure);

    void GetTitleData(TitleDataRequest request, Action<TitleDataResult> onSuccess, Action<BackendError> onFailure);

    /// <summary>Forgets the session of the last sign-in; later calls need a new sign-in.</summary>
    void ForgetAllCredentials();
}
