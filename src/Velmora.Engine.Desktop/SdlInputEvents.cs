using System.Runtime.InteropServices;
using Microsoft.Xna.Framework;

namespace Velmora.Engine.Desktop;

/// <summary>
/// The window's mouse, touch and key events in arrival order, taken from the platform layer's event queue as they arrive.
/// Polling device states once per frame loses a press and release that both happen between two frames (a quick tap, a
/// scripted click), so the host reads events instead. Made by <see cref="TryCreate"/>; null where the platform library
/// can't be reached (the host then polls).
/// </summary>
internal sealed class SdlInputEvents : IDisposable
{
    public enum Kind : byte { PointerDown, PointerMove, PointerUp, KeyDown, KeyUp }

    /// <summary>
    /// One event. Mouse events are pointer 0 in window pixels; finger events carry the platform's finger id and positions
    /// normalised to the window (0..1). Key events carry the key code and the modifier bits.
    /// </summary>
    public readonly record struct Event(Kind Kind, long Finger, bool IsFinger, float X, float Y, int Key, int Modifiers);

    // Event type codes, key codes and modifier bits of the platform layer.
    private const int KeyDownType = 0x300, KeyUpType = 0x301;
    private const int MouseMotionType = 0x400, MouseDownType = 0x401, MouseUpType = 0x402;
    private const int FingerDownType = 0x700, FingerUpType = 0x701, FingerMotionType = 0x702;
    private const uint TouchMouseId = 0xFFFFFFFF;
    private const int LeftButton = 1;
    public const int KeyEscape = 27, KeyReturn = 13, KeyF11 = 0x40000044;
    public const int KeyRight = 0x4000004F, KeyLeft = 0x40000050, KeyDown = 0x40000051, KeyUp = 0x40000052;

    /// <summary>The engine's name of a key the game reads besides Escape (the arrows), or none.</summary>
    public static string? ArrowName(int key) => key switch
    {
        KeyRight => "Right",
        KeyLeft => "Left",
        KeyDown => "Down",
        KeyUp => "Up",
        _ => null,
    };
    public const int ModifierAlt = 0x0100 | 0x0200;

    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    private delegate int EventFilter(IntPtr userdata, IntPtr sdlEvent);

    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    private delegate void WatchFunction(IntPtr filter, IntPtr userdata);

    private readonly WatchFunction delWatch;
    private readonly EventFilter filter; // kept alive while registered
    private readonly IntPtr filterPointer;
    private readonly object gate = new();
    private readonly List<Event> pending = new();
    private bool disposed;

    private SdlInputEvents(WatchFunction addWatch, WatchFunction delWatch)
    {
        this.delWatch = delWatch;
        filter = OnEvent;
        filterPointer = Marshal.GetFunctionPointerForDelegate(filter);
        addWatch(filterPointer, IntPtr.Zero);
    }

    /// <summary>When set, mouse events the platform made up from touches are dropped (the touches come as fingers).</summary>
    public bool FingersOnly { get; set; }

    public static SdlInputEvents? TryCreate()
    {
        foreach (var name in new[] { "libSDL2-2.0.so.0", "SDL2", "libSDL2-2.0.0.dylib", "SDL2.dll" })
        {
            if (!NativeLibrary.TryLoad(name, typeof(Game).Assembly, null, out var lib) && !NativeLibrary.TryLoad(name, out lib)) continue;
            if (!NativeLibrary.TryGetExport(lib, "SDL_AddEventWatch", out var add) || !NativeLibrary.TryGetExport(lib, "SDL_DelEventWatch", out var del))
                continue;
            return new SdlInputEvents(Marshal.GetDelegateForFunctionPointer<WatchFunction>(add), Marshal.GetDelegateForFunctionPointer<WatchFunction>(del));
        }
        return null;
    }

    /// <summary>Moves the events gathered since the last call into <paramref name="into"/>, oldest first.</summary>
    public void Drain(List<Event> into)
    {
        lock (gate)
        {
            into.AddRange(pending);
            pending.Clear();
        }
    }

    private int OnEvent(IntPtr userdata, IntPtr ev)
    {
        try
        {
            int type = Marshal.ReadInt32(ev, 0);
            Event? e = type switch
            {
                MouseMotionType when Mouse(ev) => new Event(Kind.PointerMove, 0, false, Marshal.ReadInt32(ev, 20), Marshal.ReadInt32(ev, 24), 0, 0),
                MouseDownType or MouseUpType when Mouse(ev) && Marshal.ReadByte(ev, 16) == LeftButton =>
                    new Event(type == MouseDownType ? Kind.PointerDown : Kind.PointerUp, 0, false, Marshal.ReadInt32(ev, 20), Marshal.ReadInt32(ev, 24), 0, 0),
                FingerDownType or FingerUpType or FingerMotionType => new Event(
                    type == FingerDownType ? Kind.PointerDown : type == FingerUpType ? Kind.PointerUp : Kind.PointerMove,
                    Marshal.ReadInt64(ev, 16), true, ReadFloat(ev, 24), ReadFloat(ev, 28), 0, 0),
                KeyDownType or KeyUpType when Marshal.ReadByte(ev, 13) == 0 => new Event(
                    type == KeyDownType ? Kind.KeyDown : Kind.KeyUp, 0, false, 0, 0, Marshal.ReadInt32(ev, 20), Marshal.ReadInt16(ev, 24)),
                _ => null,
            };
            if (e is { } value)
                lock (gate) pending.Add(value);
        }
        catch
        {
            // Never let an exception cross into the platform layer.
        }
        return 1;
    }

    private bool Mouse(IntPtr ev) => !FingersOnly || (uint)Marshal.ReadInt32(ev, 12) != TouchMouseId;

    private static float ReadFloat(IntPtr ev, int offset) => BitConverter.Int32BitsToSingle(Marshal.ReadInt32(ev, offset));

    public void Dispose()
    {
        if (disposed) return;
        disposed = true;
        try { delWatch(filterPointer, IntPtr.Zero); }
        catch (Exception) { /* the platform layer is already gone */ }
    }
}
