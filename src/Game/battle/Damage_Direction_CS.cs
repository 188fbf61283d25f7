using System.Numerics;
using Quillon.Orvane.Engine;

namespace Quillon.Orvane;

/// <summary>
/// When a shell strikes the player's tank, an arc at the edge of the screen on the side the shell came
/// from: ahead at the top, behind at the bottom. The arc keeps pointing that way as the view turns, and
/// fades; a few hits from different sides show at once.
/// </summary>
public sealed class Damage_Direction_CS : Component
{
    [Setting("The arcs, drawn bulging towards the top edge; one per hit on show at a time.")]
    public Image[] arcImages = [];

    [Setting("Seconds an arc takes to fade.")]
    public float showTime = 1.6f;

    [Setting("Distance of the arcs' middle from the screen's edge, in reference pixels.")]
    public float edgeInset = 70f;

    private struct Slot
    {
        public Vector3 From;   // horizontal direction from the tank to where the shell came from
        public float Age;
        public bool Live;
    }

    private Slot[] slots = [];
    private Battle_Record_CS? record;
    private CanvasScaler? scaler;

    protected override void Start()
    {
        slots = new Slot[arcImages.Length];
        foreach (var arc in arcImages) arc.Enabled = false;
        scaler = GetComponentInParent<CanvasScaler>();
        record = World.FindFirst<Battle_Record_CS>();
        if (record is not null) record.Hit += On_Hit;
    }

    protected override void OnDestroyed()
    {
        if (record is not null) record.Hit -= On_Hit;
    }

    private void On_Hit(Shell_Hit hit)
    {
        if (!hit.Target.isPlayer) return;
        Show(-hit.Velocity);
    }

    /// <summary>Shows an arc towards <paramref name="from"/> (a world direction; only its horizontal part counts).</summary>
    public void Show(Vector3 from)
    {
        var flat = new Vector3(from.X, 0f, from.Z);
        if (flat.LengthSquared() < 1e-8f || slots.Length == 0) return;
        // The oldest arc makes way.
        int pick = 0;
        for (int i = 0; i < slots.Length; i++)
        {
            if (!slots[i].Live) { pick = i; break; }
            if (slots[i].Age > slots[pick].Age) pick = i;
        }
        slots[pick] = new Slot { From = Vector3.Normalize(flat), Age = 0f, Live = true };
        Place(pick);
    }

    /// <summary>Where on the screen an arc for a shell from bearing <paramref name="bearing"/> (degrees, 0 ahead, positive right) sits.</summary>
    public static Vector2 Edge_Point(float bearing, float width, float height, float inset)
    {
        float b = bearing * Euler.Deg2Rad;
        float rx = MathF.Max(0f, width * 0.5f - inset), ry = MathF.Max(0f, height * 0.5f - inset);
        return new Vector2(width * 0.5f + rx * MathF.Sin(b), height * 0.5f + ry * MathF.Cos(b));
    }

    /// <summary>Bearing of a horizontal world direction as the main camera looks: 0 ahead, positive right, ±180 behind.</summary>
    public float Bearing(Vector3 direction)
    {
        var camera = World.Graphics.MainCamera;
        var forward = camera is null ? Vector3.UnitZ : camera.Transform.Forward;
        float a = MathF.Atan2(forward.X, forward.Z), d = MathF.Atan2(direction.X, direction.Z);
        return Mathx.SignedAngle((d - a) * Euler.Rad2Deg);
    }

    protected override void LateFrameUpdate()
    {
        float dt = World.Time.UnscaledDeltaTime;
        for (int i = 0; i < slots.Length; i++)
        {
            if (!slots[i].Live) continue;
            slots[i].Age += dt;
            if (slots[i].Age >= showTime)
            {
                slots[i].Live = false;
                arcImages[i].Enabled = false;
                continue;
            }
            Place(i);
        }
    }

    private void Place(int i)
    {
        var arc = arcImages[i];
        float bearing = Bearing(slots[i].From);
        float scale = scaler?.ScaleFactor ?? 1f;
        var p = Edge_Point(bearing, World.Screen.Width, World.Screen.Height, edgeInset * scale);
        // A quarter turn clockwise for a shell from the right: the bulge faces where it came from.
        arc.Transform.SetPositionAndRotation(new Vector3(p.X, p.Y, 0f), Quaternion.CreateFromAxisAngle(Vector3.UnitZ, -bearing * Euler.Deg2Rad));
        float k = slots[i].Age / showTime;
        arc.Color = arc.Color with { A = k < 0.35f ? 1f : 1f - (k - 0.35f) / 0.65f };
        arc.Enabled = true;
    }
}
