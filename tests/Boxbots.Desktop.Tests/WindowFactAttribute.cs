namespace Boxbots.Desktop.Tests;

/// <summary>A test that opens the game window: skipped when no display is set (CI runs it under Xvfb).</summary>
public sealed class WindowFactAttribute : FactAttribute
{
    public WindowFactAttribute()
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))) Skip = "no DISPLAY: the window tests need an X server (Xvfb)";
    }
}
