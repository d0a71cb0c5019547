/*
 * Loads the battle scene in a real runtime and inspects the HUD through the static UI_Player.In,
 * which refers to the HUD of the battle loaded last. Most tests get their battle from Battle(),
 * which records the run so that Dispose can end it. The tests of stored settings start a second
 * battle on the first one's data folder and read UI_Player.In again, because it has moved on to
 * the new HUD.
 */
using System.Numerics;
using Boxbots.Engine;
using Boxbots.Engine.Platform;
using Boxbots.Engine.UI;
using Boxbots.Game.Match;

namespace Boxbots.Game.Tests.MatchTests;

/// <summary>The battle HUD's set-up on the real battle scene: control scheme, distance test, effects switch, scale and volume.</summary>
public sealed class UiPlayerTests : IDisposable
{
    /// <summary>
    /// Runs live until the test ends, so in the stored-settings tests the first battle is still
    /// open while the second reads its folder.
    /// </summary>
    private readonly List<BattleRuntime> runs = new();

    public void Dispose()
    {
        foreach (var run in runs) run.Dispose();
    }

    private BattleRuntime Battle(PlatformKind kind = PlatformKind.Desktop, string? dataDir = null)
    {
        var run = new BattleRuntime(kind, dataDir);
        // Recorded before loading, so a run whose load throws is still disposed.
        runs.Add(run);
        return run.LoadBattle();
    }

    /// <summary>
    /// The offset (30, 40) is exactly 50 long and so not near, while (29.9, 39.9) is about 49.86
    /// and is. The last case is 500 units away in depth, which does not count.
    /// </summary>
    [Theory]
    [InlineData(49.9f, 0f, 0f, true)]
    [InlineData(50f, 0f, 0f, false)]
    [InlineData(0f, -49.9f, 0f, true)]
    [InlineData(30f, 40f, 0f, false)]
    [InlineData(29.9f, 39.9f, 0f, true)]
    [InlineData(0f, 49.9f, 500f, true)]
    public void Effects_count_as_near_the_camera_strictly_below_50_units_in_the_plane(float dx, float dy, float dz, bool near)
    {
        var battle = Battle();
        var hud = UI_Player.In!;
        var cam = hud.cam!;
        var thing = battle.Runtime.CreateObject("thing");
        thing.Transform.LocalPosition = cam.Position + new Vector3(dx, dy, dz);

        Assert.Equal(near, hud.DisPlayerWork(thing.Transform));
        Assert.Equal(near, hud.DisPlayerGun(thing.Transform));
    }

    [Theory]
    [InlineData(PlatformKind.Desktop, true)]
    [InlineData(PlatformKind.Web, true)]
    [InlineData(PlatformKind.Phone, false)]
    public void The_platform_picks_the_control_scheme_the_touch_controls_and_the_share_field(PlatformKind kind, bool keyboardAndMouse)
    {
        var battle = Battle(kind);
        var hud = UI_Player.In!;
        var input = battle.Runtime.Input;
        // Each name belongs to either a joystick or a button, so the checks below ask for the
        // joystick first and fall back to the button.
        string[] controls = ["move", "atk", "melee", "misssi"];

        Assert.Equal(keyboardAndMouse, hud.con_pc);
        Assert.Equal(keyboardAndMouse, hud.inputField_SharUrl!.GameObject.ActiveSelf);
        Assert.Equal(keyboardAndMouse, hud.Panel_How_PC!.ActiveSelf);
        // The touch controls start switched on for every platform; the keyboard schemes turn them
        // off only by 0.05 s.
        Assert.All(controls, c => Assert.True(input.Joystick(c)?.IsOn ?? input.Button(c)!.IsOn, c + " before 0.05 s"));

        battle.Wait(0.05f);

        Assert.All(controls, c => Assert.Equal(!keyboardAndMouse, input.Joystick(c)?.IsOn ?? input.Button(c)!.IsOn));
    }

    [Fact]
    public void The_hud_is_published_in_its_second_set_up_step_with_the_main_camera()
    {
        var battle = new BattleRuntime();
        runs.Add(battle);
        // The scene is loaded by hand because Battle() returns only after the HUD is published,
        // too late to see the null before the first step.
        battle.Runtime.LoadSceneNow(BattleRuntime.Scene);
        Assert.Null(UI_Player.In);

        battle.Step();

        var hud = UI_Player.In!;
        Assert.Same(battle.Find("CameraRig/Main Camera").Transform, hud.cam);
        // The filter keeps inactive objects only, so the list matches just when all four are
        // hidden.
        Assert.Equal(["panel_end", "Panel_Respaw", "ui_signal_misssi", "UI_playerkill"],
            new[] { hud.panel_end!, hud.Panel_Respaw!, hud.ui_signal_misssi!, hud.UI_playerkill!.GameObject }.Where(o => !o.ActiveSelf).Select(o => o.Name));
        Assert.True(hud.UI_Bar_Team!.ActiveSelf);
        Assert.True(hud.Panel_SelectTeam!.ActiveSelf);
    }

    [Fact]
    public void Effects_switch_on_three_seconds_after_set_up()
    {
        var battle = Battle();
        var hud = UI_Player.In!;

        // The two waits bracket the switch: still off at 2.9 s, on at 3.05 s.
        battle.Wait(2.9f);
        Assert.False(hud.On_Effect);
        battle.Wait(0.15f);
        Assert.True(hud.On_Effect);
    }

    [Fact]
    public void The_interface_scale_is_stored_and_the_next_battle_starts_with_it()
    {
        var first = Battle();
        var scale = first.Find("UI_Player/Panel_Setting/Slider_UIScale").GetComponent<Slider>()!;
        var panel = UI_Player.In!.panel_main!.Transform;
        Assert.Equal(Vector3.One, panel.LocalScale);

        // The slider drives x and y only; the panel's z scale stays 1.
        scale.Value = 0.8f;
        first.Step();

        Assert.Equal(0.8f, first.Runtime.Prefs.GetFloat("ui_scal"));
        Assert.Equal(new Vector3(0.8f, 0.8f, 1f), panel.LocalScale);

        var second = Battle(dataDir: first.DataDir);
        Assert.Equal(new Vector3(0.8f, 0.8f, 1f), UI_Player.In!.panel_main!.Transform.LocalScale);
        // The slider shows the restored scale, and showing it stores nothing.
        Assert.Equal(0.8f, second.Find("UI_Player/Panel_Setting/Slider_UIScale").GetComponent<Slider>()!.Value);
        Assert.Same(UI_Player.In.Slider_UIScale, second.Find("UI_Player/Panel_Setting/Slider_UIScale").GetComponent<Slider>());
    }

    [Fact]
    public void A_stored_scale_outside_the_slider_range_scales_the_panel_and_stays_stored()
    {
        var first = Battle();
        // Written straight to the preferences, since the slider stops at 1.2 and could not produce
        // 1.5.
        first.Runtime.Prefs.SetFloat("ui_scal", 1.5f);
        first.Step();

        var second = Battle(dataDir: first.DataDir);
        Assert.Equal(new Vector3(1.5f, 1.5f, 1f), UI_Player.In!.panel_main!.Transform.LocalScale);
        Assert.Equal(1.2f, UI_Player.In.Slider_UIScale!.Value);
        // The slider holds 1.2 while the panel uses 1.5. This step gives a wrongly stored slider
        // value the chance to overwrite the preference.
        second.Step();
        Assert.Equal(1.5f, second.Runtime.Prefs.GetFloat("ui_scal"));
    }

    [Fact]
    public void The_volume_is_stored_by_the_sound_slider_and_the_next_battle_starts_with_it()
    {
        var first = Battle();
        var slider = UI_Player.In!.Setting_Slider_Sound!;
        Assert.Equal(1f, slider.Value);

        // One slider change must reach both the stored preference and the live audio volume.
        slider.Value = 0.5f;
        first.Step();

        Assert.Equal(0.5f, first.Runtime.Prefs.GetFloat("sound"));
        Assert.Equal(0.5f, first.Runtime.Audio.Volume);

        var second = Battle(dataDir: first.DataDir);
        Assert.Equal(0.5f, UI_Player.In!.Setting_Slider_Sound!.Value);
        Assert.Equal(0.5f, second.Runtime.Audio.Volume);
    }

    [Fact]
    public void Without_a_stored_volume_the_slider_shows_1_and_the_volume_is_left_alone()
    {
        var battle = new BattleRuntime();
        runs.Add(battle);
        // Set before the scene loads, and different from the slider's 1, so a set-up that applied
        // the slider's value would be noticed. Slider and volume may therefore disagree at the
        // start.
        battle.Runtime.Audio.Volume = 0.3f;
        battle.LoadBattle();

        Assert.Equal(1f, UI_Player.In!.Setting_Slider_Sound!.Value);
        Assert.Equal(0.3f, battle.Runtime.Audio.Volume);
        Assert.False(battle.Runtime.Prefs.HasKey("sound"));
    }

    [Fact]
    public void The_boss_map_hud_only_publishes_itself()
    {
        // A bare runtime with no battle scene: the HUD must be published as soon as the component
        // is added, before any frame runs.
        var runtime = new Runtime();
        var hud = runtime.CreateObject("hud").AddComponent<UI_Player_MapBoss>();
        var stick = runtime.CreateObject("move");
        stick.AddComponent<RectTransform>();
        stick.AddComponent<Engine.Input.OnScreenJoystick>();

        Assert.Same(hud, UI_Player.In);
        runtime.Run(10);

        Assert.False(hud.con_pc);
        // The stick is there to show that the control-scheme step, which can switch "move" off in
        // the ordinary HUD, does not happen here.
        Assert.True(runtime.Input.Joystick("move")!.IsOn);
        runtime.Run(200);
        Assert.False(hud.On_Effect);
    }
}
