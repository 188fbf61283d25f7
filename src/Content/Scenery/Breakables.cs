using System.Numerics;
using Quillon.Orvane.Engine;

namespace Quillon.Orvane.Content;

/// <summary>
/// Scenery that a tank or a shell breaks: crates, fence sections and young trees. Each stands inside a trigger
/// volume; whatever solid thing enters it breaks it, and a second later the broken version (pieces that
/// tumble and fade away) takes its place.
/// </summary>
public static class Breakables
{
    private static readonly Mesh CrateMesh = MeshBuilder.Box(new Vector3(1.6f, 1.6f, 1.6f));
    private static readonly Mesh PlankMesh = MeshBuilder.Box(new Vector3(1.5f, 0.12f, 0.35f));
    private static readonly Mesh PostMesh = MeshBuilder.Box(new Vector3(0.16f, 1.3f, 0.16f));
    private static readonly Mesh RailMesh = MeshBuilder.Box(new Vector3(0.08f, 0.14f, 3f));
    private static readonly Mesh TrunkMesh = MeshBuilder.Cylinder(0.16f, 2.4f, 7);
    private static readonly Mesh CrownMesh = MeshBuilder.Cone(1.1f, 2.6f, 7);

    private static Material? _crate, _wood, _bark, _leaves;

    private static Material Crate_Material() => _crate ??= new Material("Crate", Color.White) { MainTexture = Crate_Texture() };
    private static Material Wood => _wood ??= new Material("Fence", Color.FromHex("#9b7348"));
    private static Material Bark => _bark ??= new Material("Bark", Color.FromHex("#6b4a2f"));
    private static Material Leaves => _leaves ??= new Material("Leaves", Color.FromHex("#4b7a3a"));

    // Kept when they fade and used again: each use draws its pieces' places and speeds anew, as a new one would.
    public static readonly Template BrokenCrate = new("Broken_Crate", w => Pieces(w, "Broken_Crate", 7, PlankMesh, () => Crate_Material(), 2.5f)) { Reusable = true };
    public static readonly Template BrokenFence = new("Broken_Fence", w => Pieces(w, "Broken_Fence", 5, RailMesh, () => Wood, 2f)) { Reusable = true };
    public static readonly Template FallenTree = new("Fallen_Tree", Fallen_Tree) { Reusable = true };

    /// <summary>A crate the size of a man; stacks with <paramref name="level"/> 1 on top.</summary>
    public static SceneObject Crate(World world, Vector3 at, float yaw, int level = 0)
    {
        var o = Breakable(world, "Crate", at + new Vector3(0f, 0.8f + level * 1.6f, 0f), yaw, new Vector3(1.7f, 1.7f, 1.7f), BrokenCrate);
        Add_Mesh(o, CrateMesh, Crate_Material());
        return o;
    }

    /// <summary>A three-metre fence section of two posts and two rails, along its own z axis.</summary>
    public static SceneObject Fence(World world, Vector3 at, float yaw)
    {
        var o = Breakable(world, "Fence", at + new Vector3(0f, 0.65f, 0f), yaw, new Vector3(0.6f, 1.4f, 3.1f), BrokenFence);
        foreach (float z in new[] { -1.45f, 1.45f }) Add_Mesh(o.AddChild("Post", new Vector3(0f, 0f, z)), PostMesh, Wood);
        foreach (float y in new[] { -0.15f, 0.35f }) Add_Mesh(o.AddChild("Rail", new Vector3(0f, y, 0f)), RailMesh, Wood);
        return o;
    }

    /// <summary>A young tree that a tank knocks down.</summary>
    public static SceneObject Sapling(World world, Vector3 at, float scale = 1f)
    {
        var o = Breakable(world, "Sapling", at, 0f, new Vector3(0.9f, 3.5f, 0.9f) * scale, FallenTree);
        o.Transform.LocalScale = new Vector3(scale, scale, scale);
        Add_Mesh(o.AddChild("Trunk", new Vector3(0f, 1.2f, 0f)), TrunkMesh, Bark);
        Add_Mesh(o.AddChild("Crown", new Vector3(0f, 3.2f, 0f)), CrownMesh, Leaves);
        return o;
    }

    private static SceneObject Breakable(World world, string name, Vector3 at, float yaw, Vector3 triggerSize, Template broken)
    {
        var o = new SceneObject(name, world);
        o.Transform.SetPositionAndRotation(at, Euler.ToQuaternion(0f, yaw, 0f));
        var trigger = o.AddComponent<BoxCollider>();
        trigger.Size = triggerSize;
        trigger.Center = name == "Sapling" ? new Vector3(0f, triggerSize.Y * 0.5f, 0f) : Vector3.Zero;
        trigger.IsTrigger = true;
        o.AddComponent<Break_Object_CS>().brokenPrefab = broken;
        return o;
    }

    private static void Add_Mesh(SceneObject o, Mesh mesh, Material material)
    {
        o.AddComponent<MeshFilter>().SharedMesh = mesh;
        o.AddComponent<MeshRenderer>().SharedMaterial = material;
    }

    // Fastest a loose piece moves, m/s: flung apart or pushed by a tank they go 10 at most, but a plank caught
    // in a pile or between a tank and the ground was now and then thrown out at 30 to 80.
    private const float PieceSpeed = 12f;

    /// <summary>Loose pieces flung a little apart; they lie where they fall and are gone after a while.</summary>
    private static SceneObject Pieces(World world, string name, int count, Mesh piece, Func<Material> material, float spread)
    {
        var o = new SceneObject(name, world);
        for (int i = 0; i < count; i++)
        {
            var p = o.AddChild("Piece");
            Add_Mesh(p, piece, material());
            var body = p.AddComponent<Rigidbody>();
            body.Mass = 15f;
            body.MaxSpeed = PieceSpeed;
            p.AddComponent<BoxCollider>().Size = piece.Bounds.Size;
        }
        o.AddComponent<Delete_Timer_CS>().lifeTime = 8f;
        Scatter_With(o, world, (root, w) => Fling(root, w, spread));
        return o;
    }

    /// <summary>Each piece: where it starts, how it is turned, how it flies (twelve draws a piece, in this order).</summary>
    private static void Fling(SceneObject root, World world, float spread)
    {
        foreach (var child in root.Transform.Children)
        {
            child.SetLocalPositionAndRotation(new Vector3(world.Range(-0.6f, 0.6f), world.Range(0.2f, 1.4f), world.Range(-0.6f, 0.6f)),
                Euler.ToQuaternion(world.Range(0, 360), world.Range(0, 360), world.Range(0, 360)));
            var body = child.Object.GetComponent<Rigidbody>()!;
            body.Velocity = new Vector3(world.Range(-spread, spread), world.Range(1f, 3f), world.Range(-spread, spread));
            body.AngularVelocity = new Vector3(world.Range(-4, 4), world.Range(-4, 4), world.Range(-4, 4));
        }
    }

    // The draws are made now, as the broken version is built, and again at every later use of it.
    private static void Scatter_With(SceneObject o, World world, Action<SceneObject, World> scatter)
    {
        o.AddComponent<Broken_Pieces_CS>().scatter = scatter;
        scatter(o, world);
    }

    private static SceneObject Fallen_Tree(World world)
    {
        var o = new SceneObject("Fallen_Tree", world);
        var log = o.AddChild("Log", new Vector3(0f, 0.3f, 0f));
        Add_Mesh(log.AddChild("Trunk", new Vector3(0f, 1.2f, 0f)), TrunkMesh, Bark);
        Add_Mesh(log.AddChild("Crown", new Vector3(0f, 3.2f, 0f)), CrownMesh, Leaves);
        o.AddComponent<Delete_Timer_CS>().lifeTime = 30f;
        Scatter_With(o, world, static (root, w) => root.Transform.GetChild(0).LocalRotation = Euler.ToQuaternion(0f, w.Range(0, 360), 84f));
        return o;
    }

    private static Texture Crate_Texture() => Texture.Generate("Crate", 64, 64, (x, y) =>
    {
        bool frame = x < 6 || y < 6 || x > 57 || y > 57 || MathF.Abs(x - y) < 4 || MathF.Abs(x - (63 - y)) < 4;
        float grain = 0.05f * MathF.Sin(y * 0.9f + MathF.Sin(x * 0.3f));
        var c = frame ? Color.FromHex("#6d4a2a") : Palette.Wood;
        return new Color(c.R + grain, c.G + grain, c.B + grain * 0.5f);
    });
}
