/*
 * Drives sign-in through whole games started on temporary data folders, mixing scripted steps with
 * direct calls on the account and login objects. Tests of what survives a restart dispose one game
 * and start another on the same folder. Where the screen alone would not prove a result, they also
 * read the preferences, the credential store or the embedded service's database.
 */
using Boxbots.Backend.Data;
using Boxbots.Game.Account;
using Boxbots.Services.Credentials;
using Dapper;
using Microsoft.Extensions.DependencyInjection;

namespace Boxbots.Game.Tests.Account;

public class SignInPathTests
{
    /// <summary>
    /// The second value is the backend_regis expected after a guest sign-in: true for Android and
    /// IOS, false for the other three.
    /// </summary>
    [Theory]
    [InlineData(LoginPlatform.Web, false)]
    [InlineData(LoginPlatform.Other, false)]
    [InlineData(LoginPlatform.Android, true)]
    [InlineData(LoginPlatform.IOS, true)]
    [InlineData(LoginPlatform.Windows, false)]
    public async Task A_guest_keeps_its_account_across_starts_on_every_platform(LoginPlatform platform, bool registered)
    {
        using var data = new TempFolder();
        string id;
        string uuid;
        await using (var first = await GameRun.StartAsync(data.Path))
        {
            // Set before the script runs, because the script performs the sign-in; the second game
            // needs it set again.
            first.Account.Platform = platform;
            first.Script(GameScripts.GuestSignIn);
            (id, uuid) = (first.Account.backend_ID, first.Account.userUUIDd);
            Assert.Equal(registered, first.Account.backend_regis);
            Assert.True(Guid.TryParseExact(uuid, "D", out _));
            // Web and other platforms keep their own identifier in the guarded preferences.
            bool ownId = platform is LoginPlatform.Web or LoginPlatform.Other;
            // On the remaining platforms the key reads as an empty string, and the uuid is the
            // platform's DeviceId instead.
            Assert.Equal(ownId ? uuid : "", first.Runtime.GuardedPrefs.GetString("uuid"));
            if (!ownId) Assert.Equal(first.Runtime.Platform.DeviceId, uuid);
        }
        await using var second = await GameRun.StartAsync(data.Path);
        second.Account.Platform = platform;
        second.Script(GameScripts.GuestSignIn);
        Assert.Equal((id, uuid), (second.Account.backend_ID, second.Account.userUUIDd));
    }

    [Fact]
    public async Task Google_and_Facebook_sign_ins_without_a_configured_provider_show_the_service_message()
    {
        using var data = new TempFolder();
        await using var run = await GameRun.StartAsync(data.Path);
        run.Script("wait-scene Login\nwait 0.1");
        // The handler is called directly with a made-up token. Its reply comes later, so the
        // script waits for the back end before matching the message.
        UI_Login.In!.btnLoginGoolge("some-google-token");
        run.Script("wait-backend\nexpect-text-match txt_log \"^Google sign-in is not configured on this server\\.$\"");
        UI_Login.In!.btnLoginFaceBook("some-facebook-token");
        run.Script("wait-backend\nexpect-text-match txt_log \"^Facebook sign-in is not configured on this server\\.$\"\nwait-scene Login");
        Assert.True(run.Account.backend_regis);
        Assert.Equal("", run.Account.backend_ID);
    }

    [Fact]
    public async Task A_password_left_in_the_plain_preferences_moves_to_the_protected_storage()
    {
        using var data = new TempFolder();
        // This run only plants the old plain-text entry and saves it; the move is expected at the
        // next start, without any sign-in.
        await using (var old = await GameRun.StartAsync(data.Path))
        {
            old.Runtime.Prefs.SetString(RememberedLogin.LegacyPasswordKey, "legacy-pass-1");
            old.Runtime.Prefs.Save();
        }
        // Without this check, the later search for the password's absence would also pass if it
        // had never reached the file.
        Assert.Contains("legacy-pass-1", File.ReadAllText(Path.Combine(data.Path, "prefs.json")));

        await using var run = await GameRun.StartAsync(data.Path);
        Assert.False(run.Runtime.Prefs.HasKey(RememberedLogin.LegacyPasswordKey));
        Assert.DoesNotContain("legacy-pass-1", File.ReadAllText(Path.Combine(data.Path, "prefs.json")));
        // A new store opened on the folder shows that the password was really written there, not
        // merely held by the running game.
        Assert.Equal("legacy-pass-1", new FileCredentialStore(data.Path).Read(RememberedLogin.PasswordEntry));
    }

    [Fact]
    public async Task An_empty_name_field_stores_player_and_digits_and_a_typed_name_is_kept_on_the_service()
    {
        using var data = new TempFolder();
        await using (var run = await GameRun.StartAsync(data.Path))
        {
            run.Script(GameScripts.GuestSignIn + """

                type inputName Robo Rita
                key Enter
                wait-backend
                expect-text inputName Robo Rita
                """);
            Assert.Equal("Robo Rita", run.Account.display_name);
            run.Account.setNameDisplay("");
            Assert.Matches("^player[0-9]{3,5}$", run.Account.display_name);
            run.Account.setNameDisplay("Robo Rita");
            // Lets the restored name reach the service before this game is disposed, since the
            // next one must show it after signing in.
            run.Script("wait-backend");
        }
        await using var again = await GameRun.StartAsync(data.Path);
        again.Script(GameScripts.GuestSignIn + "\nexpect-text inputName Robo Rita");
    }

    [Fact]
    public async Task A_profile_name_of_spaces_is_replaced_by_player_and_digits_on_the_service_and_in_the_menu()
    {
        using var data = new TempFolder();
        await using var run = await GameRun.StartAsync(data.Path);
        run.Script(GameScripts.GuestSignIn);
        string id = run.Account.backend_ID;
        var database = run.Services.Embedded!.Services.GetRequiredService<Database>();
        // The service itself refuses such a name, so it is put straight into the database.
        await using (var connection = await database.OpenAsync())
            await connection.ExecuteAsync("UPDATE players SET display_name = '   ' WHERE id = @id", new { id });

        // Signing out and in again makes the game meet the blank name that was put in the database
        // behind its back.
        run.Script("""
            click Setting_Btn_Logout
            wait-scene Login
            wait 0.1

            """ + GameScripts.GuestSignIn + "\nexpect-text-match inputName ^player[0-9]{3,4}$");
        // The unchanged id shows that the existing account was renamed, not replaced by a new
        // guest; the query below then compares the stored name with the shown one.
        Assert.Equal(id, run.Account.backend_ID);
        await using (var connection = await database.OpenAsync())
            Assert.Equal(run.Account.display_name,
                await connection.ExecuteScalarAsync<string>("SELECT display_name FROM players WHERE id = @id", new { id }));
    }
}
