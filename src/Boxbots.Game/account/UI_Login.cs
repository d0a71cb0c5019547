using Boxbots.Engine;
using Boxbots.Engine.UI;
using Boxbots.Game.Platform;

namespace Boxbots.Game.Account;

/// <summary>
/// The login screen ("Login"): e-mail sign-in, guest sign-in, registration, the forgotten-password request and
/// the Google and Facebook entry points; it can remember the e-mail sign-in and repeat it on the next start.
/// The account singleton does the talking to the back-end.
/// </summary>
public sealed class UI_Login : Behaviour
{
    public const string RecoverySent = "The recovery has been sent in an e-mail.";
    public const string PasswordMismatch = "Password does not match.";

    /// <summary>The login screen of the running scene.</summary>
    public static UI_Login? instance => Runtime.Current?.Singletons.Get<UI_Login>();

    public Toggle? Toggle_Remember_Me;
    public InputField? panel_login_email;
    public InputField? panel_login_password;
    public Button? panel_login_btn_login;

    /// <summary>A scene setting; no operation uses it.</summary>
    public Button? panel_open_btn_register;

    public InputField? PanelForgot_email_Password;
    public Button? panel_Btn_Reset_Forgot_password;
    public InputField? Register_panel_login_email;
    public InputField? Register_panel_login_password;
    public InputField? Register_panel_login_password_confirm;
    public Button? panel_btn_register;
    public Button? panel_Gust_Btn;

    /// <summary>Their press handlers are empty: tokens arrive through <see cref="btnLoginGoolge"/> and <see cref="btnLoginFaceBook"/>.</summary>
    public Button? panel_Google_Btn;
    public Button? panel_Facebook_Btn;

    /// <summary>The overlay shown while a sign-in is under way.</summary>
    public GameObject? panel_loading_login;

    /// <summary>The message panel and its text.</summary>
    public GameObject? panel_log;
    public Text? txt_log;

    public static UI_Login? In => instance.Exists() ? instance : null;

    private Backend_Control? subscribed;

    protected override void Awake()
    {
        Runtime!.Singletons.Set<UI_Login>(this);
        RememberedLogin.MoveLegacyPassword(Runtime!);
        Invoke(nameof(User_Remember_Me), 1f);
    }

    protected override void Start()
    {
        Runtime!.Prefs.SetInt("adsadin", 3);
        Subscribe();
        panel_login_btn_login?.OnClick.AddListener(_ => BtnLogin());
        panel_Btn_Reset_Forgot_password?.OnClick.AddListener(_ => BtnForgot());
        panel_Gust_Btn?.OnClick.AddListener(_ => BtnGuest());
        panel_btn_register?.OnClick.AddListener(_ => BtnRegister());
        // Enter in a form's last field does what its button does.
        panel_login_password?.OnSubmit.AddListener(_ => Submit(BtnLogin));
        Register_panel_login_password_confirm?.OnSubmit.AddListener(_ => Submit(BtnRegister));
        PanelForgot_email_Password?.OnSubmit.AddListener(_ => Submit(BtnForgot));
        if (Runtime.Prefs.HasKey(RememberedLogin.EmailKey) && panel_login_email != null)
            panel_login_email.Text = Runtime.Prefs.GetString(RememberedLogin.EmailKey);
    }

    // Switched on again after the first start: listen again.
    protected override void OnEnable()
    {
        if (subscribed == null && IsStarted) Subscribe();
    }

    protected override void OnDisable() => Unsubscribe();

    protected override void OnDestroy()
    {
        Unsubscribe();
        Runtime!.Singletons.Clear<UI_Login>(this);
    }

    private bool IsStarted { get; set; }

    private void Subscribe()
    {
        IsStarted = true;
        var account = Backend_Control.In;
        if (account == null) return;
        account.ActionLoginRegister_Email += OnSignedIn;
        account.ActionLogin += OnSignedIn;
        account.ActionLoginError += OnError;
        subscribed = account;
    }

    private void Unsubscribe()
    {
        if (subscribed == null) return;
        subscribed.ActionLoginRegister_Email -= OnSignedIn;
        subscribed.ActionLogin -= OnSignedIn;
        subscribed.ActionLoginError -= OnError;
        subscribed = null;
    }

    private void OnSignedIn(LoginResult result) => panel_loading_login?.SetActive(true);

    private void OnError(BackendError error)
    {
        getLog(error.Message);
        panel_loading_login?.SetActive(false);
    }

    /// <summary>The remembered sign-in, 1 s after the screen is created; then "remember" follows the toggle.</summary>
    public void User_Remember_Me()
    {
        var runtime = Runtime!;
        var account = Backend_Control.In;
        if (RememberedLogin.IsOn(runtime) && account != null)
        {
            panel_loading_login?.SetActive(true);
            account.Login_Email(runtime.Prefs.GetString(RememberedLogin.EmailKey), RememberedLogin.ReadPassword(runtime));
        }
        RememberedLogin.SetRemember(runtime, Toggle_Remember_Me?.IsOn == true);
    }

    /// <summary>Signs in with a Google access token (called by the platform's Google sign-in, by name).</summary>
    public void btnLoginGoolge(string argTion) => Backend_Control.In?.Login_Google_token(argTion);

    /// <summary>Signs in with a Facebook access token (called by the platform's Facebook sign-in, by name).</summary>
    public void btnLoginFaceBook(string argTion) => Backend_Control.In?.Login_Facebook(argTion);

    /// <summary>Shows a message.</summary>
    public void getLog(string argTXT)
    {
        panel_log?.SetActive(true);
        if (txt_log != null) txt_log.Value = argTXT;
    }

    // Not while a sign-in is under way: the overlay that blocks the buttons does not block the keyboard.
    private void Submit(Action press)
    {
        if (panel_loading_login?.ActiveInHierarchy == true) return;
        press();
    }

    private void BtnLogin()
    {
        var account = Backend_Control.In;
        if (account == null) return;
        var runtime = Runtime!;
        string email = panel_login_email?.Text ?? "";
        string password = panel_login_password?.Text ?? "";
        bool remember = Toggle_Remember_Me?.IsOn == true;
        panel_loading_login?.SetActive(true);
        // Stored before sending, so that a failure (which sets "remember" to 0) always has the last word.
        runtime.Prefs.SetString(RememberedLogin.EmailKey, email);
        if (remember) RememberedLogin.StorePassword(runtime, password);
        RememberedLogin.SetRemember(runtime, remember);
        account.Login_Email(email, password);
    }

    private void BtnForgot()
    {
        var account = Backend_Control.In;
        if (account == null) return;
        // The notice first: a failure that is answered at once (no game server) must replace it, not be hidden by it.
        getLog(RecoverySent);
        account.reset_email(PanelForgot_email_Password?.Text ?? "");
    }

    private void BtnGuest()
    {
        var account = Backend_Control.In;
        if (account == null) return;
        panel_loading_login?.SetActive(true);
        account.Login_Gust();
    }

    private void BtnRegister()
    {
        string email = Register_panel_login_email?.Text ?? "";
        string password = Register_panel_login_password?.Text ?? "";
        string confirm = Register_panel_login_password_confirm?.Text ?? "";
        if (password != confirm)
        {
            getLog(PasswordMismatch);
            return;
        }
        var account = Backend_Control.In;
        if (account == null) return;
        panel_loading_login?.SetActive(true);
        account.Register_Email(email, password, confirm);
    }
}
