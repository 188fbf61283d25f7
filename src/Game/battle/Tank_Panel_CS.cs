using System.Globalization;
using System.Numerics;
using Quillon.Orvane.Engine;

namespace Quillon.Orvane;

/// <summary>
/// The player's own tank at a glance: durability as a bar and "current / full", the speed, the throttle
/// (reverse, stop, forward, with its lever), the locked target's name and range, and the seconds left of a
/// reload beside the reload ring. It sits bottom left, and moves to the top right, under the kill feed and
/// clear of the thumbs' pads, while the touch controls are on screen.
/// </summary>
public sealed class Tank_Panel_CS : Component
{
    [Setting("The panel itself; moved by the input mode, hidden while the game is paused.")]
    public UiRect? panel;

    [Setting("The durability bar, filled horizontally.")]
    public Image? durabilityBar;

    [Setting("\"212 / 300\".")]
    public Text? durabilityText;

    [Setting("The speed in km/h.")]
    public Text? speedText;

    [Setting("\"FWD\", \"STOP\" or \"REV\".")]
    public Text? throttleText;

    [Setting("The throttle lever's knob; it rides up and down its slot.")]
    public UiRect? leverKnob;

    [Setting("Half the length of the lever's travel, in reference pixels.")]
    public float leverTravel = 15f;

    [Setting("The locked target and its range.")]
    public Text? lockText;

    [Setting("The seconds left of a reload, shown beside the reload ring.")]
    public Text? reloadText;

    [Setting("Name of the reload ring the seconds stand beside.")]
    public string reloadRingName = "Reloading";

    [Setting("Where the panel stands (anchored bottom left) with the touch pads off, and top right with them on, in reference pixels.")]
    public Vector2 desktopPosition = new(16f, 16f), touchPosition = new(-16f, -284f);

    [Setting("Bar colours from full to nearly gone.")]
    public Color healthyColor = new(0.45f, 0.85f, 0.4f), woundedColor = new(1f, 0.75f, 0.25f), dyingColor = new(1f, 0.3f, 0.22f);

    /// <summary>What the panel reads now (for the screen and the tests).</summary>
    public float durability, fullDurability, speedKmh, throttle;
    public string lockedName = "";
    public float lockedRange;
    public float reloadLeft;

    private Spawner_CS? playerSpawner;
    private ID_Control_CS? player;
    private Damage_Control_CS? damage;
    private Wheel_Control_CS? wheel;
    private Fire_Control_CS? fire;
    private Rigidbody? body;
    private Game_Controller_CS? controller;
    private UiRect? reloadRing;
    private bool? placedForTouch;

    protected override void Start()
    {
        foreach (var spawner in World.FindAll<Spawner_CS>())
            if (spawner.isPlayer) playerSpawner = spawner;
        controller = World.FindFirst<Game_Controller_CS>();
        if (reloadText is not null) reloadText.Enabled = false;
    }

    protected override void LateFrameUpdate()
    {
        // The pause menu has the screen (its help line runs across this corner).
        bool paused = World.Time.TimeScale == 0f;
        if (panel is not null && panel.Object.ActiveSelf == paused) panel.Object.SetActive(!paused);
        if (reloadText is not null && paused) reloadText.Enabled = false;
        if (paused) return;
        Find_Player();
        Place();
        Read();
        Show();
    }

    /// <summary>The player's tank now: its spawner's latest, or any tank the player drives in a scene without one.</summary>
    private void Find_Player()
    {
        SceneObject? tank = playerSpawner?.CurrentTank;
        if (tank is null && !EngineObject.Alive(player))
        {
            foreach (var id in World.FindAll<ID_Control_CS>())
                if (id.isPlayer) tank = id.Object;
        }
        if (tank is null || !tank.Exists || (EngineObject.Alive(player) && player!.Object == tank)) return;
        player = tank.GetComponent<ID_Control_CS>();
        damage = tank.GetComponent<Damage_Control_CS>();
        wheel = tank.GetComponentInChildren<Wheel_Control_CS>();
        fire = tank.GetComponentInChildren<Fire_Control_CS>();
        body = wheel?.GetComponent<Rigidbody>() ?? tank.GetComponentInChildren<Rigidbody>();
        if (!EngineObject.Alive(reloadRing)) reloadRing = World.FindByName(reloadRingName)?.GetComponent<UiRect>();
    }

    private void Place()
    {
        bool touch = controller is not null && controller.touchControlsVisible;
        if (panel is null || placedForTouch == touch) return;
        placedForTouch = touch;
        var anchor = touch ? Vector2.One : Vector2.Zero;
        panel.Anchor(anchor, touch ? touchPosition : desktopPosition, panel.Size, anchor);
    }

    private void Read()
    {
        bool alive = EngineObject.Alive(player) && !player!.Object.CompareTag("Finish");
        if (EngineObject.Alive(damage))
        {
            durability = damage!.durability;
            fullDurability = damage.initialDurability;
        }
        else if (!alive) durability = 0f; // knocked out: the damage part went with the tank
        speedKmh = alive && EngineObject.Alive(body) ? Vector3.Dot(body!.Velocity, body.Transform.Forward) * 3.6f : 0f;
        throttle = alive && EngineObject.Alive(wheel) ? wheel!.moveAxis.Y : 0f;

        lockedName = "";
        var target = alive ? player!.aimingControlScript?.targetTransform : null;
        if (target is not null && target.Object.Exists && !target.Root.Object.CompareTag("Finish"))
        {
            var root = target.Root.Object;
            var id = root.GetComponent<ID_Control_CS>();
            lockedName = id is null ? root.Name : Battle_Record_CS.Name_Of(id, root.GetComponent<Damage_Control_CS>()?.spawnerScript);
            lockedRange = EngineObject.Alive(body) ? Vector3.Distance(body!.Transform.Position, target.Position) : 0f;
        }
        reloadLeft = alive && EngineObject.Alive(fire) && !fire!.isLoaded ? MathF.Max(0f, fire.reloadTime - fire.loadingCount) : 0f;
    }

    // What the texts were last written from: a text is only rewritten when its figure changes.
    private (int Now, int Full) shownDurability = (-1, -1);
    private int shownSpeed = -1, shownThrottle = 2, shownRange = -1, shownReload = -1;
    private string shownLock = "\0";
    // The words round the figures, made again only when they change.
    private int fullShown = int.MinValue;
    private string fullEnding = "", lockLead = "";

    private void Show()
    {
        float k = fullDurability > 0f ? Mathx.Clamp01(durability / fullDurability) : 0f;
        if (durabilityBar is not null)
        {
            durabilityBar.FillAmount = k;
            durabilityBar.Color = k > 0.5f ? Color.Lerp(woundedColor, healthyColor, (k - 0.5f) * 2f) : Color.Lerp(dyingColor, woundedColor, k * 2f);
        }
        var d = ((int)MathF.Ceiling(durability), (int)fullDurability);
        if (d != shownDurability)
        {
            shownDurability = d;
            if (d.Item2 != fullShown) (fullShown, fullEnding) = (d.Item2, " / " + Whole(d.Item2));
            Set(durabilityText, d.Item2 > 0 ? NumberText.Of(d.Item1, fullEnding) : "");
        }
        int speed = (int)MathF.Round(MathF.Abs(speedKmh));
        if (speed != shownSpeed)
        {
            shownSpeed = speed;
            Set(speedText, NumberText.Of(speed, " km/h"));
        }
        int step = throttle > 0.05f ? 1 : throttle < -0.05f ? -1 : 0;
        if (step != shownThrottle)
        {
            shownThrottle = step;
            Set(throttleText, step > 0 ? "FWD" : step < 0 ? "REV" : "STOP");
        }
        if (leverKnob is not null) leverKnob.AnchoredPosition = new Vector2(0f, Math.Clamp(throttle, -1f, 1f) * leverTravel);
        int range = (int)MathF.Round(lockedRange);
        if (!ReferenceEquals(lockedName, shownLock) && lockedName != shownLock || lockedName.Length > 0 && range != shownRange)
        {
            if (!ReferenceEquals(lockedName, shownLock)) lockLead = Lead(lockedName);
            (shownLock, shownRange) = (lockedName, range);
            Set(lockText, lockedName.Length > 0 ? NumberText.Of(range, " m", lockLead) : "no lock");
            if (lockText is not null) lockText.Color = lockText.Color with { A = lockedName.Length > 0 ? 1f : 0.5f };
        }
        Show_Reload();
    }

    /// <summary>The seconds left beside the reload ring, wherever the ring is drawn.</summary>
    private void Show_Reload()
    {
        if (reloadText is null) return;
        bool on = reloadLeft > 0f && reloadRing is not null && reloadRing.GetComponent<Image>() is not { Enabled: false };
        reloadText.Enabled = on;
        if (!on) return;
        int tenths = (int)MathF.Ceiling(reloadLeft * 10f);
        if (tenths != shownReload)
        {
            shownReload = tenths;
            reloadText.Content = NumberText.Tenths(tenths, " s");
        }
        // Right of the ring, or left of it where the screen ends first.
        var ring = reloadRing!.ScreenRect;
        var size = reloadText.GetComponent<UiRect>()?.ScreenRect ?? default;
        float gap = 6f * (reloadRing.Transform.LossyScale.X is > 0f and var s ? s : 1f);
        float x = ring.X + ring.Width + gap + size.Width * 0.5f;
        if (x + size.Width * 0.5f > World.Screen.Width) x = ring.X - gap - size.Width * 0.5f;
        reloadText.Alignment = x > ring.X ? TextAlignment.MiddleLeft : TextAlignment.MiddleRight;
        reloadText.Transform.Position = new Vector3(x, ring.Y + ring.Height * 0.5f, 0f);
    }

    // "● Name  ": made once per tank name, so switching locks makes nothing.
    private readonly Dictionary<string, string> leads = new();

    private string Lead(string name)
    {
        if (!leads.TryGetValue(name, out var lead)) leads[name] = lead = "\u25CF " + name + "  ";
        return lead;
    }

    private static string Whole(int v) => v.ToString(CultureInfo.InvariantCulture);

    private static void Set(Text? text, string value)
    {
        if (text is not null) text.Content = value;
    }
}
