/*
 * Formats a C printf-style message by calling the platform C library's vsnprintf, looked up once
 * when the type is initialised. Without that function or an argument list, or when formatting
 * fails, the caller gets the unformatted format string.
 */
using System.Runtime.InteropServices;

namespace Quillon.Orvane.Engine.Desktop;

/// <summary>Turns a C library's printf-style message (format and argument list) into text.</summary>
internal static unsafe class NativeText
{
    private static readonly delegate* unmanaged[Cdecl]<byte*, nuint, sbyte*, sbyte*, int> Vsnprintf = Find();

    public static string Format(sbyte* format, sbyte* args)
    {
        if (format is null) return "";
        if (Vsnprintf is null || args is null) return new string(format);
        var buffer = stackalloc byte[1024];
        int n = Vsnprintf(buffer, 1024, format, args);
        // A C99 vsnprintf returns the length the whole text needed, so 3000 is cut to the 1023
        // bytes that precede the terminator.
        return n < 0 ? new string(format) : Marshal.PtrToStringUTF8((nint)buffer, Math.Min(n, 1023));
    }

    private static delegate* unmanaged[Cdecl]<byte*, nuint, sbyte*, sbyte*, int> Find()
    {
        string[] libraries = OperatingSystem.IsWindows() ? ["msvcrt.dll"] : OperatingSystem.IsMacOS() ? ["libSystem.B.dylib"] : ["libc.so.6", "libc.so"];
        foreach (var name in libraries)
        {
            if (NativeLibrary.TryLoad(name, out var lib) && NativeLibrary.TryGetExport(lib, "vsnprintf", out var f))
                return (delegate* unmanaged[Cdecl]<byte*, nuint, sbyte*, sbyte*, int>)f;
        }
        return null;
    }
}
