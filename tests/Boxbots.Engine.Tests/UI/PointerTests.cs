/*
 * Sends mouse and touch input through a runtime and checks which object receives it, which
 * handlers run and how a button is tinted. A test builds its canvas and steps once first, because
 * the pointer can only hit what has been laid out. The mouse helpers can be followed directly by a
 * check, while raw touches fed to Input take effect with the next Step. Results are read from
 * counters, the Handlers component's list of calls, the runtime's log or the first draw command.
 */
using System.Numerics;
using Boxbots.Engine.Input;
using Boxbots.Engine.UI;
using static Boxbots.Engine.Tests.UI.UiScene;

namespace Boxbots.Engine.Tests.UI;

public class PointerTests
{
    /// <summary>A component that bound events call by name.</summary>
    private sealed class Handlers : Component, IPointerEnterHandler, IPointerExitHandler, IPointerDownHandler
    {
        /// <summary>
        /// One list for both bound methods and pointer interfaces, so a test can check order across
        /// them. Bound methods with a parameter add its value, which shows what they were given.
        /// </summary>
        public readonly List<string> Calls = new();

        public void BtnExit(Button b) => Calls.Add("BtnExit:" + b.Name);
        public void Volume(float v) => Calls.Add("Volume:" + v);
        public void Plain() => Calls.Add("Plain");
        public void Slide_Sound(Slider s) => Calls.Add("Slide_Sound:" + s.Value);
        public void OnPointerEnter(PointerEventData e) => Calls.Add("enter");
        public void OnPointerExit(PointerEventData e) => Calls.Add("exit");
        public void OnPointerDown(PointerEventData e) => Calls.Add("OnPointerDown");
    }

    [Fact]
    public void A_click_raises_the_buttons_event_with_the_button_and_runs_bound_handlers_in_order()
    {
        var runtime = NewRuntime();
        var canvas = Canvas(runtime);
        var handlers = runtime.CreateObject("UI_Player").AddComponent<Handlers>();
        // Bound below by its name to SetActive, a method of the object itself and not of a
        // component on it.
        var panel = At(runtime, "panel_end", canvas, 500, 500, 50, 50).GameObject;
        var button = Button(runtime, "btnExit", canvas, 10, 10);
        button.OnClick.Bindings.Add(new UiEventBinding { Target = "UI_Player", Method = "BtnExit" });
        // The text "0.5" has to be turned into the float that Volume takes. BtnExit has no
        // Argument and receives the button that was clicked.
        button.OnClick.Bindings.Add(new UiEventBinding { Target = "UI_Player", Method = "Volume", Argument = "0.5" });
        // TargetObject points straight at the object, where Target looks one up by name; both ways
        // must reach the same component.
        button.OnClick.Bindings.Add(new UiEventBinding { TargetObject = handlers.GameObject, Method = "Plain" });
        button.OnClick.Bindings.Add(new UiEventBinding { Target = "panel_end", Method = "SetActive", Argument = "false" });
        Button? sender = null;
        button.OnClick.AddListener(b => sender = b);
        runtime.Step();

        runtime.Click(new Vector2(20, 20));

        Assert.Same(button, sender);
        // The calls must come in the order in which the bindings were added. The fourth binding
        // leaves no entry here and is checked through the panel's state.
        Assert.Equal(new[] { "BtnExit:btnExit", "Volume:0.5", "Plain" }, handlers.Calls);
        Assert.False(panel.ActiveSelf);
    }

    [Fact]
    public void A_binding_that_names_no_method_is_logged_and_the_others_still_run()
    {
        var runtime = NewRuntime();
        var canvas = Canvas(runtime);
        var handlers = runtime.CreateObject("UI_Player").AddComponent<Handlers>();
        var button = Button(runtime, "b", canvas, 10, 10);
        // Two ways to fail, an unknown method on a known object and an unknown object, stand
        // before the good binding, so "Plain" runs only if neither stops the loop.
        button.OnClick.Bindings.Add(new UiEventBinding { Target = "UI_Player", Method = "NoSuchMethod" });
        button.OnClick.Bindings.Add(new UiEventBinding { Target = "Nowhere", Method = "Plain" });
        button.OnClick.Bindings.Add(new UiEventBinding { Target = "UI_Player", Method = "Plain" });
        // The exception must end in the log. If it got out of Click, the test would fail before
        // its checks.
        button.OnClick.AddListener(_ => throw new InvalidOperationException("boom"));
        runtime.Step();
        runtime.Click(button);
        Assert.Equal(new[] { "Plain" }, handlers.Calls);
        Assert.Contains(runtime.Log.Recent, l => l.Contains("UI_Player.NoSuchMethod") && l.Contains("not found"));
        Assert.Contains(runtime.Log.Recent, l => l.Contains("Nowhere.Plain"));
        Assert.Contains(runtime.Log.Recent, l => l.Contains("boom"));
    }

    /// <summary>
    /// Ways to lay an overlay over the button. LaterSibling needs no branch in the test: the
    /// overlay is created after the button under the same canvas and so lies above it. The enum is
    /// public because a public test method takes it as a parameter.
    /// </summary>
    public enum Cover
    {
        LaterSibling,
        HigherCanvas,
        PassThrough,
        GroupNotBlocking,
    }

    [Theory]
    [InlineData(Cover.LaterSibling, false)]
    [InlineData(Cover.HigherCanvas, false)]
    [InlineData(Cover.PassThrough, true)]
    [InlineData(Cover.GroupNotBlocking, true)]
    public void An_overlay_over_a_button_takes_its_clicks_unless_it_lets_the_pointer_through(Cover cover, bool clicks)
    {
        var runtime = NewRuntime();
        var canvas = Canvas(runtime);
        var button = Button(runtime, "btn", canvas, 0, 0, 200, 200);
        int count = 0;
        button.OnClick.AddListener(_ => count++);
        var parent = cover == Cover.HigherCanvas ? (Component)Canvas(runtime, "overlay_canvas", sortOrder: 1) : canvas;
        // Covers the whole 1280 by 720 screen, so the point (50, 50) lies in both the overlay and
        // the button.
        var overlay = At(runtime, "overlay", parent, 0, 0, 1280, 720);
        var image = overlay.With<Image>();
        if (cover == Cover.PassThrough) image.RaycastTarget = false;
        if (cover == Cover.GroupNotBlocking) overlay.With<CanvasGroup>().BlocksRaycasts = false;
        runtime.Step();

        // Checks the hit itself as well as the click, which tells a wrong target apart from a
        // click that got lost on its way.
        Assert.Equal(clicks ? button.GameObject : overlay.GameObject, runtime.Ui.Raycast(new Vector2(50, 50)));
        runtime.Click(new Vector2(50, 50));
        Assert.Equal(clicks ? 1 : 0, count);
    }

    [Fact]
    public void Pressing_on_a_button_and_letting_go_elsewhere_is_no_click()
    {
        var runtime = NewRuntime();
        var canvas = Canvas(runtime);
        var button = Button(runtime, "btn", canvas, 0, 0);
        int count = 0;
        button.OnClick.AddListener(_ => count++);
        runtime.Step();
        runtime.MouseDown(new Vector2(10, 10));
        Assert.True(button.IsPressed);
        // The release lands outside the button, yet the button has to hear of it: no click may
        // follow, but the pressed state must end.
        runtime.MouseUp(new Vector2(600, 600));
        Assert.Equal(0, count);
        Assert.False(button.IsPressed);
    }

    [Fact]
    public void A_button_that_is_not_interactable_ignores_clicks_and_draws_with_the_disabled_tint()
    {
        var runtime = NewRuntime();
        var canvas = Canvas(runtime);
        var button = Button(runtime, "btn", canvas, 0, 0);
        button.Interactable = false;
        int count = 0;
        button.OnClick.AddListener(_ => count++);
        runtime.Step();
        runtime.Click(new Vector2(10, 10));
        Assert.Equal(0, count);
        // The button is the only thing on the only canvas, so the first command is its graphic.
        Assert.Equal(button.DisabledColor, runtime.Ui.DrawList.Commands[0].Color);
    }

    [Fact]
    public void A_button_finds_its_graphic_added_after_it_and_tints_it_while_pressed()
    {
        var runtime = NewRuntime();
        var rt = At(runtime, "btn", Canvas(runtime), 0, 0, 100, 40);
        // The button is added while its object has no Image yet, so looking for the graphic only
        // at that moment would find nothing to tint.
        var button = rt.With<Button>();
        rt.With<Image>();
        runtime.Step();
        runtime.MouseDown(new System.Numerics.Vector2(10, 10));
        Assert.Equal(button.PressedColor, runtime.Ui.DrawList.Commands[0].Color);
        runtime.MouseUp(new System.Numerics.Vector2(10, 10));
        // The pointer is still over the button after the release, so the tint goes to highlighted
        // and not back to normal.
        Assert.Equal(button.HighlightedColor, runtime.Ui.DrawList.Commands[0].Color);
    }

    [Fact]
    public void Hovering_sends_enter_and_exit_and_the_pointer_over_widget_test_follows_it()
    {
        var runtime = NewRuntime();
        var canvas = Canvas(runtime);
        var rt = At(runtime, "entry", canvas, 0, 0, 100, 100);
        rt.With<Image>();
        var handlers = rt.With<Handlers>();
        runtime.Step();

        runtime.MouseTo(new Vector2(50, 50));
        Assert.True(runtime.Ui.IsPointerOverWidget());
        // A move within the same rectangle must send neither a second enter nor an exit; the exact
        // list at the end would show it.
        runtime.MouseTo(new Vector2(60, 60));
        runtime.MouseDown(new Vector2(60, 60));
        runtime.MouseUp(new Vector2(60, 60));
        runtime.MouseTo(new Vector2(500, 500));
        Assert.False(runtime.Ui.IsPointerOverWidget());
        Assert.Equal(new[] { "enter", "OnPointerDown", "exit" }, handlers.Calls);
    }

    [Fact]
    public void A_tap_on_a_phone_clicks_the_button_and_counts_as_a_primary_press()
    {
        var runtime = NewRuntime();
        var canvas = Canvas(runtime);
        var button = Button(runtime, "btn", canvas, 0, 0);
        int count = 0;
        button.OnClick.AddListener(_ => count++);
        runtime.Step();

        // The finger's id is 3, so a tap must not depend on id 0. Began and Ended both arrive
        // before the step, as with a tap shorter than a frame.
        runtime.Input.FeedTouch(3, new Vector2(20, 20), TouchPhase.Began);
        runtime.Input.FeedTouch(3, new Vector2(20, 20), TouchPhase.Ended);
        runtime.Step();
        // Although both touch events came in one frame, the first step reports the press and the
        // second the release. Code that polls for either one therefore gets a frame in which to
        // see it.
        Assert.True(runtime.Input.GetMouseButtonDown(MouseButton.Left));
        Assert.True(runtime.Input.GetButtonDown("Fire1"));
        Assert.True(runtime.Ui.IsPointerOverWidget());
        runtime.Step();
        Assert.Equal(1, count);
        Assert.True(runtime.Input.GetMouseButtonUp(MouseButton.Left));
    }

    [Fact]
    public void A_pressed_handler_that_throws_is_logged_and_the_frame_goes_on()
    {
        var runtime = NewRuntime();
        var canvas = Canvas(runtime);
        var a = Button(runtime, "a", canvas, 0, 0);
        a.OnClick.AddListener(_ => throw new InvalidOperationException("bad handler"));
        var b = Button(runtime, "b", canvas, 200, 0);
        int count = 0;
        b.OnClick.AddListener(_ => count++);
        runtime.Step();
        runtime.Click(a);
        // The click on b comes after a's handler has thrown, so counting it shows that later input
        // is still handled.
        runtime.Click(b);
        Assert.Equal(1, count);
        Assert.Contains(runtime.Log.Recent, l => l.Contains("bad handler"));
    }
}
