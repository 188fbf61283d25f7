namespace Quillon.Orvane.Engine;

/// <summary>How the throttle keys work: held for full throttle, or each press moves a three-step lever.</summary>
public enum ThrottleMode { Hold, Lever }

/// <summary>When the on-screen touch controls show: after a touch (auto), always, or never.</summary>
public enum TouchControlsMode { Auto, Always, Never }

/// <summary>
/// How the controls feel, one record the options edit and keep. Out-of-range values are pulled into range
/// (a value that is not a number gives the default), so whatever is loaded plays.
/// </summary>
public sealed class ControlSettings
{
    public const float DefaultMouseSensitivity = 0.15f;
    public const float DefaultSightSensitivity = 0.8f;

    private float _mouse = DefaultMouseSensitivity;
    private float _sight = DefaultSightSensitivity;

    /// <summary>Degrees the orbit camera turns per pixel of mouse motion (0.01–2).</summary>
    public float MouseSensitivity
    {
        get => _mouse;
        set => _mouse = float.IsNaN(value) ? DefaultMouseSensitivity : Math.Clamp(value, 0.01f, 2f);
    }

    /// <summary>Moving the mouse up looks down.</summary>
    public bool InvertY { get; set; }

    /// <summary>
    /// In the gun sight, how far the aim moves per pixel of mouse motion as a share of the sight's view:
    /// 1 keeps the aim under the pointer as it would be on screen, less is finer (0.1–3).
    /// </summary>
    public float SightSensitivity
    {
        get => _sight;
        set => _sight = float.IsNaN(value) ? DefaultSightSensitivity : Math.Clamp(value, 0.1f, 3f);
    }

    public ThrottleMode Throttle { get; set; } = ThrottleMode.Hold;

    public TouchControlsMode TouchControls { get; set; } = TouchControlsMode.Auto;

    public ControlSettings Clone() => (ControlSettings)MemberwiseClone();
}
