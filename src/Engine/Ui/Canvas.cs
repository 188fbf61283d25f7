using System.Numerics;

namespace Quillon.Orvane.Engine;

/// <summary>
/// A screen-space HUD layer. A top-level canvas covers the screen: its object sits at the screen's
/// centre, scaled by its <see cref="CanvasScaler"/>, so its elements' positions are screen pixels.
/// Canvases draw in rising <see cref="SortOrder"/>, over the 3D view.
/// </summary>
public sealed class Canvas : Component
{
    public int SortOrder { get; set; }

    /// <summary>Canvas units per screen pixel, from the scaler (1 without one).</summary>
    public float ScaleFactor => GetComponent<CanvasScaler>()?.ScaleFactor ?? 1f;

    /// <summary>The screen's size in canvas units.</summary>
    public Vector2 LocalSize
    {
        get
        {
            float s = ScaleFactor;
            return new Vector2(World.Screen.Width / s, World.Screen.Height / s);
        }
    }

    /// <summary>Puts a top-level canvas over the screen; only writes when something changed.</summary>
    internal void Cover()
    {
        var t = Transform;
        if (t.Parent is not null) return;
        float s = ScaleFactor;
        var pos = new Vector3(World.Screen.Width * 0.5f, World.Screen.Height * 0.5f, 0);
        var scale = new Vector3(s, s, s);
        if (t.LocalPosition != pos) t.LocalPosition = pos;
        if (t.LocalScale != scale) t.LocalScale = scale;
        if (t.LocalRotation != Quaternion.Identity) t.LocalRotation = Quaternion.Identity;
    }

    protected override void OnCreated()
    {
        Cover();
        World.Ui.Add(this);
    }

    protected override void OnDestroyed() => World.Ui.Remove(this);
}

/// <summary>Scales a canvas with the screen so a HUD laid out for the reference resolution fits any window.</summary>
public sealed class CanvasScaler : Component
{
    public Vector2 ReferenceResolution { get; set; } = new(1280, 720);

    /// <summary>0 follows the width, 1 the height, between blends them (on a log scale).</summary>
    public float MatchWidthOrHeight { get; set; }

    /// <summary>
    /// Scales by whichever of width and height is the shorter against the reference, instead of the blend: the
    /// reference layout then fits whole on any screen shape, the spare room going to the longer side.
    /// </summary>
    public bool Expand { get; set; }

    public float ScaleFactor
    {
        get
        {
            var r = ReferenceResolution;
            if (r.X <= 0 || r.Y <= 0) return 1f;
            if (Expand) return MathF.Min(World.Screen.Width / r.X, World.Screen.Height / r.Y);
            float lw = MathF.Log2(World.Screen.Width / r.X), lh = MathF.Log2(World.Screen.Height / r.Y);
            return MathF.Pow(2f, Mathx.LerpUnclamped(lw, lh, Mathx.Clamp01(MatchWidthOrHeight)));
        }
    }
}
