/*
 * Loads the shipped Menu scene in a game runtime and compares what the menu shows with what it
 * stores. Apart from the routing test, the tests start with Open, which lets them seed prefs or
 * account data before the first frame and then hands back the menu's controller. Chooser and
 * Preview read the state back: arrows, label and stored slot, or the robot parts under the preview
 * root. Scene loads, button clicks and object creation run inside Runtime.Enter(). xUnit makes a
 * new instance per test, so no test sees another's runtime or prefs.
 */
using Boxbots.Engine;
using Boxbots.Engine.Physics;
using Boxbots.Engine.Security;
using Boxbots.Engine.UI;
using Boxbots.Game.Account;
using Boxbots.Game.Data;
using Boxbots.Game.Robot;
using Boxbots.Game.Tests.MatchTests;
using Boxbots.Game.Workshop;

namespace Boxbots.Game.Tests.Workshop;

/// <summary>The main menu's slot chooser, robot preview, volume and routing step, on the shipped "Menu" scene.</summary>
public sealed class MainMenuTests : IDisposable
{
    private readonly BattleRuntime game = new();

    public void Dispose() => game.Dispose();

    private Runtime Runtime => game.Runtime;

    /// <summary>Loads the menu; <paramref name="beforeStart"/> runs once its objects exist, before their first frame.</summary>
    private Rm_Menu Open(Action? beforeStart = null)
    {
        // The order matters: the scene's objects must exist before beforeStart can reach
        // Backend_Control.In, and the seeding must be done before the step below runs the menu's
        // first frame, which reads it.
        using (Runtime.Enter())
        {
            Runtime.LoadSceneNow("Menu");
            beforeStart?.Invoke();
        }
        game.Step();
        using (Runtime.Enter()) return Rm_Menu.In ?? throw new InvalidOperationException("the menu has no controller");
    }

    /// <summary>
    /// The fallback of -99 lies outside slots 0 to 20, so a choice that was never stored cannot
    /// pass for slot 0.
    /// </summary>
    private (bool Up, bool Down, string Shown, int Stored) Chooser(Rm_Menu menu) =>
        (menu.btnUP!.GameObject.ActiveSelf, menu.btnDown!.GameObject.ActiveSelf, menu.txt_slot_int!.Value,
         Runtime.GuardedPrefs.GetInt(BlueprintSlots.SelectKey, -99));

    [Fact]
    public void A_first_start_chooses_and_stores_slot_0_with_the_previous_arrow_hidden()
    {
        var menu = Open();

        Assert.Equal((true, false, "Slot0", 0), Chooser(menu));
        Assert.Equal("v" + Runtime.Platform.AppVersion, menu.txt_ver!.Value);
    }

    [Fact]
    public void Next_on_slot_19_shows_20_and_hides_next_and_previous_then_shows_both()
    {
        // Starting at 19 puts the last slot one click away, so a single Next covers the upper
        // limit and a single Previous covers the way back.
        var menu = Open(() => Runtime.GuardedPrefs.SetInt(BlueprintSlots.SelectKey, 19));

        using (Runtime.Enter()) menu.btnUP!.OnClick.Invoke(menu.btnUP);
        Assert.Equal((false, true, "Slot20", 20), Chooser(menu));

        using (Runtime.Enter()) menu.btnDown!.OnClick.Invoke(menu.btnDown);
        Assert.Equal((true, true, "Slot19", 19), Chooser(menu));
    }

    [Theory]
    [InlineData(25, "Slot20", 20)]
    [InlineData(-3, "Slot0", 0)]
    [InlineData(7, "Slot7", 7)]
    public void A_stored_choice_is_kept_within_the_21_slots_and_stored_back(int stored, string shown, int kept)
    {
        // 25 comes down to 20, -3 comes up to 0, and 7 is kept. Label, pref and slot_int must
        // agree on the result.
        var menu = Open(() => Runtime.GuardedPrefs.SetInt(BlueprintSlots.SelectKey, stored));

        var (_, _, text, now) = Chooser(menu);
        Assert.Equal((shown, kept), (text, now));
        Assert.Equal(kept, menu.slot_int.Value);
    }

    [Fact]
    public void An_empty_slot_shows_its_free_robot_as_inert_parts()
    {
        var menu = Open(() => Runtime.GuardedPrefs.SetInt(BlueprintSlots.SelectKey, 3));

        var free = new List<BlueprintPart>();
        // The expected parts come from reading the slot's free blueprint here, so the test follows
        // the shipped data. Names and positions are compared in order, not as sets.
        using (Runtime.Enter()) BlueprintReader.Read(Runtime.Resources.LoadText(BlueprintPaths.Free(3)), ScrGameData.In!.data_box, null, free);
        var shown = Preview(menu);
        Assert.Equal(free.Select(p => p.Template.Name), shown.Select(h => h.Name));
        Assert.Equal(free.Select(p => p.Record.LocalPosition), shown.Select(h => h.Transform.LocalPosition));
        // Inactive children are searched too, so a hidden part with a body or an enabled box_
        // would also fail.
        Assert.All(shown, h =>
        {
            Assert.Empty(h.GetComponentsInChildren<Rigidbody2D>(includeInactive: true));
            Assert.All(h.GetComponentsInChildren<box_>(includeInactive: true), b => Assert.False(b.Enabled));
        });
    }

    [Fact]
    public void A_saved_robot_shows_only_the_parts_the_inventory_covers_in_blueprint_order()
    {
        // Four parts, each a name followed by four numbers. The robot uses box1 twice but the
        // inventory below holds one, so the second box1 is left out; the spare gun1 adds nothing,
        // as the robot has only one.
        const string saved = "player1_0_0_0_0_box1_1_0_0_0_box1_2_0_0_0_gun1_0_1_0_0_";
        var menu = Open(() =>
        {
            new BlueprintSlots(Runtime.GuardedPrefs).Save(BlueprintSlots.Key(0), saved);
            var account = Backend_Control.In!;
            account.Dic_List_Item_Invi["player1"] = new GuardedInt(1);
            account.Dic_List_Item_Invi["box1"] = new GuardedInt(1);
            account.Dic_List_Item_Invi["gun1"] = new GuardedInt(2);
        });

        Assert.Equal(["player1", "box1", "gun1"], Preview(menu).Select(h => h.Name));

        // Choosing the slot again rebuilds the preview rather than adding to it.
        using (Runtime.Enter()) menu.BtnSelectRobot(0);
        Assert.Equal(3, Preview(menu).Count);
    }

    [Fact]
    public void The_volume_is_stored_and_restored_at_the_next_menu_start()
    {
        var menu = Open();
        menu.Setting_Slider_Sound!.Value = 0.3f;
        Assert.Equal(0.3f, Runtime.Prefs.GetFloat(Rm_Menu.SoundKey), 3);
        Assert.Equal(0.3f, Runtime.Audio.Volume, 3);

        // Volume is moved away from 0.3 first, so the value found after the second Open can only
        // come from the stored pref.
        Runtime.Audio.Volume = 1f;
        menu = Open();
        Assert.Equal(0.3f, menu.Setting_Slider_Sound!.Value, 3);
        Assert.Equal(0.3f, Runtime.Audio.Volume, 3);
    }

    [Theory]
    [InlineData(null, true)]
    [InlineData(0, true)]
    [InlineData(1, false)]
    public void The_routing_step_goes_on_to_rm_play_unless_nogame_is_1(int? nogame, bool goesOn)
    {
        // The next scene is swapped for an empty one, so only the change of scene name is tested
        // and none of its real content is built.
        Runtime.SceneSource = new WithEmptyScene(Runtime.SceneSource!, rm_load.NextScene);
        // With null the key stays unset, which must lead to the same result as a stored 0.
        if (nogame is int n) Runtime.Prefs.SetInt(rm_load.StayKey, n);
        using (Runtime.Enter()) Runtime.CreateObject("route").AddComponent<rm_load>();
        game.Step();
        Assert.Equal("", Runtime.SceneName);

        // The step above shows that one frame does not route yet; the change, if it comes, falls
        // within this wait.
        game.Wait(0.2f);

        Assert.Equal(goesOn ? rm_load.NextScene : "", Runtime.SceneName);
    }

    /// <summary>The shipped scenes and one more, empty.</summary>
    private sealed class WithEmptyScene(ISceneSource scenes, string extra) : ISceneSource
    {
        public bool Exists(string name) => name == extra || scenes.Exists(name);

        public IReadOnlyList<GameObject> Build(string name) => name == extra ? [] : scenes.Build(name);
    }

    private List<GameObject> Preview(Rm_Menu menu)
    {
        var root = menu.at_player!.Transform;
        // Destroyed children are filtered out, so parts of a replaced preview that still hang
        // under the root are not counted.
        return Enumerable.Range(0, root.ChildCount).Select(i => root.GetChild(i).GameObject).Where(o => !o.IsDestroyed).ToList();
    }
}
