// Stand-in declarations so game code compiles while the graphics module is being built on its own branch.
// Replaced wholesale by the real module at merge.
using System.Numerics;

namespace Quillon.Orvane.Engine;

/// <summary>
/// Gives game code the data model for visuals, interface elements and sound: meshes, textures,
/// materials, the components that carry them, and one graphics and one audio module per world.
/// Renderer components hold a shared asset by reference and create a private copy the first time
/// Mesh or Material is read, so one object can be altered without touching the rest. World builds a
/// module when its property is first read, registers it through AddModule and returns the same
/// instance from then on.
/// </summary>
public sealed class Mesh
{
    public Mesh(string name = "Mesh") => Name = name;
    public string Name { get; set; }
    public Color[]? Colors { get; set; }
    /// <summary>
    /// Read from the array on each call, so it follows a replaced Vertices; Normals, Uvs and Colors
    /// keep whatever lengths they were given.
    /// </summary>
    public int VertexCount => Vertices.Length;
    public Vector3[] Vertices { get; set; } = [];
    public Vector3[] Normals { get; set; } = [];
    public Vector2[] Uvs { get; set; } = [];
    public int[] Triangles { get; set; } = [];
    public Bounds Bounds { get; set; }
    /// <summary>
    /// Goes one way: MarkDynamic sets it, nothing in the class clears it, and Clone carries it
    /// over.
    /// </summary>
    public bool IsDynamic { get; private set; }
    public void MarkDynamic() => IsDynamic = true;
    /// <summary>
    /// Assigning or editing Vertices leaves Bounds as it was, so call this after changing them.
    /// </summary>
    public void RecalculateBounds() => Bounds = Bounds.Around(Vertices);
    public void RecalculateNormals() { }
    /// <summary>
    /// A shallow copy: both meshes point to the same arrays. Writing one element of Vertices shows
    /// in both, while assigning a new array affects only the mesh it is assigned to.
    /// </summary>
    public Mesh Clone() => (Mesh)MemberwiseClone();
}

public readonly record struct Color32(byte R, byte G, byte B, byte A = 255)
{
    /// <summary>
    /// Scales each channel by 255 and drops the fraction, so 1 becomes 255 and 0.5 (127.5) becomes
    /// 127. Channels must lie within 0 to 1, because nothing clamps them before the cast.
    /// </summary>
    public static implicit operator Color32(Color c) => new((byte)(c.R * 255), (byte)(c.G * 255), (byte)(c.B * 255), (byte)(c.A * 255));
}

public sealed class Texture
{
    /// <summary>
    /// Pixels start as default values with all four bytes zero, alpha included: the default of 255
    /// for A applies only when the Color32 constructor is called.
    /// </summary>
    public Texture(string name, int width, int height) { Name = name; Width = width; Height = height; Pixels = new Color32[width * height]; }
    public string Name { get; }
    public int Width { get; }
    public int Height { get; }
    public Color32[] Pixels { get; }
    public bool Repeat { get; set; } = true;
    public bool Smooth { get; set; } = true;
    public void Apply() { }
    public static Texture Generate(string name, int width, int height, Func<int, int, Color> pixel)
    {
        var t = new Texture(name, width, height);
        // Pixels are stored row by row with x running fastest: in a texture 4 wide, x 1 and y 2
        // land at index 2 * 4 + 1 = 9. Each returned Color passes through the Color32 conversion.
        for (int y = 0; y < height; y++) for (int x = 0; x < width; x++) t.Pixels[y * width + x] = pixel(x, y);
        return t;
    }
}

public readonly record struct MeshPart(Mesh Mesh, Matrix4x4 Transform, Color? Color = null);

public static class MeshBuilder
{
    public static Mesh Box(Vector3 size) => new("Box");
    public static Mesh Cylinder(float radius, float height, int segments = 16) => new("Cylinder");
    public static Mesh Sphere(float radius, int segments = 16, int rings = 10) => new("Sphere");
    public static Mesh Cone(float radius, float height, int segments = 12) => new("Cone");
    public static Mesh Extrude(IReadOnlyList<Vector2> outline, float height) => new("Extrude");
    public static Mesh Merge(string name, params IReadOnlyList<MeshPart> parts) => new(name);
    public static Mesh Terrain(float[,] heights, float cellSize, float uvPerCell = 1f) => new("Terrain");
}

public sealed class Material
{
    private readonly Dictionary<string, Vector2> _offsets = new();
    /// <summary>
    /// White cannot be a compile-time default for the parameter, so null stands for it.
    /// </summary>
    public Material(string name = "Material", Color? color = null) { Name = name; Color = color ?? Color.White; }
    /// <summary>
    /// The texture is taken by reference, so a pixel changed through either material shows in both.
    /// </summary>
    public Material(Material copy) { Name = copy.Name; Color = copy.Color; MainTexture = copy.MainTexture; }
    public string Name { get; set; }
    public Vector2 MainTextureScale { get; set; } = Vector2.One;
    public Color Color { get; set; } = Color.White;
    public Texture? MainTexture { get; set; }
    /// <summary>
    /// A property whose offset was never set reads as zero instead of throwing.
    /// </summary>
    public Vector2 GetTextureOffset(string property) => _offsets.TryGetValue(property, out var v) ? v : default;
    public void SetTextureOffset(string property, Vector2 offset) => _offsets[property] = offset;
}

public sealed class MeshFilter : Component
{
    private Mesh? _own;
    public Mesh? SharedMesh { get; set; }
    /// <summary>
    /// The first read with a SharedMesh clones it and keeps the clone; replacing SharedMesh
    /// afterwards does not change what this returns. While SharedMesh is null nothing is kept, so a
    /// later read tries again.
    /// </summary>
    public Mesh? Mesh => _own ??= SharedMesh?.Clone();
}

public sealed class MeshRenderer : Component
{
    private Material? _own;
    public Material? SharedMaterial { get; set; }
    /// <summary>
    /// Works as MeshFilter.Mesh does: copied once from SharedMaterial, then kept. Use
    /// SharedMaterial for reading alone, as a read here allocates the private copy.
    /// </summary>
    public Material? Material => _own ??= SharedMaterial is null ? null : new Material(SharedMaterial);
    public bool CastShadows { get; set; } = true;
    public bool IsVisible => false;
}

public interface IVisibilityHandler { void OnBecameVisible(); void OnBecameInvisible(); }

public sealed class Camera : Component
{
    public float FieldOfView { get; set; } = 60;
    public float NearClip { get; set; } = 0.3f;
    public float FarClip { get; set; } = 1000f;
    public Vector3 WorldToScreenPoint(Vector3 world) => default;
    public Ray ScreenPointToRay(Vector3 screen) => default;
    public Vector3 ScreenToWorldPoint(Vector3 screen) => default;
}

public sealed class AudioListener : Component;

public sealed class GraphicsModule : WorldModule
{
    public GraphicsModule(World world) : base(world) { }
    public Camera? MainCamera => null;
}

public sealed partial class World
{
    private GraphicsModule? _graphics;
    public GraphicsModule Graphics => _graphics ??= AddModule(new GraphicsModule(this));
}

public enum FillMethod { None, Horizontal, Radial360 }

public sealed class Image : Component
{
    private float _fill = 1f;
    public Color Color { get; set; } = Color.White;
    public FillMethod FillMethod { get; set; }
    /// <summary>
    /// Clamped on the way in, so a reader never has to check the range: setting 1.3 stores 1 and
    /// setting -0.2 stores 0.
    /// </summary>
    public float FillAmount { get => _fill; set => _fill = Mathx.Clamp01(value); }
}

public sealed class Text : Component
{
    public string Content { get; set; } = "";
    public int FontSize { get; set; } = 24;
    public Color Color { get; set; } = Color.White;
}

public sealed class Shadow : Component { public Color EffectColor { get; set; } }
public sealed class Outline : Component { public Color EffectColor { get; set; } }
public sealed class Button : Component { public Action? OnClick { get; set; } public bool Interactable { get; set; } = true; public Image? TargetGraphic { get; set; } }

public sealed class UiRect : Component
{
    public System.Numerics.Vector2 Size { get; set; }
}

public sealed class AudioModule : WorldModule
{
    public AudioModule(World world) : base(world) { }
    public float MasterVolume { get; set; } = 1f;
}

public sealed partial class World
{
    private AudioModule? _audio;
    /// <summary>
    /// Reading this property is what adds the audio module to the world; a world whose audio is
    /// never read has none from here.
    /// </summary>
    public AudioModule Audio => _audio ??= AddModule(new AudioModule(this));
}
