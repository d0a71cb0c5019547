using System.Collections.Concurrent;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Boxbots.Engine.Input;
using EngineKey = Boxbots.Engine.Input.Key;

namespace Boxbots.Desktop;

/// <summary>
/// Key and mouse button presses and releases as SDL reports them, so a tap shorter than a frame (a touchpad
/// click, a quick key) is not lost between two polls of the device state, and the pointer's moves, which the
/// polled state can miss while a button is held. Keys are physical positions (scan codes), so the driving keys
/// sit where they should on any layout. Null where SDL cannot be reached.
/// </summary>
internal sealed unsafe class SdlInputEvents : IDisposable
{
    private const uint KeyDown = 0x300;
    private const uint KeyUp = 0x301;
    private const uint MouseMotion = 0x400;
    private const uint MouseButtonDown = 0x401;
    private const uint MouseButtonUp = 0x402;
    private static readonly EngineKey[] ScanCodes = BuildScanCodes();
    private readonly ConcurrentQueue<InputEvent> events = new();
    private readonly delegate* unmanaged[Cdecl]<delegate* unmanaged[Cdecl]<nint, nint, int>, nint, void> delWatch;
    private GCHandle self;

    /// <summary>A key (Button unused) or a mouse button (Key is None) went down or up, or (Moved) the pointer moved to X, Y in window pixels.</summary>
    public readonly record struct InputEvent(EngineKey Key, MouseButton Button, bool Down, bool Moved = false, int X = 0, int Y = 0);

    private SdlInputEvents(nint library)
    {
        var addWatch = (delegate* unmanaged[Cdecl]<delegate* unmanaged[Cdecl]<nint, nint, int>, nint, void>)NativeLibrary.GetExport(library, "SDL_AddEventWatch");
        delWatch = (delegate* unmanaged[Cdecl]<delegate* unmanaged[Cdecl]<nint, nint, int>, nint, void>)NativeLibrary.GetExport(library, "SDL_DelEventWatch");
        self = GCHandle.Alloc(this);
        addWatch(&Watch, GCHandle.ToIntPtr(self));
    }

    public static SdlInputEvents? TryCreate()
    {
        var library = SdlLibrary.Load();
        if (library == 0) return null;
        try
        {
            return new SdlInputEvents(library);
        }
        catch (EntryPointNotFoundException)
        {
            return null;
        }
    }

    /// <summary>The next event since the last call, oldest first.</summary>
    public bool TryTake(out InputEvent e) => events.TryDequeue(out e);

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static int Watch(nint userdata, nint sdlEvent)
    {
        // The event records start with type, timestamp and window id (4 bytes each). A mouse button event then
        // has "which" (4) and the button (1 byte, at 16); a motion event "which" and the button state (4 each)
        // and then x and y (4 bytes each, at 20); a key event has state and repeat (1 byte each, 2 of padding)
        // and then the key's scan code (4 bytes, at 16).
        uint type = *(uint*)sdlEvent;
        if (GCHandle.FromIntPtr(userdata).Target is not SdlInputEvents owner) return 1;
        if (type == MouseMotion)
        {
            int x = *(int*)((byte*)sdlEvent + 20), y = *(int*)((byte*)sdlEvent + 24);
            owner.events.Enqueue(new InputEvent(EngineKey.None, default, false, Moved: true, X: x, Y: y));
        }
        else if (type is MouseButtonDown or MouseButtonUp)
        {
            byte sdlButton = *((byte*)sdlEvent + 16);
            MouseButton? button = sdlButton switch { 1 => MouseButton.Left, 2 => MouseButton.Middle, 3 => MouseButton.Right, _ => null };
            if (button != null) owner.events.Enqueue(new InputEvent(EngineKey.None, button.Value, type == MouseButtonDown));
        }
        else if (type is KeyDown or KeyUp)
        {
            uint scan = *(uint*)((byte*)sdlEvent + 16);
            var key = scan < ScanCodes.Length ? ScanCodes[scan] : EngineKey.None;
            if (key != EngineKey.None) owner.events.Enqueue(new InputEvent(key, default, type == KeyDown));
        }
        return 1;
    }

    public void Dispose()
    {
        if (!self.IsAllocated) return;
        delWatch(&Watch, GCHandle.ToIntPtr(self));
        self.Free();
    }

    /// <summary>SDL's scan codes (USB usage ids) to the engine's keys.</summary>
    private static EngineKey[] BuildScanCodes()
    {
        var map = new EngineKey[232];
        for (int i = 0; i < 26; i++) map[4 + i] = EngineKey.A + i;
        for (int i = 0; i < 9; i++) map[30 + i] = EngineKey.D1 + i;
        map[39] = EngineKey.D0;
        map[40] = EngineKey.Enter;
        map[41] = EngineKey.Escape;
        map[42] = EngineKey.Backspace;
        map[43] = EngineKey.Tab;
        map[44] = EngineKey.Space;
        map[45] = EngineKey.Minus;
        map[46] = EngineKey.Equals;
        map[47] = EngineKey.LeftBracket;
        map[48] = EngineKey.RightBracket;
        map[49] = EngineKey.Backslash;
        map[51] = EngineKey.Semicolon;
        map[52] = EngineKey.Quote;
        map[53] = EngineKey.Backquote;
        map[54] = EngineKey.Comma;
        map[55] = EngineKey.Period;
        map[56] = EngineKey.Slash;
        map[57] = EngineKey.CapsLock;
        for (int i = 0; i < 12; i++) map[58 + i] = EngineKey.F1 + i;
        map[73] = EngineKey.Insert;
        map[74] = EngineKey.Home;
        map[75] = EngineKey.PageUp;
        map[76] = EngineKey.Delete;
        map[77] = EngineKey.End;
        map[78] = EngineKey.PageDown;
        map[79] = EngineKey.Right;
        map[80] = EngineKey.Left;
        map[81] = EngineKey.Down;
        map[82] = EngineKey.Up;
        map[84] = EngineKey.KeypadDivide;
        map[85] = EngineKey.KeypadMultiply;
        map[86] = EngineKey.KeypadMinus;
        map[87] = EngineKey.KeypadPlus;
        map[88] = EngineKey.KeypadEnter;
        for (int i = 0; i < 9; i++) map[89 + i] = EngineKey.Keypad1 + i;
        map[98] = EngineKey.Keypad0;
        map[99] = EngineKey.KeypadPeriod;
        map[100] = EngineKey.Backslash;
        map[224] = EngineKey.LeftControl;
        map[225] = EngineKey.LeftShift;
        map[226] = EngineKey.LeftAlt;
        map[227] = EngineKey.LeftSuper;
        map[228] = EngineKey.RightControl;
        map[229] = EngineKey.RightShift;
        map[230] = EngineKey.RightAlt;
        map[231] = EngineKey.RightSuper;
        return map;
    }
}
