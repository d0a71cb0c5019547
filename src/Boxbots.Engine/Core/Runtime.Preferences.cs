using Boxbots.Engine.Preferences;
using Boxbots.Engine.Security;

namespace Boxbots.Engine;

public sealed partial class Runtime
{
    private string? dataDirectory;
    private Prefs? prefs;
    private GuardedPrefs? guardedPrefs;

    /// <summary>
    /// The folder for preferences and per-install files: the user's data folder (LocalApplicationData/Boxbots)
    /// unless the host sets another (--data-dir). Set it before the first use of <see cref="Prefs"/>.
    /// </summary>
    public string DataDirectory
    {
        get => dataDirectory ??= DefaultDataDirectory();
        set
        {
            if (prefs != null || guardedPrefs != null || platform?.DeviceIdLoaded == true)
                throw new InvalidOperationException("the data folder is already in use");
            dataDirectory = Path.GetFullPath(value);
        }
    }

    /// <summary>Plain persistent preferences ("prefs.json" in <see cref="DataDirectory"/>).</summary>
    public Prefs Prefs => prefs ??= new Prefs(Path.Combine(EnsureDataDirectory(), "prefs.json"), Log);

    /// <summary>Tamper-resistant persistent preferences ("guarded.json" in <see cref="DataDirectory"/>).</summary>
    public GuardedPrefs GuardedPrefs => guardedPrefs ??= new GuardedPrefs(EnsureDataDirectory(), Log);

    internal string EnsureDataDirectory()
    {
        try
        {
            Directory.CreateDirectory(DataDirectory);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // The stores still work in memory and report their failed saves.
            Log.Error($"The data folder {DataDirectory} cannot be made: {e.Message}");
        }
        return DataDirectory;
    }

    /// <summary>The user's data folder for the game (LocalApplicationData/Boxbots, or the temp folder when there is none).</summary>
    public static string DefaultDataDirectory()
    {
        string local = Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData);
        return Path.Combine(local.Length > 0 ? local : Path.GetTempPath(), "Boxbots");
    }
}
