using Boxbots.Engine;
using Boxbots.Engine.UI;

namespace Boxbots.Game.Account;

/// <summary>
/// The account pieces of the "Menu" scene: the display-name field, the VIP mark, the logout button and the entry
/// to the e-mail linking panel, which the account singleton writes and reads. The rest of the menu (slots,
/// preview, scene buttons) is the menu controller's.
/// </summary>
public sealed class AccountMenu : Behaviour
{
    /// <summary>The account pieces of the running menu.</summary>
    public static AccountMenu? instance => Runtime.Current?.Singletons.Get<AccountMenu>();

    /// <summary>The display name (the scene binds its end of editing to <see cref="setInputName"/>).</summary>
    public InputField? inputName;

    /// <summary>Shows "VIP" for VIP players; driven by the account singleton.</summary>
    public Text? txt_vip;

    /// <summary>The e-mail linking entry, hidden for registered accounts.</summary>
    public GameObject? btnRegister;

    public static AccountMenu? In => instance.Exists() ? instance : null;

    protected override void Awake() => Runtime!.Singletons.Set<AccountMenu>(this);

    protected override void Start()
    {
        var account = Backend_Control.In;
        if (account == null)
        {
            Runtime!.Log.Warning("AccountMenu: no account singleton; the account pieces stay idle");
            return;
        }
        account.getCoin();
        account.re_UI();
        inputName?.SetTextWithoutNotify(account.display_name);
        account.UI_VIP();
    }

    protected override void OnEnable() => ShowRegisterEntry();

    protected override void OnDisable() => ShowRegisterEntry();

    protected override void OnDestroy()
    {
        Runtime!.Singletons.Clear<AccountMenu>(this);
    }

    /// <summary>Applies the edited display name; an empty field stands for "player" and 3 or 4 digits.</summary>
    public void setInputName(InputField field)
    {
        var account = Backend_Control.In;
        if (account == null) return;
        account.setNameDisplay(field.Text.Length > 0 ? field.Text : "player" + Random.Shared.Next(100, 10000));
    }

    public void BtnLogOut() => Backend_Control.In?.Logout();

    private void ShowRegisterEntry()
    {
        var account = Backend_Control.In;
        if (account == null)
        {
            Runtime?.Log.Warning("AccountMenu: no account singleton for the registration entry");
            return;
        }
        if (account.backend_regis) btnRegister?.SetActive(false);
    }
}
