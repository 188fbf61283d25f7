using System.Numerics;

namespace Quillon.Orvane.Engine;

/// <summary>
/// How a surface looks: a colour, textures by property name with an offset and scale each, lit or unlit,
/// opaque or transparent. "_MainTex" is the main texture; scrolling its offset scrolls what is drawn.
/// </summary>
public sealed class Material
{
    public const string MainTextureProperty = "_MainTex";

    private sealed class Slot
    {
        public required string Property;
        public Texture? Texture;
        public Vector2 Offset;
        public Vector2 Scale = Vector2.One;
    }

    private readonly List<Slot> _slots = new();

    public Material(string name = "Material", Color? color = null)
    {
        Name = name;
        Color = color ?? Color.White;
        _slots.Add(new Slot { Property = MainTextureProperty });
    }

    /// <summary>A copy with its own colour, textures and offsets (textures themselves are shared).</summary>
    public Material(Material copy)
    {
        ArgumentNullException.ThrowIfNull(copy);
        Name = copy.Name;
        CopyFrom(copy);
    }

    /// <summary>
    /// Becomes a copy of <paramref name="source"/> again, as a new copy would be (a kept renderer's own material
    /// for its next use): nothing is made once it has as many texture slots.
    /// </summary>
    internal void CopyFrom(Material source)
    {
        Name = source.Name;
        Color = source.Color;
        Unlit = source.Unlit;
        Transparent = source.Transparent;
        DetailTexture = source.DetailTexture;
        DetailScale = source.DetailScale;
        if (_slots.Count > source._slots.Count) _slots.RemoveRange(source._slots.Count, _slots.Count - source._slots.Count);
        for (int i = 0; i < source._slots.Count; i++)
        {
            var s = source._slots[i];
            if (i == _slots.Count) _slots.Add(new Slot { Property = s.Property });
            var own = _slots[i];
            own.Property = s.Property;
            own.Texture = s.Texture;
            own.Offset = s.Offset;
            own.Scale = s.Scale;
        }
    }

    public string Name { get; set; }

    public Color Color { get; set; }

    /// <summary>Ignores the sun and ambient light (effects, sky pieces).</summary>
    public bool Unlit { get; set; }

    /// <summary>Blended by the colour's alpha and drawn after the opaque surfaces.</summary>
    public bool Transparent { get; set; }

    /// <summary>A fine texture laid over the surface near the camera (the ground's grain), fading out with distance.</summary>
    public Texture? DetailTexture { get; set; }

    /// <summary>Repeats of the detail texture per metre of world.</summary>
    public float DetailScale { get; set; } = 0.5f;

    public Texture? MainTexture
    {
        get => _slots[0].Texture;
        set => _slots[0].Texture = value;
    }

    public Vector2 MainTextureOffset
    {
        get => _slots[0].Offset;
        set => _slots[0].Offset = value;
    }

    public Vector2 MainTextureScale
    {
        get => _slots[0].Scale;
        set => _slots[0].Scale = value;
    }

    public Texture? GetTexture(string property) => Find(property)?.Texture;

    public void SetTexture(string property, Texture? texture) => Get(property).Texture = texture;

    /// <summary>(0, 0) for a property never set.</summary>
    public Vector2 GetTextureOffset(string property) => Find(property)?.Offset ?? Vector2.Zero;

    public void SetTextureOffset(string property, Vector2 offset) => Get(property).Offset = offset;

    public Vector2 GetTextureScale(string property) => Find(property)?.Scale ?? Vector2.One;

    public void SetTextureScale(string property, Vector2 scale) => Get(property).Scale = scale;

    private Slot? Find(string property)
    {
        foreach (var s in _slots)
        {
            if (s.Property == property) return s;
        }
        return null;
    }

    private Slot Get(string property)
    {
        ArgumentNullException.ThrowIfNull(property);
        var s = Find(property);
        if (s is null)
        {
            s = new Slot { Property = property };
            _slots.Add(s);
        }
        return s;
    }

    public override string ToString() => $"Material({Name})";
}
