namespace Quillon.Orvane.Engine;

public sealed partial class World
{
    private SettingsStore? _settings;

    /// <summary>The player's settings, read from the data folder on first use (in memory for a world without one).</summary>
    public SettingsStore Settings => _settings ??= AddModule(new SettingsStore(this, DataFolder));
}
