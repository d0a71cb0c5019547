using StbImageSharp;

namespace Boxbots.Desktop.Tests;

[Collection(DisplayCollection.Name)]
public sealed class WindowTests : IDisposable
{
    private readonly TempContent content = TinyContent.Make();

    public void Dispose() => content.Dispose();

    [WindowFact]
    public void A_screenshot_shows_the_scene_through_its_camera()
    {
        string file = Path.Combine(content.Root, "shots", "tiny.png");
        var r = HostProcess.Run(TimeSpan.FromSeconds(90), "--content", content.Root, "--data-dir", Path.Combine(content.Root, "data"), "--scene", "Tiny", "--frames", "5", "--screenshot", file);
        Assert.True(r.ExitCode == 0, r.Errors);
        var image = ImageResult.FromMemory(File.ReadAllBytes(file), ColorComponents.RedGreenBlueAlpha);
        Assert.Equal((1280, 720), (image.Width, image.Height));
        // The background colour in a corner; the red 2x2 box at (-2, 0) on a 10-unit-high view: centre 1/5 of the width left of the middle.
        Assert.Equal(new byte[] { 0x20, 0x40, 0x80 }, Pixel(image, 5, 5));
        Assert.Equal(new byte[] { 0xFF, 0x00, 0x00 }, Pixel(image, 640 - 144, 360));
        Assert.Equal(new byte[] { 0x20, 0x40, 0x80 }, Pixel(image, 640 - 144 - 80, 360));
    }

    [WindowFact]
    public void A_script_in_the_window_saves_its_screenshots_and_reports_its_failure()
    {
        string shot = Path.Combine(content.Root, "shots", "step.png");
        string script = Path.Combine(content.Root, "run.txt");
        File.WriteAllText(script, $"wait 0.1\nscreenshot \"{shot}\"\nexpect-active box off\n");
        var r = HostProcess.Run(TimeSpan.FromSeconds(90), "--content", content.Root, "--data-dir", Path.Combine(content.Root, "data"), "--scene", "Tiny", "--script", script);
        Assert.Equal(1, r.ExitCode);
        Assert.Contains("at line 3: expect-active box off", r.Errors);
        Assert.True(File.Exists(shot));
    }

    private const string TypingScene = """
        { "objects": [
          { "name": "cam", "position": [0, 0, -10], "components": [ { "type": "Camera", "fields": { "IsMain": true } } ] },
          { "name": "Canvas", "components": [
              { "type": "RectTransform", "fields": { "AnchorMin": [0, 0], "AnchorMax": [1, 1], "SizeDelta": [0, 0] } },
              { "type": "Canvas" } ],
            "children": [
              { "name": "field", "components": [
                  { "type": "RectTransform", "fields": { "SizeDelta": [400, 60] } },
                  { "type": "Image" },
                  { "type": "InputField", "fields": { "TextComponent": { "ref": "Canvas/field/label" } } } ],
                "children": [
                  { "name": "label", "components": [
                      { "type": "RectTransform", "fields": { "AnchorMin": [0, 0], "AnchorMax": [1, 1], "SizeDelta": [-20, -10] } },
                      { "type": "Text", "fields": { "FontSize": 28, "Color": "#000000" } } ] } ] } ] } ] }
        """;

    [WindowFact(needsXdotool: true)]
    public void A_real_click_typing_and_a_key_reach_an_input_field()
    {
        content.Write("scenes/Typing.json", TypingScene);
        string script = Path.Combine(content.Root, "typing.txt");
        // Each line waits for what the test's input should have done; the test waits for each line before its next input.
        File.WriteAllText(script, """
            wait-scene Typing
            wait-print Canvas/field "at \(" 60
            wait-print Canvas/field focused 60
            wait-print Canvas/field/label "text 'hi Theree'" 60
            wait-print Canvas/field/label "text 'hi There'," 60
            expect-text Canvas/field/label "hi There"
            """);
        using var game = new WindowedGame("--content", content.Root, "--data-dir", Path.Combine(content.Root, "data"), "--scene", "Typing", "--script", script);
        game.WaitForLine("Canvas/field: on");
        string window = game.Window();
        // An instant click (press and release between two frames), then keys.
        WindowedGame.Xdotool("mousemove", "--window", window, "640", "360", "click", "1");
        game.WaitForLine("focused");
        WindowedGame.Xdotool("type", "--window", window, "--delay", "40", "hi Theree");
        game.WaitForLine("text 'hi Theree'");
        // A key, not a character: the field deletes the extra letter.
        WindowedGame.Xdotool("key", "--window", window, "BackSpace");
        var (code, errors) = game.WaitForExit();
        Assert.True(code == 0, errors + game.Output);
    }

    [WindowFact(needsXdotool: true)]
    public void On_a_phone_a_held_mouse_drags_the_on_screen_stick()
    {
        string data = Path.Combine(content.Root, "data");
        string script = Path.Combine(content.Root, "stick.txt");
        // The stick "move" is centred at (140, 580) with a reach of 70; its knob rests at (95, 535, 90x90).
        File.WriteAllText(script, """
            wait-scene GameDeadMap
            wait-print UI_Player/panel_main/move "at \(" 60
            wait-print UI_Player/panel_main/move held 60
            wait-print UI_Player/panel_main/move/move_knob "at \(145, 515, 90x90\)" 60
            """);
        using var game = new WindowedGame("--scene", "GameDeadMap", "--platform", "phone", "--data-dir", data, "--script", script);
        try
        {
            game.WaitForLine("UI_Player/panel_main/move: on");
            string window = game.Window();
            // Focus given to the window for good: with no window manager it would follow the pointer, and the
            // game lets go of every button when it loses focus.
            WindowedGame.Xdotool("windowfocus", window);
            WindowedGame.Xdotool("mousemove", "--window", window, "140", "580");
            WindowedGame.Xdotool("mousedown", "1");
            game.WaitForLine("held");
            WindowedGame.Xdotool("mousemove", "--window", window, "170", "570");
            WindowedGame.Xdotool("mousemove", "--window", window, "190", "560");
            var (code, errors) = game.WaitForExit();
            Assert.True(code == 0, errors + game.Output);
            // Held 50 right and 20 up of the centre, within the reach: the knob follows exactly.
            Assert.Contains("move_knob: on, at (145, 515, 90x90)", game.Output);
        }
        finally
        {
            WindowedGame.Xdotool("mouseup", "1");
        }
    }

    private static byte[] Pixel(ImageResult image, int x, int y)
    {
        int i = (y * image.Width + x) * 4;
        return image.Data[i..(i + 3)];
    }
}
