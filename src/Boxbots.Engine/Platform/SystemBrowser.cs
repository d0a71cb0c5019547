using System.Diagnostics;

namespace Boxbots.Engine.Platform;

/// <summary>
/// Opens addresses with the desktop's opener (xdg-open on Linux, open on macOS, explorer on Windows), the
/// address passed as one argument and never through a shell, and only http and https addresses.
/// </summary>
public sealed class SystemBrowser(DebugLog? log = null) : IBrowser
{
    public bool Open(string address)
    {
        var checkedAddress = WebAddress.Normalise(address);
        if (checkedAddress == null)
        {
            log?.Warning($"Not opening '{address}': only http and https addresses are opened");
            return false;
        }
        var start = new ProcessStartInfo(Opener()) { UseShellExecute = false };
        start.ArgumentList.Add(checkedAddress);
        try
        {
            using var process = Process.Start(start);
            return process != null;
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException)
        {
            log?.Error($"Could not open the browser ({start.FileName}): {e.Message}");
            return false;
        }
    }

    private static string Opener() =>
        OperatingSystem.IsWindows() ? "explorer" : OperatingSystem.IsMacOS() ? "open" : "xdg-open";
}
