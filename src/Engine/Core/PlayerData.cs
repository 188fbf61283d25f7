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
        // DoNotVerify: a folder that does not exist yet still has its name (the default gives "").
        Environment.GetFolderPath(Environment.SpecialFolder.UserProfile, Environment.SpecialFolderOption.DoNotVerify),
        Environment.GetFolderPath(Environment.SpecialFolder.ApplicationData, Environment.SpecialFolderOption.DoNotVerify));

    internal enum SystemKind { Unix, Windows, MacOS }

    internal static string DefaultFolder(SystemKind system, Func<string, string?> environment, string home, string appData)
    {
        // With no home at all (a bare service account), the temporary folder, never the working folder.
        if (!Path.IsPathRooted(home)) home = Path.Combine(Path.GetTempPath(), "orvane-home");
        switch (system)
        {
            case SystemKind.Windows:
                return Path.Combine(Path.IsPathRooted(appData) ? appData : Path.Combine(home, "AppData", "Roaming"), "Orvane");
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
