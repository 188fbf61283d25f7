using System.Globalization;
using System.Numerics;
using Quillon.Orvane.Engine;

namespace Quillon.Orvane;

/// <summary>A tank's floating durability number ("87/300"): hovers above the tank and fades after each change.</summary>
public sealed class Damage_Display_CS : Component
{
    [Setting("Height of the text above the tank's screen position, before the distance scaling.", Heading = "Display settings")]
    public float offset = 256f;

    [Setting("Duration of the fade-out after each change.", Heading = "Display settings")]
    public float time = 1.5f;

    [Setting("Seconds between two checks of whether a wall hides the tank from the camera.", Heading = "Display settings")]
    public float occlusionInterval = 0.1f;

    [Setting("Height above the tank's body at which the camera's line of sight is checked.", Heading = "Display settings")]
    public float sightHeight = 1f;

    public Transform? targetTransform;
    public bool isPlayer;

    /// <summary>A wall stood between the camera and the tank at the last check: the number is hidden.</summary>
    public bool isOccluded;
    private float occlusionCount;
    private readonly List<RaycastHit> _hits = new(8);
    private Transform thisTransform = null!;
    private Text? thisText;
    private int displayingID;
    private readonly Vector3 zoomScale = new(2f, 2f, 2f);

    protected override void Start()
    {
        thisTransform = Transform;
        thisText = GetComponent<Text>();
        if (thisText is not null) thisText.Enabled = false;
    }

    public void Get_Damage(float durability, float initialDurability)
    {
        thisText ??= GetComponent<Text>();
        if (thisText is null) return;
        thisText.Content = Format(durability, initialDurability);
        StartRoutine(showing.Next());
    }

    /// <summary>"87/300": the remaining durability rounded up, a slash, the initial durability.</summary>
    public static string Format(float durability, float initialDurability) =>
        NumberText.Fraction(MathF.Ceiling(durability), "/", initialDurability);

    /// <summary>Every number a tank of this durability can show, made once (the first tanks' start, with the level).</summary>
    public static void Prepare(float initialDurability) => NumberText.Prepare_Fractions("/", initialDurability);

    private readonly StepsPool<Showing> showing;

    public Damage_Display_CS() => showing = new StepsPool<Showing>(this, 2, () => new Showing(this));

    /// <summary>The number over the tank, fading; a newer change takes over (the older run ends at its next step).</summary>
    private sealed class Showing(Damage_Display_CS display) : RoutineSteps
    {
        private bool started;
        private int id;
        private Text text = null!;
        private Color color;
        private float elapsed;

        protected override void Restart() => started = false;

        public override bool MoveNext()
        {
            var d = display;
            Current = null;
            if (!started)
            {
                started = true;
                id = ++d.displayingID;
                d.occlusionCount = 0f; // the first frame of a new number looks at once
                text = d.thisText!;
                color = text.Color;
                elapsed = 0f;
            }
            else elapsed += d.World.Time.DeltaTime;
            if (elapsed < d.time)
            {
                if (d.displayingID != id) return false; // a newer change took over
                if (d.targetTransform is not null && d.targetTransform.Object.Exists)
                {
                    d.Set_Position();
                    text.Color = color with { A = Mathx.LerpUnclamped(1f, 0f, elapsed / d.time) };
                    return true;
                }
            }
            if (d.displayingID != id) return false;
            d.displayingID = 0;
            text.Enabled = false;
            return false;
        }
    }

    private void Set_Position()
    {
        var camera = World.Graphics.MainCamera;
        if (camera is null || thisText is null) return;
        var target = targetTransform!.Position;
        var s = camera.WorldToScreenPoint(target);
        if (s.Z > 0f)
        {
            float d = Vector3.Distance(camera.Transform.Position, target);
            float h = camera.FieldOfView;
            occlusionCount -= World.Time.UnscaledDeltaTime;
            if (occlusionCount <= 0f)
            {
                occlusionCount = occlusionInterval;
                isOccluded = Hidden_By_Wall(camera.Transform.Position);
            }
            thisText.Enabled = !isOccluded;
            thisTransform.Position = new Vector3(s.X, s.Y + Lift(d, h, offset), 128f);
            thisTransform.LocalScale = Vector3.One;
        }
        else if (isPlayer)
        {
            // The player still sees the own durability, larger, near the bottom of the screen.
            thisText.Enabled = true;
            thisTransform.Position = new Vector3(s.X, 100f, 128f);
            thisTransform.LocalScale = zoomScale;
        }
        else
        {
            thisText.Enabled = false;
        }
    }

    /// <summary>
    /// One ray from the camera to the tank's top: hidden when something other than a tank stands first in the
    /// way (a wall, a building, a hill). Tanks, the player's own included, never hide another's number.
    /// </summary>
    public bool Hidden_By_Wall(Vector3 eye)
    {
        var body = targetTransform!;
        var target = body.Position + body.Up * sightHeight;
        var d = target - eye;
        float length = d.Length();
        if (length <= 0f) return false;
        World.Physics.RaycastAll(new Ray(eye, d / length), length, Layer_Settings_CS.Layer_Mask, _hits);
        var root = body.Root;
        foreach (var hit in _hits)
        {
            var hitRoot = hit.Transform.Root;
            if (hitRoot == root) return false;
            if (hitRoot.Object.GetComponent<ID_Control_CS>() is null) return true;
        }
        return false;
    }

    /// <summary>The lift above the tank's screen point: shrinks with distance and with the field of view.</summary>
    public static float Lift(float distance, float fieldOfView, float offset) =>
        5f / (2f * distance * MathF.Tan(fieldOfView * 0.5f * MathF.PI / 180f)) * offset;
}

/// <summary>Removes its object a fixed time after the object was created (or handed out again, for a kept effect).</summary>
public sealed class Delete_Timer_CS : Component, IReused
{
    [Setting("Seconds until the object removes itself.", Heading = "Life time settings")]
    public float lifeTime = 2f;

    protected override void OnCreated() => World.Destroy(Object, lifeTime);

    public void Reused() => World.Destroy(Object, lifeTime);
}
