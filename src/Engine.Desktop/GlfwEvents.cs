using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Raylib_cs;

namespace Quillon.Orvane.Engine.Desktop;

/// <summary>
/// The window library keeps only the mouse buttons' state at each frame, so a click shorter than a frame
/// (a quick tap, or any scripted click) is lost, and wheel notches within one frame count once. Its
/// windowing layer has the events themselves; it is linked in privately, so on Linux its functions are
/// found by name in the library's own symbol table and our callbacks are put in front of the library's,
/// which still run. Where that cannot be done (other systems, a stripped library) the state is polled
/// as before. Main thread only: the callbacks run inside the window's event poll.
/// </summary>
internal static unsafe class GlfwEvents
{
    public readonly record struct ButtonEvent(int Button, bool Down);

    private static delegate* unmanaged[Cdecl]<nint, int, int, int, void> _nextButton;
    private static delegate* unmanaged[Cdecl]<nint, double, double, void> _nextScroll;
    private static readonly List<ButtonEvent> _buttons = new();
    private static double _scroll;

    /// <summary>The callbacks are in place: button events and wheel notches come from <see cref="TakeButtons"/> and <see cref="TakeScroll"/>.</summary>
    public static bool Installed { get; private set; }

    /// <summary>Puts the callbacks in front of the window library's, once a window is open; false where it cannot.</summary>
    public static bool Install(LogSink log)
    {
        if (Installed) return true;
        if (!OperatingSystem.IsLinux() || !Environment.Is64BitProcess) return false;
        try
        {
            var (path, loadBase) = Mapped("libraylib.so");
            if (path is null) return false;
            var symbols = Elf64Functions(path, ["GetWindowHandle", "glfwSetMouseButtonCallback", "glfwSetScrollCallback"]);
            if (symbols.Count < 3) return false;
            // The symbol table must describe the library that is loaded: check it against an exported function.
            var lib = NativeLibrary.Load("raylib", typeof(Raylib).Assembly, null);
            if (NativeLibrary.GetExport(lib, "GetWindowHandle") != loadBase + (nint)symbols["GetWindowHandle"]) return false;
            var setButton = (delegate* unmanaged[Cdecl]<nint, nint, nint>)(loadBase + (nint)symbols["glfwSetMouseButtonCallback"]);
            var setScroll = (delegate* unmanaged[Cdecl]<nint, nint, nint>)(loadBase + (nint)symbols["glfwSetScrollCallback"]);
            nint window = (nint)Raylib.GetWindowHandle();
            if (window == 0) return false;
            _nextButton = (delegate* unmanaged[Cdecl]<nint, int, int, int, void>)setButton(window, (nint)(delegate* unmanaged[Cdecl]<nint, int, int, int, void>)&OnButton);
            _nextScroll = (delegate* unmanaged[Cdecl]<nint, double, double, void>)setScroll(window, (nint)(delegate* unmanaged[Cdecl]<nint, double, double, void>)&OnScroll);
            Installed = true;
            return true;
        }
        catch (Exception e)
        {
            log.Warning($"Mouse clicks are read once a frame (the window library's events could not be reached: {e.Message}).");
            return false;
        }
    }

    /// <summary>The button presses and releases since the last call, in order.</summary>
    public static void TakeButtons(List<ButtonEvent> into)
    {
        into.AddRange(_buttons);
        _buttons.Clear();
    }

    /// <summary>Wheel notches since the last call, positive away from the player.</summary>
    public static float TakeScroll()
    {
        float s = (float)_scroll;
        _scroll = 0;
        return s;
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void OnButton(nint window, int button, int action, int mods)
    {
        // Press is 1, release 0; anything newer is passed on untouched.
        if (action is 0 or 1 && _buttons.Count < 256) _buttons.Add(new ButtonEvent(button, action == 1));
        if (_nextButton != null) _nextButton(window, button, action, mods);
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void OnScroll(nint window, double x, double y)
    {
        if (double.IsFinite(y)) _scroll += y;
        if (_nextScroll != null) _nextScroll(window, x, y);
    }

    /// <summary>The file a loaded library came from and the address it is loaded at (its first mapping).</summary>
    private static (string? Path, nint Base) Mapped(string fileName)
    {
        foreach (var line in File.ReadLines("/proc/self/maps"))
        {
            var p = line.Split(' ', 6, StringSplitOptions.RemoveEmptyEntries);
            if (p.Length < 6 || !p[5].Trim().EndsWith("/" + fileName, StringComparison.Ordinal) || p[2] != "00000000") continue;
            return (p[5].Trim(), (nint)Convert.ToInt64(p[0][..p[0].IndexOf('-')], 16));
        }
        return (null, 0);
    }

    /// <summary>The addresses (relative to the load address) of the named functions in a 64-bit ELF file's symbol tables.</summary>
    private static Dictionary<string, ulong> Elf64Functions(string path, string[] names)
    {
        var b = File.ReadAllBytes(path);
        if (b.Length < 64 || b[0] != 0x7f || b[1] != (byte)'E' || b[2] != (byte)'L' || b[3] != (byte)'F' || b[4] != 2 || b[5] != 1)
            throw new InvalidDataException("not a 64-bit little-endian ELF file");
        ulong shoff = U64(b, 0x28);
        int shentsize = U16(b, 0x3A), shnum = U16(b, 0x3C);
        var found = new Dictionary<string, ulong>();
        for (int i = 0; i < shnum; i++)
        {
            long sh = (long)shoff + (long)i * shentsize;
            uint type = U32(b, sh + 4);
            if (type != 2 && type != 11) continue; // the full symbol table and the exported one
            ulong off = U64(b, sh + 0x18), size = U64(b, sh + 0x20), ent = U64(b, sh + 0x38);
            long strSh = (long)shoff + (long)U32(b, sh + 0x28) * shentsize;
            ulong strOff = U64(b, strSh + 0x18);
            if (ent == 0) continue;
            for (ulong s = off; s + ent <= off + size; s += ent)
            {
                if ((b[(long)s + 4] & 0xf) != 2) continue; // functions only
                ulong value = U64(b, (long)s + 8);
                if (value == 0) continue;
                long n0 = (long)(strOff + U32(b, (long)s)), n1 = n0;
                while (n1 < b.Length && b[n1] != 0) n1++;
                var name = System.Text.Encoding.ASCII.GetString(b, (int)n0, (int)(n1 - n0));
                if (Array.IndexOf(names, name) >= 0) found.TryAdd(name, value);
            }
        }
        return found;
    }

    private static ushort U16(byte[] b, long at) => at + 2 <= b.Length ? BitConverter.ToUInt16(b, (int)at) : throw new InvalidDataException("truncated ELF file");

    private static uint U32(byte[] b, long at) => at + 4 <= b.Length ? BitConverter.ToUInt32(b, (int)at) : throw new InvalidDataException("truncated ELF file");

    private static ulong U64(byte[] b, long at) => at + 8 <= b.Length ? BitConverter.ToUInt64(b, (int)at) : throw new InvalidDataException("truncated ELF file");
}
