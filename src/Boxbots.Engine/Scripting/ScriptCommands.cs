/*
 * Implements the built-in script commands as functions that the runner calls once per frame until
 * they stop returning Wait. Commands that span frames branch on c.Step, which the runner raises
 * after each call, and keep what they must remember in c.State; arguments are checked again on
 * each call. Clicks and drags feed a simulated pointer to the interface after Reachable has
 * confirmed that the widget would take it, and keys and text go in through the runtime's input.
 * Bad arguments and unmet expectations come back as failed steps, which end the script.
 */
using System.Globalization;
using System.Text.RegularExpressions;
using Boxbots.Engine.Input;
using Boxbots.Engine.UI;

namespace Boxbots.Engine.Scripting;

/// <summary>The commands every script knows.</summary>
internal static class ScriptCommands
{
    /// <summary>
    /// The runner calls this from its constructor and looks here before ScriptExtensions. A host
    /// can therefore replace an entry afterwards, while an extension that reuses one of these names
    /// is not reached as long as the entry stands.
    /// </summary>
    public static void AddBuiltIns(Dictionary<string, ScriptCommand> commands)
    {
        commands["wait-scene"] = WaitScene;
        commands["wait"] = Wait;
        commands["click"] = Click;
        commands["type"] = Type;
        commands["toggle"] = ToggleCommand;
        commands["slide"] = Slide;
        commands["drag"] = Drag;
        commands["key"] = KeyCommand;
        commands["hold"] = Hold;
        commands["expect-text"] = ExpectText;
        commands["expect-active"] = ExpectActive;
        commands["print"] = Print;
        commands["wait-print"] = WaitPrint;
        commands["screenshot"] = Screenshot;
        commands["focus"] = Focus;
    }

    /// <summary>
    /// Waits by wall clock, so the deadline still arrives when game time stands still.
    /// </summary>
    private static ScriptStep WaitScene(ScriptContext c)
    {
        if (c.Args.Count is < 1 or > 2) return Usage("wait-scene NAME [seconds]");
        float timeout = c.Runner.DefaultTimeout;
        if (c.Args.Count == 2 && !TryNumber(c.Args[1], out timeout)) return ScriptStep.Fail($"'{c.Args[1]}' is not a number of seconds");
        // The name is compared before the deadline, so a timeout of 0 still passes if the scene is
        // already current. The match is exact, including case.
        if (c.Runtime.SceneName == c.Args[0]) return ScriptStep.Done;
        return c.WallElapsed >= timeout
            ? ScriptStep.Fail($"scene is '{c.Runtime.SceneName}' after {timeout:0.##} s, not '{c.Args[0]}'")
            : ScriptStep.Wait;
    }

    /// <summary>
    /// Counts unscaled game time from the start of the line; "wait 0" is done on its first call,
    /// without letting a frame pass.
    /// </summary>
    private static ScriptStep Wait(ScriptContext c)
    {
        if (c.Args.Count != 1) return Usage("wait SECONDS");
        if (!TryNumber(c.Args[0], out float seconds) || seconds < 0) return ScriptStep.Fail($"'{c.Args[0]}' is not a number of seconds");
        return c.Elapsed >= seconds ? ScriptStep.Done : ScriptStep.Wait;
    }

    /// <summary>
    /// Takes three calls: press, release, done. Args holds split words, so a path with spaces has
    /// to be quoted.
    /// </summary>
    private static ScriptStep Click(ScriptContext c)
    {
        if (c.Args.Count != 1) return Usage("click PATH");
        return Press(c, c.Args[0], 0);
    }

    /// <summary>
    /// Steps 0 and 1 click the field to give it the keyboard, step 2 feeds the text and step 3 ends
    /// the line, which leaves a frame for the text to be handled. "type PATH" without text is
    /// allowed and feeds an empty string.
    /// </summary>
    private static ScriptStep Type(ScriptContext c)
    {
        if (c.Args.Count < 1) return Usage("type PATH TEXT");
        string path = c.Args[0];
        if (c.Step < 2)
        {
            if (c.Step == 0)
            {
                var obj = c.Find(path, out var failure);
                if (obj == null) return failure;
                // Checked before the press, so a wrong path fails without clicking anything.
                if (obj.GetComponent<InputField>() == null) return ScriptStep.Fail($"'{path}' is not an input field");
            }
            return Press(c, path, 0);
        }
        // Looked up again because frames have run since the click and the object may be gone by
        // now.
        var field = c.Runtime.Find(path)?.GetComponent<InputField>();
        if (field == null) return ScriptStep.Fail($"'{path}' went away");
        if (c.Step == 2)
        {
            if (!field.IsFocused) return ScriptStep.Fail($"'{path}' did not take the keyboard (not interactable?)");
            // The typed text replaces what the field held, as after a select-all.
            field.SelectAll();
            // Rest keeps the text as written, inner spaces included, so it needs no quotes.
            c.Runtime.Input.FeedText(c.Rest(1));
            return ScriptStep.Wait;
        }
        return ScriptStep.Done;
    }

    /// <summary>
    /// Clicks only when the toggle differs from the wanted state, then reads it back at step 2 to
    /// prove that the click worked.
    /// </summary>
    private static ScriptStep ToggleCommand(ScriptContext c)
    {
        if (c.Args.Count != 2 || !TryOnOff(c.Args[1], out bool want)) return Usage("toggle PATH on|off");
        string path = c.Args[0];
        var obj = c.Find(path, out var failure);
        if (obj == null) return failure;
        var toggle = obj.GetComponent<Toggle>();
        if (toggle == null) return ScriptStep.Fail($"'{path}' is not a toggle");
        // Only step 0 may end early. At step 1 the pointer is still down, and finishing there
        // because the toggle already matched would leave it pressed.
        if (c.Step == 0 && toggle.IsOn == want) return ScriptStep.Done;
        if (c.Step < 2) return Press(c, path, 0);
        return toggle.IsOn == want ? ScriptStep.Done : ScriptStep.Fail($"'{path}' is still {OnOff(toggle.IsOn)} after a click");
    }

    /// <summary>
    /// Finishes in one call and sends no pointer events; the value is set on the slider directly.
    /// </summary>
    private static ScriptStep Slide(ScriptContext c)
    {
        if (c.Args.Count != 2) return Usage("slide PATH VALUE");
        string path = c.Args[0];
        if (!TryNumber(c.Args[1], out float value)) return ScriptStep.Fail($"'{c.Args[1]}' is not a number");
        var obj = c.Find(path, out var failure);
        if (obj == null) return failure;
        var slider = obj.GetComponent<Slider>();
        if (slider == null) return ScriptStep.Fail($"'{path}' is not a slider");
        // With no real press to be blocked, these two checks stand in for it: a covered or
        // disabled slider fails the line as it would resist a player.
        var reach = Reachable(c, obj, path);
        if (reach.Status == ScriptStatus.Failed) return reach;
        if (!slider.IsInteractable()) return ScriptStep.Fail($"'{path}' is not interactable");
        // A drag ends where the player lets go; the script lets go exactly at the value.
        slider.Value = value;
        return ScriptStep.Done;
    }

    /// <summary>Steps a drag takes from press to release; each moves the pointer an equal share.</summary>
    private const int DragSteps = 6;

    /// <summary>
    /// drag PATH DX DY: a finger comes down at the widget's centre, moves by (DX, DY) screen pixels over
    /// <see cref="DragSteps"/> frames and lifts there (scroll views, joysticks).
    /// </summary>
    private static ScriptStep Drag(ScriptContext c)
    {
        if (c.Args.Count != 3) return Usage("drag PATH DX DY");
        if (!TryNumber(c.Args[1], out float dx) || !TryNumber(c.Args[2], out float dy))
            return ScriptStep.Fail($"'{c.Args[1]} {c.Args[2]}' is not a distance in pixels");
        var ui = c.Runtime.Ui;
        if (c.Step == 0)
        {
            var obj = c.Find(c.Args[0], out var failure);
            if (obj == null) return failure;
            var reach = Reachable(c, obj, c.Args[0]);
            if (reach.Status == ScriptStatus.Failed) return reach;
            var centre = obj.GetComponent<RectTransform>()!.ScreenRect.Center;
            // Kept so that later steps measure from where the finger came down, even if the drag
            // moves the widget itself.
            c.State = centre;
            ui.FeedPointer(c.Runner.PointerId, centre, true);
            return ScriptStep.Wait;
        }
        var start = (System.Numerics.Vector2)c.State!;
        // For DX 60 the pointer is at +10 in step 1, +30 in step 3 and +60 in step 6. Min holds it
        // at +60 for the release in step 7.
        var at = start + new System.Numerics.Vector2(dx, dy) * (Math.Min(c.Step, DragSteps) / (float)DragSteps);
        if (c.Step <= DragSteps)
        {
            ui.FeedPointer(c.Runner.PointerId, at, true);
            return ScriptStep.Wait;
        }
        // The release gets a frame of its own after the last move, at the same point; step 8 then
        // ends the line.
        if (c.Step == DragSteps + 1)
        {
            ui.FeedPointer(c.Runner.PointerId, at, false);
            return ScriptStep.Wait;
        }
        return ScriptStep.Done;
    }

    /// <summary>
    /// Down and up go out in separate frames, so that a frame runs while the key is held.
    /// </summary>
    private static ScriptStep KeyCommand(ScriptContext c)
    {
        if (c.Args.Count != 1) return Usage("key KEY");
        if (!TryKey(c.Args[0], out var key)) return ScriptStep.Fail($"unknown key '{c.Args[0]}'");
        switch (c.Step)
        {
            case 0:
                c.Runtime.Input.FeedKey(key, true);
                return ScriptStep.Wait;
            case 1:
                c.Runtime.Input.FeedKey(key, false);
                return ScriptStep.Wait;
            default:
                return ScriptStep.Done;
        }
    }

    /// <summary>hold KEY SECONDS: the key is down for that much game time.</summary>
    private static ScriptStep Hold(ScriptContext c)
    {
        if (c.Args.Count != 2 || !TryKey(c.Args[0], out var key) || !TryNumber(c.Args[1], out float seconds))
            return Usage("hold KEY SECONDS");
        if (c.Step == 0)
        {
            c.Runtime.Input.FeedKey(key, true);
            return ScriptStep.Wait;
        }
        // The key goes up on the first frame that reaches the time: with frames of 0.25 s, "hold
        // KEY 0.6" releases at 0.75. Step 0 has already waited, so even 0 seconds holds the key
        // for one frame.
        if (c.Elapsed < seconds) return ScriptStep.Wait;
        c.Runtime.Input.FeedKey(key, false);
        return ScriptStep.Done;
    }

    /// <summary>
    /// Looks once and does not wait. The comparison is exact, including case.
    /// </summary>
    private static ScriptStep ExpectText(ScriptContext c)
    {
        if (c.Args.Count < 1) return Usage("expect-text PATH TEXT");
        string path = c.Args[0];
        var obj = c.Find(path, out var failure);
        if (obj == null) return failure;
        // Compares a password field's real text, since its asterisks would match any password of
        // the same length.
        string? actual = TextOf(obj, reveal: true);
        if (actual == null) return ScriptStep.Fail($"'{path}' shows no text");
        // "expect-text Title Game Over" wants "Game Over". With nothing after the path, the wanted
        // text is empty.
        string want = c.Rest(1);
        if (actual == want) return ScriptStep.Done;
        // A password field's text stays out of the report.
        return obj.GetComponent<InputField>() is { IsPassword: true }
            ? ScriptStep.Fail($"'{path}' holds other text than expected (a password field; its text is not shown)")
            : ScriptStep.Fail($"'{path}' shows '{actual}', expected '{want}'");
    }

    /// <summary>
    /// A missing object fails the line even when "off" is wanted.
    /// </summary>
    private static ScriptStep ExpectActive(ScriptContext c)
    {
        if (c.Args.Count != 2 || !TryOnOff(c.Args[1], out bool want)) return Usage("expect-active PATH on|off");
        var obj = c.Find(c.Args[0], out var failure);
        if (obj == null) return failure;
        bool on = obj.ActiveInHierarchy;
        return on == want ? ScriptStep.Done : ScriptStep.Fail($"'{c.Args[0]}' is {OnOff(on)}, expected {OnOff(want)}");
    }

    private static ScriptStep Print(ScriptContext c)
    {
        if (c.Args.Count != 1) return Usage("print PATH");
        var obj = c.Find(c.Args[0], out var failure);
        if (obj == null) return failure;
        c.Print(Describe(obj));
        return ScriptStep.Done;
    }

    /// <summary>wait-print PATH REGEX [seconds]: until what "print PATH" shows matches, then prints it; a wall-clock deadline.</summary>
    private static ScriptStep WaitPrint(ScriptContext c)
    {
        if (c.Args.Count is < 2 or > 3) return Usage("wait-print PATH REGEX [seconds]");
        float timeout = c.Runner.DefaultTimeout;
        if (c.Args.Count == 3 && !TryNumber(c.Args[2], out timeout)) return ScriptStep.Fail($"'{c.Args[2]}' is not a number of seconds");
        // The pattern is compiled on the first call and kept in State for the later ones. A
        // pattern with spaces must be quoted, as it is a single argument.
        if (c.State is not Regex regex)
        {
            try
            {
                // A match that runs longer than one second throws, and the runner turns that into
                // a failed line.
                regex = new Regex(c.Args[1], RegexOptions.CultureInvariant, TimeSpan.FromSeconds(1));
            }
            catch (ArgumentException e)
            {
                return ScriptStep.Fail($"'{c.Args[1]}' is not a regular expression: {e.Message}");
            }
            c.State = regex;
        }
        // Uses the runtime's Find because an object that does not exist yet is no failure before
        // the deadline; c.Find supplies the message once time is up.
        var obj = c.Runtime.Find(c.Args[0]);
        string? shown = obj == null ? null : Describe(obj);
        if (shown != null && regex.IsMatch(shown))
        {
            c.Print(shown);
            return ScriptStep.Done;
        }
        if (c.WallElapsed < timeout) return ScriptStep.Wait;
        return shown == null
            ? c.Find(c.Args[0], out var failure) == null ? failure : ScriptStep.Fail($"'{c.Args[0]}' went away")
            : ScriptStep.Fail($"'{c.Args[0]}' shows \"{shown}\" after {timeout:0.##} s, which does not match '{c.Args[1]}'");
    }

    /// <summary>What "print" says of an object: its path and switch, text, toggle, value, place, and whether it holds the keyboard or a pointer.</summary>
    private static string Describe(GameObject obj)
    {
        var parts = new List<string> { $"{obj.Transform.Path}: {OnOff(obj.ActiveInHierarchy)}" };
        // Keeps a password out of the output, and out of wait-print's reach as well.
        string? text = TextOf(obj, reveal: false);
        if (text != null) parts.Add($"text '{text}'");
        if (obj.GetComponent<Toggle>() is { } t) parts.Add($"toggle {OnOff(t.IsOn)}");
        // Invariant culture writes 0.5 with a point on every machine, so patterns stay portable.
        if (obj.GetComponent<Slider>() is { } s) parts.Add($"value {s.Value.ToString(CultureInfo.InvariantCulture)}");
        if (obj.GetComponent<RectTransform>() is { IsLaidOut: true } r) parts.Add($"at {r.ScreenRect}");
        if (obj.GetComponent<InputField>() is { IsFocused: true }) parts.Add("focused");
        if (obj.GetComponent<OnScreenControl>() is { IsHeld: true }) parts.Add("held");
        return string.Join(", ", parts);
    }

    /// <summary>focus on|off: the application gains or loses the focus, as when its window is switched to or away from.</summary>
    private static ScriptStep Focus(ScriptContext c)
    {
        if (c.Args.Count != 1 || !TryOnOff(c.Args[0], out bool on)) return Usage("focus on|off");
        c.Runtime.Platform.SetFocus(on);
        return ScriptStep.Done;
    }

    private static ScriptStep Screenshot(ScriptContext c)
    {
        if (c.Args.Count != 1) return Usage("screenshot FILE");
        // Counts as done without a picture, so the same script can run in a headless host.
        if (c.Runner.Screenshot == null)
        {
            c.Print($"screenshot {c.Args[0]}: skipped, this host draws nothing");
            return ScriptStep.Done;
        }
        c.Runner.Screenshot(c.Args[0]);
        return ScriptStep.Done;
    }

    /// <summary>
    /// A press and release at the widget's centre through the interface: the press at step <paramref name="first"/>,
    /// the release at the next, done at the one after (the frames between handle them). Fails when the widget is
    /// off or something else lies over its centre.
    /// </summary>
    private static ScriptStep Press(ScriptContext c, string path, int first)
    {
        int step = c.Step - first;
        var ui = c.Runtime.Ui;
        if (step == 0)
        {
            var obj = c.Find(path, out var failure);
            if (obj == null) return failure;
            var reach = Reachable(c, obj, path);
            if (reach.Status == ScriptStatus.Failed) return reach;
            var centre = obj.GetComponent<RectTransform>()!.ScreenRect.Center;
            c.State = centre;
            ui.FeedPointer(c.Runner.PointerId, centre, true);
            return ScriptStep.Wait;
        }
        if (step == 1)
        {
            // Releases at the remembered point without looking the widget up, as the press may
            // have moved or removed it.
            ui.FeedPointer(c.Runner.PointerId, (System.Numerics.Vector2)c.State!, false);
            return ScriptStep.Wait;
        }
        return ScriptStep.Done;
    }

    /// <summary>Done when the object is shown and its centre takes the pointer for it (or a child); else why not.</summary>
    private static ScriptStep Reachable(ScriptContext c, GameObject obj, string path)
    {
        if (!obj.ActiveInHierarchy) return ScriptStep.Fail($"'{path}' is not active");
        var rect = obj.GetComponent<RectTransform>();
        if (rect == null) return ScriptStep.Fail($"'{path}' is not an interface widget (it has no rectangle)");
        if (!rect.IsLaidOut) return ScriptStep.Fail($"'{path}' has not been laid out (is it under a canvas?)");
        var centre = rect.ScreenRect.Center;
        var hit = c.Runtime.Ui.Raycast(centre);
        if (hit == null) return ScriptStep.Fail($"nothing at the centre of '{path}' {Point(centre)} takes the pointer");
        // Climbs from the object that was hit to its ancestors, so hitting a label inside a button
        // counts as hitting the button. Hitting a parent of the wanted object does not.
        for (var t = hit.Transform; t != null; t = t.Parent)
            if (t.GameObject == obj) return ScriptStep.Done;
        return ScriptStep.Fail($"'{path}' is covered by '{hit.Transform.Path}' at {Point(centre)}");
    }

    /// <summary>The text an object holds; a password field's as its asterisks unless <paramref name="reveal"/>.</summary>
    private static string? TextOf(GameObject obj, bool reveal)
    {
        if (obj.GetComponent<InputField>() is { } field) return reveal ? field.Text : field.DisplayText;
        if (obj.GetComponent<Text>() is { } text) return text.Value ?? "";
        return obj.GetComponentInChildren<Text>()?.Value;
    }

    private static bool TryKey(string name, out Key key)
    {
        // "7" becomes "D7"; left alone, Enum.TryParse would take the digit as the number of an
        // enum value.
        if (name.Length == 1 && char.IsAsciiDigit(name[0])) name = "D" + name;
        if (name.Equals("esc", StringComparison.OrdinalIgnoreCase)) name = nameof(Key.Escape);
        if (name.Equals("return", StringComparison.OrdinalIgnoreCase)) name = nameof(Key.Enter);
        // TryParse also accepts longer numbers, so IsDefined rejects those that belong to no key.
        return Enum.TryParse(name, ignoreCase: true, out key) && key != Key.None && Enum.IsDefined(key);
    }

    /// <summary>
    /// An unreadable word also leaves "on" false, so the return value must be checked first.
    /// </summary>
    private static bool TryOnOff(string word, out bool on)
    {
        on = word.Equals("on", StringComparison.OrdinalIgnoreCase);
        return on || word.Equals("off", StringComparison.OrdinalIgnoreCase);
    }

    /// <summary>
    /// Reads a decimal point whatever the machine's culture. IsFinite matters for "NaN": no
    /// comparison with it is true, so "wait NaN" would never end.
    /// </summary>
    private static bool TryNumber(string text, out float value) =>
        float.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out value) && float.IsFinite(value);

    private static string OnOff(bool on) => on ? "on" : "off";

    private static string Point(System.Numerics.Vector2 p) => $"({p.X:0.#}, {p.Y:0.#})";

    private static ScriptStep Usage(string usage) => ScriptStep.Fail($"usage: {usage}");
}
