/*
 * Turns each kind of sign-in, registration and recovery into one back-end request and routes the
 * answers to shared handlers. The failure handler is passed twice: for the back-end's own answer,
 * and for Send, which calls it at once when no back-end is set up. A successful sign-in or
 * registration stores the player id and starts Load_Profile, which opens the menu about five
 * seconds later. Guest and device requests carry userUUIDd, so setUUID must have run first.
 */
using Boxbots.Game.Platform;

namespace Boxbots.Game.Account;

// Every sign-in path, registration and recovery.
public sealed partial class Backend_Control
{
    /// <summary>Guest sign-in: the device sign-in on phones, otherwise the custom identifier <see cref="userUUIDd"/>.</summary>
    public void Login_Gust()
    {
        switch (Platform)
        {
            case LoginPlatform.Android:
                backend_regis = true;
                Login_Andriod();
                break;
            case LoginPlatform.IOS:
                backend_regis = true;
                LoginIOS();
                break;
            default:
                // False keeps the menu's e-mail linking entry on show; AccountMenu hides it once
                // the flag is true.
                backend_regis = false;
                var info = Platform == LoginPlatform.Web ? LoginInfo.ProfileOnly : LoginInfo.ProfileAndAccount;
                Send(b => b.LoginWithCustomId(new LoginCustomIdRequest(userUUIDd, true, info), OnLogin_Success, OnLogin_Fail), OnLogin_Fail);
                break;
        }
    }

    /// <summary>
    /// Leaves backend_regis alone; Login_Gust sets it before calling, and a direct caller must do
    /// so itself.
    /// </summary>
    public void Login_Andriod() =>
        Send(b => b.LoginWithAndroidDeviceId(new LoginDeviceRequest(userUUIDd, true, LoginInfo.ProfileOnly), OnLogin_Success, OnLogin_Fail), OnLogin_Fail);

    public void LoginIOS() =>
        Send(b => b.LoginWithIosDeviceId(new LoginDeviceRequest(userUUIDd, true, LoginInfo.ProfileOnly), OnLogin_Success, OnLogin_Fail), OnLogin_Fail);

    public void Login_Email(string argEmail, string argPass)
    {
        backend_regis = true;
        Send(b => b.LoginWithEmailAddress(new LoginEmailRequest(argEmail, argPass, LoginInfo.ProfileOnly), OnLogin_Success, OnLogin_Fail), OnLogin_Fail);
    }

    /// <summary>Sign-in with a Google server authorisation code.</summary>
    public void Login_Google(string argTonk)
    {
        backend_regis = true;
        Send(b => b.LoginWithGoogleServerCode(new LoginTokenRequest(argTonk, true, LoginInfo.ProfileOnly), OnLogin_Success, OnLogin_Fail), OnLogin_Fail);
    }

    public void Login_Google_token(string argTonk)
    {
        backend_regis = true;
        Send(b => b.LoginWithGoogleAccessToken(new LoginTokenRequest(argTonk, true, LoginInfo.ProfileOnly), OnLogin_Success, OnLogin_Fail), OnLogin_Fail);
    }

    public void Login_Facebook(string argTonk)
    {
        backend_regis = true;
        Send(b => b.LoginWithFacebook(new LoginTokenRequest(argTonk, true, LoginInfo.ProfileOnly), OnLogin_Success, OnLogin_Fail), OnLogin_Fail);
    }

    /// <summary>Registers an e-mail account; does nothing when the password and its confirmation differ.</summary>
    public void Register_Email(string argEmail, string argPass, string argPassOld)
    {
        // A mismatch raises no ActionLoginError, so a caller that wants to tell the player has to
        // compare the two itself.
        if (argPass != argPassOld) return;
        backend_regis = true;
        Send(b => b.RegisterUser(new RegisterRequest(argEmail, argPass, false, LoginInfo.ProfileAndAccount), OnRegisterEmail_Success, OnLogin_Fail), OnLogin_Fail);
        Runtime!.Prefs.SetString(RememberedLogin.EmailKey, argEmail);
    }

    /// <summary>Asks for an account-recovery e-mail; only a failure is reported (through <see cref="ActionLoginError"/>).</summary>
    public void reset_email(string argEmail) =>
        Send(b => b.SendAccountRecoveryEmail(new RecoveryEmailRequest(argEmail), static () => { }, OnLogin_Fail), OnLogin_Fail);

    internal void OnLogin_Success(LoginResult result)
    {
        // Set before the listeners and the profile load run, since getName returns without asking
        // while the id is empty.
        backend_ID = result.PlayerId;
        Raise(ActionLogin, result);
        StartCoroutine(Load_Profile());
    }

    /// <summary>
    /// Raises only the registration event, not ActionLogin, so a listener for both outcomes must
    /// subscribe to both.
    /// </summary>
    internal void OnRegisterEmail_Success(LoginResult result)
    {
        backend_regis = true;
        backend_ID = result.PlayerId;
        StartCoroutine(Load_Profile());
        Raise(ActionLoginRegister_Email, result);
    }

    /// <summary>
    /// Also receives failed registrations and recovery e-mails, so those turn "remember" off too.
    /// Runtime can be null here, because Send then finds no back-end and fails straight into this
    /// method.
    /// </summary>
    internal void OnLogin_Fail(BackendError error)
    {
        Runtime?.Log.Info($"Login error: {error}");
        Raise(ActionLoginError, error);
        if (Runtime != null) RememberedLogin.SetRemember(Runtime, false);
    }
}
