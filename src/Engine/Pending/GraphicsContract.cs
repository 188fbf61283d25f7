// Stand-in declarations so game code compiles while the graphics module is being built on its own branch.
// Replaced wholesale by the real module at merge.
using System.Numerics;

namespace Quillon.Orvane.Engine;

public sealed class Mesh
{
    public string Name { get; set; } = "Mesh";
    public Vector3[] Vertices { get; set; } = [];
    public Vector3[] Normals { get; set; } = [];
    public Vector2[] Uvs { get; set; } = [];
    public int[] Triangles { get; set; } = [];
    public Bounds Bounds { get; set; }
    public bool IsDynamic { get; private set; }
    public void MarkDynamic() => IsDynamic = true;
    public void RecalculateBounds() => Bounds = Bounds.Around(Vertices);
    public void RecalculateNormals() { }
    public Mesh Clone() => (Mesh)MemberwiseClone();
}

public sealed class Texture
{
    public int Width { get; init; }
    public int Height { get; init; }
}

public sealed class Material
{
    private readonly Dictionary<string, Vector2> _offsets = new();
    public Material() { }
    public Material(Material copy) { Color = copy.Color; MainTexture = copy.MainTexture; }
    public Color Color { get; set; } = Color.White;
    public Texture? MainTexture { get; set; }
    public Vector2 GetTextureOffset(string property) => _offsets.TryGetValue(property, out var v) ? v : default;
    public void SetTextureOffset(string property, Vector2 offset) => _offsets[property] = offset;
}

public sealed class MeshFilter : Component
{
    private Mesh? _own;
    public Mesh? SharedMesh { get; set; }
    public Mesh? Mesh => _own ??= SharedMesh?.Clone();
}

public sealed class MeshRenderer : Component
{
    private Material? _own;
    public Material? SharedMaterial { get; set; }
    public Material? Material => _own ??= SharedMaterial is null ? null : new Material(SharedMaterial);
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
    public AudioModule Audio => _audio ??= AddModule(new AudioModule(this));
}
