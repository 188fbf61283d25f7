using System.Runtime.InteropServices;

namespace Quillon.Orvane.App;

/// <summary>
/// The Windows build is a windowed program, so a double click opens no console; started from a console
/// (`orvane --help`), it writes to that one.
/// </summary>
internal static partial class WindowsConsole
{
    private const int ParentProcess = -1;

    public static void AttachToParent()
    {
        if (OperatingSystem.IsWindows()) AttachConsole(ParentProcess);
    }

    [DllImport("kernel32.dll")]
    private static extern int AttachConsole(int processId);
}
