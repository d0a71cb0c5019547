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

    private static byte[] Pixel(ImageResult image, int x, int y)
    {
        int i = (y * image.Width + x) * 4;
        return image.Data[i..(i + 3)];
    }
}
