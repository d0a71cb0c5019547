using System.Reflection;

namespace Boxbots.Engine.Platform;

/// <summary>
/// The system services the game reaches through the runtime. Defaults work without a desktop: an in-memory
/// clipboard and a browser that opens nothing; the desktop host puts in the system's.
/// </summary>
public sealed class PlatformServices
{
    private readonly Runtime runtime;
    private string? deviceId;

    internal PlatformServices(Runtime runtime) => this.runtime = runtime;

    public IClipboard Clipboard { get; set; } = new MemoryClipboard();

    public IBrowser Browser { get; set; } = new HeadlessBrowser();

    public PlatformKind Kind { get; set; } = PlatformKind.Desktop;

    /// <summary>The application's version: the entry program's informational version unless the host sets it.</summary>
    public string AppVersion { get; set; } = EntryVersion();

    /// <summary>
    /// True while the application has the focus (the window is the active one). The desktop host follows its window;
    /// headless hosts keep it unless a script turns it off.
    /// </summary>
    public bool HasFocus { get; private set; } = true;

    /// <summary>The focus came or went (true when it came); raised on the main thread.</summary>
    public event Action<bool>? FocusChanged;

    /// <summary>Sets the focus; <see cref="FocusChanged"/> follows only when it changes.</summary>
    public void SetFocus(bool focused)
    {
        if (focused == HasFocus) return;
        HasFocus = focused;
        FocusChanged?.Invoke(focused);
    }

    /// <summary>Stable identifier of this installation, kept in the runtime's data folder.</summary>
    public string DeviceId => deviceId ??= Platform.DeviceId.LoadOrCreate(runtime.EnsureDataDirectory(), runtime.Log);

    internal bool DeviceIdLoaded => deviceId != null;

    private static string EntryVersion()
    {
        var assembly = Assembly.GetEntryAssembly();
        var info = assembly?.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion;
        if (info != null)
        {
            int plus = info.IndexOf('+');
            return plus > 0 ? info[..plus] : info;
        }
        return assembly?.GetName().Version?.ToString() ?? "0.0.0";
    }
}
