using System.Globalization;
using Boxbots.Engine;
using Boxbots.Engine.UI;
using Boxbots.Game.Account;
using Boxbots.Game.Data;

namespace Boxbots.Game.Workshop;

/// <summary>
/// The main menu: chooses one of the 21 robot slots and shows its robot, edits the display name, sets the volume,
/// logs out and opens the workshop, the lucky boxes and the purchases. The chosen slot is kept in "slot_select".
/// </summary>
public sealed class Rm_Menu : Behaviour
{
    public const string SoundKey = "sound";

    /// <summary>The menu of the running scene.</summary>
    public static Rm_Menu? instance => Runtime.Current?.Singletons.Get<Rm_Menu>();

    public static Rm_Menu? In => instance.Exists() ? instance : null;

    /// <summary>The chosen slot, 0 to 20.</summary>
    [NonSerialized] public SafeInt slot_int = new();

    /// <summary>Root of the robot preview.</summary>
    public GameObject? at_player;

    public Button? btnUP;
    public Button? btnDown;

    /// <summary>"Slot" followed by the slot number.</summary>
    public Text? txt_slot_int;

    public Button? btnCraft;
    public Button? btnLucky;
    public Button? btnShop;

    // Their actions are the scene's.
    public Button? btnPlay;
    public Button? btnCraft2;
    public Button? Setting_Btn_Logout;

    /// <summary>The display name; its end of editing is bound to <see cref="setInputName"/>.</summary>
    public InputField? inputName;

    /// <summary>The e-mail linking entry, hidden for registered accounts.</summary>
    public GameObject? btnRegister;

    public Slider? Setting_Slider_Sound;

    /// <summary>"v" followed by the application's version.</summary>
    public Text? txt_ver;

    /// <summary>Shows "VIP" for VIP players; written by the account singleton.</summary>
    public Text? txt_vip;

    public Text? txt_gold_th;
    public Text? txt_gold_no;

    private readonly List<BlueprintPart> previewParts = new();

    protected override void Awake() => Runtime!.Singletons.Set(this);

    protected override void OnDestroy() => Runtime!.Singletons.Clear(this);

    protected override void OnEnable() => ShowRegisterEntry();

    protected override void OnDisable() => ShowRegisterEntry();

    protected override void Start()
    {
        var account = Backend_Control.In;
        if (account == null)
        {
            Runtime!.Log.Warning("Rm_Menu: no account singleton; the slots, the preview and the scene buttons stay idle");
            return;
        }
        account.getCoin();
        var prefs = Runtime!.Prefs;
        if (Setting_Slider_Sound != null)
        {
            if (prefs.HasKey(SoundKey))
            {
                Setting_Slider_Sound.SetValueWithoutNotify(prefs.GetFloat(SoundKey));
                Runtime.Audio.Volume = Setting_Slider_Sound.Value;
            }
            else Setting_Slider_Sound.SetValueWithoutNotify(1f);
        }
        btnUP?.OnClick.AddListener(_ => BtnSelectRobot(1));
        btnDown?.OnClick.AddListener(_ => BtnSelectRobot(-1));
        btnCraft?.OnClick.AddListener(_ => Runtime.LoadScene("Craft"));
        btnLucky?.OnClick.AddListener(_ => Runtime.LoadScene("Lucky"));
        btnShop?.OnClick.AddListener(_ => Runtime.LoadScene("inApp_Mobile"));
        ScrGameData.In?.getLoadObx();

        // A stored choice outside 0..20 is put back in range (and stored so) by the clamp below.
        var guarded = Runtime.GuardedPrefs;
        if (guarded.HasKey(BlueprintSlots.SelectKey)) slot_int = new SafeInt(guarded.GetInt(BlueprintSlots.SelectKey));
        else
        {
            guarded.SetInt(BlueprintSlots.SelectKey, 0);
            slot_int = new SafeInt(0);
        }
        BtnSelectRobot(0);

        re_UI();
        inputName?.SetTextWithoutNotify(account.display_name);
        account.UI_VIP();
        if (txt_ver != null) txt_ver.Value = "v" + Runtime.Platform.AppVersion;
    }

    /// <summary>Moves the slot choice by <paramref name="argInt"/>, keeps it within 0 to 20, shows and stores it, and rebuilds the preview.</summary>
    public void BtnSelectRobot(int argInt)
    {
        btnUP?.GameObject.SetActive(true);
        btnDown?.GameObject.SetActive(true);
        int slot = Math.Clamp(slot_int.Value + argInt, 0, BlueprintSlots.Count - 1);
        if (slot == 0) btnDown?.GameObject.SetActive(false);
        if (slot == BlueprintSlots.Count - 1) btnUP?.GameObject.SetActive(false);
        slot_int = new SafeInt(slot);
        if (txt_slot_int != null) txt_slot_int.Value = "Slot" + slot.ToString(CultureInfo.InvariantCulture);
        if (!Runtime!.GuardedPrefs.SetInt(BlueprintSlots.SelectKey, slot))
            Runtime.Log.Warning($"Rm_Menu: the chosen slot could not be stored: {Runtime.GuardedPrefs.LastError}");
        Load();
    }

    /// <summary>Rebuilds the preview from the chosen slot: inert copies of the parts the slot's blueprint gives.</summary>
    public void Load()
    {
        var account = Backend_Control.In;
        if (account == null)
        {
            Runtime!.Log.Warning("Rm_Menu: no account singleton for the robot preview");
            return;
        }
        var data = ScrGameData.In;
        if (at_player == null || data == null) return;
        var root = at_player.Transform;
        // At once, so the old robot never stands beside the new one for a frame.
        for (int i = root.ChildCount - 1; i >= 0; i--) Runtime!.DestroyImmediate(root.GetChild(i).GameObject);

        var slot = new BlueprintSlots(Runtime!.GuardedPrefs).ForPlay(slot_int.Value, Runtime.Resources);
        previewParts.Clear();
        var read = slot.UsesInventory
            ? BlueprintReader.ReadOwned(slot.Text, data.data_box, account, previewParts)
            : BlueprintReader.Read(slot.Text, data.data_box, null, previewParts);
        if (!read.IsWhole) Runtime.Log.Info($"menu preview {slot.Source}: {read}");
        foreach (var part in previewParts)
        {
            var holder = Runtime.CreateObject(part.Template.Name);
            holder.Transform.SetParent(root, worldPositionStays: false);
            holder.Transform.LocalPosition = part.Record.LocalPosition;
            holder.Transform.LocalEulerAngles = part.Record.LocalEulerAngles;
            CraftPartCopy.Make(Runtime, part.Template, holder.Transform);
        }
        previewParts.Clear();
    }

    /// <summary>Asks the account singleton to refresh its texts.</summary>
    public void re_UI() => Backend_Control.In?.re_UI();

    /// <summary>Applies the edited display name; an empty field stands for "player" and 3 or 4 digits.</summary>
    public void setInputName(InputField field)
    {
        var account = Backend_Control.In;
        if (account == null) return;
        account.setNameDisplay(field.Text.Length > 0 ? field.Text : "player" + Random.Shared.Next(100, 10000));
    }

    /// <summary>Applies and stores the volume.</summary>
    public void Slide_Sound(Slider slider_SOund)
    {
        Runtime!.Prefs.SetFloat(SoundKey, slider_SOund.Value);
        Runtime.Audio.Volume = slider_SOund.Value;
    }

    public void BtnLogOut() => Backend_Control.In?.Logout();

    private void ShowRegisterEntry()
    {
        var account = Backend_Control.In;
        if (account == null)
        {
            Runtime?.Log.Warning("Rm_Menu: no account singleton for the registration entry");
            return;
        }
        if (account.backend_regis) btnRegister?.SetActive(false);
    }
}
