using System.Numerics;
using Quillon.Orvane.Engine;

namespace Quillon.Orvane.Content;

/// <summary>
/// The medium tank: a shaped hull on three sprung road wheels a side with front sprockets, rear idlers and
/// return rollers under generated tracks, a traversing turret with an elevating cannon, and (on the
/// player's tank) the orbit camera and the gun sight. Its running gear comes from the builders' numbers.
/// </summary>
public static class MediumTank
{
    /// <summary>Height of the hull's pivot above the ground when the tank stands.</summary>
    public const float HullHeight = 1.0f;

    public const float HullMass = 10000f;

    /// <summary>Hit points and top speed (m/s) of the medium tank; spawners write the same unless a level says otherwise.</summary>
    public const float Durability = 300f, MaxSpeed = 7f;

    /// <summary>Everything a level decides about one tank.</summary>
    public sealed record Options
    {
        public string Name { get; init; } = "MediumTank";
        public Palette.TankPaint Paint { get; init; } = Palette.Friendly;
        public bool IsPlayer { get; init; }
        public int Relationship { get; init; }
        public TankEffects? Effects { get; init; }
        public TankHud? Hud { get; init; }

        /// <summary>A computer driver drives and fights the tank; none for the player's tank or one that does nothing.</summary>
        public ComputerDriver? Driver { get; init; }
    }

    /// <summary>The HUD links of a tank: durability number template, marker template.</summary>
    public sealed record TankHud(Template? DamageText, Template? Marker);

    public static Template Template(Options options) => new(options.Name, world => Build(world, options));

    /// <summary>
    /// The meshes, materials and track texture of one paint: made the first time a tank of that paint is
    /// built and shared by every tank after it, so a respawn makes none of them again. Nothing changes them
    /// once made (the tracks scroll their own copies of the material).
    /// </summary>
    private sealed class Looks
    {
        public readonly Material Paint, Dark, Steel, Painted, Armor, Track;
        public readonly Mesh Hull, Turret, Cannon, Barrel, Idler, Roller;
        public readonly Mesh[] ArmorPlates;
        public readonly RunningGear_Generator.SharedLooks Gear = new();

        public Looks(Palette.TankPaint paint)
        {
            Paint = new Material("Hull_" + paint.Name, paint.Hull);
            Dark = new Material("Dark_" + paint.Name, paint.Dark);
            Steel = new Material("Steel", Palette.Steel);
            Painted = new Material("Painted_" + paint.Name) { Color = Color.White }; // the colours are in the meshes
            Armor = new Material("Armor", Color.Red);
            Track = Track_Material();
            Hull = Hull_Mesh(paint);
            Turret = Turret_Mesh(paint);
            Cannon = MeshBuilder.Box(new Vector3(0.62f, 0.42f, 0.36f));
            Barrel = Barrel_Mesh();
            Idler = RunningGear_Generator.Wheel_Mesh(0.36f, 0.28f, "Idler");
            Roller = RunningGear_Generator.Wheel_Mesh(0.13f, 0.2f, "Roller");
            ArmorPlates = Plates.Select(p => MeshBuilder.Box(p.Size)).ToArray();
        }
    }

    private static readonly System.Collections.Concurrent.ConcurrentDictionary<Palette.TankPaint, Looks> LooksByPaint = new();

    /// <summary>Armour plates: invisible boxes that only shells meet, each with its damage multiplier; the front is thick, the rear thin.</summary>
    private static readonly (string Name, bool OnTurret, Vector3 Center, Vector3 Size, float Pitch, float Multiplier)[] Plates =
    [
        ("Armor_Glacis", false, new Vector3(0f, 0.27f, 2.78f), new Vector3(2.2f, 0.05f, 0.6f), 40.4f, 0.5f), // sloped back like the hull
        ("Armor_Nose", false, new Vector3(0f, -0.17f, 2.72f), new Vector3(2.2f, 0.05f, 0.74f), -45f, 0.5f),
        ("Armor_Left", false, new Vector3(-LowerHalfWidth - 0.03f, 0f, 0f), new Vector3(0.05f, 0.84f, 5.1f), 0f, 1f),
        ("Armor_Right", false, new Vector3(LowerHalfWidth + 0.03f, 0f, 0f), new Vector3(0.05f, 0.84f, 5.1f), 0f, 1f),
        ("Armor_Rear", false, new Vector3(0f, 0f, -2.8f), new Vector3(2.2f, 0.7f, 0.05f), 0f, 1.5f),
        ("Armor_Mantlet", true, new Vector3(0f, 0.32f, 1.4f), new Vector3(1.2f, 0.6f, 0.05f), 0f, 0.6f),
    ];

    public static SceneObject Build(World world, Options o)
    {
        var paint = o.Paint;
        var looks = LooksByPaint.GetOrAdd(paint, static p => new Looks(p));
        var hullMat = looks.Paint;
        var darkMat = looks.Dark;
        var steelMat = looks.Steel;

        var root = new SceneObject(o.Name, world);
        var id = root.AddComponent<ID_Control_CS>();
        id.isPlayer = o.IsPlayer;
        id.relationship = o.Relationship;
        id.markerPrefab = o.Hud?.Marker;
        var damage = root.AddComponent<Damage_Control_CS>();
        damage.durability = Durability;
        damage.textPrefab = o.Hud?.DamageText;
        damage.dyingPrefab = o.Effects?.Dying;
        damage.destroyedPrefab = o.Effects?.Destroyed;
        root.AddComponent<AI_Helper_CS>(); // every tank may be targeted by the computer tanks

        // ---- hull
        var hull = root.AddChild("MainBody", new Vector3(0f, HullHeight + 0.05f, 0f));
        var body = hull.AddComponent<Rigidbody>();
        body.Mass = HullMass;
        var hullShape = hull.AddComponent<ConvexHullCollider>();
        hullShape.Points = Shapes.Side_Points(Profile, LowerHalfWidth * 2f);
        hullShape.Friction = 0.4f;
        hull.AddComponent<MeshFilter>().SharedMesh = looks.Hull;
        hull.AddComponent<MeshRenderer>().SharedMaterial = looks.Painted;
        hull.AddComponent<Wheel_Control_CS>().maxSpeed = MaxSpeed;
        var aiming = hull.AddComponent<Aiming_Control_CS>();
        aiming.useAutoLead = false;

        // ---- armour: invisible plates over the hull
        for (int i = 0; i < Plates.Length; i++)
        {
            if (!Plates[i].OnTurret) Armor(hull, i, looks);
        }

        // ---- running gear, generated from the builders' numbers
        var gear = hull.AddChild("RunningGear", Vector3.Zero, RunningGear_Generator.GearFrame);
        var roads = gear.AddChild("RoadWheels", new Vector3(-0.53f, 0f, -0.05f)).AddComponent<Create_RoadWheels_CS>();
        roads.num = 4;
        roads.spacing = 1.0f;
        roads.wheelRadius = 0.36f; // the colliders add the track's thickness
        roads.wheelMaterial = darkMat;
        roads.physicMaterial = 0.4f; // grips enough to climb 20° and still slips evenly in a pivot turn
        roads.susMaterial = steelMat;
        var sprockets = gear.AddChild("SprocketWheels", new Vector3(-0.28f, 0f, 2.3f)).AddComponent<Create_SprocketWheels_CS>();
        sprockets.wheelRadius = 0.38f;
        sprockets.wheelMaterial = steelMat;
        sprockets.physicMaterial = 0.4f;
        var idlers = gear.AddChild("IdlerWheels", new Vector3(-0.3f, 0f, -2.35f)).AddComponent<Create_SupportWheels_CS>();
        idlers.num = 1;
        idlers.wheelDistance = 2.9f;
        idlers.wheelMesh = looks.Idler;
        idlers.wheelMaterial = darkMat;
        var rollers = gear.AddChild("SupportWheels", new Vector3(0.12f, 0f, -0.05f)).AddComponent<Create_SupportWheels_CS>();
        rollers.wheelDistance = 2.9f;
        rollers.spacing = 1.5f;
        rollers.num = 3;
        rollers.wheelMesh = looks.Roller;
        rollers.wheelMaterial = steelMat;
        var trackMat = looks.Track;
        foreach (bool left in new[] { true, false })
        {
            var t = gear.AddChild(left ? "Track_L" : "Track_R").AddComponent<Create_Tracks_CS>();
            t.isLeft = left;
            t.width = 0.62f;
            t.height = 0.11f;
            t.mat = trackMat;
        }
        var generated = RunningGear_Generator.Generate(gear, body, looks.Gear);
        var culling = hull.AddComponent<Culling_Control_CS>();
        culling.leftScrollScript = generated.LeftScroll;
        culling.rightScrollScript = generated.RightScroll;
        culling.leftDeformScript = generated.LeftDeform;
        culling.rightDeformScript = generated.RightDeform;

        // ---- turret and gun
        var turretBase = hull.AddChild("Turret_Base", new Vector3(0f, 0.45f, -0.25f));
        var turret = turretBase.AddChild("Turret");
        turret.AddComponent<MeshFilter>().SharedMesh = looks.Turret;
        turret.AddComponent<MeshRenderer>().SharedMaterial = looks.Painted;
        var turretShape = turret.AddComponent<ConvexHullCollider>();
        turretShape.Points = Turret_Points();
        for (int i = 0; i < Plates.Length; i++)
        {
            if (Plates[i].OnTurret) Armor(turret, i, looks);
        }
        var turretControl = turret.AddComponent<Turret_Control_CS>();
        turretControl.destroyedPrefab = o.Effects?.TurretSmoke;

        var cannonBase = turret.AddChild("Cannon_Base", new Vector3(0f, 0.32f, 1.0f));
        var cannon = cannonBase.AddChild("Cannon");
        cannon.AddComponent<MeshFilter>().SharedMesh = looks.Cannon;
        cannon.AddComponent<MeshRenderer>().SharedMaterial = hullMat;
        cannon.AddComponent<Cannon_Control_CS>();
        cannon.AddComponent<Fire_Control_CS>();
        var barrel = cannon.AddChild("Barrel");
        barrel.AddComponent<Barrel_Control_CS>();
        // The drawn barrel slides back into the mantlet rather than poke through a wall the tank is against.
        var barrelMesh = barrel.AddChild("Barrel_Mesh");
        barrelMesh.AddComponent<MeshFilter>().SharedMesh = looks.Barrel;
        barrelMesh.AddComponent<MeshRenderer>().SharedMaterial = darkMat;
        barrel.AddComponent<Barrel_Clearance>().barrelMesh = barrelMesh.Transform;
        var muzzle = barrel.AddChild("Muzzle", new Vector3(0f, 0f, 3.75f));
        var spawn = muzzle.AddComponent<Fire_Spawn_CS>();
        spawn.bulletPrefab = o.Effects?.Shell;
        spawn.firePrefab = o.Effects?.MuzzleFlash;

        // ---- the player's eyes
        if (o.IsPlayer)
        {
            var pivot = hull.AddChild("Camera_Pivot", new Vector3(0f, 3.0f, 0f));
            pivot.Transform.EulerAngles = new Vector3(0f, 90f, 10f); // behind the tank, a little above
            var orbit = pivot.AddComponent<Camera_Rotate_CS>();
            var camObject = pivot.AddChild("Main_Camera", new Vector3(12f, 0f, 0f), Euler.ToQuaternion(0f, -90f, 0f));
            var orbitCamera = camObject.AddComponent<Camera>();
            orbitCamera.FieldOfView = 55f;
            // Whatever stands between the camera and the tank is drawn see-through.
            orbitCamera.Focus = pivot.Transform;
            orbitCamera.FocusObstacleMask = Layer_Settings_CS.Layer_Mask;
            camObject.AddComponent<AudioListener>();
            camObject.AddComponent<Camera_Zoom_CS>();
            orbit.mainCamera = orbitCamera;

            // Just ahead of the muzzle, so the barrel never fills the view.
            var sight = cannon.AddChild("Gun_Camera", new Vector3(0f, 0.2f, 3.95f));
            var sightCamera = sight.AddComponent<Camera>();
            sightCamera.FieldOfView = 20f;
            sightCamera.NearClip = 0.5f;
            var gunCam = sight.AddComponent<GunCamera_Control_CS>();
            gunCam.mainCamera = orbitCamera;
            gunCam.gunCamera = sightCamera;
        }

        o.Driver?.Build(hull);
        hull.AddComponent<Tank_Trail>(); // track prints and dust, only where a window draws

        // ---- the engine's voice, heard within a hundred metres or so
        var engine = hull.AddChild("Engine_Sound", new Vector3(0f, 0.2f, -1.6f));
        var hum = engine.AddComponent<AudioSource>();
        hum.Clip = SoundBank.Engine;
        hum.Range = 120f;
        engine.AddComponent<SE_Control_CS>();
        return root;
    }

    /// <summary>An armour plate: a box collider that only shells meet, with its own damage multiplier.</summary>
    private static void Armor(SceneObject parent, int index, Looks looks)
    {
        var (name, _, center, size, pitch, multiplier) = Plates[index];
        var plate = parent.AddChild(name, center, Euler.ToQuaternion(pitch, 0f, 0f));
        plate.AddComponent<BoxCollider>().Size = size;
        plate.AddComponent<MeshFilter>().SharedMesh = looks.ArmorPlates[index];
        plate.AddComponent<MeshRenderer>().SharedMaterial = looks.Armor;
        plate.AddComponent<Armor_Collider_CS>().damageMultiplier = multiplier;
    }

    // ------------------------------------------------------------------ shapes

    // Side profile of the lower hull (z forward, y up), hull-local, front glacis sloped for ricochets.
    private static readonly Vector2[] Profile =
    [
        new(2.45f, -0.42f), new(2.95f, 0.08f), new(2.55f, 0.42f), new(-2.6f, 0.42f), new(-2.85f, 0.05f), new(-2.55f, -0.42f),
    ];

    private const float LowerHalfWidth = 1.1f;

    private static Mesh Hull_Mesh(Palette.TankPaint paint)
    {
        var parts = new List<MeshPart>
        {
            Shapes.Side_Extrusion(Profile, LowerHalfWidth * 2f, paint.Hull),
            // Fenders over the tracks.
            new(MeshBuilder.Box(new Vector3(3.5f, 0.06f, 5.3f)), Matrix4x4.CreateTranslation(0f, 0.2f, 0.05f), paint.Dark),
            // Engine deck grille and a stowage box.
            new(MeshBuilder.Box(new Vector3(1.4f, 0.06f, 1.3f)), Matrix4x4.CreateTranslation(0f, 0.45f, -1.8f), paint.Dark),
            new(MeshBuilder.Box(new Vector3(0.5f, 0.3f, 1.0f)), Matrix4x4.CreateTranslation(1.35f, 0.36f, -1.6f), paint.Dark),
            // Headlights and the driver's hatch.
            new(MeshBuilder.Cylinder(0.12f, 0.16f, 10), Matrix4x4.CreateRotationX(MathF.PI / 2f) * Matrix4x4.CreateTranslation(0.75f, 0.25f, 2.78f), paint.Accent),
            new(MeshBuilder.Cylinder(0.12f, 0.16f, 10), Matrix4x4.CreateRotationX(MathF.PI / 2f) * Matrix4x4.CreateTranslation(-0.75f, 0.25f, 2.78f), paint.Accent),
            new(MeshBuilder.Cylinder(0.3f, 0.08f, 12), Matrix4x4.CreateTranslation(-0.55f, 0.46f, 1.7f), paint.Dark),
        };
        var mesh = MeshBuilder.Merge("Hull", parts);
        mesh.RecalculateBounds();
        return mesh;
    }

    // Top outline of the turret (x right, z forward) around its ring.
    private static readonly Vector2[] TurretOutline =
    [
        new(-0.55f, 1.35f), new(0.55f, 1.35f), new(1.05f, 0.7f), new(1.1f, -0.6f), new(0.8f, -1.25f),
        new(-0.8f, -1.25f), new(-1.1f, -0.6f), new(-1.05f, 0.7f),
    ];

    private static Vector3[] Turret_Points()
    {
        var pts = new List<Vector3>();
        foreach (var p in TurretOutline)
        {
            pts.Add(new Vector3(p.X, 0f, p.Y));
            pts.Add(new Vector3(p.X * 0.85f, 0.62f, p.Y * 0.88f));
        }
        return pts.ToArray();
    }

    private static Mesh Turret_Mesh(Palette.TankPaint paint)
    {
        var parts = new List<MeshPart>
        {
            new(MeshBuilder.Extrude(TurretOutline, 0.62f), Matrix4x4.Identity, paint.Hull),
            // Commander's cupola, periscope and a rear bustle rack.
            new(MeshBuilder.Cylinder(0.3f, 0.22f, 14), Matrix4x4.CreateTranslation(-0.45f, 0.72f, -0.35f), paint.Dark),
            new(MeshBuilder.Box(new Vector3(0.18f, 0.14f, 0.24f)), Matrix4x4.CreateTranslation(0.45f, 0.69f, 0.4f), paint.Dark),
            new(MeshBuilder.Box(new Vector3(1.7f, 0.3f, 0.35f)), Matrix4x4.CreateTranslation(0f, 0.3f, -1.38f), paint.Dark),
            new(MeshBuilder.Cylinder(1.05f, 0.1f, 20), Matrix4x4.CreateTranslation(0f, -0.02f, 0f), paint.Dark),
        };
        var mesh = MeshBuilder.Merge("Turret", parts);
        mesh.RecalculateBounds();
        return mesh;
    }

    private static Mesh Barrel_Mesh()
    {
        var alongZ = Matrix4x4.CreateRotationX(MathF.PI / 2f);
        var parts = new List<MeshPart>
        {
            new(MeshBuilder.Cylinder(0.09f, 3.6f, 12), alongZ * Matrix4x4.CreateTranslation(0f, 0f, 1.9f)),
            new(MeshBuilder.Cylinder(0.13f, 0.7f, 12), alongZ * Matrix4x4.CreateTranslation(0f, 0f, 0.45f)),
            new(MeshBuilder.Cylinder(0.14f, 0.28f, 12), alongZ * Matrix4x4.CreateTranslation(0f, 0f, 3.62f)),
        };
        var mesh = MeshBuilder.Merge("Barrel", parts);
        mesh.RecalculateBounds();
        return mesh;
    }

    /// <summary>The track material: a tread of eight links per texture tile, repeating along the belt.</summary>
    private static Material Track_Material()
    {
        var tex = Texture.Generate("TrackTread", 256, 64, (x, y) =>
        {
            float u = x / 256f * 8f % 1f; // eight links across the tile
            float v = y / 64f;
            bool gap = u < 0.12f;
            bool bar = u > 0.3f && u < 0.7f && (v < 0.22f || v > 0.78f || (v > 0.42f && v < 0.58f));
            float shade = gap ? 0.09f : bar ? 0.34f : 0.22f;
            shade += 0.03f * MathF.Sin(x * 1.7f + y * 0.9f);
            return new Color(shade, shade * 0.97f, shade * 0.92f);
        });
        return new Material("Track") { Color = Color.White, MainTexture = tex };
    }
}

/// <summary>The effects and shell a tank uses; levels build them once and share them.</summary>
public sealed record TankEffects(Template? Shell, Template? MuzzleFlash, Template? Dying, Template? Destroyed, Template? TurretSmoke);
