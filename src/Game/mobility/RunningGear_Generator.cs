using System.Numerics;
using Quillon.Orvane.Engine;

namespace Quillon.Orvane;

/// <summary>
/// Turns a tank's running-gear builders into the objects they describe: sprung suspension arms, driven
/// road wheels and sprockets, visual rollers and idlers, and the two track meshes wrapped around them with
/// their deformation and scroll data.
/// </summary>
/// <remarks>
/// Frames: the running-gear object's local +x points up, +y to the tank's left and +z forward. Every
/// builder sits on a child of it (unrotated) whose position places its row of wheels. Wheels spin about
/// their own local y; a left wheel's +y points left and a right wheel's +y points right (the right side is
/// the left turned half a turn about the forward axis). A track object's local y is up.
/// </remarks>
public static class RunningGear_Generator
{
    /// <summary>The half turn about the forward axis that mirrors a left part into a right one.</summary>
    public static readonly Quaternion RightSide = Quat.AngleAxis(180f, Vector3.UnitZ);

    /// <summary>Rotation of the running-gear object in the hull: x up, y left, z forward.</summary>
    public static readonly Quaternion GearFrame = Quat.AngleAxis(90f, Vector3.UnitZ);

    /// <summary>Rotation of a track object in the running-gear frame: back to hull axes, y up.</summary>
    public static readonly Quaternion TrackFrame = Quat.AngleAxis(-90f, Vector3.UnitZ);

    /// <summary>Distance from the camera beyond which the plain stand-in of a track is drawn, metres.</summary>
    public const float FarTrack = 55f;

    /// <summary>Track texture length per metre of track: one texture tile every 1.28 m (eight links).</summary>
    public const float TrackUvPerMetre = 1f / 1.28f;

    /// <summary>What was generated, for the hull's culling and for tests.</summary>
    public sealed class Result
    {
        public readonly List<Wheel_Rotate_CS> DrivenWheels = new();
        public readonly List<Wheel_Sync_CS> VisualWheels = new();
        public readonly List<HingeJoint> SuspensionHinges = new();
        public Track_Scroll_CS? LeftScroll, RightScroll;
        public Track_Deform_CS? LeftDeform, RightDeform;
    }

    internal readonly record struct Circle(Vector2 Center, float Radius, Transform Wheel, bool Road);

    /// <summary>
    /// The generated meshes and track data of one kind of tank, kept so that every tank of the kind after
    /// the first shares them instead of making its own. Safe to share between worlds: nothing changes them.
    /// </summary>
    public sealed class SharedLooks
    {
        // Found by their numbers, not by text made from them: a respawned tank looks them up without making any.
        private readonly System.Collections.Concurrent.ConcurrentDictionary<MeshKey, Mesh> _meshes = new();
        private readonly System.Collections.Concurrent.ConcurrentDictionary<TrackKey, TrackLooks> _tracks = new();

        internal Mesh? Find(MeshKey key) => _meshes.TryGetValue(key, out var m) ? m : null;

        internal Mesh Keep(MeshKey key, Mesh made) => _meshes.GetOrAdd(key, made);

        /// <summary>The band of these numbers, if one was made; a band of other numbers under the same key is not it.</summary>
        internal TrackLooks? Find(TrackKey key, Create_Tracks_CS t, List<Circle> circles) =>
            _tracks.TryGetValue(key, out var made) && made.Fits(t, circles) ? made : null;

        /// <summary>Keeps a band; a band of other numbers already under the key stays, and this one is used unshared.</summary>
        internal TrackLooks Keep(TrackKey key, TrackLooks made)
        {
            var kept = _tracks.GetOrAdd(key, made);
            return ReferenceEquals(kept, made) || kept.Numbers.AsSpan().SequenceEqual(made.Numbers) ? kept : made;
        }
    }

    internal readonly record struct MeshKey(string Kind, Vector3 Shape, float Width);

    /// <summary>A track band's numbers in short: its side, width, thickness and a hash of the circles it wraps.</summary>
    internal readonly record struct TrackKey(bool IsLeft, float Width, float Height, int Circles, ulong Hash)
    {
        public static TrackKey Of(Create_Tracks_CS t, List<Circle> circles)
        {
            ulong h = 14695981039346656037UL;
            foreach (var c in circles)
            {
                h = (h ^ BitConverter.SingleToUInt32Bits(c.Center.X)) * 1099511628211UL;
                h = (h ^ BitConverter.SingleToUInt32Bits(c.Center.Y)) * 1099511628211UL;
                h = (h ^ BitConverter.SingleToUInt32Bits(c.Radius)) * 1099511628211UL;
                h = (h ^ (c.Road ? 1UL : 0UL)) * 1099511628211UL;
            }
            return new TrackKey(t.isLeft, t.width, t.height, circles.Count, h);
        }
    }

    internal sealed record TrackLooks(Mesh Mesh, Mesh Far, Vector3[] InitialVertices, IntArray[] Movable, List<Vector2> Belt, List<int> Owner, float[] Numbers)
    {
        /// <summary>The circles' numbers as the key's hash reads them: centre, radius, road wheel or not.</summary>
        public static float[] Numbers_Of(Create_Tracks_CS t, List<Circle> circles)
        {
            var n = new float[3 + circles.Count * 4];
            (n[0], n[1], n[2]) = (t.isLeft ? 1f : 0f, t.width, t.height);
            for (int i = 0; i < circles.Count; i++)
            {
                var c = circles[i];
                (n[3 + i * 4], n[4 + i * 4], n[5 + i * 4], n[6 + i * 4]) = (c.Center.X, c.Center.Y, c.Radius, c.Road ? 1f : 0f);
            }
            return n;
        }

        public bool Fits(Create_Tracks_CS t, List<Circle> circles)
        {
            if (Numbers.Length != 3 + circles.Count * 4 || !Same(Numbers[0], t.isLeft ? 1f : 0f) || !Same(Numbers[1], t.width) || !Same(Numbers[2], t.height)) return false;
            for (int i = 0; i < circles.Count; i++)
            {
                var c = circles[i];
                if (!Same(Numbers[3 + i * 4], c.Center.X) || !Same(Numbers[4 + i * 4], c.Center.Y) || !Same(Numbers[5 + i * 4], c.Radius) || !Same(Numbers[6 + i * 4], c.Road ? 1f : 0f))
                    return false;
            }
            return true;
        }

        private static bool Same(float a, float b) => BitConverter.SingleToUInt32Bits(a) == BitConverter.SingleToUInt32Bits(b);
    }

    /// <summary>A part's name, made once: "SusArm_L_0".</summary>
    private static string Part_Name(string prefix, bool isLeft, int index = -1) =>
        PartNames.GetOrAdd((prefix, isLeft, index), static k => k.Index < 0 ? $"{k.Prefix}_{(k.IsLeft ? "L" : "R")}" : $"{k.Prefix}_{(k.IsLeft ? "L" : "R")}_{k.Index}");

    private static readonly System.Collections.Concurrent.ConcurrentDictionary<(string Prefix, bool IsLeft, int Index), string> PartNames = new();

    /// <summary>
    /// Generates everything under <paramref name="gear"/> from the builders on its children; the hull's
    /// rigid body is the connected body of the arms and sprockets.
    /// </summary>
    public static Result Generate(SceneObject gear, Rigidbody hull, SharedLooks? looks = null)
    {
        looks ??= new SharedLooks();
        var result = new Result();
        // The wheels' colliders reach through the track, so the tracks, not the wheels, meet the ground.
        float tread = gear.GetComponentsInChildren<Create_Tracks_CS>().Select(t => t.height).DefaultIfEmpty(0f).Max();
        var leftCircles = new List<Circle>();
        var rightCircles = new List<Circle>();
        var roads = gear.GetComponentsInChildren<Create_RoadWheels_CS>();
        var sprockets = gear.GetComponentsInChildren<Create_SprocketWheels_CS>();
        var supports = gear.GetComponentsInChildren<Create_SupportWheels_CS>();

        foreach (var b in roads) Road_Wheels(b, hull, tread, result, leftCircles, rightCircles, looks);
        foreach (var b in sprockets) Sprocket_Wheels(b, hull, tread, result, leftCircles, rightCircles, looks);
        foreach (var b in supports) Support_Wheels(b, result, leftCircles, rightCircles, looks);

        foreach (var t in gear.GetComponentsInChildren<Create_Tracks_CS>())
        {
            var circles = t.isLeft ? leftCircles : rightCircles;
            if (circles.Count == 0) continue;
            var (scroll, deform) = Track(t, gear.Transform, circles, looks);
            if (t.isLeft) { result.LeftScroll = scroll; result.LeftDeform = deform; }
            else { result.RightScroll = scroll; result.RightDeform = deform; }
        }
        return result;
    }

    // ------------------------------------------------------------------ wheels

    private static void Road_Wheels(Create_RoadWheels_CS b, Rigidbody hull, float tread, Result result, List<Circle> left, List<Circle> right, SharedLooks looks)
    {
        var wheelKey = new MeshKey("RoadWheel", new Vector3(b.wheelRadius, 0f, 0f), 0.32f);
        var wheelMesh = b.wheelMesh ?? looks.Find(wheelKey) ?? looks.Keep(wheelKey, Wheel_Mesh(b.wheelRadius, 0.32f, "RoadWheel"));
        float angle = b.susAngle * Euler.Deg2Rad;
        float armX = b.susLength * MathF.Sin(angle); // the pivot sits above and ahead of its wheel
        float armZ = b.susLength * MathF.Cos(angle);
        for (int side = 0; side < 2; side++)
        {
            bool isLeft = side == 0;
            float sign = isLeft ? 1f : -1f;
            var rotation = isLeft ? Quaternion.Identity : RightSide;
            for (int i = 0; i < b.num; i++)
            {
                float z = ((b.num - 1) * 0.5f - i) * b.spacing;
                var wheelPos = new Vector3(0f, sign * b.wheelDistance * 0.5f, z);
                var pivot = new Vector3(armX, sign * b.susDistance * 0.5f, z + armZ);
                var arm = b.Object.AddChild(Part_Name("SusArm", isLeft, i), pivot, rotation);
                arm.Layer = Layer_Settings_CS.Reinforce_Layer;
                var armBody = arm.AddComponent<Rigidbody>();
                armBody.Mass = b.susMass;
                var armLocalWheel = Vector3.Transform(wheelPos - pivot, Quaternion.Inverse(rotation));
                var brace = arm.AddComponent<SphereCollider>();
                brace.Radius = b.reinforceRadius * 0.5f;
                brace.Center = armLocalWheel * 0.5f;
                var armKey = new MeshKey("Arm", armLocalWheel, 0.12f);
                Add_Mesh(arm, (isLeft ? b.susMesh_L : b.susMesh_R) ?? looks.Find(armKey) ?? looks.Keep(armKey, Arm_Mesh(armLocalWheel, 0.12f)), b.susMaterial, 45f);
                var armHinge = arm.AddComponent<HingeJoint>();
                armHinge.ConnectedBody = hull;
                armHinge.Anchor = Vector3.Zero;
                armHinge.Axis = Raising_Axis(armLocalWheel, rotation);
                armHinge.UseSpring = true;
                armHinge.Spring = new JointSpring { Spring = b.susSpring, Damper = b.susDamper, TargetPosition = b.susTarget };
                armHinge.UseLimits = true;
                armHinge.Limits = new JointLimits { Min = -b.susForwardLimit, Max = b.susBackwardLimit };
                result.SuspensionHinges.Add(armHinge);

                var wheel = b.Object.AddChild(Part_Name("RoadWheel", isLeft, i), wheelPos, rotation);
                Driven_Wheel(wheel, b.wheelMass, b.wheelRadius + tread, b.physicMaterial, wheelMesh, b.wheelMaterial, armBody, result);
                (isLeft ? left : right).Add(new Circle(Side_Point(wheel.Transform, b.Object.Transform.Parent!), b.wheelRadius, wheel.Transform, Road: true));
            }
        }
    }

    private static void Sprocket_Wheels(Create_SprocketWheels_CS b, Rigidbody hull, float tread, Result result, List<Circle> left, List<Circle> right, SharedLooks looks)
    {
        var sprocketKey = new MeshKey("Sprocket", new Vector3(b.wheelRadius, 0f, 0f), 0.3f);
        var wheelMesh = b.wheelMesh ?? looks.Find(sprocketKey) ?? looks.Keep(sprocketKey, Sprocket_Mesh(b.wheelRadius, 0.3f));
        for (int side = 0; side < 2; side++)
        {
            bool isLeft = side == 0;
            float sign = isLeft ? 1f : -1f;
            var rotation = isLeft ? Quaternion.Identity : RightSide;
            var pos = new Vector3(0f, sign * b.wheelDistance * 0.5f, 0f);
            if (b.useArm)
            {
                // The sprocket sits at the end of a short fixed arm from the hull-side mount.
                float a = b.armAngle * Euler.Deg2Rad;
                var mount = new Vector3(0f, sign * b.armDistance * 0.5f, 0f);
                var end = mount + new Vector3(-b.armLength * MathF.Sin(a), 0f, b.armLength * MathF.Cos(a));
                pos = new Vector3(end.X, pos.Y, end.Z);
                var arm = b.Object.AddChild(Part_Name("SprocketArm", isLeft), mount, rotation);
                var armEnd = Vector3.Transform(end - mount, Quaternion.Inverse(rotation));
                var armKey = new MeshKey("Arm", armEnd, 0.1f);
                Add_Mesh(arm, (isLeft ? b.armMesh_L : b.armMesh_R) ?? looks.Find(armKey) ?? looks.Keep(armKey, Arm_Mesh(armEnd, 0.1f)), b.armMaterial);
            }
            var wheel = b.Object.AddChild(Part_Name("SprocketWheel", isLeft), pos, rotation);
            Driven_Wheel(wheel, b.wheelMass, b.wheelRadius + tread, b.physicMaterial, wheelMesh, b.wheelMaterial, hull, result);
            (isLeft ? left : right).Add(new Circle(Side_Point(wheel.Transform, b.Object.Transform.Parent!), b.wheelRadius + b.radiusOffset, wheel.Transform, Road: false));
        }
    }

    private static void Support_Wheels(Create_SupportWheels_CS b, Result result, List<Circle> left, List<Circle> right, SharedLooks looks)
    {
        var supportKey = new MeshKey("SupportWheel", Vector3.Zero, 0f);
        var mesh = b.wheelMesh ?? looks.Find(supportKey) ?? looks.Keep(supportKey, Wheel_Mesh(0.2f, 0.2f, "SupportWheel"));
        float radius = mesh.Bounds.Extents.X;
        for (int side = 0; side < 2; side++)
        {
            bool isLeft = side == 0;
            float sign = isLeft ? 1f : -1f;
            var rotation = isLeft ? Quaternion.Identity : RightSide;
            for (int i = 0; i < b.num; i++)
            {
                float z = ((b.num - 1) * 0.5f - i) * b.spacing;
                var wheel = b.Object.AddChild(Part_Name(b.Object.Name, isLeft, i), new Vector3(0f, sign * b.wheelDistance * 0.5f, z), rotation);
                Add_Mesh(wheel, mesh, b.wheelMaterial, radius < 0.2f ? 45f : 75f);
                var sync = wheel.AddComponent<Wheel_Sync_CS>();
                sync.radiusOffset = b.radiusOffset;
                result.VisualWheels.Add(sync);
                (isLeft ? left : right).Add(new Circle(Side_Point(wheel.Transform, b.Object.Transform.Parent!), radius + b.radiusOffset, wheel.Transform, Road: false));
            }
        }
    }

    private static void Driven_Wheel(SceneObject wheel, float mass, float radius, float friction, Mesh mesh, Material? material, Rigidbody connected, Result result)
    {
        var body = wheel.AddComponent<Rigidbody>();
        body.Mass = mass;
        var sphere = wheel.AddComponent<SphereCollider>();
        sphere.Radius = radius;
        sphere.Friction = friction;
        var hinge = wheel.AddComponent<HingeJoint>();
        hinge.ConnectedBody = connected;
        hinge.Anchor = Vector3.Zero;
        hinge.Axis = Vector3.UnitY; // the axle
        Add_Mesh(wheel, mesh, material);
        result.DrivenWheels.Add(wheel.AddComponent<Wheel_Rotate_CS>());
    }

    /// <summary>The lateral axis about which a positive hinge angle lifts the arm's wheel end.</summary>
    private static Vector3 Raising_Axis(Vector3 armToWheel, Quaternion armRotation)
    {
        var axis = Vector3.UnitY;
        var turned = Vector3.Transform(armToWheel, Quaternion.CreateFromAxisAngle(axis, 0.1f));
        // "Up" is +x of the running gear; the right side's arms are turned over.
        float before = Vector3.Transform(armToWheel, armRotation).X;
        float after = Vector3.Transform(turned, armRotation).X;
        return after > before ? axis : -axis;
    }

    /// <summary>A wheel's centre in the side plane of the track frame: (forward z, up y).</summary>
    private static Vector2 Side_Point(Transform wheel, Transform gear)
    {
        var p = gear.InverseTransformPoint(wheel.Position); // gear frame: x up, z forward
        return new Vector2(p.Z, p.X);
    }

    private static readonly Material Unpainted = new("Default", Color.Gray);

    private static void Add_Mesh(SceneObject o, Mesh mesh, Material? material, float drawDistance = 75f)
    {
        o.AddComponent<MeshFilter>().SharedMesh = mesh;
        var r = o.AddComponent<MeshRenderer>();
        r.SharedMaterial = material ?? Unpainted;
        r.DrawDistance = drawDistance; // wheels and arms are a few pixels beyond it, behind the tracks
        r.CastShadows = false; // the hull and the tracks throw the running gear's shadow
    }

    // ------------------------------------------------------------------ tracks

    private static (Track_Scroll_CS, Track_Deform_CS) Track(Create_Tracks_CS t, Transform gear, List<Circle> circles, SharedLooks looks)
    {
        var track = t.Object;
        track.Transform.SetLocalPositionAndRotation(new Vector3(0f, (t.isLeft ? 1f : -1f) * t.posX, 0f), TrackFrame);

        // The same numbers give the same band: one per kind and side, shared.
        var roads = circles.Where(c => c.Road).ToList();
        var trackKey = TrackKey.Of(t, circles);
        var shape = looks.Find(trackKey, t, circles) ?? looks.Keep(trackKey, Track_Shape(t, circles, roads));
        Record_Wrap(t, circles, shape.Belt, shape.Owner);

        var mesh = shape.Mesh;
        t.savedMesh = mesh;
        // Far off, a plainer belt of the same shape stands in for the deforming one (shared by the kind, drawn in one call).
        MeshRenderer.Near_And_Far(track, mesh, shape.Far, t.mat ?? new Material("Track", Color.Gray), FarTrack, "Track_Far");

        var deform = track.AddComponent<Track_Deform_CS>();
        deform.anchorNum = roads.Count;
        deform.anchorArray = roads.Select(c => (Transform?)c.Wheel).ToArray();
        deform.widthArray = roads.Select(c => c.Radius * 2f).ToArray();
        deform.heightArray = roads.Select(c => c.Radius * 2f).ToArray();
        deform.offsetArray = roads.Select(_ => 0f).ToArray();
        deform.initialPosArray = roads.Select(c => c.Wheel.LocalPosition.X).ToArray();
        deform.initialVertices = shape.InitialVertices;
        deform.movableVerticesList = shape.Movable;

        // A road wheel rolls on the ground, so its spin is the track's speed; a free-spinning sprocket
        // would run ahead of the ground while the tank picks up speed.
        var reference = roads.Count > 0 ? roads[Math.Min(1, roads.Count - 1)]
            : circles.FirstOrDefault(c => c.Wheel.Object.GetComponent<Wheel_Rotate_CS>() is not null);
        var scroll = track.AddComponent<Track_Scroll_CS>();
        scroll.referenceWheel = reference.Wheel;
        scroll.isLeft = t.isLeft;
        // One degree of the wheel's spin moves the ground, and so the tread, by 2πr/360 metres, with r
        // the radius it rolls on: its own plus the track under it.
        float rolling = reference.Wheel is null ? 0.5f : reference.Radius + t.height;
        scroll.scrollRate = TrackUvPerMetre * MathF.Tau * rolling / 360f;
        return (scroll, deform);
    }

    /// <summary>The band round the wheels and the data that deforms it, worked out once per kind and side.</summary>
    private static TrackLooks Track_Shape(Create_Tracks_CS t, List<Circle> circles, List<Circle> roads)
    {
        // The belt's centre line runs half a track thickness outside the wheels it wraps.
        float half = t.height * 0.5f;
        var hull = Belt(circles, half, out var owner);
        var mesh = Band_Mesh(t, hull, out var bottomRun);
        mesh.Name = "Track_" + (t.isLeft ? "L" : "R");

        // Every vertex of the ground run follows the road wheel nearest to it along the track, so the run
        // stays in one piece as the wheels rise and fall.
        var owned = roads.Select(_ => new List<int>()).ToArray();
        for (int k = 0; k < mesh.Vertices.Length && roads.Count > 0; k++)
        {
            if (!bottomRun[k]) continue;
            var v = mesh.Vertices[k];
            int nearest = 0;
            for (int i = 1; i < roads.Count; i++)
            {
                if (MathF.Abs(v.Z - roads[i].Center.X) < MathF.Abs(v.Z - roads[nearest].Center.X)) nearest = i;
            }
            owned[nearest].Add(k);
        }
        // Far off, a plainer belt of the same shape.
        var far = Band_Mesh(t, Belt(circles, half, out _, perCircle: 8, link: 3f), out _);
        far.Name = mesh.Name + "_Far";
        return new TrackLooks(mesh, far, mesh.Vertices.ToArray(), owned.Select(list => new IntArray(list.ToArray())).ToArray(), hull, owner,
            TrackLooks.Numbers_Of(t, circles));
    }

    /// <summary>The closed convex belt around the circles (grown by <paramref name="grow"/>), counter-clockwise in (z, y).</summary>
    private static List<Vector2> Belt(List<Circle> circles, float grow, out List<int> owner, int perCircle = 16, float link = 0.45f)
    {
        var pts = new List<(Vector2 P, int C)>();
        for (int c = 0; c < circles.Count; c++)
        {
            for (int k = 0; k < perCircle; k++)
            {
                float a = k * MathF.Tau / perCircle;
                pts.Add((circles[c].Center + new Vector2(MathF.Cos(a), MathF.Sin(a)) * (circles[c].Radius + grow), c));
            }
        }
        // Monotone chain convex hull.
        pts.Sort((a, b) => a.P.X != b.P.X ? a.P.X.CompareTo(b.P.X) : a.P.Y.CompareTo(b.P.Y));
        var hull = new List<(Vector2 P, int C)>();
        for (int pass = 0; pass < 2; pass++)
        {
            int start = hull.Count;
            var seq = pass == 0 ? pts : Enumerable.Reverse(pts).ToList();
            foreach (var p in seq)
            {
                while (hull.Count >= start + 2 && Cross(hull[^2].P, hull[^1].P, p.P) <= 0) hull.RemoveAt(hull.Count - 1);
                hull.Add(p);
            }
            hull.RemoveAt(hull.Count - 1);
        }
        // Long straight runs get extra points so the band can bend there.
        var dense = new List<Vector2>();
        owner = new List<int>();
        for (int i = 0; i < hull.Count; i++)
        {
            var a = hull[i];
            var b = hull[(i + 1) % hull.Count];
            float len = Vector2.Distance(a.P, b.P);
            int steps = Math.Max(1, (int)MathF.Ceiling(len / link));
            for (int s = 0; s < steps; s++)
            {
                dense.Add(Mathx.Lerp(a.P, b.P, s / (float)steps));
                owner.Add(s == 0 ? a.C : -1);
            }
        }
        return dense;
    }

    private static float Cross(Vector2 o, Vector2 a, Vector2 b) => (a.X - o.X) * (b.Y - o.Y) - (a.Y - o.Y) * (b.X - o.X);

    /// <summary>Stores, per wrapped wheel, its position, radius and the angles over which the belt touches it.</summary>
    private static void Record_Wrap(Create_Tracks_CS t, List<Circle> circles, List<Vector2> belt, List<int> owner)
    {
        var touched = new List<int>();
        for (int c = 0; c < circles.Count; c++)
        {
            if (owner.Contains(c)) touched.Add(c);
        }
        t.positionArray = touched.Select(c => new Vector3(0f, circles[c].Center.Y, circles[c].Center.X)).ToArray();
        t.radiusArray = touched.Select(c => circles[c].Radius).ToArray();
        t.startAngleArray = new float[touched.Count];
        t.endAngleArray = new float[touched.Count];
        for (int n = 0; n < touched.Count; n++)
        {
            int c = touched[n];
            var angles = new List<float>();
            for (int i = 0; i < belt.Count; i++)
            {
                if (owner[i] != c) continue;
                var d = belt[i] - circles[c].Center;
                angles.Add(MathF.Atan2(d.Y, d.X) * Euler.Rad2Deg);
            }
            t.startAngleArray[n] = angles.Min();
            t.endAngleArray[n] = angles.Max();
        }
    }

    /// <summary>
    /// The track band: the belt line swept across the track's width, with an outer tread face, an inner face
    /// and two edges. The texture runs along the belt (u) and across it (v).
    /// </summary>
    private static Mesh Band_Mesh(Create_Tracks_CS t, List<Vector2> belt, out bool[] bottomRun)
    {
        int n = belt.Count;
        float half = t.height * 0.5f;
        float w = t.width * 0.5f;
        var verts = new List<Vector3>();
        var norms = new List<Vector3>();
        var uvs = new List<Vector2>();
        var tris = new List<int>();
        var bottom = new List<bool>();
        // Cumulative length along the belt for the texture. The belt runs forward along the ground
        // run on both sides, and both sides' offsets grow while the tank drives forward (their wheels
        // are mirror images and so are their spins), so the tread moves back under the hull.
        var along = new float[n + 1];
        for (int i = 1; i <= n; i++) along[i] = along[i - 1] + Vector2.Distance(belt[i - 1], belt[i % n]);
        float lowest = belt.Min(p => p.Y);

        void Ring(int faceSign, float offset, float vAt0, float vAt1, bool flip)
        {
            int start = verts.Count;
            for (int i = 0; i <= n; i++)
            {
                var p = belt[i % n];
                var next = belt[(i + 1) % n];
                var prev = belt[(i - 1 + n) % n];
                var tangent = Vector2.Normalize(next - prev);
                var outward = new Vector2(tangent.Y, -tangent.X); // counter-clockwise belt: right of the tangent is outside
                var q = p + outward * offset;
                float u = along[i] * TrackUvPerMetre;
                bool low = p.Y < lowest + 0.25f;
                verts.Add(new Vector3(-w, q.Y, q.X)); norms.Add(new Vector3(0, outward.Y, outward.X) * faceSign); uvs.Add(new Vector2(u, vAt0)); bottom.Add(low);
                verts.Add(new Vector3(w, q.Y, q.X)); norms.Add(new Vector3(0, outward.Y, outward.X) * faceSign); uvs.Add(new Vector2(u, vAt1)); bottom.Add(low);
            }
            for (int i = 0; i < n; i++)
            {
                int a = start + i * 2, b = a + 1, c = a + 2, d = a + 3;
                // Front faces wind so that cross(b − a, c − a) points out of them.
                if (!flip) tris.AddRange([a, b, c, b, d, c]);
                else tris.AddRange([a, c, b, b, c, d]);
            }
        }

        Ring(+1, half, 0f, 1f, flip: false);   // the tread, facing out
        Ring(-1, -half, 0f, 1f, flip: true);   // the running face inside, facing the wheels
        // The two edges join outer and inner rings.
        for (int e = 0; e < 2; e++)
        {
            float x = e == 0 ? -w : w;
            int start = verts.Count;
            for (int i = 0; i <= n; i++)
            {
                var p = belt[i % n];
                var tangent = Vector2.Normalize(belt[(i + 1) % n] - belt[(i - 1 + n) % n]);
                var outward = new Vector2(tangent.Y, -tangent.X);
                float u = along[i] * TrackUvPerMetre;
                bool low = p.Y < lowest + 0.25f;
                var o = p + outward * half;
                var inner = p - outward * half;
                var normal = new Vector3(e == 0 ? -1 : 1, 0, 0);
                verts.Add(new Vector3(x, o.Y, o.X)); norms.Add(normal); uvs.Add(new Vector2(u, 0f)); bottom.Add(low);
                verts.Add(new Vector3(x, inner.Y, inner.X)); norms.Add(normal); uvs.Add(new Vector2(u, 0.05f)); bottom.Add(low);
            }
            for (int i = 0; i < n; i++)
            {
                int a = start + i * 2, b = a + 1, c = a + 2, d = a + 3;
                if (e == 0) tris.AddRange([a, c, b, b, c, d]);
                else tris.AddRange([a, b, c, b, d, c]);
            }
        }

        bottomRun = bottom.ToArray();
        var mesh = new Mesh("Track")
        {
            Vertices = verts.ToArray(),
            Normals = norms.ToArray(),
            Uvs = uvs.ToArray(),
            Triangles = tris.ToArray(),
        };
        mesh.RecalculateBounds();
        return mesh;
    }

    // ------------------------------------------------------------------ default meshes

    /// <summary>A road wheel: a disc about the y axle with a raised hub.</summary>
    public static Mesh Wheel_Mesh(float radius, float width, string name)
    {
        // A rubber tyre round a painted disc, with a steel hub standing proud of it; small wheels get fewer sides.
        int sides = radius < 0.2f ? 10 : 16;
        var tyre = MeshBuilder.Cylinder(radius, width, sides);
        var disc = MeshBuilder.Cylinder(radius * 0.78f, width * 1.08f, sides);
        var hub = MeshBuilder.Cylinder(radius * 0.3f, width * 1.25f, 8);
        var mesh = MeshBuilder.Merge(name,
            new MeshPart(tyre, Matrix4x4.Identity, new Color(0.14f, 0.14f, 0.13f)),
            new MeshPart(disc, Matrix4x4.Identity),
            new MeshPart(hub, Matrix4x4.Identity, new Color(0.32f, 0.32f, 0.3f)));
        mesh.RecalculateBounds();
        return mesh;
    }

    /// <summary>A sprocket: a toothed disc about the y axle.</summary>
    public static Mesh Sprocket_Mesh(float radius, float width)
    {
        var parts = new List<MeshPart>
        {
            new(MeshBuilder.Cylinder(radius * 0.86f, width, 18), Matrix4x4.Identity),
            new(MeshBuilder.Cylinder(radius * 0.3f, width * 1.3f, 10), Matrix4x4.Identity, new Color(0.25f, 0.25f, 0.24f)),
        };
        const int teeth = 12;
        var tooth = MeshBuilder.Box(new Vector3(radius * 0.22f, width * 0.8f, radius * 0.16f));
        for (int i = 0; i < teeth; i++)
        {
            float a = i * MathF.Tau / teeth;
            var m = Matrix4x4.CreateRotationY(-a) * Matrix4x4.CreateTranslation(MathF.Cos(a) * radius * 0.9f, 0f, MathF.Sin(a) * radius * 0.9f);
            parts.Add(new MeshPart(tooth, m, new Color(0.2f, 0.2f, 0.19f)));
        }
        var mesh = MeshBuilder.Merge("Sprocket", parts);
        mesh.RecalculateBounds();
        return mesh;
    }

    /// <summary>A flat bar from the arm's pivot to its wheel end.</summary>
    private static Mesh Arm_Mesh(Vector3 toEnd, float thickness)
    {
        float len = toEnd.Length();
        var bar = MeshBuilder.Box(new Vector3(thickness, thickness * 0.6f, len));
        var rot = Quat.LookRotation(toEnd, Vector3.UnitX);
        var m = Matrix4x4.CreateTranslation(0, 0, len * 0.5f) * Matrix4x4.CreateFromQuaternion(rot);
        var mesh = MeshBuilder.Merge("Arm", new MeshPart(bar, m));
        mesh.RecalculateBounds();
        return mesh;
    }
}
