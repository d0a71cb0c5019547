using Boxbots.Backend.Contracts;

namespace Boxbots.Backend.Client;

public sealed partial class BackendClient
{
    /// <summary>Signs in with a custom identifier (the guest sign-in), creating the account when asked.</summary>
    public Task<BackendResult<LoginResult>> LoginWithCustomIdAsync(
        string customId, bool createAccount = true, CancellationToken ct = default) =>
        SignInAsync(BackendRoutes.LoginCustom, new LoginCustomIdRequest(customId, createAccount, TitleId), ct);

    /// <summary>Signs in with an Android device identifier.</summary>
    public Task<BackendResult<LoginResult>> LoginWithAndroidDeviceIdAsync(
        string deviceId, bool createAccount = true, CancellationToken ct = default) =>
        SignInAsync(BackendRoutes.LoginAndroid, new LoginDeviceRequest(deviceId, createAccount, TitleId), ct);

    /// <summary>Signs in with an iOS device identifier.</summary>
    public Task<BackendResult<LoginResult>> LoginWithIosDeviceIdAsync(
        string deviceId, bool createAccount = true, CancellationToken ct = default) =>
        SignInAsync(BackendRoutes.LoginIos, new LoginDeviceRequest(deviceId, createAccount, TitleId), ct);

    /// <summary>Signs in with e-mail and password; an unknown address is an error, never a new account.</summary>
    public Task<BackendResult<LoginResult>> LoginWithEmailAsync(
        string email, string password, CancellationToken ct = default) =>
        SignInAsync(BackendRoutes.LoginEmail, new LoginEmailRequest(email, password, TitleId), ct);

    /// <summary>Signs in with a Google server authorisation code.</summary>
    public Task<BackendResult<LoginResult>> LoginWithGoogleServerCodeAsync(
        string serverAuthCode, bool createAccount = true, CancellationToken ct = default) =>
        SignInAsync(BackendRoutes.LoginGoogle, new LoginGoogleServerCodeRequest(serverAuthCode, createAccount, TitleId), ct);

    /// <summary>Signs in with a Google access token.</summary>
    public Task<BackendResult<LoginResult>> LoginWithGoogleAccessTokenAsync(
        string accessToken, bool createAccount = true, CancellationToken ct = default) =>
        SignInAsync(BackendRoutes.LoginGoogleToken, new LoginAccessTokenRequest(accessToken, createAccount, TitleId), ct);

    /// <summary>Signs in with a Facebook access token.</summary>
    public Task<BackendResult<LoginResult>> LoginWithFacebookAsync(
        string accessToken, bool createAccount = true, CancellationToken ct = default) =>
        SignInAsync(BackendRoutes.LoginFacebook, new LoginAccessTokenRequest(accessToken, createAccount, TitleId), ct);

    /// <summary>Creates an e-mail account and signs in to it.</summary>
    public Task<BackendResult<LoginResult>> RegisterWithEmailAsync(
        string email, string password, string? displayName = null, CancellationToken ct = default) =>
        SignInAsync(BackendRoutes.RegisterEmail, new RegisterEmailRequest(email, password, displayName, TitleId), ct);

    /// <summary>Asks for an account-recovery e-mail to the address.</summary>
    public Task<BackendResult<bool>> SendRecoveryEmailAsync(string email, CancellationToken ct = default) =>
        SendAsync<bool>(HttpMethod.Post, BackendRoutes.Recovery, new RecoveryRequest(email, TitleId), false, ct);

    /// <summary>Sets a new password with the one-time token of a recovery e-mail.</summary>
    public Task<BackendResult<bool>> ResetPasswordAsync(string token, string newPassword, CancellationToken ct = default) =>
        SendAsync<bool>(HttpMethod.Post, BackendRoutes.RecoveryReset, new ResetPasswordRequest(token, newPassword), false, ct);

    /// <summary>Ends the session on the service and forgets it here, whatever the service answers.</summary>
    public async Task<BackendResult<bool>> LogoutAsync(CancellationToken ct = default)
    {
        var result = await PostAsync<bool>(BackendRoutes.Logout, null, ct).ConfigureAwait(false);
        ForgetCredentials();
        return result;
    }

    /// <summary>Checks that the service is up.</summary>
    public Task<BackendResult<HealthResult>> GetHealthAsync(CancellationToken ct = default) =>
        SendAsync<HealthResult>(HttpMethod.Get, BackendRoutes.Health, null, false, ct);
}
