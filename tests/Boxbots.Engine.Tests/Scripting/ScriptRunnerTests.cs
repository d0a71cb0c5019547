/*
 * Runs short scripts against scenes built in memory, then checks either what they did to the
 * widgets or the message they stopped with. Scene builds a canvas whose Settings behaviour
 * receives the widgets' events by name, and Run wraps a script in a ScriptRunner, applies the
 * caller's set-up and steps it to its end. Tests about scene loading keep the runner themselves,
 * so that they can load a scene between its creation and its end, and feed the runtime from a
 * small scene source.
 */
using System.Numerics;
using System.Globalization;
using Boxbots.Engine.Input;
using Boxbots.Engine.Scripting;
using Boxbots.Engine.Tests.UI;
using Boxbots.Engine.UI;
using static Boxbots.Engine.Tests.UI.UiScene;

namespace Boxbots.Engine.Tests.Scripting;

public class ScriptRunnerTests
{
    /// <summary>A settings panel: a button that opens a panel and sets a text, a toggle, a slider, a field, a hidden overlay.</summary>
    private sealed class Settings : Behaviour
    {
        public Text Status = null!;
        public GameObject Panel = null!;
        /// <summary>
        /// Holds -1 until Slide_Sound has run, so the 0.5 checked later can only come from the
        /// slider's event.
        /// </summary>
        public float Stored = -1;
        public bool EscapeSeen;

        /// <summary>
        /// Reached through a binding that holds the strings "UI_Player" and "Open", so renaming
        /// this method or the canvas breaks the click without a compile error.
        /// </summary>
        public void Open(Button b)
        {
            Panel.SetActive(true);
            Status.Value = "opened by " + b.Name;
        }

        public void Slide_Sound(Slider s) => Stored = s.Value;

        protected internal override void Update()
        {
            // Latched in a field, because the test looks only after the script has ended, when the
            // key press is long over.
            if (Runtime!.Input.GetKeyDown(Key.Escape)) EscapeSeen = true;
        }
    }

    /// <summary>
    /// Names and start states here are part of the tests: scripts find objects by these names and
    /// count on the status being "idle" and both panels being off.
    /// </summary>
    private static (Runtime Runtime, Settings Settings) Scene()
    {
        var runtime = NewRuntime();
        var canvas = Canvas(runtime, "UI_Player");
        var settings = canvas.GameObject.AddComponent<Settings>();
        var status = At(runtime, "txt_status", canvas, 0, 600, 400, 40).With<Text>();
        status.Value = "idle";
        settings.Status = status;
        var open = Button(runtime, "btn_open", canvas, 0, 0);
        open.OnClick.Bindings.Add(new UiEventBinding { Target = "UI_Player", Method = "Open" });
        settings.Panel = At(runtime, "panel_main", canvas, 300, 0, 600, 400).GameObject;
        settings.Panel.AddComponent<Image>();
        // Off from the start, so the toggle, slider and field below cannot be used until btn_open
        // is clicked. The "is not active" case depends on this.
        settings.Panel.SetActive(false);

        var toggleRt = At(runtime, "UI_Joy_JetDrone", settings.Panel.GetComponent<RectTransform>()!, 10, 10, 40, 40);
        toggleRt.With<Image>();
        toggleRt.With<Toggle>();
        var sliderRt = At(runtime, "Setting_Slider_Sound", settings.Panel.GetComponent<RectTransform>()!, 10, 100, 300, 20);
        sliderRt.With<Image>();
        sliderRt.With<Slider>().OnValueChanged.Bindings.Add(new UiEventBinding { Target = "UI_Player", Method = "Slide_Sound" });
        var fieldRt = At(runtime, "inputField_name", settings.Panel.GetComponent<RectTransform>()!, 10, 200, 300, 30);
        fieldRt.With<Image>();
        var field = fieldRt.With<InputField>();
        // Anchors from 0, 0 to 1, 1 stretch the text over the whole field.
        field.TextComponent = Rect(runtime, "Text", fieldRt, default, default, new(0, 0), new(1, 1)).With<Text>();

        // Added after the other widgets and as large as 1280 by 720, so it lies over btn_open once
        // switched on. It stays off here to leave the button free for the other tests.
        var overlay = At(runtime, "panel_loading", canvas, 0, 0, 1280, 720);
        overlay.With<Image>();
        overlay.GameObject.SetActive(false);
        return (runtime, settings);
    }

    private static ScriptResult Run(Runtime runtime, string script, Action<ScriptRunner>? setUp = null)
    {
        var runner = new ScriptRunner(runtime, script);
        // Set-up runs before the first step, so an output handler or an extra command is in place
        // when the first line executes.
        setUp?.Invoke(runner);
        // The limit ends a script that would otherwise wait for ever.
        return runner.RunToEnd(maxSeconds: 30);
    }

    [Fact]
    public void A_script_drives_the_widgets_as_a_player_would_and_passes()
    {
        var (runtime, settings) = Scene();
        var printed = new List<string>();
        // The toggle line appears twice because "on" names a state and not a flip: the second one
        // must leave the toggle on. The quotes around Kop belong to the typed text and must come
        // back unchanged. Objects are addressed both by bare name and by a path through their
        // parent.
        var result = Run(runtime, """
            # open the settings, then work each widget
            expect-active panel_main off
            click btn_open
            expect-active UI_Player/panel_main on
            expect-text txt_status opened by btn_open

            toggle UI_Joy_JetDrone on
            toggle UI_Joy_JetDrone on
            slide Setting_Slider_Sound 0.5
            type inputField_name Robo "Kop"
            expect-text inputField_name Robo "Kop"
            key Escape
            wait 0.1
            print Setting_Slider_Sound
            screenshot shot.png
            """, r => r.Output = printed.Add);

        Assert.True(result.Success, result.ToString());
        Assert.True(runtime.Find("UI_Joy_JetDrone")!.GetComponent<Toggle>()!.IsOn);
        Assert.Equal(0.5f, settings.Stored);
        Assert.True(settings.EscapeSeen);
        Assert.Contains(printed, p => p.StartsWith("UI_Player/panel_main/Setting_Slider_Sound: on") && p.Contains("value 0.5"));
        Assert.Contains(printed, p => p.Contains("skipped"));
    }

    /// <summary>
    /// Each case gives the line, its number and the exact message. The wait-scene case really waits
    /// out its 0.2 s, and its scene name is empty because nothing was loaded.
    /// </summary>
    [Theory]
    [InlineData("click btn_nope", 2, "no object named 'btn_nope'")]
    [InlineData("expect-text txt_status busy", 2, "'txt_status' shows 'idle', expected 'busy'")]
    [InlineData("expect-active panel_main on", 2, "'panel_main' is off, expected on")]
    [InlineData("click UI_Joy_JetDrone", 2, "'UI_Joy_JetDrone' is not active")]
    [InlineData("slide btn_open 3", 2, "'btn_open' is not a slider")]
    [InlineData("type btn_open hello", 2, "'btn_open' is not an input field")]
    [InlineData("key Hyper", 2, "unknown key 'Hyper'")]
    [InlineData("hold Hyper 1", 2, "usage: hold KEY SECONDS")]
    [InlineData("jump btn_open", 2, "unknown command 'jump'")]
    [InlineData("toggle btn_open maybe", 2, "usage: toggle PATH on|off")]
    [InlineData("print \"unclosed", 2, "a quote is not closed")]
    [InlineData("wait-scene GameDeadMap 0.2", 2, "scene is '' after 0.2 s, not 'GameDeadMap'")]
    public void A_failing_line_is_reported_with_its_number_and_what_it_saw(string line, int number, string message)
    {
        var (runtime, _) = Scene();
        // The line under test stands between a comment and a valid click. Number 2 shows that
        // comment lines are counted, and the later click must not hide the failure.
        var result = Run(runtime, "# first line is a comment\n" + line + "\nclick btn_open\n");
        Assert.False(result.Success);
        Assert.Equal(number, result.LineNumber);
        Assert.Equal(line, result.Line);
        Assert.Equal(message, result.Message);
        Assert.Equal($"line {number}: {line}: {message}", result.ToString());
    }

    [Fact]
    public void An_overlay_over_the_widget_blocks_the_click_and_the_script_says_which()
    {
        var (runtime, settings) = Scene();
        runtime.Find("panel_loading")!.SetActive(true);
        var result = Run(runtime, "click btn_open");
        Assert.False(result.Success);
        Assert.Equal("'btn_open' is covered by 'UI_Player/panel_loading' at (50, 20)", result.Message);
        // The panel is still off, so the click was held back and not merely reported.
        Assert.False(settings.Panel.ActiveSelf);
    }

    [Fact]
    public void Later_issues_can_add_commands_of_their_own()
    {
        var (runtime, _) = Scene();
        int frames = 0;
        var result = Run(runtime, "count-frames 3\nexpect-text txt_status idle", r =>
            r.Commands["count-frames"] = c =>
            {
                frames++;
                // Step counts the calls for this line from 0. With the argument 3, steps 0 and 1
                // return Wait and step 2 gives 2 + 1 >= 3, so the third call returns Done.
                return c.Step + 1 >= int.Parse(c.Args[0], CultureInfo.InvariantCulture) ? ScriptStep.Done : ScriptStep.Wait;
            });
        Assert.True(result.Success, result.ToString());
        Assert.Equal(3, frames);
    }

    [Fact]
    public void Wait_scene_goes_on_once_the_scene_is_loaded()
    {
        var (runtime, _) = Scene();
        runtime.SceneSource = new OneScene("Login");
        var runner = new ScriptRunner(runtime, "wait-scene Login 5\nexpect-active Greeter on");
        runtime.Step();
        // One step by hand shows that the line holds the script while Login is not loaded. The
        // same runner then carries on to the end after LoadScene.
        Assert.Equal(ScriptStatus.Running, runner.Step());
        runtime.LoadScene("Login");
        var result = runner.RunToEnd();
        Assert.True(result.Success, result.ToString());
    }

    [Fact]
    public void A_click_right_after_wait_scene_finds_the_new_scene_laid_out()
    {
        var runtime = NewRuntime();
        runtime.SceneSource = new ButtonScene();
        // Nothing stands between the wait and the click, so the runner itself must let the new
        // button get its place on screen before it aims.
        var runner = new ScriptRunner(runtime, "wait-scene Menu 5\nclick btn_play");
        runtime.Step();
        runtime.LoadScene("Menu");
        var result = runner.RunToEnd();
        Assert.True(result.Success, result.ToString());
    }

    private sealed class ButtonScene : ISceneSource
    {
        public bool Exists(string scene) => scene == "Menu";

        public IReadOnlyList<GameObject> Build(string scene)
        {
            var canvas = new GameObject("Canvas");
            canvas.AddComponent<RectTransform>();
            canvas.AddComponent<Canvas>();
            var button = new GameObject("btn_play");
            button.AddComponent<RectTransform>().SizeDelta = new Vector2(200, 80);
            button.AddComponent<Image>();
            button.AddComponent<Button>();
            // Only the canvas is returned as a root; the button comes along as its child. With
            // worldPositionStays false it keeps its local values relative to the canvas.
            button.Transform.SetParent(canvas.Transform, worldPositionStays: false);
            return new[] { canvas };
        }
    }

    /// <summary>
    /// Its one object, Greeter, exists only after the scene was built, so finding it on proves the
    /// load.
    /// </summary>
    private sealed class OneScene(string name) : ISceneSource
    {
        public bool Exists(string scene) => scene == name;

        public IReadOnlyList<GameObject> Build(string scene) => new[] { new GameObject("Greeter") };
    }

    [Fact]
    public void A_password_field_is_typed_into_and_checked_but_never_printed_or_reported_in_clear()
    {
        var (runtime, _) = Scene();
        runtime.Find("panel_main")!.SetActive(true);
        runtime.Find("inputField_name")!.GetComponent<InputField>()!.ContentType = InputContentType.Password;
        var printed = new List<string>();
        // Typing twice leaves only "s3cret", so type replaces the old text instead of adding to
        // it. The expect line compares the real text, while print shows one asterisk for each of
        // its six characters.
        var passed = Run(runtime, "type inputField_name hunter2\ntype inputField_name s3cret\nexpect-text inputField_name s3cret\nprint inputField_name",
            r => r.Output = printed.Add);
        Assert.True(passed.Success, passed.ToString());
        Assert.Equal("s3cret", runtime.Find("inputField_name")!.GetComponent<InputField>()!.Text);
        Assert.Contains("text '******'", printed.Single());

        // A failed expect-text on a plain field quotes the text it saw, so a password field needs
        // this check that the message leaves it out.
        var failed = Run(runtime, "expect-text inputField_name guess");
        Assert.False(failed.Success);
        Assert.DoesNotContain("s3cret", failed.ToString());
    }

    /// <summary>Sets a text after some frames, as an answer from outside would.</summary>
    private sealed class Later : Behaviour
    {
        public Text Status = null!;
        private int frames;

        protected internal override void Update()
        {
            // The count is raised before the test, so the text changes on the tenth Update and is
            // not set again after that.
            if (++frames == 10) Status.Value = "later";
        }
    }

    [Fact]
    public void Wait_print_waits_for_the_state_prints_it_and_at_its_wall_deadline_fails_with_what_it_saw()
    {
        var (runtime, settings) = Scene();
        runtime.Find("panel_main")!.SetActive(true);
        runtime.CreateObject("later").AddComponent<Later>().Status = settings.Status;
        var printed = new List<string>();

        // The first pattern is quoted because it contains a space and must stay one argument.
        // Patterns are matched against the whole printed line, so "focused" can wait for a state
        // as well as for a text.
        var passed = Run(runtime, """
            wait-print txt_status "text 'later'" 5
            click inputField_name
            wait-print inputField_name focused 5
            """, r => r.Output = printed.Add);
        Assert.True(passed.Success, passed.ToString());
        Assert.Equal(2, printed.Count);
        Assert.StartsWith("UI_Player/txt_status: on, text 'later', at (", printed[0]);
        Assert.EndsWith(", focused", printed[1]);
        Assert.True(runtime.Time.FrameCount >= 10);

        // The status stays "later" from here on, so "busy" cannot match and the 0.1 s run out.
        var failed = Run(runtime, "wait-print txt_status busy 0.1");
        Assert.False(failed.Success);
        Assert.StartsWith("'txt_status' shows \"UI_Player/txt_status: on, text 'later', at (", failed.Message);
        Assert.EndsWith("after 0.1 s, which does not match 'busy'", failed.Message);
    }

    [Fact]
    public void Drag_moves_a_finger_over_a_scroll_view_which_scrolls_without_clicking_the_row_under_it()
    {
        var runtime = NewRuntime();
        var canvas = Canvas(runtime);
        var view = At(runtime, "rooms", canvas, 100, 100, 200, 200);
        view.With<Image>();
        var scroll = view.With<ScrollRect>();
        var content = Rect(runtime, "Content", view, Vector2.Zero, Vector2.Zero, new Vector2(0, 1), new Vector2(1, 1), new Vector2(0, 1));
        // Without forced expansion the rows keep their preferred 50, and the fitter gives the
        // content their full height: ten rows make at least 500 in a view of 200, which leaves
        // room to scroll.
        content.With<VerticalLayoutGroup>().ChildForceExpandHeight = false;
        content.With<ContentSizeFitter>().VerticalFit = FitMode.PreferredSize;
        scroll.Content = content;
        int clicks = 0;
        for (int i = 0; i < 10; i++)
        {
            var row = Button(runtime, "row" + i, content, 0, 0);
            row.GameObject.AddComponent<LayoutElement>().PreferredHeight = 50;
            row.OnClick.AddListener(_ => clicks++);
        }
        // Lets the layout settle, so the content has its height before the drag starts.
        runtime.Step(2);

        var result = Run(runtime, """
            drag rooms 0 -120
            """);

        Assert.True(result.Success, result.ToString());
        // The content's top starts at the view's top, 100, and the drag moves it by -120, which
        // gives -20.
        Assert.Equal(-20, content.ScreenRect.Top, 3);
        // The finger goes down and up over rows that are buttons, so a drag taken for a click
        // would be counted here.
        Assert.Equal(0, clicks);
        Assert.Contains("drag PATH DX DY", Run(runtime, "drag rooms 5").Message);
    }

    [Fact]
    public void A_script_takes_the_focus_away_and_gives_it_back_and_each_change_is_raised_once()
    {
        var runtime = NewRuntime();
        var changes = new List<bool>();
        runtime.Platform.FocusChanged += changes.Add;
        Assert.True(runtime.Platform.HasFocus);

        var result = Run(runtime, "focus off\nfocus off\nfocus on");

        Assert.True(result.Success, result.ToString());
        // The second "focus off" changes nothing and raises nothing, so three lines give two
        // events.
        Assert.Equal([false, true], changes);
        Assert.True(runtime.Platform.HasFocus);
        Assert.Contains("focus on|off", Run(runtime, "focus maybe").Message);
    }
}
