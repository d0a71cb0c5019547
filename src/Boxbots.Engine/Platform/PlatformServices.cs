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
