using System.Collections.Concurrent;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Boxbots.Engine.Input;

namespace Boxbots.Desktop;

/// <summary>
/// Mouse button presses and releases as SDL reports them, so a click shorter than a frame (a touchpad tap) is
/// not lost between two polls of the mouse state. Watches SDL's event queue; null where SDL cannot be reached.
/// </summary>
internal sealed unsafe class SdlMouseEvents : IDisposable
{
    private const uint MouseButtonDown = 0x401;
    private const uint MouseButtonUp = 0x402;
    private readonly ConcurrentQueue<(MouseButton Button, bool Down)> events = new();
    private readonly delegate* unmanaged[Cdecl]<delegate* unmanaged[Cdecl]<nint, nint, int>, nint, void> delWatch;
    private GCHandle self;

    private SdlMouseEvents(nint library)
    {
        var addWatch = (delegate* unmanaged[Cdecl]<delegate* unmanaged[Cdecl]<nint, nint, int>, nint, void>)NativeLibrary.GetExport(library, "SDL_AddEventWatch");
        delWatch = (delegate* unmanaged[Cdecl]<delegate* unmanaged[Cdecl]<nint, nint, int>, nint, void>)NativeLibrary.GetExport(library, "SDL_DelEventWatch");
        self = GCHandle.Alloc(this);
        addWatch(&Watch, GCHandle.ToIntPtr(self));
    }

    public static SdlMouseEvents? TryCreate()
    {
        var library = SdlLibrary.Load();
        if (library == 0) return null;
        try
        {
            return new SdlMouseEvents(library);
        }
        catch (EntryPointNotFoundException)
        {
            return null;
        }
    }

    /// <summary>The next press or release since the last call, oldest first.</summary>
    public bool TryTake(out MouseButton button, out bool down)
    {
        if (events.TryDequeue(out var e))
        {
            (button, down) = e;
            return true;
        }
        button = default;
        down = false;
        return false;
    }

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static int Watch(nint userdata, nint sdlEvent)
    {
        // SDL_MouseButtonEvent: type, timestamp, windowID, which (4 bytes each), then button and state (1 byte each).
        uint type = *(uint*)sdlEvent;
        if (type != MouseButtonDown && type != MouseButtonUp) return 1;
        byte sdlButton = *((byte*)sdlEvent + 16);
        MouseButton? button = sdlButton switch { 1 => MouseButton.Left, 2 => MouseButton.Middle, 3 => MouseButton.Right, _ => null };
        if (button != null && GCHandle.FromIntPtr(userdata).Target is SdlMouseEvents owner)
            owner.events.Enqueue((button.Value, type == MouseButtonDown));
        return 1;
    }

    public void Dispose()
    {
        if (!self.IsAllocated) return;
        delWatch(&Watch, GCHandle.ToIntPtr(self));
        self.Free();
    }
}
