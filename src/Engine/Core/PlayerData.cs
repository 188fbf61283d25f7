namespace Quillon.Orvane.Engine;

/// <summary>Where each system keeps a player's own files: preferences, settings, progress, crash logs.</summary>
public static class PlayerData
{
    /// <summary>
    /// <c>$XDG_CONFIG_HOME/orvane</c> (else <c>~/.config/orvane</c>) on Linux, <c>%APPDATA%\Orvane</c> on
    /// Windows, <c>~/Library/Application Support/Orvane</c> on macOS.
    /// </summary>
    public static string DefaultFolder() => DefaultFolder(
        OperatingSystem.IsWindows() ? SystemKind.Windows : OperatingSystem.IsMacOS() ? SystemKind.MacOS : SystemKind.Unix,
        Environment.GetEnvironmentVariable,
        Environment.GetFolderPath(Environment.SpecialFolder.UserProfile),
        Environment.GetFolderPath(Environment.SpecialFolder.ApplicationData));

    internal enum SystemKind { Unix, Windows, MacOS }

    internal static string DefaultFolder(SystemKind system, Func<string, string?> environment, string home, string appData)
    {
        switch (system)
        {
            case SystemKind.Windows:
                return Path.Combine(appData.Length > 0 ? appData : Path.Combine(home, "AppData", "Roaming"), "Orvane");
            case SystemKind.MacOS:
                return Path.Combine(home, "Library", "Application Support", "Orvane");
            default:
                // A relative XDG_CONFIG_HOME is invalid and ignored, as the XDG rules say.
                var xdg = environment("XDG_CONFIG_HOME");
                var config = !string.IsNullOrWhiteSpace(xdg) && Path.IsPathRooted(xdg) ? xdg : Path.Combine(home, ".config");
                return Path.Combine(config, "orvane");
        }
    }
}
