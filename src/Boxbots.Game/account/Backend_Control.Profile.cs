using System.Collections;
using Boxbots.Engine;
using Boxbots.Game.Platform;
using Boxbots.Game.Workshop;

namespace Boxbots.Game.Account;

// The timed profile load, the display name and logout.
public sealed partial class Backend_Control
{
    /// <summary>Restarts the profile load.</summary>
    public void LoginStep_1() => StartCoroutine(Load_Profile());

    /// <summary>
    /// Sends the profile reads one second apart without waiting for their answers, then opens "Menu" (about 5 s
    /// after the sign-in answer, whatever the reads answer).
    /// </summary>
    public IEnumerator Load_Profile()
    {
        chk_Invi = true;
        getCoin();
        yield return new WaitForSeconds(1);
        getName();
        yield return new WaitForSeconds(1);
        getInvitory();
        yield return new WaitForSeconds(1);
        getCatalog_Box();
        yield return new WaitForSeconds(1);
        ClientGetTitleData();
        yield return new WaitForSeconds(1);
        Runtime!.LoadScene(MenuScene);
    }

    /// <summary>Reads the display name of the signed-in player; an empty one is replaced by "player" and 3 or 4 digits.</summary>
    public void getName()
    {
        if (backend_ID.Length == 0) return;
        int asked = nameWrites;
        Send(b => b.GetPlayerProfile(new ProfileRequest(backend_ID), profile => OnProfile(profile, asked), LogFailure("getName")),
            LogFailure("getName"));
    }

    private void OnProfile(ProfileResult profile, int namesWrittenWhenAsked)
    {
        // A name set since the read was sent is newer than what the read found.
        if (namesWrittenWhenAsked != nameWrites) return;
        display_name = profile.DisplayName ?? "";
        if (string.IsNullOrWhiteSpace(display_name)) setNameDisplay("player" + Random.Shared.Next(100, 10000));
        ShowNameInMenu();
    }

    /// <summary>Sets the display name at once and stores it on the back-end; "" stands for "player" and up to 5 digits.</summary>
    public void setNameDisplay(string argName)
    {
        string name = argName.Length == 0 ? "player" + Random.Shared.Next(100, 100000) : argName;
        display_name = name;
        int write = ++nameWrites;
        Send(b => b.UpdateUserTitleDisplayName(new DisplayNameRequest(name), _ =>
        {
            // The answer to an older write must not put its name back over a newer one.
            if (write != nameWrites) return;
            display_name = name;
            ShowNameInMenu();
        }, LogFailure("setNameDisplay")), LogFailure("setNameDisplay"));
    }

    // Display-name writes asked for so far, so that answers to older requests can tell they are old.
    private int nameWrites;

    /// <summary>Signs out: clears the account fields, forgets the session and "remember", and opens "Login".</summary>
    public void Logout()
    {
        backend_regis = false;
        backend_ID = "";
        display_name = "";
        time_coin = 0f;
        player_VIP = false;
        backend_email = "";
        Backend?.ForgetAllCredentials();
        RememberedLogin.SetRemember(Runtime!, false);
        Runtime!.LoadScene(LoginScene);
    }

    private void ShowNameInMenu()
    {
        var menu = Rm_Menu.In;
        if (menu?.inputName != null) menu.inputName.SetTextWithoutNotify(display_name);
    }

    private Action<BackendError> LogFailure(string operation) => error => Runtime?.Log.Info($"{operation}: {error}");
}
