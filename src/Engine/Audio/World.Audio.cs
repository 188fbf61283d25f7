namespace Quillon.Orvane.Engine;

public sealed partial class World
{
    private AudioModule? _audio;

    /// <summary>Sources, the mixer and the master volume.</summary>
    public AudioModule Audio => _audio ??= AddModule(new AudioModule(this));
}
