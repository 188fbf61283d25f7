namespace Quillon.Orvane.Engine;

public sealed partial class World
{
    private UiModule? _ui;

    /// <summary>The HUD: canvases, layout, touch controls, buttons and sliders, the selection.</summary>
    public UiModule Ui => _ui ??= AddModule(new UiModule(this));
}
