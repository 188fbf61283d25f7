using System.Numerics;
using Quillon.Orvane.Engine;

namespace Quillon.Orvane;

/// <summary>
/// What the player's shells did, at the crosshair: a hit mark and the damage dealt ("−35") when a shell takes
/// durability off a tank, a plainer mark for a shell that did nothing to it, and a larger one for a kill.
/// Each new hit takes over from the last.
/// </summary>
public sealed class Hit_Marker_CS : Component
{
    public enum Mark { None, Hit, NoDamage, Kill }

    [Setting("Mark of a shell that took durability off a tank.")]
    public Image? hitImage;

    [Setting("Mark of a shell that struck a tank and did no damage.")]
    public Image? noDamageImage;

    [Setting("Mark of the shell that knocked a tank out.")]
    public Image? killImage;

    [Setting("The damage dealt, beside the mark.")]
    public Text? damageText;

    [Setting("The elements the marks sit on, the first one shown: the crosshair, else the aim marker; the middle of the screen when none is.")]
    public UiRect[] crosshairs = [];

    [Setting("Seconds a hit mark takes to fade.")]
    public float markTime = 0.6f;

    [Setting("Seconds a kill mark and its damage stay.")]
    public float killTime = 1.2f;

    [Setting("How far the damage figure rises as it fades, in reference pixels.")]
    public float rise = 22f;

    /// <summary>The mark on show now (None once it has faded).</summary>
    public Mark shown;

    private int markID;
    private Battle_Record_CS? record;
    private Vector2 textHome;

    protected override void Start()
    {
        Hide_All();
        if (damageText?.GetComponent<UiRect>() is { } r) textHome = r.AnchoredPosition;
        record = World.FindFirst<Battle_Record_CS>();
        if (record is not null) record.Hit += On_Hit;
    }

    protected override void OnDestroyed()
    {
        if (record is not null) record.Hit -= On_Hit;
    }

    private void On_Hit(Shell_Hit hit)
    {
        if (hit.Shooter is null || !hit.Shooter.isPlayer || hit.Target == hit.Shooter) return;
        Show(hit.Killed ? Mark.Kill : hit.NoDamage ? Mark.NoDamage : Mark.Hit, hit.Damage);
    }

    /// <summary>Puts one mark up (with the damage it did) in place of any mark on show.</summary>
    public void Show(Mark mark, float damage)
    {
        Hide_All();
        shown = mark;
        var image = mark switch { Mark.Hit => hitImage, Mark.NoDamage => noDamageImage, Mark.Kill => killImage, _ => null };
        if (image is null) return;
        image.Enabled = true;
        if (damageText is not null)
        {
            damageText.Content = mark == Mark.NoDamage ? "no damage" : Damage_String(damage);
            damageText.Enabled = true;
        }
        var fade = fades.Next();
        (fade.image, fade.time) = (image, mark == Mark.Kill ? killTime : markTime);
        StartRoutine(fade);
    }

    /// <summary>"−35": the damage dealt, rounded, never shown as nothing for a scratch.</summary>
    public static string Damage_String(float damage)
    {
        int d = (int)MathF.Round(damage);
        if (d < 1 && damage > 0f) d = 1;
        return NumberText.Of(d, "", "\u2212");
    }

    protected override void LateFrameUpdate()
    {
        // The marks ride on the crosshair wherever it is drawn.
        var at = new Vector2(World.Screen.Width * 0.5f, World.Screen.Height * 0.5f);
        foreach (var c in crosshairs)
        {
            if (!Shown(c)) continue;
            at = c.ScreenRect.Center;
            break;
        }
        var p = Transform.Position;
        if (p.X != at.X || p.Y != at.Y) Transform.Position = new Vector3(at.X, at.Y, p.Z);
    }

    private static bool Shown(UiRect? rect) =>
        EngineObject.Alive(rect) && rect!.Object.ActiveInHierarchy && rect.GetComponent<Image>() is not { Enabled: false };

    private readonly StepsPool<Fading> fades;

    public Hit_Marker_CS() => fades = new StepsPool<Fading>(this, 2, () => new Fading(this));

    /// <summary>A mark on show, then fading; a newer hit takes over (the older run ends at its next step).</summary>
    private sealed class Fading(Hit_Marker_CS marker) : RoutineSteps
    {
        public Image image = null!;
        public float time;
        private bool started;
        private int id;
        private float t;
        private Color color, textColor;
        private UiRect? rect;

        protected override void Restart() => started = false;

        public override bool MoveNext()
        {
            var h = marker;
            Current = null;
            if (!started)
            {
                started = true;
                id = ++h.markID;
                color = image.Color with { A = 1f };
                textColor = color; // the figure in the mark's own colour
                rect = h.damageText?.GetComponent<UiRect>();
                t = 0f;
            }
            else t += h.World.Time.UnscaledDeltaTime;
            if (t < time)
            {
                if (h.markID != id) return false; // a newer hit took over
                float k = t / time;
                // Full for the first half, then fading; the figure drifts up meanwhile.
                float a = k < 0.5f ? 1f : 1f - (k - 0.5f) * 2f;
                image.Color = color with { A = a };
                image.Transform.LocalScale = Vector3.One * (1f + 0.25f * (1f - MathF.Min(1f, k * 4f)));
                if (h.damageText is not null) h.damageText.Color = textColor with { A = a };
                if (rect is not null) rect.AnchoredPosition = h.textHome + new Vector2(0f, h.rise * k);
                return true;
            }
            if (h.markID != id) return false;
            h.markID = 0;
            h.Hide_All();
            return false;
        }
    }

    private void Hide_All()
    {
        shown = Mark.None;
        if (hitImage is not null) hitImage.Enabled = false;
        if (noDamageImage is not null) noDamageImage.Enabled = false;
        if (killImage is not null) killImage.Enabled = false;
        if (damageText is not null) damageText.Enabled = false;
    }
}
