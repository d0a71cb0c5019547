using System.Runtime.InteropServices;
using Boxbots.Engine.Platform;

namespace Boxbots.Desktop;

/// <summary>
/// The system clipboard through the SDL library the window already runs on. Where SDL's clipboard cannot be
/// reached, it keeps the text in memory instead, so copy and paste still work inside the game.
/// </summary>
internal sealed unsafe class SdlClipboard : IClipboard
{
    private readonly delegate* unmanaged<byte*> getText;
    private readonly delegate* unmanaged<byte*, int> setText;
    private readonly delegate* unmanaged<void*, void> free;
    private readonly MemoryClipboard fallback = new();

    private SdlClipboard(nint library)
    {
        getText = (delegate* unmanaged<byte*>)NativeLibrary.GetExport(library, "SDL_GetClipboardText");
        setText = (delegate* unmanaged<byte*, int>)NativeLibrary.GetExport(library, "SDL_SetClipboardText");
        free = (delegate* unmanaged<void*, void>)NativeLibrary.GetExport(library, "SDL_free");
    }

    /// <summary>The SDL clipboard, or null when the library or its functions cannot be found.</summary>
    public static IClipboard? TryCreate()
    {
        var library = SdlLibrary.Load();
        if (library == 0) return null;
        try
        {
            return new SdlClipboard(library);
        }
        catch (EntryPointNotFoundException)
        {
            return null;
        }
    }

    public string GetText()
    {
        byte* text = getText();
        if (text == null) return fallback.GetText();
        try
        {
            return Marshal.PtrToStringUTF8((nint)text) ?? "";
        }
        finally
        {
            free(text);
        }
    }

    public void SetText(string text)
    {
        fallback.SetText(text);
        int length = System.Text.Encoding.UTF8.GetMaxByteCount(text.Length) + 1;
        var buffer = new byte[length];
        int used = System.Text.Encoding.UTF8.GetBytes(text, buffer);
        buffer[used] = 0;
        fixed (byte* p = buffer) setText(p);
    }
}
