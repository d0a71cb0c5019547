using System.Runtime.InteropServices;
using System.Text;

namespace Boxbots.Desktop;

/// <summary>
/// A message box for a window start that cannot go on (the data folder in use by another game): a player who
/// started the game from an icon never sees the console. Best effort: without SDL or a display it shows nothing.
/// </summary>
internal static unsafe class StartupMessage
{
    private const uint ErrorFlag = 0x10; // SDL_MESSAGEBOX_ERROR

    /// <summary>Shows <paramref name="message"/> and waits for the player to close it.</summary>
    public static void Show(string title, string message)
    {
        var sdl = SdlLibrary.Load();
        if (sdl == 0 || !NativeLibrary.TryGetExport(sdl, "SDL_ShowSimpleMessageBox", out var export)) return;
        var show = (delegate* unmanaged<uint, byte*, byte*, nint, int>)export;
        fixed (byte* t = Utf8(title))
        fixed (byte* m = Utf8(message))
            show(ErrorFlag, t, m, 0);
    }

    private static byte[] Utf8(string text)
    {
        var bytes = new byte[Encoding.UTF8.GetByteCount(text) + 1];
        Encoding.UTF8.GetBytes(text, bytes);
        return bytes;
    }
}
