using StbImageSharp;

namespace Boxbots.Desktop.Tests;

public sealed class WindowTests : IDisposable
{
    private readonly TempContent content = new();

    public void Dispose() => content.Dispose();

    [WindowFact]
    public void A_screenshot_shows_the_scene_through_its_camera()
    {
        string file = Path.Combine(content.Root, "shots", "tiny.png");
        var r = HostProcess.Run(TimeSpan.FromSeconds(90), "--content", content.Root, "--scene", "Tiny", "--frames", "5", "--screenshot", file);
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
        var r = HostProcess.Run(TimeSpan.FromSeconds(90), "--content", content.Root, "--scene", "Tiny", "--script", script);
        Assert.Equal(1, r.ExitCode);
        Assert.Contains("at line 3: expect-active box off", r.Errors);
        Assert.True(File.Exists(shot));
    }

    private static byte[] Pixel(ImageResult image, int x, int y)
    {
        int i = (y * image.Width + x) * 4;
        return image.Data[i..(i + 3)];
    }
}
