using System.Runtime.InteropServices;

namespace Zanqor.Desktop.Input;

/// <summary>What a host input event was.</summary>
public enum HostEventKind : byte { PointerDown, PointerMove, PointerUp, KeyDown, KeyUp }

/// <summary>One input event of the window system, in window pixels (origin upper left).</summary>
public struct HostEvent
{
    public HostEventKind Kind;
    /// <summary>Pointer button (1 left, 4 the first side button) or key code (<see cref="HostEvents.KeyEscape"/>, ...).</summary>
    public int Code;
    /// <summary>For keys: a shift key was held.</summary>
    public bool Shift;
    public int X, Y;
}

/// <summary>
/// Collects the window system's mouse and key events as they arrive, between frames, so a click or a
/// key press shorter than a frame still reaches the game as a down followed by an up. It watches the
/// events of the window library the framework runs on; where that cannot be reached, <see cref="Available"/>
/// is false and the input bridge samples the device states once a frame instead.
/// </summary>
public static unsafe class HostEvents
{
    public const int KeyEscape = 41, KeyF11 = 68, KeyP = 19, KeyTab = 43, KeyReturn = 40, KeySpace = 44, KeyPadEnter = 88,
        KeyRight = 79, KeyLeft = 80, KeyDown = 81, KeyUp = 82; // key positions (scancodes) of the window library
    public const int ButtonLeft = 1, ButtonSide = 4;

    private const uint MouseMotion = 0x400, MouseButtonDown = 0x401, MouseButtonUp = 0x402, KeyDownEvent = 0x300, KeyUpEvent = 0x301;
    private const uint TouchMouseId = 0xFFFFFFFF; // mouse events the system made from touches (the touch path has those)
    private const int Capacity = 512;

    private static readonly HostEvent[] ring = new HostEvent[Capacity];
    private static int head, count, dropped;
    private static readonly object gate = new();
    private static bool tried;
    private static IntPtr library;

    /// <summary>True when events are being collected as they arrive.</summary>
    public static bool Available { get; private set; }

    /// <summary>Starts watching the window library's events (once; safe to call again).</summary>
    public static void Start()
    {
        if (tried) return;
        tried = true;
        try
        {
            if (!TryLoadLibrary(out var lib)) return;
            library = lib;
            if (!NativeLibrary.TryGetExport(lib, "SDL_AddEventWatch", out var add)) return;
            var addWatch = (delegate* unmanaged[Cdecl]<delegate* unmanaged[Cdecl]<IntPtr, IntPtr, int>, IntPtr, void>)add;
            addWatch(&OnEvent, IntPtr.Zero);
            Available = true;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException or BadImageFormatException or InvalidOperationException)
        {
            Available = false;
        }
    }

    /// <summary>The monitors' bounds in desktop pixels, the primary first; empty when they cannot be read.</summary>
    public static List<(int X, int Y, int Width, int Height)> Monitors()
    {
        var list = new List<(int, int, int, int)>();
        if (library == IntPtr.Zero) return list;
        try
        {
            if (!NativeLibrary.TryGetExport(library, "SDL_GetNumVideoDisplays", out var countFn)
                || !NativeLibrary.TryGetExport(library, "SDL_GetDisplayBounds", out var boundsFn)) return list;
            int n = ((delegate* unmanaged[Cdecl]<int>)countFn)();
            var getBounds = (delegate* unmanaged[Cdecl]<int, int*, int>)boundsFn;
            int* rect = stackalloc int[4];
            for (int i = 0; i < n && i < 16; i++)
                if (getBounds(i, rect) == 0 && rect[2] > 0 && rect[3] > 0) list.Add((rect[0], rect[1], rect[2], rect[3]));
        }
        catch (Exception e) when (e is EntryPointNotFoundException or InvalidOperationException)
        {
            list.Clear();
        }
        return list;
    }

    /// <summary>
    /// Gives the window its icon from straight-alpha RGBA pixels (width × height × 4 bytes). False when
    /// the window library cannot be reached.
    /// </summary>
    public static bool SetWindowIcon(IntPtr window, byte[] rgba, int width, int height)
    {
        if (library == IntPtr.Zero || window == IntPtr.Zero || rgba.Length != width * height * 4) return false;
        try
        {
            if (!NativeLibrary.TryGetExport(library, "SDL_CreateRGBSurfaceWithFormatFrom", out var create)
                || !NativeLibrary.TryGetExport(library, "SDL_SetWindowIcon", out var setIcon)
                || !NativeLibrary.TryGetExport(library, "SDL_FreeSurface", out var free)) return false;
            const uint PixelFormatAbgr8888 = 0x16762004; // bytes R, G, B, A in memory on little-endian machines
            fixed (byte* pixels = rgba)
            {
                var surface = ((delegate* unmanaged[Cdecl]<void*, int, int, int, int, uint, IntPtr>)create)(pixels, width, height, 32, width * 4, PixelFormatAbgr8888);
                if (surface == IntPtr.Zero) return false;
                ((delegate* unmanaged[Cdecl]<IntPtr, IntPtr, void>)setIcon)(window, surface);
                ((delegate* unmanaged[Cdecl]<IntPtr, void>)free)(surface);
            }
            return true;
        }
        catch (Exception e) when (e is EntryPointNotFoundException or InvalidOperationException)
        {
            return false;
        }
    }

    private static bool TryLoadLibrary(out IntPtr lib)
    {
        string[] names = OperatingSystem.IsWindows() ? new[] { "SDL2.dll" }
            : OperatingSystem.IsMacOS() ? new[] { "libSDL2-2.0.0.dylib", "libSDL2.dylib" }
            : new[] { "libSDL2-2.0.so.0", "libSDL2.so" };
        // The framework has loaded the library already; asking by name finds that copy.
        foreach (var n in names)
            if (NativeLibrary.TryLoad(n, out lib)) return true;
        string native = Path.Combine(AppContext.BaseDirectory, "runtimes", RuntimeInformation.RuntimeIdentifier, "native");
        foreach (var n in names)
            if (NativeLibrary.TryLoad(Path.Combine(native, n), out lib)) return true;
        string arch = RuntimeInformation.ProcessArchitecture == Architecture.Arm64 ? "arm64" : "x64";
        string os = OperatingSystem.IsWindows() ? "win" : OperatingSystem.IsMacOS() ? "osx" : "linux";
        foreach (var dir in new[] { Path.Combine(AppContext.BaseDirectory, "runtimes", os + "-" + arch, "native"), Path.Combine(AppContext.BaseDirectory, "runtimes", os, "native") })
            foreach (var n in names)
                if (NativeLibrary.TryLoad(Path.Combine(dir, n), out lib)) return true;
        lib = IntPtr.Zero;
        return false;
    }

    // Called by the window library for every event as it is queued (on the thread that pumps events).
    [UnmanagedCallersOnly(CallConvs = new[] { typeof(System.Runtime.CompilerServices.CallConvCdecl) })]
    private static int OnEvent(IntPtr userData, IntPtr ev)
    {
        try
        {
            byte* p = (byte*)ev;
            uint type = *(uint*)p;
            switch (type)
            {
                case MouseButtonDown:
                case MouseButtonUp:
                    if (*(uint*)(p + 12) == TouchMouseId) break;
                    Add(new HostEvent { Kind = type == MouseButtonDown ? HostEventKind.PointerDown : HostEventKind.PointerUp, Code = p[16], X = *(int*)(p + 20), Y = *(int*)(p + 24) });
                    break;
                case MouseMotion:
                    if (*(uint*)(p + 12) == TouchMouseId) break;
                    Add(new HostEvent { Kind = HostEventKind.PointerMove, X = *(int*)(p + 20), Y = *(int*)(p + 24) });
                    break;
                case KeyDownEvent:
                    if (p[13] != 0) break; // a key held down repeating
                    Add(new HostEvent { Kind = HostEventKind.KeyDown, Code = *(int*)(p + 16), Shift = (*(ushort*)(p + 24) & 0x0003) != 0 });
                    break;
                case KeyUpEvent:
                    Add(new HostEvent { Kind = HostEventKind.KeyUp, Code = *(int*)(p + 16) });
                    break;
            }
        }
        catch
        {
            // Nothing may leave a callback of the window library.
        }
        return 1;
    }

    /// <summary>Queues an event (the watcher does; tests feed the queue directly). A full queue drops the oldest move.</summary>
    public static void Add(in HostEvent e)
    {
        lock (gate)
        {
            if (count == Capacity)
            {
                dropped++;
                head = (head + 1) % Capacity;
                count--;
            }
            ring[(head + count) % Capacity] = e;
            count++;
        }
    }

    /// <summary>Takes the oldest queued event; false when none is left.</summary>
    public static bool TryTake(out HostEvent e)
    {
        lock (gate)
        {
            if (count == 0) { e = default; return false; }
            e = ring[head];
            head = (head + 1) % Capacity;
            count--;
            return true;
        }
    }

    /// <summary>Forgets queued events (focus lost; tests).</summary>
    public static void Clear()
    {
        lock (gate) { head = 0; count = 0; }
    }
}
