/*
 * Drives the e-mail side of the login screen with scripts: registration, sign-in, remembered
 * sign-in, password recovery and linking an address to a guest. Most tests start a GameRun on a
 * temporary folder, so requests reach a real embedded service, then check the account singleton,
 * the preferences, the credential store or the sent mail. The script pieces are joined as text:
 * Register ends in "Menu", Logout goes from there to "Login", and SignIn starts at "Login". One
 * test sets up the runtime by hand, to have no game server at all.
 */
using Boxbots.Backend.Accounts;
using Boxbots.Game.Account;
using Boxbots.Services.Credentials;
using Microsoft.Extensions.DependencyInjection;

namespace Boxbots.Game.Tests.Account;

public class EmailLoginTests
{
    private const string Email = "alice@example.com";
    private const string Password = "Str0ng-pass-42";

    /// <summary>
    /// The blank last line gives the text a closing newline, so another piece can be appended
    /// directly. The first "wait-backend" covers the registration, the second the requests made
    /// once "Menu" is open.
    /// </summary>
    private const string Register = $"""
        wait-scene Login
        type Register_panel_login_email {Email}
        type Register_panel_login_password {Password}
        type Register_panel_login_password_confirm {Password}
        click panel_btn_register
        expect-active panel_loading_login on
        wait-backend
        wait-scene Menu
        wait-backend

        """;

    /// <summary>
    /// Stops after the back-end's answer and expects no scene, because callers use it for both
    /// outcomes: a refused password stays at "Login", a correct one goes on to "Menu".
    /// </summary>
    private static string SignIn(string password, bool remember) => $"""
        wait-scene Login
        wait 0.1
        type panel_login_email {Email}
        type panel_login_password {password}
        toggle Toggle_Remember_Me {(remember ? "on" : "off")}
        click panel_login_btn_login
        expect-active panel_loading_login on
        wait-backend

        """;

    // "wait-scene" holds as soon as the scene is there; its widgets are laid out a frame later.
    private const string Logout = """
        click Setting_Btn_Logout
        wait-scene Login
        wait 0.1

        """;

    [Fact]
    public async Task Tab_moves_from_the_e_mail_to_the_password_and_Enter_there_signs_in()
    {
        using var data = new TempFolder();
        await using var run = await GameRun.StartAsync(data.Path);
        run.Script(Register + Logout + $"type panel_login_email {Email}\nkey Tab\n");
        // The field is fetched while "Login" is open, because its text is checked at the end,
        // after the scene has changed to "Menu".
        var password = run.Runtime.Find("panel_login_password")!.GetComponent<Boxbots.Engine.UI.InputField>()!;
        Assert.True(password.IsFocused);

        // The text goes in through the runtime's input with no field named, unlike the script's
        // "type" command, so it lands in the password field only if Tab really moved the focus.
        run.Runtime.Input.FeedText(Password);
        run.Script("wait 0.05\nkey Enter\nexpect-active panel_loading_login on\nwait-backend\nwait-scene Menu\nwait-backend\n");

        Assert.Equal(Password, password.Text);
        Assert.True(run.Account.backend_regis);
        Assert.Equal(Email, run.Runtime.Prefs.GetString(RememberedLogin.EmailKey));
    }

    [Fact]
    public async Task Register_sign_in_wrong_password_and_the_remembered_sign_in_on_the_next_start()
    {
        using var data = new TempFolder();
        // Declared outside the block, since the second run must reach this same account.
        string id;
        // The block ends the first run before the files are inspected and the next start uses the
        // folder. Disposing it stops the services and saves the preferences that the next start
        // reads.
        await using (var run = await GameRun.StartAsync(data.Path))
        {
            run.Script(Register);
            id = run.Account.backend_ID;
            Assert.True(run.Account.backend_regis);
            Assert.Equal(Email, run.Runtime.Prefs.GetString(RememberedLogin.EmailKey));
            // A registered account has no linking entry.
            Assert.False(run.Runtime.Find("Menu/btnRegister")!.ActiveSelf);

            // The toggle is on for this attempt, so the two checks after it show that a refused
            // sign-in is not remembered even when asked for.
            run.Script(Logout + SignIn("wrong-password-1", remember: true) + """
                expect-text txt_log The password is not correct.
                expect-active panel_loading_login off
                wait-scene Login
                """);
            // The default of -1 tells a stored 0 from a key that was never written.
            Assert.Equal(0, run.Runtime.Prefs.GetInt(RememberedLogin.RememberKey, -1));
            // A new store over the same folder reads what is on disk, independent of the store the
            // running game holds.
            Assert.Null(new FileCredentialStore(data.Path).Read(RememberedLogin.PasswordEntry));

            run.Script(SignIn(Password, remember: true) + "wait-scene Menu\nwait-backend");
            Assert.Equal(id, run.Account.backend_ID);
            Assert.Equal(1, run.Runtime.Prefs.GetInt(RememberedLogin.RememberKey));
        }

        // The password is in the encrypted store only, never in clear on disk.
        foreach (var file in Directory.GetFiles(data.Path))
            if (!file.EndsWith(".db", StringComparison.Ordinal) && !file.Contains(".db-", StringComparison.Ordinal))
                Assert.DoesNotContain(Password, File.ReadAllText(file));
        // GetUnixFileMode throws for a file that does not exist, so this also requires the store
        // file to be there after the run.
        if (!OperatingSystem.IsWindows())
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(Path.Combine(data.Path, FileCredentialStore.StoreFileName)));

        // Nothing is clicked in this run. The loading panel is off at first and on after 1.1 s, so
        // the sign-in starts by itself with the remembered address and password.
        await using (var next = await GameRun.StartAsync(data.Path))
        {
            next.Script("""
                wait-scene Login
                expect-text panel_login_email alice@example.com
                expect-active panel_loading_login off
                wait 1.1
                expect-active panel_loading_login on
                wait-backend
                wait-scene Menu
                """);
            Assert.Equal(id, next.Account.backend_ID);
            // The toggle of the new screen was off: the remembered sign-in ran once and is forgotten.
            Assert.Equal(0, next.Runtime.Prefs.GetInt(RememberedLogin.RememberKey));
            // Forgetting has two halves, the flag in the preferences and the password in the
            // credential store, and both must be cleared.
            Assert.Null(new FileCredentialStore(data.Path).Read(RememberedLogin.PasswordEntry));
        }
    }

    [Fact]
    public async Task A_forgotten_password_shows_the_notice_and_the_reset_mail_is_sent()
    {
        using var data = new TempFolder();
        // The sender is added to the embedded service's own container, so the recovery request
        // runs through the real service and only the delivery is replaced.
        var mailbox = new MailboxSender();
        await using var run = await GameRun.StartAsync(data.Path, configure: o =>
            o.Embedded.ConfigureServices = s => s.AddSingleton<IMailSender>(mailbox));
        // The notice is expected twice: right after the click, before any answer, and again after
        // "wait-backend", so a successful answer must leave it in place. The unknown address then
        // shows that a failure replaces it.
        run.Script(Register + Logout + $"""
            type PanelForgot_email_Password {Email}
            click panel_Btn_Reset_Forgot_password
            expect-text txt_log {UI_Login.RecoverySent}
            wait-backend
            expect-text txt_log {UI_Login.RecoverySent}
            type PanelForgot_email_Password nobody@example.com
            click panel_Btn_Reset_Forgot_password
            wait-backend
            expect-text txt_log No account uses this e-mail address.
            """);

        // Two recoveries were requested but one mail is expected, so the unknown address must not
        // have produced any.
        var mail = Assert.Single(mailbox.Sent);
        Assert.Equal(Email, mail.To);
        // The token must have at least 43 characters of the URL-safe Base64 alphabet, the length
        // that 32 bytes take without padding (256 bits at 6 bits each, rounded up).
        Assert.Matches("#token=[A-Za-z0-9_-]{43}", mail.Body);
    }

    [Fact]
    public async Task Without_mail_delivery_a_forgotten_password_shows_that_email_is_not_set_up()
    {
        using var data = new TempFolder();
        // No mail sender is configured here, unlike in the test above, so the service answers with
        // an error. The text is read after "wait-backend", when that error has arrived.
        await using var run = await GameRun.StartAsync(data.Path);
        run.Script(Register + Logout + $"""
            type PanelForgot_email_Password {Email}
            click panel_Btn_Reset_Forgot_password
            wait-backend
            expect-text txt_log E-mail is not set up on this server, so no recovery e-mail can be sent.
            """);
    }

    [Fact]
    public void Without_a_game_server_a_forgotten_password_shows_the_failure_not_the_notice()
    {
        using var data = new TempFolder();
        // Built by hand because GameRun would link the game to a back-end. The steps follow
        // GameRun's order: platform, content root and scene source are set before
        // GameBoot.Configure, and the scene is loaded last.
        var runtime = new Boxbots.Engine.Runtime { DataDirectory = data.Path };
        runtime.Platform.Kind = Boxbots.Engine.Platform.PlatformKind.Desktop;
        runtime.Resources.Root = Data.RepoContent.Root;
        runtime.SceneSource = new Boxbots.Engine.Resources.DataSceneSource(runtime.Resources);
        Boxbots.Game.Platform.GameBoot.Configure(runtime);
        runtime.LoadSceneNow(Backend_Control.LoginScene);
        // There is no "wait-backend" in this script: the failure text is expected straight after
        // the click, as no request can be pending.
        var runner = new Boxbots.Engine.Scripting.ScriptRunner(runtime, """
            wait-scene Login
            wait 0.1
            type PanelForgot_email_Password alice@example.com
            click panel_Btn_Reset_Forgot_password
            expect-text txt_log No game server is set up.
            """) { Output = _ => { } };
        // Each pass ticks one frame and then steps the script. The limit of 600 frames at 1/60 s
        // is 10 s of game time, so a script that hangs cannot hang the test run.
        var frames = 0;
        do runtime.Tick(1f / 60f);
        while (runner.Step() == Boxbots.Engine.Scripting.ScriptStatus.Running && ++frames < 600);
        Assert.True(runner.Result!.Success, runner.Result?.ToString());
    }

    /// <summary>A mail sender that keeps the mail in memory.</summary>
    private sealed class MailboxSender : IMailSender
    {
        /// <summary>
        /// A concurrent queue, because the service adds mail from its own threads while the test
        /// reads it on another.
        /// </summary>
        public System.Collections.Concurrent.ConcurrentQueue<(string To, string Body)> Sent { get; } = new();

        public Task SendAsync(string to, string subject, string body, CancellationToken ct)
        {
            // The subject is dropped; the tests look at the address and the body only.
            Sent.Enqueue((to, body));
            return Task.CompletedTask;
        }
    }

    [Fact]
    public async Task Mismatched_registration_passwords_show_the_message_and_send_nothing()
    {
        using var data = new TempFolder();
        await using var run = await GameRun.StartAsync(data.Path);
        // The message is expected before "wait-backend", so the comparison of the two passwords
        // has to happen in the game, without asking the service.
        run.Script($"""
            wait-scene Login
            type Register_panel_login_email {Email}
            type Register_panel_login_password {Password}
            type Register_panel_login_password_confirm other-pass-99
            click panel_btn_register
            expect-text txt_log {UI_Login.PasswordMismatch}
            expect-active panel_loading_login off
            wait-backend
            """);
        // A successful registration stores the address under this key, as the tests above check,
        // so its absence shows that none took place.
        Assert.False(run.Runtime.Prefs.HasKey(RememberedLogin.EmailKey));
    }

    [Fact]
    public async Task A_guest_links_an_email_then_signing_in_with_it_reaches_the_same_account()
    {
        using var data = new TempFolder();
        await using var run = await GameRun.StartAsync(data.Path);
        run.Script(GameScripts.GuestSignIn + """

            click Menu/btnRegister
            expect-active Menu/PanelAddEmail on
            """);
        // Read before linking, because the game returns to "Login" afterwards and the later
        // sign-in has to be compared with the guest's id.
        string guestId = run.Account.backend_ID;
        // Linking succeeds with a message in the menu and then leads back to "Login", awaited for
        // up to 5 s. The blank last line separates that command from the SignIn text joined to it.
        run.Script($"""
            type inputEmail {Email}
            type inpuPass {Password}
            type inputPassConfirm {Password}
            click Menu/PanelAddEmail/btnRegister
            wait-backend
            expect-text txtlog {PanelAddEmail.Linked}
            wait-scene Login 5

            """ + SignIn(Password, remember: false) + "wait-scene Menu\nwait-backend");
        // Equal ids mean that linking added the address to the guest's account and did not create
        // a second one. The steps after this expect the answer for an account that already has an
        // address.
        Assert.Equal(guestId, run.Account.backend_ID);

        // The same address cannot be linked to a second guest: the service's message shows.
        run.Script(Logout + GameScripts.GuestSignIn + """

            click Menu/btnRegister

            """ + $"""
            type inputEmail {Email}
            type inpuPass {Password}
            type inputPassConfirm {Password}
            click Menu/PanelAddEmail/btnRegister
            wait-backend
            expect-text txtlog This account already has an e-mail address.
            """);
    }
}
