using System.Numerics;
using Quillon.Orvane.Engine;

namespace Quillon.Orvane.Content;

/// <summary>
/// The one tank builder: turns any <see cref="TankClass"/> into a tank — a shaped hull on sprung road wheels
/// with a front sprocket, a rear idler and return rollers under generated tracks, a turret with an
/// elevating cannon (a narrow gun mount in a casemate for a tank destroyer), invisible armour plates over
/// every face, and (on the player's tank) the orbit camera and the gun sight. Its running gear comes from
/// the builders' numbers of its class.
/// </summary>
public static class Tank
{
    /// <summary>Everything a level decides about one tank.</summary>
    public sealed record Options
    {
        public TankClass Class { get; init; } = TankClass.Medium;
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

    /// <summary>
    /// A tank of these options. A wreck removed is kept and handed out as the next tank of the same template, put
    /// back as built (what its death did is undone) and started afresh, so a respawn builds nothing.
    /// </summary>
    public static Template Template(Options options) => new(options.Name, world => Build(world, options)) { Reusable = true };

    /// <summary>
    /// The meshes, materials and track texture of one class in one paint: made the first time such a tank is
    /// built and shared by every tank after it, so a respawn makes none of them again. Nothing changes them
    /// once made (the tracks scroll their own copies of the material).
    /// </summary>
    private sealed class Looks
    {
        public readonly Material Paint, Dark, Steel, Painted, Armor;
        public readonly Mesh Hull, Turret, Cannon, Barrel, Idler, Roller;
        public readonly Mesh HullFar, TurretFar, BarrelFar;
        public readonly Plate[] HullPlates, TurretPlates;
        public readonly Mesh[] HullPlateMeshes, TurretPlateMeshes;
        public readonly Vector3[] HullPoints, TurretPoints;
        public readonly Vector3[]? CasematePoints;
        public readonly RunningGear_Generator.SharedLooks Gear = new();

        public Looks(TankClass c, Palette.TankPaint paint)
        {
            Paint = new Material("Hull_" + paint.Name, paint.Hull);
            Dark = new Material("Dark_" + paint.Name, paint.Dark);
            Steel = SteelLook;
            Painted = new Material("Painted_" + paint.Name) { Color = Color.White }; // the colours are in the meshes
            Armor = ArmorLook;
            Hull = Hull_Mesh(c, paint, far: false);
            Turret = Turret_Mesh(c, paint, far: false);
            Cannon = MeshBuilder.Box(c.CannonSize);
            Barrel = Barrel_Mesh(c, far: false);
            HullFar = Hull_Mesh(c, paint, far: true);
            TurretFar = Turret_Mesh(c, paint, far: true);
            BarrelFar = Barrel_Mesh(c, far: true);
            Idler = RunningGear_Generator.Wheel_Mesh(c.Gear.IdlerRadius, 0.28f, "Idler");
            Roller = RunningGear_Generator.Wheel_Mesh(c.Gear.RollerRadius, 0.2f, "Roller");
            HullPlates = Hull_Plates(c);
            TurretPlates = Turret_Plates(c);
            HullPlateMeshes = HullPlates.Select(p => MeshBuilder.Box(p.Size)).ToArray();
            TurretPlateMeshes = TurretPlates.Select(p => MeshBuilder.Box(p.Size)).ToArray();
            // The colliders' outlines: the colliders only read them.
            HullPoints = Shapes.Side_Points(c.Hull.Profile(), c.HullWidth);
            TurretPoints = Turret_Points(c);
            if (c.Casemate is { } casemate) CasematePoints = Shapes.Side_Points(casemate.Profile, casemate.Width);
        }
    }

    private static readonly bool[] Sides = [true, false];

    /// <summary>Distance from the camera beyond which a tank's hull, turret and barrel are drawn as their plainer stand-ins, metres (as far as the tracks').</summary>
    public const float FarParts = RunningGear_Generator.FarTrack;

    /// <summary>The part's look up close, and beyond <see cref="FarParts"/> its stand-in of the same outline with the small fittings left off.</summary>
    private static void Drawn(SceneObject part, Mesh near, Mesh far, Material look) =>
        MeshRenderer.Near_And_Far(part, near, far, look, FarParts, part.Name + "_Far");

    private static readonly Material SteelLook = new("Steel", Palette.Steel);
    private static readonly Material ArmorLook = new("Armor", Color.Red);

    /// <summary>The tread texture, one for every tank.</summary>
    private static readonly Lazy<Material> TrackLook = new(Track_Material);

    private static readonly System.Collections.Concurrent.ConcurrentDictionary<(TankClass, Palette.TankPaint), Looks> LooksByKind = new();

    public static SceneObject Build(World world, Options o)
    {
        var c = o.Class;
        var gearNumbers = c.Gear;
        var looks = LooksByKind.GetOrAdd((c, o.Paint), static k => new Looks(k.Item1, k.Item2));

        var root = new SceneObject(o.Name, world);
        var id = root.AddComponent<ID_Control_CS>();
        id.isPlayer = o.IsPlayer;
        id.relationship = o.Relationship;
        id.cost = c.Cost;
        id.markerPrefab = o.Hud?.Marker;
        var damage = root.AddComponent<Damage_Control_CS>();
        damage.durability = c.Durability;
        damage.textPrefab = o.Hud?.DamageText;
        damage.dyingPrefab = o.Effects?.Dying;
        damage.destroyedPrefab = o.Effects?.Destroyed;
        // Every tank may be targeted by the computer tanks, who look at the middle of its turret.
        root.AddComponent<AI_Helper_CS>().visibilityUpperOffset = c.TurretAt.Y + c.TurretHeight * 0.9f;

        // ---- hull
        var hull = root.AddChild("MainBody", new Vector3(0f, c.HullHeight + 0.05f, 0f));
        var body = hull.AddComponent<Rigidbody>();
        body.Mass = c.HullMass;
        var hullShape = hull.AddComponent<ConvexHullCollider>();
        hullShape.Points = looks.HullPoints;
        hullShape.Friction = 0.4f;
        if (looks.CasematePoints is { } casemate)
        {
            var box = hull.AddChild("Casemate", new Vector3(0f, c.Hull.Deck, 0f));
            var shape = box.AddComponent<ConvexHullCollider>();
            shape.Points = casemate;
            shape.Friction = 0.4f;
        }
        Drawn(hull, looks.Hull, looks.HullFar, looks.Painted);
        var drive = hull.AddComponent<Wheel_Control_CS>();
        drive.maxSpeed = c.MaxSpeed;
        drive.wheelTorque = c.Torque;
        drive.downforce = c.Downforce;
        drive.rayDistance = c.HullHeight + 0.1f;
        var aiming = hull.AddComponent<Aiming_Control_CS>();
        aiming.useAutoLead = false;

        // ---- armour: invisible plates over the hull's faces
        for (int i = 0; i < looks.HullPlates.Length; i++) Armor(hull, looks.HullPlates[i], looks.HullPlateMeshes[i], looks);

        // ---- running gear, generated from the builders' numbers
        var gear = hull.AddChild("RunningGear", Vector3.Zero, RunningGear_Generator.GearFrame);
        var roads = gear.AddChild("RoadWheels", new Vector3(gearNumbers.RoadWheelsAt.X, 0f, gearNumbers.RoadWheelsAt.Y)).AddComponent<Create_RoadWheels_CS>();
        roads.num = gearNumbers.RoadWheels;
        roads.spacing = gearNumbers.Spacing;
        roads.wheelRadius = gearNumbers.RoadWheelRadius; // the colliders add the track's thickness
        roads.wheelDistance = gearNumbers.WheelDistance;
        roads.susDistance = gearNumbers.SusDistance;
        roads.susSpring = gearNumbers.SusSpring;
        roads.susDamper = gearNumbers.SusDamper;
        roads.wheelMaterial = looks.Dark;
        roads.physicMaterial = gearNumbers.Friction;
        roads.susMaterial = looks.Steel;
        var sprockets = gear.AddChild("SprocketWheels", new Vector3(gearNumbers.SprocketAt.X, 0f, gearNumbers.SprocketAt.Y)).AddComponent<Create_SprocketWheels_CS>();
        sprockets.wheelRadius = gearNumbers.SprocketRadius;
        sprockets.wheelDistance = gearNumbers.WheelDistance;
        sprockets.wheelMaterial = looks.Steel;
        sprockets.physicMaterial = gearNumbers.Friction;
        var idlers = gear.AddChild("IdlerWheels", new Vector3(gearNumbers.IdlerAt.X, 0f, gearNumbers.IdlerAt.Y)).AddComponent<Create_SupportWheels_CS>();
        idlers.num = 1;
        idlers.wheelDistance = gearNumbers.WheelDistance;
        idlers.wheelMesh = looks.Idler;
        idlers.wheelMaterial = looks.Dark;
        if (gearNumbers.Rollers > 0)
        {
            var rollers = gear.AddChild("SupportWheels", new Vector3(gearNumbers.RollersAt.X, 0f, gearNumbers.RollersAt.Y)).AddComponent<Create_SupportWheels_CS>();
            rollers.wheelDistance = gearNumbers.WheelDistance;
            rollers.spacing = gearNumbers.RollerSpacing;
            rollers.num = gearNumbers.Rollers;
            rollers.wheelMesh = looks.Roller;
            rollers.wheelMaterial = looks.Steel;
        }
        foreach (bool left in Sides)
        {
            var t = gear.AddChild(left ? "Track_L" : "Track_R").AddComponent<Create_Tracks_CS>();
            t.isLeft = left;
            t.posX = gearNumbers.WheelDistance * 0.5f;
            t.width = gearNumbers.TrackWidth;
            t.height = gearNumbers.TrackHeight;
            t.mat = TrackLook.Value;
        }
        var generated = RunningGear_Generator.Generate(gear, body, looks.Gear);
        var culling = hull.AddComponent<Culling_Control_CS>();
        culling.leftScrollScript = generated.LeftScroll;
        culling.rightScrollScript = generated.RightScroll;
        culling.leftDeformScript = generated.LeftDeform;
        culling.rightDeformScript = generated.RightDeform;

        // ---- turret and gun
        var turretBase = hull.AddChild("Turret_Base", c.TurretAt);
        var turret = turretBase.AddChild("Turret");
        Drawn(turret, looks.Turret, looks.TurretFar, looks.Painted);
        var turretShape = turret.AddComponent<ConvexHullCollider>();
        turretShape.Points = looks.TurretPoints;
        for (int i = 0; i < looks.TurretPlates.Length; i++) Armor(turret, looks.TurretPlates[i], looks.TurretPlateMeshes[i], looks);
        var turretControl = turret.AddComponent<Turret_Control_CS>();
        turretControl.rotationSpeed = c.Traverse;
        turretControl.traverseLimit = c.TraverseLimit;
        turretControl.destroyedPrefab = o.Effects?.TurretSmoke;

        var cannonBase = turret.AddChild("Cannon_Base", c.CannonAt);
        var cannon = cannonBase.AddChild("Cannon");
        cannon.AddComponent<MeshFilter>().SharedMesh = looks.Cannon;
        cannon.AddComponent<MeshRenderer>().SharedMaterial = looks.Paint;
        var elevation = cannon.AddComponent<Cannon_Control_CS>();
        elevation.maxElevation = c.Elevation;
        elevation.maxDepression = c.Depression;
        var fire = cannon.AddComponent<Fire_Control_CS>();
        fire.reloadTime = c.ReloadTime;
        fire.recoilForce = c.RecoilForce;
        var barrel = cannon.AddChild("Barrel");
        barrel.AddComponent<Barrel_Control_CS>();
        // The drawn barrel slides back into the mantlet rather than poke through a wall the tank is against.
        var barrelMesh = barrel.AddChild("Barrel_Mesh");
        Drawn(barrelMesh, looks.Barrel, looks.BarrelFar, looks.Dark);
        barrel.AddComponent<Barrel_Clearance>().barrelMesh = barrelMesh.Transform;
        var muzzle = barrel.AddChild("Muzzle", new Vector3(0f, 0f, c.BarrelLength));
        var spawn = muzzle.AddComponent<Fire_Spawn_CS>();
        spawn.bulletPrefab = o.Effects?.Shell;
        spawn.firePrefab = o.Effects?.MuzzleFlash;
        spawn.attackForce = c.AttackForce;
        spawn.bulletVelocity = c.ShellSpeed;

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
            var sight = cannon.AddChild("Gun_Camera", new Vector3(0f, 0.2f, c.BarrelLength + 0.2f));
            var sightCamera = sight.AddComponent<Camera>();
            sightCamera.FieldOfView = 20f;
            sightCamera.NearClip = 0.5f;
            var gunCam = sight.AddComponent<GunCamera_Control_CS>();
            gunCam.mainCamera = orbitCamera;
            gunCam.gunCamera = sightCamera;
        }

        o.Driver?.Build(hull, c);
        hull.AddComponent<Tank_Trail>(); // track prints and dust, only where a window draws

        // ---- the engine's voice, heard within a hundred metres or so
        var engine = hull.AddChild("Engine_Sound", new Vector3(0f, 0.2f, c.Hull.Rear + 1.25f));
        var hum = engine.AddComponent<AudioSource>();
        hum.Clip = SoundBank.Engine;
        hum.Range = 120f;
        engine.AddComponent<SE_Control_CS>();
        return root;
    }

    // ------------------------------------------------------------------ armour

    /// <summary>One invisible armour plate: where it lies, its size, its turn and its damage multiplier.</summary>
    private readonly record struct Plate(string Name, Vector3 Center, Vector3 Size, Quaternion Rotation, float Multiplier);

    /// <summary>A box collider that only shells meet, with its own damage multiplier.</summary>
    private static void Armor(SceneObject parent, Plate p, Mesh mesh, Looks looks)
    {
        var plate = parent.AddChild(p.Name, p.Center, p.Rotation);
        plate.AddComponent<BoxCollider>().Size = p.Size;
        plate.AddComponent<MeshFilter>().SharedMesh = mesh;
        plate.AddComponent<MeshRenderer>().SharedMaterial = looks.Armor;
        plate.AddComponent<Armor_Collider_CS>().damageMultiplier = p.Multiplier;
    }

    private const float PlateThickness = 0.05f, PlateStandOff = 0.03f;

    /// <summary>
    /// Plates over the hull: one along each sloped face of its outline (nose, glacis, rear), one down each side,
    /// and the casemate's faces where there is one. Faces towards the front take the front multiplier.
    /// </summary>
    private static Plate[] Hull_Plates(TankClass c)
    {
        var plates = new List<Plate>();
        var h = c.Hull;
        var a = c.Armour;
        Side_Face_Plates(plates, "Armor_Hull", h.Profile(), c.HullWidth, 0f, a, skipFlat: true);
        float sideHeight = h.Deck - h.Belly;
        var sideSize = new Vector3(PlateThickness, sideHeight, h.Length - 0.3f);
        var sideCenterY = (h.Deck + h.Belly) * 0.5f;
        float sideZ = (h.Nose + h.Rear) * 0.5f;
        plates.Add(new Plate("Armor_Left", new Vector3(-c.HullWidth * 0.5f - PlateStandOff, sideCenterY, sideZ), sideSize, Quaternion.Identity, a.Side));
        plates.Add(new Plate("Armor_Right", new Vector3(c.HullWidth * 0.5f + PlateStandOff, sideCenterY, sideZ), sideSize, Quaternion.Identity, a.Side));
        if (c.Casemate is { } cm)
        {
            Side_Face_Plates(plates, "Armor_Casemate", cm.Profile, cm.Width, h.Deck, a, skipFlat: false);
            float top = cm.Profile.Max(p => p.Y), front = cm.Profile.Max(p => p.X), back = cm.Profile.Min(p => p.X);
            var size = new Vector3(PlateThickness, top, front - back - 0.2f);
            var center = new Vector3(0f, h.Deck + top * 0.5f, (front + back) * 0.5f);
            plates.Add(new Plate("Armor_Casemate_Left", center - new Vector3(cm.Width * 0.5f + PlateStandOff, 0f, 0f), size, Quaternion.Identity, a.Side));
            plates.Add(new Plate("Armor_Casemate_Right", center + new Vector3(cm.Width * 0.5f + PlateStandOff, 0f, 0f), size, Quaternion.Identity, a.Side));
        }
        return plates.ToArray();
    }

    /// <summary>
    /// A plate along each face of a side outline (z forward, y up, counter-clockwise seen from the left) stood
    /// across <paramref name="width"/>; faces that look straight up or down are left bare (hull collider only).
    /// </summary>
    private static void Side_Face_Plates(List<Plate> plates, string name, Vector2[] outline, float width, float y, Armour a, bool skipFlat)
    {
        for (int i = 0; i < outline.Length; i++)
        {
            var p0 = outline[i];
            var p1 = outline[(i + 1) % outline.Length];
            var d = p1 - p0;
            float len = d.Length();
            if (len < 0.05f) continue;
            var normal = new Vector2(d.Y, -d.X) / len; // outward, for a counter-clockwise outline
            if (MathF.Abs(normal.X) < 0.3f) continue; // the deck and the belly (and a casemate's roof)
            if (!skipFlat && normal.Y < -0.5f) continue;
            float multiplier = normal.X > 0f ? a.Front : a.Rear;
            var mid = (p0 + p1) * 0.5f + normal * PlateStandOff;
            float pitch = MathF.Atan2(-d.Y, d.X) * Euler.Rad2Deg; // the plate's z runs along the face
            plates.Add(new Plate($"{name}_{(normal.X > 0f ? "Front" : "Rear")}_{i}", new Vector3(0f, y + mid.Y, mid.X),
                new Vector3(width, PlateThickness, len), Euler.ToQuaternion(pitch, 0f, 0f), multiplier));
        }
    }

    /// <summary>A plate on each face of the turret's outline, and one over the gun's mantlet.</summary>
    private static Plate[] Turret_Plates(TankClass c)
    {
        var plates = new List<Plate>();
        var a = c.Armour;
        var outline = c.TurretOutline;
        for (int i = 0; i < outline.Length; i++)
        {
            var p0 = outline[i];
            var p1 = outline[(i + 1) % outline.Length];
            var d = p1 - p0;
            float len = d.Length();
            if (len < 0.05f) continue;
            var normal = new Vector2(-d.Y, d.X) / len; // outward, for an outline running clockwise seen from above
            var mid = (p0 + p1) * 0.5f + normal * PlateStandOff;
            float yaw = MathF.Atan2(-d.Y, d.X) * Euler.Rad2Deg; // the plate's x runs along the face
            float multiplier = normal.Y > 0.5f ? a.TurretFront : normal.Y < -0.5f ? a.Rear : a.TurretSide;
            plates.Add(new Plate($"Armor_Turret_{i}", new Vector3(mid.X, c.TurretHeight * 0.5f, mid.Y), new Vector3(len, c.TurretHeight, PlateThickness),
                Euler.ToQuaternion(0f, yaw, 0f), multiplier));
        }
        float front = MathF.Max(c.CannonAt.Z + c.CannonSize.Z * 0.5f, outline.Max(p => p.Y));
        var mantlet = new Vector3(c.CannonAt.X, c.CannonAt.Y, front + 0.06f);
        plates.Add(new Plate("Armor_Mantlet", mantlet, new Vector3(c.CannonSize.X + 0.4f, c.CannonSize.Y + 0.16f, PlateThickness), Quaternion.Identity, a.TurretFront));
        return plates.ToArray();
    }

    // ------------------------------------------------------------------ shapes

    // The far stand-ins keep each part's outline: the hull's sides, fenders and casemate, the turret and its cupola,
    // the barrel's tube and sleeve with fewer sides; lamps, hatches, boxes and rings are left off.

    private static Mesh Hull_Mesh(TankClass c, Palette.TankPaint paint, bool far)
    {
        var h = c.Hull;
        var g = c.Gear;
        float fenderY = MathF.Max(g.Rollers > 0 ? g.RollersAt.X + g.RollerRadius : float.MinValue,
            MathF.Max(g.SprocketAt.X + g.SprocketRadius, g.IdlerAt.X + g.IdlerRadius)) - 0.05f;
        float fenderFront = g.SprocketAt.Y + g.SprocketRadius * 0.9f, fenderBack = g.IdlerAt.Y - g.IdlerRadius * 0.9f;
        float glacisZ = (h.Nose + h.DeckFront) * 0.5f, glacisY = (h.NoseY + h.Deck) * 0.5f;
        float light = c.HullWidth * 0.34f;
        var parts = new List<MeshPart>
        {
            Shapes.Side_Extrusion(h.Profile(), c.HullWidth, paint.Hull),
            // Fenders over the tracks.
            new(MeshBuilder.Box(new Vector3(g.WheelDistance + g.TrackWidth - 0.02f, 0.06f, fenderFront - fenderBack)),
                Matrix4x4.CreateTranslation(0f, fenderY, (fenderFront + fenderBack) * 0.5f), paint.Dark),
        };
        if (!far)
        {
            // Engine deck grille and a stowage box.
            parts.Add(new(MeshBuilder.Box(new Vector3(c.HullWidth * 0.64f, 0.06f, 1.3f)), Matrix4x4.CreateTranslation(0f, h.Deck + 0.03f, h.DeckRear + 0.8f), paint.Dark));
            parts.Add(new(MeshBuilder.Box(new Vector3(0.5f, 0.3f, 1.0f)), Matrix4x4.CreateTranslation(c.HullWidth * 0.5f + 0.25f, fenderY + 0.16f, h.DeckRear + 1.0f), paint.Dark));
            // Headlights on the glacis.
            parts.Add(new(MeshBuilder.Cylinder(0.12f, 0.16f, 10), Matrix4x4.CreateRotationX(MathF.PI / 2f) * Matrix4x4.CreateTranslation(light, glacisY, glacisZ), paint.Accent));
            parts.Add(new(MeshBuilder.Cylinder(0.12f, 0.16f, 10), Matrix4x4.CreateRotationX(MathF.PI / 2f) * Matrix4x4.CreateTranslation(-light, glacisY, glacisZ), paint.Accent));
        }
        if (c.Casemate is { } cm)
        {
            parts.Add(Shapes.Side_Extrusion(cm.Profile, cm.Width, paint.Hull, h.Deck));
            // The commander's hatch on the casemate roof.
            float roof = cm.Profile.Max(p => p.Y);
            if (!far) parts.Add(new(MeshBuilder.Cylinder(0.28f, 0.1f, 12), Matrix4x4.CreateTranslation(-0.45f, h.Deck + roof + 0.05f, -0.6f), paint.Dark));
        }
        else if (!far)
        {
            // The driver's hatch ahead of the turret.
            parts.Add(new(MeshBuilder.Cylinder(0.3f, 0.08f, 12), Matrix4x4.CreateTranslation(-c.HullWidth * 0.25f, h.Deck + 0.04f, h.DeckFront - 0.85f), paint.Dark));
        }
        return Shapes.Merged(far ? "Hull_Far" : "Hull", parts);
    }

    private static Vector3[] Turret_Points(TankClass c)
    {
        var pts = new List<Vector3>();
        foreach (var p in c.TurretOutline)
        {
            pts.Add(new Vector3(p.X, 0f, p.Y));
            pts.Add(new Vector3(p.X * 0.85f, c.TurretHeight, p.Y * 0.88f));
        }
        return pts.ToArray();
    }

    private static Mesh Turret_Mesh(TankClass c, Palette.TankPaint paint, bool far)
    {
        float back = c.TurretOutline.Min(p => p.Y), side = c.TurretOutline.Max(p => p.X);
        var parts = new List<MeshPart> { new(MeshBuilder.Extrude(c.TurretOutline, c.TurretHeight), Matrix4x4.Identity, paint.Hull) };
        if (c.Casemate is null)
        {
            // Commander's cupola, periscope, a rear bustle rack and the turret ring.
            parts.Add(new(MeshBuilder.Cylinder(side * 0.28f, 0.22f, far ? 6 : 14), Matrix4x4.CreateTranslation(-side * 0.42f, c.TurretHeight + 0.1f, back * 0.28f), paint.Dark));
            parts.Add(new(MeshBuilder.Box(new Vector3(side * 1.55f, 0.3f, 0.35f)), Matrix4x4.CreateTranslation(0f, c.TurretHeight * 0.48f, back - 0.13f), paint.Dark));
            if (!far)
            {
                parts.Add(new(MeshBuilder.Box(new Vector3(0.18f, 0.14f, 0.24f)), Matrix4x4.CreateTranslation(side * 0.42f, c.TurretHeight + 0.07f, -back * 0.32f), paint.Dark));
                parts.Add(new(MeshBuilder.Cylinder(side * 0.95f, 0.1f, 20), Matrix4x4.CreateTranslation(0f, -0.02f, 0f), paint.Dark));
            }
        }
        return Shapes.Merged(far ? "Turret_Far" : "Turret", parts);
    }

    private static Mesh Barrel_Mesh(TankClass c, bool far)
    {
        var alongZ = Matrix4x4.CreateRotationX(MathF.PI / 2f);
        float r = c.BarrelRadius, tube = c.BarrelLength - 0.15f;
        int sides = far ? 6 : 12;
        var parts = new List<MeshPart>
        {
            new(MeshBuilder.Cylinder(r, tube, sides), alongZ * Matrix4x4.CreateTranslation(0f, 0f, 0.1f + tube * 0.5f)),
            new(MeshBuilder.Cylinder(r * 1.45f, 0.7f, sides), alongZ * Matrix4x4.CreateTranslation(0f, 0f, 0.45f)),
        };
        if (!far) parts.Add(new(MeshBuilder.Cylinder(r * 1.55f, 0.28f, 12), alongZ * Matrix4x4.CreateTranslation(0f, 0f, c.BarrelLength - 0.13f)));
        return Shapes.Merged(far ? "Barrel_Far" : "Barrel", parts);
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
