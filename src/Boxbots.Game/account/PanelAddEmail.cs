using Boxbots.Engine;
using Boxbots.Engine.UI;
using Boxbots.Game.Platform;

namespace Boxbots.Game.Account;

/// <summary>The e-mail linking panel: attaches an e-mail address and password to the signed-in (guest) account, then logs out.</summary>
public sealed class PanelAddEmail : Behaviour
{
    public const string Linked = "Link Email! *logout and Sign in again";

    public InputField? inputEmail;
    public InputField? inpuPass;
    public InputField? inputPassConfirm;

    /// <summary>The message panel and its text.</summary>
    public GameObject? panelLog;
    public Text? txtlog;

    /// <summary>A scene setting; no operation uses it.</summary>
    public Button? btnRegister;

    /// <summary>Links e-mail and password to the account; mismatched passwords send nothing and show nothing.</summary>
    public void add_email()
    {
        string email = inputEmail?.Text ?? "";
        string password = inpuPass?.Text ?? "";
        if (password != (inputPassConfirm?.Text ?? "")) return;
        var account = Backend_Control.In;
        var backend = GamePlatform.For(Runtime!).Backend;
        if (account == null || backend == null)
        {
            Show("No game server is set up.");
            return;
        }
        backend.AddUsernamePassword(new AddUsernamePasswordRequest(account.backend_ID, email, password), _ =>
        {
            var current = Backend_Control.In;
            if (current != null) current.backend_email = email;
            Show(Linked);
            Invoke(nameof(LogoutAfterLink), 3f);
        }, error => Show(error.Message));
    }

    private void LogoutAfterLink() => Backend_Control.In?.Logout();

    private void Show(string text)
    {
        panelLog?.SetActive(true);
        if (txtlog != null) txtlog.Value = text;
    }
}
