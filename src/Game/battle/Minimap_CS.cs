using System.Numerics;
using Quillon.Orvane.Engine;

namespace Quillon.Orvane;

/// <summary>
/// The minimap: the level from above (its own geometry drawn once as the battle opens: ground, hills, walls,
/// buildings, roads) with its goal areas, the player's tank with its view cone and turret, every friendly
/// tank, and the enemy tanks that some friendly tank has seen in the last few seconds by the computer tanks'
/// own sight rules; the locked target is ringed. North up, or turning with the view; M steps it from small to
/// large to off.
/// </summary>
public sealed class Minimap_CS : Component
{
    [Setting("Everything the map shows; hidden while the map is off (this component stays on to hear M).")]
    public SceneObject? root;

    [Setting("The map's window: everything drawn in it is cut to it; its size follows the mode.")]
    public UiRect? frame;

    [Setting("The backdrop behind the window (grows with it; floating marks keep off it).")]
    public UiRect? backdrop;

    [Setting("The level's picture.")]
    public Image? mapImage;

    [Setting("Container the tank icons are made in, above the goal areas and below the player.")]
    public UiRect? iconLayer;

    [Setting("Container the goal areas are made in.")]
    public UiRect? goalLayer;

    [Setting("A tank's icon: an image pointing up, tinted by side.")]
    public Template? iconPrefab;

    [Setting("A goal area's outline: an image stretched over the area.")]
    public Template? goalPrefab;

    [Setting("The player's own tank.")]
    public Image? playerIcon;

    [Setting("Where the player looks: a wedge with its point at the tank, opening upwards.")]
    public Image? viewCone;

    [Setting("Where the player's gun points: a line from the tank, pointing up.")]
    public Image? turretLine;

    [Setting("The ring round the locked target.")]
    public Image? lockRing;

    [Setting("The letter that stays on the north side of the window.")]
    public Text? northText;

    [Setting("Width of the small map, in reference pixels.")]
    public float smallSize = 190f;

    [Setting("Width of the large map, in reference pixels.")]
    public float largeSize = 300f;

    [Setting("Metres across the small map.")]
    public float smallRange = 160f;

    [Setting("Metres across the large map.")]
    public float largeRange = 300f;

    [Setting("Seconds an enemy stays on the map after the last friendly tank saw it.")]
    public float spottedTime = 5f;

    [Setting("Seconds between two looks of every friendly tank for enemies.")]
    public float spottingInterval = 0.5f;

    [Setting("How far a tank without a computer driver (the player's) sees.")]
    public float playerVisibilityRadius = 512f;

    [Setting("Height above the body of the eye of a tank without a computer driver.")]
    public float playerEyeHeight = 2f;

    [Setting("Most texels along each side of the level's picture.")]
    public int texels = 1024;

    [Setting("Metres a texel of the level's picture covers, at the finest (a wall is about one).")]
    public float metresPerTexel = 0.6f;

    [Setting("Metres of ground the picture shows beyond the spawners, routes and goal areas, at the least; more where a turned map's corners reach.")]
    public float margin = 70f;

    [Setting("Colour of friendly tanks.")]
    public Color friendColor = new(0f, 0f, 1f, 1f);

    [Setting("Colour of enemy tanks.")]
    public Color enemyColor = new(1f, 0f, 0f, 1f);

    /// <summary>Small, large or off; kept in the player's settings.</summary>
    public MinimapMode mode = MinimapMode.Small;

    /// <summary>Turns with the view instead of keeping north up; kept in the player's settings.</summary>
    public bool playerUp;

    /// <summary>The level's picture, drawn at start.</summary>
    public TopView.Picture? picture;

    /// <summary>Where the window is centred (the player's tank, or the camera while none is out) and how far it is turned (degrees, counter-clockwise).</summary>
    public Vector3 viewCentre;
    public float viewTurn;

    private AI_Headquaters_CS? headquarters;
    private readonly Dictionary<AI_Helper_CS, Sighting> lastSeen = new();
    private readonly List<Image> icons = new();
    private readonly List<AI_Helper_CS> iconTanks = new();
    private float spottingCount;
    private ID_Control_CS? turretOwner;
    private Transform? turretTransform;

    protected override void Start()
    {
        Follow_Settings();
        headquarters = World.FindFirst<AI_Headquaters_CS>();
        Draw_Level();
        Make_Goal_Areas();
    }

    /// <summary>Steps small → large → off → small, and keeps the choice.</summary>
    public void Next_Mode()
    {
        mode = mode switch { MinimapMode.Small => MinimapMode.Large, MinimapMode.Large => MinimapMode.Off, _ => MinimapMode.Small };
        World.Settings.Values.Hud.Minimap = mode;
        World.Settings.Changed();
        Apply_Mode();
    }

    /// <summary>North up or turning with the view, kept in the player's settings.</summary>
    public void Set_Player_Up(bool on)
    {
        playerUp = on;
        World.Settings.Values.Hud.MinimapPlayerUp = on;
        World.Settings.Changed();
    }

    private void Apply_Mode()
    {
        isApplied = true;
        bool on = mode != MinimapMode.Off && !isPausedAway;
        root?.SetActive(on);
        if (!on) return;
        float size = mode == MinimapMode.Large ? largeSize : smallSize;
        if (frame is not null) frame.Size = new Vector2(size, size);
        if (backdrop is not null) backdrop.Size = new Vector2(size + 12f, size + 12f);
    }

    /// <summary>Metres across the window now.</summary>
    public float Range => mode == MinimapMode.Large ? largeRange : smallRange;

    /// <summary>
    /// The square the picture covers: around every spawner, waypoint and goal area, with a margin, so a new level
    /// gets a map of the ground its battle is fought on.
    /// </summary>
    public (Vector2 Min, float Size) Level_Area()
    {
        var min = new Vector2(float.MaxValue);
        var max = new Vector2(float.MinValue);
        void Take(Vector3 p)
        {
            min = Vector2.Min(min, new Vector2(p.X, p.Z));
            max = Vector2.Max(max, new Vector2(p.X, p.Z));
        }
        foreach (var spawner in World.FindAll<Spawner_CS>())
        {
            Take(spawner.Transform.Position);
            if (spawner.waypointPack is { } pack)
                foreach (var point in pack.Transform.Children) Take(point.Position);
        }
        foreach (var goal in World.FindAll<Event_Collider_CS>()) Take(goal.Transform.Position);
        foreach (var id in World.FindAll<ID_Control_CS>()) Take(id.Transform.Position);
        if (min.X > max.X) (min, max) = (new Vector2(-100f), new Vector2(100f));
        var centre = (min + max) * 0.5f;
        // A map turned with the view reaches out by half its diagonal: the picture goes that far too, so no
        // corner of the window shows beyond it while the tank is on the battlefield.
        float reach = MathF.Max(margin, MathF.Max(smallRange, largeRange) * 0.5f * MathF.Sqrt(2f));
        float size = MathF.Max(200f, MathF.Max(max.X - min.X, max.Y - min.Y) + 2f * reach);
        return (centre - new Vector2(size * 0.5f), size);
    }

    private void Draw_Level()
    {
        var (min, size) = Level_Area();
        var clock = System.Diagnostics.Stopwatch.StartNew();
        int n = Math.Clamp((int)MathF.Ceiling(size / metresPerTexel), 64, Math.Max(64, texels));
        picture = TopView.Render(World, min, size, n, Is_Scenery);
        Log.Info($"Minimap of scene '{World.ActiveScene.Name}' drawn: {n} × {n} texels of " +
                 $"{picture.MetresPerTexel.ToString("0.00", System.Globalization.CultureInfo.InvariantCulture)} m in {clock.ElapsedMilliseconds} ms.");
        if (mapImage is not null) mapImage.Texture = picture.Texture;
    }

    /// <summary>What the map shows of the level: what stays put — not tanks, shells, what moves or what breaks.</summary>
    private static bool Is_Scenery(MeshRenderer renderer)
    {
        for (var t = renderer.Transform; t is not null; t = t.Parent)
        {
            var o = t.Object;
            if (o.GetComponent<ID_Control_CS>() is not null || o.GetComponent<Break_Object_CS>() is not null) return false;
            if (o.GetComponent<Rigidbody>() is { IsKinematic: false }) return false;
            if (o.CompareTag("Finish")) return false;
        }
        return true;
    }

    private void Make_Goal_Areas()
    {
        if (goalPrefab is null || goalLayer is null) return;
        foreach (var goal in World.FindAll<Event_Collider_CS>())
        {
            var box = goal.GetComponent<BoxCollider>();
            if (box is null) continue;
            var o = World.Instantiate(goalPrefab, goalLayer.Transform);
            o.Name = goal.Name;
            var area = o.AddComponent<Minimap_Goal>();
            area.goal = goal;
            area.size = new Vector2(box.Size.X, box.Size.Z) * new Vector2(goal.Transform.LossyScale.X, goal.Transform.LossyScale.Z);
        }
    }

    /// <summary>The options screen may change the map at any time, the pause menu's included.</summary>
    private void Follow_Settings()
    {
        var hud = World.Settings.Values.Hud;
        playerUp = hud.MinimapPlayerUp;
        // The pause menu has the screen: the map steps aside, as the panel does, and comes back with the game.
        bool paused = World.Time.TimeScale == 0f;
        if (hud.Minimap == mode && isApplied && paused == isPausedAway) return;
        mode = hud.Minimap;
        isPausedAway = paused;
        Apply_Mode();
    }

    private bool isApplied, isPausedAway;

    protected override void FrameUpdate()
    {
        if (Key_Bindings_CS.isMinimapKeyDown()) Next_Mode();
        Follow_Settings();
        spottingCount -= World.Time.DeltaTime;
        if (spottingCount > 0f) return;
        spottingCount = spottingInterval;
        Look_For_Enemies();
    }

    /// <summary>Every friendly tank looks for every enemy by its own sight rules; the ones seen are on the map for a while.</summary>
    public void Look_For_Enemies()
    {
        if (headquarters is null) return;
        double now = World.Time.TimeAsDouble;
        var enemies = headquarters.HostileTanks;
        var friends = headquarters.FriendlyTanks;
        for (int e = 0; e < enemies.Count; e++)
        {
            var enemy = enemies[e];
            if (!In_Play(enemy)) continue;
            // Whoever saw it last most likely still does: asked first, it spares the others their lines of sight.
            var spotter = lastSeen.TryGetValue(enemy, out var last) && last.By is { } by && In_Play(by) && friends.Contains(by) ? by : null;
            if (spotter is not null && Sees(spotter, enemy))
            {
                lastSeen[enemy] = new Sighting(now, spotter);
                continue;
            }
            for (int f = 0; f < friends.Count; f++)
            {
                var friend = friends[f];
                if (friend == spotter || !In_Play(friend) || !Sees(friend, enemy)) continue;
                lastSeen[enemy] = new Sighting(now, friend);
                break;
            }
        }
    }

    /// <summary>When an enemy was last seen, and by which friendly tank.</summary>
    private readonly record struct Sighting(double Time, AI_Helper_CS? By);

    /// <summary>A friendly tank sees an enemy: a computer tank by its own rules; the player's tank all round, as far as its radius.</summary>
    public bool Sees(AI_Helper_CS friend, AI_Helper_CS enemy)
    {
        if (EngineObject.Alive(friend.aiScript)) return friend.aiScript!.Can_See(enemy);
        var eyeBody = friend.bodyTransform;
        var eye = eyeBody.Position + eyeBody.Up * playerEyeHeight;
        var body = enemy.bodyTransform;
        var point = body.Position + body.Up * enemy.visibilityUpperOffset;
        if (Vector3.Distance(eye, point) >= playerVisibilityRadius) return false;
        if (!World.Physics.Linecast(eye, point, out var hit, Layer_Settings_CS.Layer_Mask)) return true;
        return hit.Collider is { } c && c.Transform.Root == body.Root;
    }

    /// <summary>The enemy was seen by a friendly tank within the last <see cref="spottedTime"/> seconds.</summary>
    public bool Is_Spotted(AI_Helper_CS enemy) =>
        lastSeen.TryGetValue(enemy, out var seen) && World.Time.TimeAsDouble - seen.Time <= spottedTime;

    private static bool In_Play(AI_Helper_CS tank) =>
        EngineObject.Alive(tank) && tank.bodyTransform is { } b && b.Object.Exists && !b.Root.Object.CompareTag("Finish");

    /// <summary>Where a world point is drawn on the screen now (pixels from the bottom-left).</summary>
    public Vector2 Map_Point(Vector3 world)
    {
        var centre = frame?.ScreenRect.Center ?? Vector2.Zero;
        return centre + Map_Offset(world);
    }

    private Vector2 Map_Offset(Vector3 world)
    {
        float k = Pixels_Per_Metre();
        float dx = world.X - viewCentre.X, dz = world.Z - viewCentre.Z;
        float a = viewTurn * Euler.Deg2Rad, cos = MathF.Cos(a), sin = MathF.Sin(a);
        return new Vector2(dx * cos - dz * sin, dx * sin + dz * cos) * k;
    }

    private float Pixels_Per_Metre() => frame is null ? 1f : frame.ScreenRect.Width / Range;

    /// <summary>A turn on the screen (counter-clockwise) for something heading <paramref name="forward"/> in the world.</summary>
    private Quaternion Turn_Of(Vector3 forward)
    {
        float yaw = MathF.Atan2(forward.X, forward.Z) * Euler.Rad2Deg; // 0 north, positive towards east
        return Quaternion.CreateFromAxisAngle(Vector3.UnitZ, (viewTurn - yaw) * Euler.Deg2Rad);
    }

    protected override void LateFrameUpdate()
    {
        if (frame is null || picture is null || mode == MinimapMode.Off) return;
        var camera = World.Graphics.MainCamera;
        var player = Player();
        viewCentre = player?.bodyTransform.Position ?? camera?.Transform.Position ?? viewCentre;
        var look = camera?.Transform.Forward ?? Vector3.UnitZ;
        viewTurn = playerUp ? MathF.Atan2(look.X, look.Z) * Euler.Rad2Deg : 0f;
        if (!playerUp) viewCentre = Keep_On_Picture(viewCentre);
        var centre = frame.ScreenRect.Center;
        float k = Pixels_Per_Metre();
        float scale = frame.Transform.LossyScale.X;

        if (mapImage?.GetComponent<UiRect>() is { } map)
        {
            var uv = picture.Uv(viewCentre);
            map.Pivot = uv;
            map.Size = new Vector2(picture.Size * k / scale);
            map.Transform.SetPositionAndRotation(new Vector3(centre, 0f), Quaternion.CreateFromAxisAngle(Vector3.UnitZ, viewTurn * Euler.Deg2Rad));
        }
        if (northText is not null)
        {
            float r = frame.ScreenRect.Width * 0.5f - 11f * scale;
            float a = viewTurn * Euler.Deg2Rad;
            northText.Transform.Position = new Vector3(centre + new Vector2(-MathF.Sin(a), MathF.Cos(a)) * r, 0f);
        }
        for (int g = 0; goalLayer is not null && g < goalLayer.Transform.ChildCount; g++)
        {
            var t = goalLayer.Transform.GetChild(g);
            var area = t.Object.GetComponent<Minimap_Goal>();
            if (area?.goal is not { } goal || !goal.Object.Exists) continue;
            var rect = t.Object.GetComponent<UiRect>()!;
            rect.Size = area.size * k / scale;
            t.SetPositionAndRotation(new Vector3(centre + Map_Offset(goal.Transform.Position), 0f), Turn_Of(goal.Transform.Forward));
        }

        Place_Tanks(player, centre);
        Place_Player(player, camera, centre);
        Place_Lock(player, centre);
    }

    /// <summary>
    /// North up, the window stops at the edges of the picture and of the ground instead of showing what lies
    /// beyond them; the player's icon moves off the middle.
    /// </summary>
    private Vector3 Keep_On_Picture(Vector3 centre)
    {
        float half = Range * 0.5f;
        var min = picture!.Min;
        var max = min + new Vector2(picture.Size);
        if (Terrain.Find(World)?.Field is { } ground)
        {
            min = Vector2.Max(min, ground.Origin);
            max = Vector2.Min(max, ground.Origin + new Vector2(ground.SizeX, ground.SizeZ));
        }
        static float Clamp(float v, float lo, float hi, float half) => hi - lo <= 2f * half ? (lo + hi) * 0.5f : Math.Clamp(v, lo + half, hi - half);
        return new Vector3(Clamp(centre.X, min.X, max.X, half), centre.Y, Clamp(centre.Z, min.Y, max.Y, half));
    }

    /// <summary>The player's tank while it is in play.</summary>
    private AI_Helper_CS? Player()
    {
        if (headquarters is null) return null;
        var friends = headquarters.FriendlyTanks;
        for (int i = 0; i < friends.Count; i++)
        {
            var tank = friends[i];
            if (tank.idScript is { isPlayer: true } && In_Play(tank)) return tank;
        }
        return null;
    }

    private void Place_Tanks(AI_Helper_CS? player, Vector2 centre)
    {
        int used = 0;
        iconTanks.Clear();
        if (headquarters is not null)
        {
            var friends = headquarters.FriendlyTanks;
            for (int i = 0; i < friends.Count; i++)
                if (friends[i] != player && In_Play(friends[i])) used = Place_Icon(used, friends[i], friendColor, centre);
            var locked = player?.idScript?.aimingControlScript?.targetTransform;
            var enemies = headquarters.HostileTanks;
            for (int i = 0; i < enemies.Count; i++)
            {
                // The player's own lock counts as seeing it.
                var tank = enemies[i];
                if (In_Play(tank) && (Is_Spotted(tank) || tank.bodyTransform == locked)) used = Place_Icon(used, tank, enemyColor, centre);
            }
        }
        for (int i = used; i < icons.Count; i++) icons[i].Enabled = false;
    }

    private int Place_Icon(int index, AI_Helper_CS tank, Color color, Vector2 centre)
    {
        if (index == icons.Count)
        {
            if (iconPrefab is null || iconLayer is null) return index;
            var made = World.Instantiate(iconPrefab, iconLayer.Transform).GetComponent<Image>();
            if (made is null) return index;
            icons.Add(made);
        }
        var icon = icons[index];
        icon.Enabled = true;
        icon.Color = color;
        var body = tank.bodyTransform;
        icon.Transform.SetPositionAndRotation(new Vector3(centre + Map_Offset(body.Position), 0f), Turn_Of(body.Forward));
        iconTanks.Add(tank);
        return index + 1;
    }

    /// <summary>The tanks whose icons are on the map this frame, friends first (read by tests).</summary>
    public ListView<AI_Helper_CS> Shown_Tanks => new(iconTanks);

    /// <summary>The icon of the <paramref name="i"/>-th tank in <see cref="Shown_Tanks"/>.</summary>
    public Image Icon(int i) => icons[i];

    private void Place_Player(AI_Helper_CS? player, Camera? camera, Vector2 centre)
    {
        bool on = player is not null;
        if (playerIcon is not null) playerIcon.Enabled = on;
        if (viewCone is not null) viewCone.Enabled = on && camera is not null;
        if (turretLine is not null) turretLine.Enabled = false;
        if (!on) return;
        var body = player!.bodyTransform;
        var at = new Vector3(centre + Map_Offset(body.Position), 0f);
        playerIcon?.Transform.SetPositionAndRotation(at, Turn_Of(body.Forward));
        if (camera is not null) viewCone?.Transform.SetPositionAndRotation(at, Turn_Of(camera.Transform.Forward));
        var turret = Turret_Of(player.idScript!);
        if (turret is not null && turretLine is not null)
        {
            turretLine.Enabled = true;
            turretLine.Transform.SetPositionAndRotation(at, Turn_Of(turret.Forward));
        }
    }

    private Transform? Turret_Of(ID_Control_CS id)
    {
        if (id != turretOwner)
        {
            turretOwner = id;
            turretTransform = id.Object.GetComponentInChildren<Turret_Control_CS>()?.Transform;
        }
        return turretTransform is { } t && t.Object.Exists ? t : null;
    }

    private void Place_Lock(AI_Helper_CS? player, Vector2 centre)
    {
        if (lockRing is null) return;
        var target = player?.idScript?.aimingControlScript?.targetTransform;
        bool on = target is not null && target.Object.Exists && !target.Root.Object.CompareTag("Finish");
        lockRing.Enabled = on;
        if (on) lockRing.Transform.Position = new Vector3(centre + Map_Offset(target!.Position), 0f);
    }
}

/// <summary>A goal area's outline on the minimap: which area it is and how large (metres, x by z).</summary>
public sealed class Minimap_Goal : Component
{
    public Event_Collider_CS? goal;
    public Vector2 size;
}
