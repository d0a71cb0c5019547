namespace Boxbots.Desktop.Tests;

/// <summary>
/// A test that opens the game window: skipped when no display is set (CI runs it under Xvfb), and, for a test
/// that plays the user's mouse and keyboard, when xdotool (Debian package xdotool) is not installed.
/// </summary>
public sealed class WindowFactAttribute : FactAttribute
{
    public WindowFactAttribute(bool needsXdotool = false)
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))) Skip = "no DISPLAY: the window tests need an X server (Xvfb)";
        else if (needsXdotool && !OnPath("xdotool")) Skip = "xdotool is not installed: it plays the user's mouse and keyboard";
    }

    private static bool OnPath(string program) =>
        (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator).Any(d => File.Exists(Path.Combine(d, program)));
}
