using System.Diagnostics;
using StbImageSharp;

namespace Boxbots.Desktop.Tests;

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
        File.WriteAllText(script, "wait 6\nexpect-text Canvas/field/label \"hi There\"\n");
        var start = new ProcessStartInfo("dotnet") { RedirectStandardError = true, RedirectStandardOutput = true, UseShellExecute = false };
        foreach (var a in new[] { Path.Combine(AppContext.BaseDirectory, "Boxbots.dll"), "--content", content.Root, "--scene", "Typing", "--script", script })
            start.ArgumentList.Add(a);
        using var game = Process.Start(start)!;
        var stderr = game.StandardError.ReadToEndAsync();
        _ = game.StandardOutput.ReadToEndAsync();
        try
        {
            string window = "";
            for (int i = 0; i < 100 && window.Length == 0 && !game.HasExited; i++)
            {
                Thread.Sleep(100);
                window = Xdotool("search", "--onlyvisible", "--pid", game.Id.ToString(System.Globalization.CultureInfo.InvariantCulture)).Split('\n')[0].Trim();
            }
            Assert.NotEqual("", window);
            Thread.Sleep(300);
            // An instant click (press and release between two frames), then keys.
            Xdotool("mousemove", "--window", window, "640", "360", "click", "1");
            Thread.Sleep(200);
            Xdotool("type", "--window", window, "--delay", "40", "hi Theree");
            Thread.Sleep(100);
            // A key, not a character: the field deletes the extra letter.
            Xdotool("key", "--window", window, "BackSpace");
            Assert.True(game.WaitForExit(TimeSpan.FromSeconds(60)), "the game did not end");
            game.WaitForExit();
            Assert.True(game.ExitCode == 0, stderr.GetAwaiter().GetResult());
        }
        finally
        {
            if (!game.HasExited) game.Kill(entireProcessTree: true);
        }
    }

    [WindowFact(needsXdotool: true)]
    public void On_a_phone_a_held_mouse_drags_the_on_screen_stick()
    {
        string data = Path.Combine(content.Root, "data");
        string script = Path.Combine(content.Root, "stick.txt");
        // The stick "move" is centred at (140, 580) with a reach of 70; its knob rests at (95, 535, 90x90).
        File.WriteAllText(script, "wait-scene GameDeadMap\nwait 6\nprint UI_Player/panel_main/move/move_knob\n");
        var start = new ProcessStartInfo("dotnet") { RedirectStandardError = true, RedirectStandardOutput = true, UseShellExecute = false };
        foreach (var a in new[] { Path.Combine(AppContext.BaseDirectory, "Boxbots.dll"), "--scene", "GameDeadMap", "--platform", "phone", "--data-dir", data, "--script", script })
            start.ArgumentList.Add(a);
        using var game = Process.Start(start)!;
        var stderr = game.StandardError.ReadToEndAsync();
        var stdout = game.StandardOutput.ReadToEndAsync();
        try
        {
            string window = "";
            for (int i = 0; i < 100 && window.Length == 0 && !game.HasExited; i++)
            {
                Thread.Sleep(100);
                window = Xdotool("search", "--onlyvisible", "--pid", game.Id.ToString(System.Globalization.CultureInfo.InvariantCulture)).Split('\n')[0].Trim();
            }
            Assert.NotEqual("", window);
            Thread.Sleep(500);
            // Focus given to the window for good: with no window manager it would follow the pointer, and the
            // game lets go of every button when it loses focus.
            Xdotool("windowfocus", window);
            Xdotool("mousemove", "--window", window, "140", "580");
            Thread.Sleep(100);
            Xdotool("mousedown", "1");
            Thread.Sleep(100);
            Xdotool("mousemove", "--window", window, "170", "570");
            Thread.Sleep(100);
            Xdotool("mousemove", "--window", window, "190", "560");
            Assert.True(game.WaitForExit(TimeSpan.FromSeconds(60)), "the game did not end");
            game.WaitForExit();
            Assert.True(game.ExitCode == 0, stderr.GetAwaiter().GetResult());
            // Held 50 right and 20 up of the centre, within the reach: the knob follows exactly.
            string printed = stdout.GetAwaiter().GetResult();
            Assert.True(printed.Contains("move_knob: on, at (145, 515, 90x90)", StringComparison.Ordinal), printed + stderr.GetAwaiter().GetResult());
        }
        finally
        {
            Xdotool("mouseup", "1");
            if (!game.HasExited) game.Kill(entireProcessTree: true);
        }
    }

    private static string Xdotool(params string[] args)
    {
        var start = new ProcessStartInfo("xdotool") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in args) start.ArgumentList.Add(a);
        using var p = Process.Start(start)!;
        string output = p.StandardOutput.ReadToEnd();
        p.WaitForExit(10_000);
        return output;
    }

    private static byte[] Pixel(ImageResult image, int x, int y)
    {
        int i = (y * image.Width + x) * 4;
        return image.Data[i..(i + 3)];
    }
}
