using System.Numerics;
using Boxbots.Engine;
using Boxbots.Engine.Platform;
using Boxbots.Engine.Rendering;
using Boxbots.Engine.UI;

namespace Boxbots.Game.Match;

/// <summary>
/// The battle scene's heads-up display and the home of the widgets other parts of the battle switch. It picks
/// keyboard-and-mouse or touch controls by platform, applies the stored interface scale and volume, turns
/// effects on 3 s after set-up and offers the 50-unit test that keeps effects near the camera.
/// </summary>
public partial class UI_Player : Behaviour
{
    /// <summary>Distance in the plane (world units) below which effects and sounds are drawn.</summary>
    public const float EffectDistance = 50f;

    /// <summary>Preference key of the interface scale.</summary>
    public const string UiScaleKey = "ui_scal";

    /// <summary>Preference key of the global volume.</summary>
    public const string SoundKey = "sound";

    /// <summary>Names of the on-screen controls switched off under keyboard-and-mouse controls.</summary>
    private static readonly string[] TouchControls = ["move", "atk", "melee", "misssi"];

    /// <summary>The HUD of the running battle scene, published in the second set-up step.</summary>
    public static UI_Player? instance => Runtime.Current?.Singletons.Get<UI_Player>();

    public Text? txt_time_outExitGame;
    public Button? BtnCopy;
    public InputField? inputField_SharUrl;
    public GameObject? UI_Bar_Team;

    /// <summary>The local player's robot, set by the robot itself when it is created.</summary>
    public Robot.Player_? player_;
    public GameObject? ui_signal_misssi;

    /// <summary>The HUD's main panel, scaled by the interface scale.</summary>
    public RectTransform? panel_main;

    /// <summary>Turbo power.</summary>
    public Slider? UI_Joy_JetPower;
    public Toggle? UI_Joy_JetAutoRTA;
    public Toggle? UI_Joy_JetDrone;
    public Toggle? UI_Joy_JetBoot;

    /// <summary>Help panel for keyboard-and-mouse controls.</summary>
    public GameObject? Panel_How_PC;

    /// <summary>The hidden template row of the kill feed.</summary>
    public UI_PlayerKill? UI_playerkill;

    /// <summary>Global volume.</summary>
    public Slider? Setting_Slider_Sound;

    /// <summary>The interface-scale slider; it shows the stored scale when the battle starts.</summary>
    public Slider? Slider_UIScale;
    public GameObject? panel_end;
    public GameObject? Panel_Respaw;
    public GameObject? Panel_SelectTeam;

    /// <summary>Effects switch; false until 3 s after set-up.</summary>
    public bool On_Effect;

    /// <summary>Keyboard-and-mouse controls (true) or touch controls (false).</summary>
    public bool con_pc;

    /// <summary>The main camera's placement, taken at set-up.</summary>
    public Transform? cam;

    /// <summary>Kills of the local robot in this battle.</summary>
    public int kills;

    /// <summary>The local robot's score.</summary>
    public int scores;

    /// <summary>"WIN" or "LOSE" at the end of a team match.</summary>
    public Text? Text_WIN_LOSE;

    public static UI_Player? In => instance.Exists() ? instance : null;

    protected override void Awake()
    {
        cam = Runtime!.Rendering.MainCamera?.Transform;
        if (Runtime.Platform.Kind is PlatformKind.Desktop or PlatformKind.Web)
        {
            con_pc = true;
            Invoke(nameof(SwitchOffTouchControls), 0.05f);
            inputField_SharUrl?.GameObject.SetActive(true);
        }
        else
        {
            Panel_How_PC?.SetActive(false);
            con_pc = false;
            inputField_SharUrl?.GameObject.SetActive(false);
        }
    }

    protected override void Start()
    {
        var prefs = Runtime!.Prefs;
        if (prefs.HasKey(UiScaleKey))
        {
            float scale = prefs.GetFloat(UiScaleKey);
            ScalePanel(scale);
            // Shown without notifying, so the slider's range never rewrites the stored value.
            Slider_UIScale?.SetValueWithoutNotify(scale);
        }
        Runtime!.Singletons.Set<UI_Player>(this);
        Invoke(nameof(SwitchOnEffects), 3f);
        if (Setting_Slider_Sound == null) return;
        if (prefs.HasKey(SoundKey))
        {
            Setting_Slider_Sound.SetValueWithoutNotify(prefs.GetFloat(SoundKey));
            Runtime.Audio.Volume = Setting_Slider_Sound.Value;
        }
        else Setting_Slider_Sound.SetValueWithoutNotify(1f);
    }

    protected override void OnDestroy()
    {
        Runtime!.Singletons.Clear<UI_Player>(this);
    }

    /// <summary>The respawn button: the local robot comes back whole and the respawn panel goes.</summary>
    public void BtnSPAW()
    {
        player_?.re_Spaw();
        Panel_Respaw?.SetActive(false);
    }

    /// <summary>
    /// Adds a kill message on top of the feed for 5 s; while a row for the same killer and victim is shown, a second
    /// one is not added.
    /// </summary>
    public void pop_playerKill(string argName1, Sprite? argSpr1, string argName2, Sprite? argSpr2)
    {
        if (UI_playerkill == null) return;
        var feed = UI_playerkill.Transform.Parent;
        if (feed != null)
            for (int i = 0; i < feed.ChildCount; i++)
            {
                var row = feed.GetChild(i).GameObject;
                if (row == UI_playerkill.GameObject || !row.ActiveSelf) continue;
                if (row.GetComponent<UI_PlayerKill>() is { } shown && shown.txt_name1?.Value == argName1 && shown.txt_name2?.Value == argName2) return;
            }
        var made = Runtime!.Instantiate(UI_playerkill.GameObject, feed);
        made.SetActive(true);
        made.Transform.SetAsFirstSibling();
        var kill = made.GetComponent<UI_PlayerKill>()!;
        if (kill.txt_name1 != null) kill.txt_name1.Value = argName1;
        if (kill.txt_name2 != null) kill.txt_name2.Value = argName2;
        if (kill.img_icon1 != null) kill.img_icon1.Sprite = argSpr1;
        if (kill.img_icon2 != null) kill.img_icon2.Sprite = argSpr2;
        Runtime.Destroy(made, 5f);
        Robot.BattleStats.For(Runtime).KillFeed.Add(argName1 + " > " + argName2);
    }

    /// <summary>Stores the slider's value under "ui_scal" and scales <see cref="panel_main"/> to it.</summary>
    public void setSlitderUIScal(Slider slider)
    {
        Runtime!.Prefs.SetFloat(UiScaleKey, slider.Value);
        ScalePanel(slider.Value);
    }

    /// <summary>Stores the slider's value under "sound" and sets the global volume to it.</summary>
    public void Slide_Sound(Slider slider_SOund)
    {
        Runtime!.Prefs.SetFloat(SoundKey, slider_SOund.Value);
        Runtime.Audio.Volume = slider_SOund.Value;
    }

    /// <summary>True when <paramref name="placement"/> is less than 50 units from the camera in the plane.</summary>
    public bool DisPlayerGun(Transform placement) => NearCamera(placement);

    /// <summary>True when <paramref name="placement"/> is less than 50 units from the camera in the plane.</summary>
    public bool DisPlayerWork(Transform placement) => NearCamera(placement);

    private bool NearCamera(Transform placement)
    {
        // The camera taken at set-up, or the one there is now when that was removed.
        if (!cam.Exists()) cam = Runtime?.Rendering.MainCamera?.Transform;
        return cam != null && Vector2.Distance(cam.Position2, placement.Position2) < EffectDistance;
    }

    private void ScalePanel(float value)
    {
        if (panel_main != null) panel_main.Transform.LocalScale = new Vector3(value, value, 1f);
    }

    private void SwitchOffTouchControls()
    {
        foreach (var name in TouchControls) Runtime!.Input.SetControlActive(name, false);
    }

    private void SwitchOnEffects() => On_Effect = true;
}
