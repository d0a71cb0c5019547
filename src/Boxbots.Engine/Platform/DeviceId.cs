using Boxbots.Engine.Preferences;

namespace Boxbots.Engine.Platform;

/// <summary>A stable identifier of this installation: a random GUID made once and kept in the data folder ("device-id").</summary>
public static class DeviceId
{
    /// <summary>The folder's identifier (36-character GUID text), made and stored on first use; an unreadable file is replaced.</summary>
    public static string LoadOrCreate(string folder, DebugLog? log = null)
    {
        string file = Path.Combine(folder, "device-id");
        try
        {
            if (File.Exists(file) && Guid.TryParseExact(File.ReadAllText(file).Trim(), "D", out var stored)) return stored.ToString("D");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log?.Error($"Device identifier {file} is unreadable: {e.Message}");
        }
        string made = Guid.NewGuid().ToString("D");
        try
        {
            AtomicFile.WriteAllText(file, made + "\n", ownerOnly: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log?.Error($"Device identifier could not be stored in {file}: {e.Message}");
        }
        return made;
    }
}
