using System.Runtime.InteropServices;

namespace Quillon.Orvane.Engine.Desktop;

/// <summary>
/// The plain OpenGL calls the drawing library does not wrap: texture parameters it does not know
/// (the shadow map's depth comparison), the framebuffer's draw buffer, multisampling, and flushing. All
/// are OpenGL 1.x entry points that every system's GL library exports.
/// </summary>
internal static unsafe class GlNative
{
    public const int Texture2D = 0x0DE1;
    public const int TextureCompareMode = 0x884C;
    public const int TextureCompareFunc = 0x884D;
    public const int CompareRefToTexture = 0x884E;
    public const int Lequal = 0x0203;
    public const int None = 0;

    private static readonly delegate* unmanaged<int, int, int, void> TexParameteri;
    private static readonly delegate* unmanaged<uint, uint, void> BindTexture;
    private static readonly delegate* unmanaged<int, void> DrawBuffer;
    private static readonly delegate* unmanaged<int, void> ReadBuffer;
    private static readonly delegate* unmanaged<int, void> Enable, Disable;
    private static readonly delegate* unmanaged<int, nint> GetString;
    private static readonly delegate* unmanaged<void> FlushCall;

    static GlNative()
    {
        string[] names = OperatingSystem.IsWindows() ? ["opengl32.dll"]
            : OperatingSystem.IsMacOS() ? ["/System/Library/Frameworks/OpenGL.framework/OpenGL"]
            : ["libGL.so.1", "libOpenGL.so.0", "libGL.so"];
        foreach (var name in names)
        {
            if (!NativeLibrary.TryLoad(name, out var lib)) continue;
            if (NativeLibrary.TryGetExport(lib, "glTexParameteri", out var tp)) TexParameteri = (delegate* unmanaged<int, int, int, void>)tp;
            if (NativeLibrary.TryGetExport(lib, "glBindTexture", out var bt)) BindTexture = (delegate* unmanaged<uint, uint, void>)bt;
            if (NativeLibrary.TryGetExport(lib, "glDrawBuffer", out var db)) DrawBuffer = (delegate* unmanaged<int, void>)db;
            if (NativeLibrary.TryGetExport(lib, "glReadBuffer", out var rb)) ReadBuffer = (delegate* unmanaged<int, void>)rb;
            if (NativeLibrary.TryGetExport(lib, "glEnable", out var en)) Enable = (delegate* unmanaged<int, void>)en;
            if (NativeLibrary.TryGetExport(lib, "glDisable", out var di)) Disable = (delegate* unmanaged<int, void>)di;
            if (NativeLibrary.TryGetExport(lib, "glGetString", out var gs)) GetString = (delegate* unmanaged<int, nint>)gs;
            if (NativeLibrary.TryGetExport(lib, "glFlush", out var fl)) FlushCall = (delegate* unmanaged<void>)fl;
            if (TexParameteri != null && BindTexture != null) break;
        }
    }

    /// <summary>The calls were found: the shadow map can compare depths in the sampler.</summary>
    public static bool Available => TexParameteri != null && BindTexture != null && DrawBuffer != null && ReadBuffer != null;

    /// <summary>Makes a depth texture answer "is this point lit?" with filtering between texels (soft shadow edges).</summary>
    public static void MakeShadowSampler(uint texture)
    {
        BindTexture((uint)Texture2D, texture);
        TexParameteri(Texture2D, TextureCompareMode, CompareRefToTexture);
        TexParameteri(Texture2D, TextureCompareFunc, Lequal);
        BindTexture((uint)Texture2D, 0);
    }

    public const int Multisample = 0x809D;
    private const int Renderer = 0x1F01;

    /// <summary>Turns multisampled drawing on or off (the window must have been opened with samples).</summary>
    public static void SetMultisample(bool on)
    {
        if (Enable == null || Disable == null) return;
        if (on) Enable(Multisample);
        else Disable(Multisample);
    }

    /// <summary>The name of the OpenGL renderer ("llvmpipe (LLVM 15.0.6, 256 bits)" for Mesa's software one), or "".</summary>
    public static string RendererName => GetString == null ? "" : Marshal.PtrToStringUTF8(GetString(Renderer)) ?? "";

    /// <summary>Hands everything drawn so far to the renderer now, without waiting for it (a software renderer starts its pixels).</summary>
    public static void Flush()
    {
        if (FlushCall != null) FlushCall();
    }

    /// <summary>The bound framebuffer draws and reads no colour (a depth-only shadow map).</summary>
    public static void NoColourBuffer()
    {
        DrawBuffer(None);
        ReadBuffer(None);
    }
}
