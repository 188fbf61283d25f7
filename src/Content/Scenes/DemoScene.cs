using System.Numerics;
using Quillon.Orvane.Engine;

namespace Quillon.Orvane.Content;

/// <summary>
/// A look at the window's drawing: terrain, a few lit shapes that show which way the axes run (red box
/// to the right on +x, blue ball ahead on +z, the arrow on the ground points forward with its fin on
/// the right), a glass bubble, an unlit lamp, a waving banner and a scrolling belt, a HUD with a half-filled ring, a shadowed title,
/// a button, a volume slider, and the touch controls. The input axes (A / D and W / S, the arrows, a
/// gamepad's left stick) slide the orange cube about, and the camera keeps with it.
/// </summary>
public static class DemoScene
{
    public const string Name = "Demo";

    public static void Build(World world)
    {
        var env = world.Graphics.Environment;
        env.FogStart = 50f;
        env.FogEnd = 160f;

        var sun = new SceneObject("Sun", world);
        sun.Transform.EulerAngles = new Vector3(50, -35, 0);
        sun.AddComponent<DirectionalLight>().Intensity = 1.05f;

        var camera = new SceneObject("Main Camera", world) { Tag = Camera.MainCameraTag };
        camera.Transform.Position = new Vector3(0, 6.5f, -15);
        camera.Transform.EulerAngles = new Vector3(16, 0, 0);
        camera.AddComponent<Camera>();
        camera.AddComponent<AudioListener>();
        camera.AddComponent<DemoKeys>();

        BuildGround(world);

        // The cube the input axes move (A / D, W / S, the arrows, a gamepad's left stick); the camera keeps its distance.
        var cube = Shape(world, "Simple Cube", MeshBuilder.Box(new Vector3(1.2f, 1.2f, 1.2f)), new Vector3(2.5f, 0.6f, -5f), new Color(0.95f, 0.55f, 0.2f));
        cube.AddComponent<SimpleCube>();
        camera.AddComponent<Follow>().target = cube.Transform;

        Shape(world, "Red Box", MeshBuilder.Box(new Vector3(2, 2, 2)), new Vector3(5, 1, 0), new Color(0.78f, 0.25f, 0.2f)).AddComponent<Spin>();
        Shape(world, "Blue Ball", MeshBuilder.Sphere(1.3f, 20, 12), new Vector3(0, 1.3f, 7), new Color(0.25f, 0.45f, 0.8f));
        Shape(world, "Green Drum", MeshBuilder.Cylinder(0.9f, 2.4f, 18), new Vector3(-5, 1.2f, 2), new Color(0.3f, 0.62f, 0.32f));
        Shape(world, "Cone", MeshBuilder.Cone(1.1f, 2.6f, 10), new Vector3(-3, 1.3f, 12), new Color(0.9f, 0.75f, 0.3f));
        // Points along +z; the fin at the tail is on the +x side.
        Vector2[] arrow = [new(-0.4f, -3), new(-0.4f, 0.5f), new(-1.2f, 0.5f), new(0, 2.5f), new(1.2f, 0.5f), new(0.4f, 0.5f), new(0.4f, -2), new(1.2f, -2.6f), new(0.4f, -3)];
        Shape(world, "Arrow", MeshBuilder.Extrude(arrow, 0.25f), new Vector3(0, 0.02f, 0), new Color(0.95f, 0.95f, 0.92f));
        // A glass bubble over the cone (blended, drawn after the solid shapes) and an unlit lamp on the box.
        var bubble = Shape(world, "Bubble", MeshBuilder.Sphere(1.9f, 20, 12), new Vector3(-3, 1.4f, 12), new Color(0.6f, 0.9f, 1f, 0.3f));
        bubble.GetComponent<MeshRenderer>()!.SharedMaterial!.Transparent = true;
        var lamp = Shape(world, "Lamp", MeshBuilder.Sphere(0.3f, 10, 6), new Vector3(5, 2.3f, 0), new Color(1f, 0.85f, 0.4f));
        lamp.GetComponent<MeshRenderer>()!.SharedMaterial!.Unlit = true;

        for (int i = 0; i < 6; i++)
        {
            float x = -12 + i * 4.8f;
            var trunk = Shape(world, "Trunk", MeshBuilder.Cylinder(0.25f, 1.6f, 8), new Vector3(x, 0.8f, 22 + (i % 2) * 5), new Color(0.45f, 0.32f, 0.2f));
            Shape(world, "Crown", MeshBuilder.Cone(1.4f, 3.2f, 8), new Vector3(0, 2.3f, 0), new Color(0.22f, 0.45f, 0.25f)).Transform.SetParent(trunk.Transform, false);
        }

        var banner = Shape(world, "Banner", BannerMesh(), new Vector3(8, 2.5f, 6), new Color(0.95f, 0.85f, 0.4f));
        banner.AddComponent<Wave>();
        var belt = Shape(world, "Belt", MeshBuilder.Box(new Vector3(6, 0.3f, 1.2f)), new Vector3(-7, 0.3f, -3), Color.White);
        var beltRenderer = belt.GetComponent<MeshRenderer>()!;
        beltRenderer.Material.MainTexture = Stripes();
        beltRenderer.Material.MainTextureScale = new Vector2(4, 1);
        belt.AddComponent<Scroll>();

        var hum = new SceneObject("Hum", world).AddComponent<AudioSource>();
        hum.Clip = AudioClip.Generate("hum", 1f, t => 0.2f * MathF.Sin((float)(t * 110 * Math.Tau)) + 0.1f * MathF.Sin((float)(t * 220 * Math.Tau)));
        hum.Loop = true;
        hum.Volume = 0.3f;
        hum.PlayOnStart = true;

        BuildHud(world);
        world.Instantiate(TouchControlsTemplate.Template);
    }

    private static SceneObject Shape(World world, string name, Mesh mesh, Vector3 position, Color color)
    {
        var o = new SceneObject(name, world);
        o.Transform.Position = position;
        o.AddComponent<MeshFilter>().SharedMesh = mesh;
        o.AddComponent<MeshRenderer>().SharedMaterial = new Material(name, color);
        return o;
    }

    private static void BuildGround(World world)
    {
        const int n = 65;
        const float cell = 2.5f;
        var h = new float[n, n];
        for (int x = 0; x < n; x++)
        {
            for (int z = 0; z < n; z++)
            {
                float wx = x * cell - 80, wz = z * cell - 40;
                float flat = Mathx.Clamp01((MathF.Sqrt(wx * wx + wz * wz) - 18f) / 30f); // level where the shapes stand
                h[x, z] = flat * (2.2f * MathF.Sin(wx * 0.07f) * MathF.Cos(wz * 0.05f) + 1.2f * MathF.Sin(wz * 0.13f + 1f) + 2.5f);
            }
        }
        var ground = new SceneObject("Ground", world);
        ground.Transform.Position = new Vector3(-80, 0, -40);
        ground.AddComponent<MeshFilter>().SharedMesh = MeshBuilder.Terrain(h, cell, uvPerCell: 0.5f);
        var mat = new Material("Grass", Color.White) { MainTexture = GrassTexture() };
        ground.AddComponent<MeshRenderer>().SharedMaterial = mat;
    }

    private static Texture GrassTexture()
    {
        var rng = new Random(7);
        var grass = new Color(0.42f, 0.58f, 0.3f);
        var dirt = new Color(0.55f, 0.46f, 0.32f);
        return Texture.Generate("Grass", 64, 64, (x, y) =>
        {
            float patch = 0.5f + 0.5f * MathF.Sin(x * 0.2f) * MathF.Cos(y * 0.15f);
            float speck = (float)rng.NextDouble() * 0.12f;
            var c = Color.Lerp(grass, dirt, patch * patch * 0.6f);
            return new Color(c.R - speck, c.G - speck * 0.7f, c.B - speck);
        });
    }

    private static Texture Stripes() =>
        Texture.Generate("Stripes", 16, 4, (x, _) => x < 8 ? new Color(0.2f, 0.2f, 0.22f) : new Color(0.85f, 0.7f, 0.2f));

    private static Texture UpArrow() => Texture.Generate("Arrow", 32, 32, (x, y) =>
    {
        // A triangle whose tip is at the top row (rows count up from the bottom).
        float half = (31 - y) * 0.5f;
        bool inside = y >= 4 && MathF.Abs(x - 15.5f) <= half * 0.9f;
        return inside ? Color.White : Color.Clear;
    });

    private static Mesh BannerMesh()
    {
        // Two-sided: the back is the front flipped.
        var front = MeshBuilder.Quad(3, 1.6f);
        var back = MeshBuilder.Quad(3, 1.6f);
        var m = MeshBuilder.Merge("Banner", new MeshPart(front, Matrix4x4.CreateScale(1, 1, 1)), new MeshPart(back, Matrix4x4.CreateRotationY(MathF.PI)));
        m.MarkDynamic();
        return m;
    }

    private static void BuildHud(World world)
    {
        var canvas = UiBuilder.Canvas(world, "Demo HUD").Transform;
        var title = UiBuilder.Text(canvas, "Title", new Vector2(0.5f, 1), new Vector2(0, -24), new Vector2(600, 60), "Orvane", 44,
            new Color(1f, 0.96f, 0.86f));
        title.Object.AddComponent<Shadow>().EffectDistance = new Vector2(2, -2);
        title.Object.AddComponent<Outline>().EffectColor = new Color(0.1f, 0.1f, 0.1f, 0.6f);
        title.GetComponent<UiRect>()!.Pivot = new Vector2(0.5f, 1);

        var bar = UiBuilder.Image(canvas, "Durability", new Vector2(0.5f, 1), new Vector2(0, -92), new Vector2(300, 14), new Color(0.3f, 0.85f, 0.35f),
            pivot: new Vector2(0.5f, 1));
        bar.FillMethod = FillMethod.Horizontal;
        bar.FillOrigin = FillOrigin.Left;
        bar.FillAmount = 0.7f;

        var ringBack = UiBuilder.Image(canvas, "Ring Back", new Vector2(0, 0.5f), new Vector2(90, 90), new Vector2(110, 110),
            new Color(0, 0, 0, 0.35f), ImageShape.Circle, pivot: new Vector2(0.5f, 0.5f));
        var ring = UiBuilder.Image(ringBack.Transform, "Reloading", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(96, 96),
            new Color(1f, 0.8f, 0.25f), ImageShape.Ring);
        ring.FillMethod = FillMethod.Radial360;
        ring.FillAmount = 0.5f;
        ring.RingThickness = 0.25f;
        UiBuilder.Text(ringBack.Transform, "Ring Label", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(100, 40), "50%", 22);

        var clicks = UiBuilder.Text(canvas, "Clicks", new Vector2(1, 0.5f), new Vector2(-150, 130), new Vector2(260, 36), "Clicked 0 times", 22,
            alignment: TextAlignment.MiddleCenter);
        int count = 0;
        UiBuilder.Button(canvas, "Button", new Vector2(1, 0.5f), new Vector2(-150, 80), new Vector2(220, 56), "Press me",
            () => clicks.Content = $"Clicked {++count} time{(count == 1 ? "" : "s")}").Transform.SetAsLastSibling();
        UiBuilder.Text(canvas, "Volume Label", new Vector2(1, 0.5f), new Vector2(-150, 32), new Vector2(260, 30), "Volume", 20);
        UiBuilder.Slider(canvas, "Volume", new Vector2(1, 0.5f), new Vector2(-150, 4), new Vector2(240, 26), 0, 1, world.Audio.MasterVolume,
            v => world.Audio.MasterVolume = v);

        // An edge marker turned a quarter clockwise: its arrow, drawn pointing up, points right.
        var marker = UiBuilder.Image(canvas, "Marker", new Vector2(1, 0.5f), new Vector2(-24, 200), new Vector2(36, 36), new Color(1f, 0.35f, 0.3f),
            pivot: new Vector2(0.5f, 0.5f));
        marker.Texture = UpArrow();
        marker.Transform.LocalEulerAngles = new Vector3(0, 0, -90);

        var held = UiBuilder.Text(canvas, "Held", new Vector2(0.5f, 1), new Vector2(0, -130), new Vector2(700, 30), "", 20, new Color(1, 1, 1, 0.85f));
        held.Object.AddComponent<HeldButtons>();
    }

    /// <summary>Turns slowly so the sun can be seen moving over its faces.</summary>
    private sealed class Spin : Component
    {
        protected override void FrameUpdate() =>
            Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, World.Time.DeltaTime * 0.5f) * Transform.LocalRotation;
    }

    /// <summary>Rewrites the banner's vertices every frame, like a deforming track.</summary>
    private sealed class Wave : Component
    {
        private Mesh _mesh = null!;
        private Vector3[] _rest = [];
        private Vector3[] _now = [];

        protected override void Start()
        {
            _mesh = GetComponent<MeshFilter>()!.Mesh;
            _rest = (Vector3[])_mesh.Vertices.Clone();
            _now = new Vector3[_rest.Length];
        }

        protected override void FrameUpdate()
        {
            float t = World.Time.Time;
            for (int i = 0; i < _rest.Length; i++)
            {
                var p = _rest[i];
                float k = (p.X + 1.5f) / 3f;
                _now[i] = new Vector3(p.X, p.Y, p.Z + k * 0.35f * MathF.Sin(t * 3f + p.X * 2f));
            }
            _mesh.Vertices = _now;
            _mesh.RecalculateNormals();
        }
    }

    /// <summary>Scrolls the belt's texture like a track.</summary>
    private sealed class Scroll : Component
    {
        private Material _material = null!;
        private Vector2 _offset;

        protected override void Start() => _material = GetComponent<MeshRenderer>()!.Material;

        protected override void FrameUpdate()
        {
            _offset.X += World.Time.DeltaTime * 0.5f;
            _material.SetTextureOffset(Material.MainTextureProperty, _offset);
        }
    }

    /// <summary>The drive buttons, or the keys bound to driving, move the camera; Escape quits.</summary>
    /// <summary>Escape leaves the demonstration.</summary>
    private sealed class DemoKeys : Component
    {
        protected override void FrameUpdate()
        {
            if (World.Input.GetKeyDown(KeyCode.Escape)) World.Quit();
        }
    }

    /// <summary>Keeps the object where it stood from its target, moving with it without turning.</summary>
    private sealed class Follow : Component
    {
        public Transform? target;
        private Vector3 _offset;
        private bool _placed;

        protected override void LateFrameUpdate()
        {
            if (target is null || !target.Object.Exists) return;
            if (!_placed)
            {
                _offset = Transform.Position - target.Position;
                _placed = true;
            }
            var at = target.Position + _offset;
            if (at != Transform.Position) Transform.Position = at;
        }
    }

    /// <summary>Shows which virtual buttons (or actions of the same name) are held, so keys and touch controls can be checked by eye.</summary>
    private sealed class HeldButtons : Component
    {
        private static readonly string[] Names = ["Forward", "Backward", "Left", "Right", "Lock", "Aim", "Camera", "Zoom", "Pause", "List"];
        private Text _text = null!;
        private int _shown = -1;

        protected override void Start() => _text = GetComponent<Text>()!;

        protected override void FrameUpdate()
        {
            int mask = 0;
            for (int i = 0; i < Names.Length; i++)
            {
                if (World.Input.GetButton(Names[i]) || World.Input.GetAction(Names[i])) mask |= 1 << i;
            }
            if (mask == _shown) return;
            _shown = mask;
            var held = Names.Where((_, i) => (mask & (1 << i)) != 0).ToArray();
            _text.Content = held.Length == 0 ? "Drive with W A S D or the arrows, or touch the pads" : "Held: " + string.Join(" ", held);
        }
    }
}
