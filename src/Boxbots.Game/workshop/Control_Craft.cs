using System.Numerics;
using Boxbots.Engine;
using Boxbots.Engine.Rendering;
using Boxbots.Engine.Security;
using Boxbots.Engine.UI;
using Boxbots.Game.Data;
using Boxbots.Game.Robot;

namespace Boxbots.Game.Workshop;

/// <summary>
/// The workshop "Craft": the hand, the placed parts under <see cref="center"/>, the part budget, the working copy of
/// the inventory, the weapon status line, the palette and the slot panels. Partial files hold the hand, the slots,
/// the palette and the input.
/// </summary>
public sealed partial class Control_Craft : Behaviour
{
    /// <summary>Budget without budget items.</summary>
    public const int BaseBudget = 50;

    /// <summary>Highest budget, whatever the budget items add.</summary>
    public const int MaxBudget = 300;

    /// <summary>The workshop of the running scene; null outside it.</summary>
    public static Control_Craft? instance => Runtime.Current?.Singletons.Get<Control_Craft>();

    /// <summary>The workshop controller of the running scene, or null.</summary>
    public static Control_Craft? In => instance != null && !instance.IsDestroyed ? instance : null;

    /// <summary>Phone mode: touch gestures and on-screen buttons.</summary>
    public bool userMobile;

    /// <summary>Outlines of placed parts are shown; mirrored by <see cref="ui_toggle"/>.</summary>
    public bool user_Line = true;

    /// <summary>Part id to units not yet placed: the workshop's copy of the account's inventory.</summary>
    [NonSerialized] public Dictionary<string, GuardedInt> Dic_craft_Item_Invi = new(StringComparer.Ordinal);

    /// <summary>Budget points used by the placed parts at the last recount.</summary>
    public GuardedInt box_count;

    /// <summary>The part budget: 50 plus the budget items, at most 300.</summary>
    public GuardedInt box_max = BaseBudget;

    /// <summary>Placed cores found by the last core check.</summary>
    public int player_count;

    /// <summary>Key of the slot last loaded.</summary>
    public string slot_name = "";

    /// <summary>Slot buttons in the save and load panels.</summary>
    public int SaveLoadMAax = BlueprintSlots.Count;

    // Scene objects the controller drives (bound by reference in the scene file).
    public PointItemCraft? PointItemCraft;
    public PointItemCraft? PointLoad;
    public Transform? center;
    public Transform? lockFollow;
    public Transform? cam;
    public Camera? mainCamera;
    public Button? BtnPlayer, BtnBox, BtnGun, BtnMissi, BtnMelee, BtnJet, BtnWheel, BtnPower, BtnSkill;
    public BtnItemBox? btnItemBox;
    public ScrollRect? ScrollViewBoxCraftMe;
    public BtnBoxMe? btnBoxme;
    public Text? txt_box_count;
    public Text? Text_gun_dowm;
    public GameObject? panel_detail;
    public Image? detail_img_icon;
    public Text? detail_txt_boxUse;
    public Text? detail_txt_boxDetail;
    public InputField? InputCodeBot;
    public GameObject? panel_how_pc;
    public GameObject? Panel_Laod;
    public Button? BtnLoad;
    public GameObject? Panel_Save;
    public Button? BtnSave;
    public GameObject? PanelConfirm;
    public Button? PanelConfirmBtnSave;
    public Text? PanelConfirm_txt_save;
    public GameObject? Log_Save;
    public Slider? Slider_UI_Scal;
    public RectTransform? panel_main;
    public Toggle? ui_toggle;

    // Every holder (the hand and the placed parts) in listing order: the order they came into the workshop.
    private readonly List<PointItemCraft> holders = new();
    private readonly HashSet<PointItemCraft> registered = new();
    // A holder came in since the last recount. The parts of one load all arrive before the first of them starts,
    // so the first recount already sees them all; recounting again for each would make a load quadratic.
    private bool holdersAdded;
    private readonly CraftLinks links = new();

    /// <summary>The holders in listing order, the hand among them; removed ones are skipped by every operation.</summary>
    public IReadOnlyList<PointItemCraft> Holders => holders;

    /// <summary>The hand.</summary>
    public PointItemCraft Hand => PointItemCraft ?? throw new InvalidOperationException("the workshop scene has no hand (PointItemCraft)");

    /// <summary>The part catalogue.</summary>
    public static ScrGameData Catalogue => ScrGameData.In ?? throw new InvalidOperationException("the game-data record 'GameSetting' did not load");

    protected override void Awake()
    {
        Runtime!.Singletons.Set<Control_Craft>(this);
        foreach (var h in Runtime!.FindObjectsOfType<PointItemCraft>()) Register(h);
        CraftScriptCommands.AddTo(Runtime);
    }

    protected override void Start()
    {
        InvokeRepeating(nameof(re_status_txt), 1f, 2f);
        var platform = Runtime!.Platform.Kind;
        userMobile = platform == Engine.Platform.PlatformKind.Phone;
        panel_how_pc?.SetActive(false);
        Runtime!.Singletons.Set<Control_Craft>(this);
        Catalogue.getLoadObx();
        if (!userMobile)
        {
            Invoke(nameof(offjoy), 0.05f);
            panel_how_pc?.SetActive(true);
        }
        box_max = BaseBudget;
        var account = CraftAccount.Inventory;
        if (account != null)
        {
            int max = BaseBudget;
            if (account.TryGetValue("boxcraft_gold", out var gold)) max += gold;
            if (account.TryGetValue("boxcraft_gem", out var gem)) max += gem;
            box_max = Math.Min(max, MaxBudget);
            Dic_craft_Item_Invi = CopyOf(account);
        }
        if (ui_toggle != null)
        {
            ui_toggle.SetIsOnWithoutNotify(user_Line);
            ui_toggle.OnValueChanged.AddListener(t => user_Line = t.IsOn);
        }
        MakeSlotButtons();
        Panel_Laod?.SetActive(true);
        WireKindButtons();
        // The palette opens on the cores, the first part of any robot.
        btnBox(box_type.player);
        InvokeRepeating(nameof(re_chech_connect), 0.1f, 0.1f);
    }

    protected override void OnDestroy()
    {
        Runtime!.Singletons.Clear<Control_Craft>(this);
    }

    /// <summary>Takes a holder into the listing (holders call it when they wake).</summary>
    internal void Register(PointItemCraft holder)
    {
        if (!registered.Add(holder)) return;
        holders.Add(holder);
        holdersAdded = true;
    }

    /// <summary>
    /// A new placed part: its links start empty, the budget and links are recounted, and it takes one unit of its id
    /// from the working copy, or removes itself at once when the copy has none (returning nothing).
    /// </summary>
    internal void PartCreated(PointItemCraft holder)
    {
        if (!holder.IsLiveHolder) return;
        holder.obj_link.Clear();
        if (holdersAdded) re_chech_connect();
        if (!holder.IsLiveHolder) return;
        if (Dic_craft_Item_Invi.TryGetValue(holder.box_id, out var units) && units >= 1)
        {
            Dic_craft_Item_Invi[holder.box_id] = units - 1;
            holder.HoldsUnit = true;
        }
        else
        {
            holder.del_emty = true;
            Remove(holder);
            return;
        }
        AddListEntry(holder);
    }

    /// <summary>A holder's object is gone: it leaves the listing, and a placed part gives its unit back.</summary>
    internal void HolderGone(PointItemCraft holder)
    {
        if (registered.Remove(holder)) holders.Remove(holder);
        ReturnUnit(holder);
    }

    /// <summary>Removes a holder (and the holders attached to it) from the workshop now; the objects go at the end of the frame.</summary>
    public void Remove(PointItemCraft holder)
    {
        if (holder.Removed) return;
        MarkRemoved(holder.Transform);
        Runtime!.Destroy(holder.GameObject);
    }

    private void MarkRemoved(Transform t)
    {
        if (t.GameObject.GetComponent<PointItemCraft>() is { } h && !h.Removed)
        {
            h.Removed = true;
            ReturnUnit(h);
        }
        for (int i = 0; i < t.ChildCount; i++) MarkRemoved(t.GetChild(i));
    }

    // Units go back when the workshop lets the part go, not a frame later when the object ends.
    private void ReturnUnit(PointItemCraft h)
    {
        if (!h.HoldsUnit || h.del_emty) return;
        h.HoldsUnit = false;
        if (Dic_craft_Item_Invi.TryGetValue(h.box_id, out var units)) Dic_craft_Item_Invi[h.box_id] = units + 1;
    }

    /// <summary>Keeps at most one placed core: the first in listing order stays.</summary>
    public void check_player()
    {
        player_count = 0;
        for (int i = 0; i < holders.Count; i++)
        {
            var h = holders[i];
            if (!h.IsLiveHolder || !h.IsPlaced || !h.IsCore) continue;
            if (player_count >= 1) Remove(h);
            player_count++;
        }
    }

    /// <summary>
    /// Recounts the budget (removing every placed part from the one that passes it on), refreshes the budget line,
    /// rebuilds which holders touch and walks the links from the placed core.
    /// </summary>
    public void re_chech_connect()
    {
        holdersAdded = false;
        int count = 0;
        int max = box_max;
        for (int i = 0; i < holders.Count; i++)
        {
            var h = holders[i];
            if (!h.IsLiveHolder || !h.IsPlaced) continue;
            count += h.Part?.getBoxUse() ?? 0;
            if (count > max) Remove(h);
        }
        box_count = count;
        PointItemCraft? core = null;
        for (int i = 0; i < holders.Count; i++)
        {
            var h = holders[i];
            h.at_player = h.IsCore;
            if (h.IsCore && h.IsPlaced && h.IsLiveHolder) core = h;
        }
        if (txt_box_count != null) txt_box_count.Value = BudgetText(count, max);
        links.Update(LiveHolders());
        core?.re_player();
    }

    private readonly List<PointItemCraft> live = new();

    private List<PointItemCraft> LiveHolders()
    {
        live.Clear();
        for (int i = 0; i < holders.Count; i++)
            if (holders[i].IsLiveHolder && holders[i].Part != null) live.Add(holders[i]);
        return live;
    }

    /// <summary>The budget line: used, "/", budget ("12/50").</summary>
    public static string BudgetText(int used, int max) => used.ToString(System.Globalization.CultureInfo.InvariantCulture) + "/" + max.ToString(System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>Refreshes the weapon status line: "DMG-" and 2 x (guns + 2 x launchers + 1), at most 80, then "%".</summary>
    public void re_status_txt()
    {
        if (Text_gun_dowm != null) Text_gun_dowm.Value = StatusText(WeaponPoints());
    }

    /// <summary>Weapon points of the placed parts: 1 per gun, 2 per missile launcher.</summary>
    public int WeaponPoints()
    {
        int s = 0;
        for (int i = 0; i < holders.Count; i++)
        {
            var h = holders[i];
            if (!h.IsLiveHolder || !h.IsPlaced) continue;
            if (h.boxtype == box_type.gun) s += 1;
            else if (h.boxtype == box_type.missi) s += 2;
        }
        return s;
    }

    /// <summary>The weapon status text for <paramref name="points"/> weapon points ("DMG-2%" for none).</summary>
    public static string StatusText(int points) =>
        "DMG-" + Math.Min(2 * (points + 1), 80).ToString(System.Globalization.CultureInfo.InvariantCulture) + "%";

    /// <summary>Removes every active child of <paramref name="obj"/> (empties the hand, clears the palette).</summary>
    public void drstory_acive(GameObject? obj)
    {
        if (obj == null) return;
        var t = obj.Transform;
        for (int i = 0; i < t.ChildCount; i++)
        {
            var child = t.GetChild(i).GameObject;
            if (!child.ActiveSelf) continue;
            child.SetActive(false);
            Runtime!.Destroy(child);
        }
        obj.GetComponent<PointItemCraft>()?.RefreshPart();
    }

    /// <summary>Removes every placed part; their units go back to the working copy.</summary>
    public void DelAll()
    {
        for (int i = 0; i < holders.Count; i++)
            if (holders[i].IsPlaced && holders[i].IsLiveHolder) Remove(holders[i]);
    }

    /// <summary>Hides the saved notice.</summary>
    public void off_log_save() => Log_Save?.SetActive(false);

    /// <summary>Flips the outline toggle and copies its state into <see cref="user_Line"/>.</summary>
    public void setToggleLine()
    {
        if (ui_toggle == null)
        {
            user_Line = !user_Line;
            return;
        }
        ui_toggle.IsOn = !ui_toggle.IsOn;
        user_Line = ui_toggle.IsOn;
    }

    /// <summary>Goes back to the menu; nothing is saved on the way out.</summary>
    public void BtnBack() => Runtime!.LoadScene("Menu");

    private static Dictionary<string, GuardedInt> CopyOf(Dictionary<string, GuardedInt> map) => new(map, StringComparer.Ordinal);

    /// <summary>The pointer's world position on the building plane (depth 0).</summary>
    public Vector2 PointerWorld()
    {
        var camera = mainCamera ?? Runtime!.Rendering.MainCamera;
        var mouse = Runtime!.Input.MousePosition;
        return camera != null ? camera.ScreenToWorldPoint(mouse) : mouse;
    }
}
