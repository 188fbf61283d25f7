using System.Numerics;

namespace Quillon.Orvane.Engine;

/// <summary>
/// Triangles for drawing: vertices, normals, uvs, optional vertex colours. Triangles are clockwise seen
/// from their front (the left-handed convention), so a face's normal is cross(b − a, c − a).
/// Assigning any array copies it into the mesh and bumps <see cref="Version"/>, which is how the window
/// knows to upload it again; assigning the vertices also refreshes the bounds.
/// </summary>
public sealed class Mesh
{
    private Vector3[] _vertices = [];
    private Vector3[] _normals = [];
    private Vector2[] _uvs = [];
    private int[] _triangles = [];
    private Color[]? _colors;

    public Mesh(string name = "Mesh") => Name = name;

    public string Name { get; set; }

    /// <summary>Bumps whenever vertices, normals, uvs, colours or triangles are assigned.</summary>
    public int Version { get; private set; }

    /// <summary>Changes often (a deforming track): the window keeps its buffers updatable.</summary>
    public bool IsDynamic { get; private set; }

    public Bounds Bounds { get; set; }

    public int VertexCount => _vertices.Length;

    public int TriangleCount => _triangles.Length / 3;

    public Vector3[] Vertices
    {
        get => _vertices;
        set
        {
            _vertices = CopyInto(_vertices, value);
            RecalculateBounds();
            Version++;
        }
    }

    /// <summary>One per vertex, or empty (the window then lights the mesh as facing up).</summary>
    public Vector3[] Normals
    {
        get => _normals;
        set { _normals = CopyInto(_normals, value); Version++; }
    }

    /// <summary>One per vertex, or empty.</summary>
    public Vector2[] Uvs
    {
        get => _uvs;
        set { _uvs = CopyInto(_uvs, value); Version++; }
    }

    /// <summary>One per vertex, multiplied into the material colour; null for none.</summary>
    public Color[]? Colors
    {
        get => _colors;
        set { _colors = value is null ? null : CopyInto(_colors ?? [], value); Version++; }
    }

    /// <summary>Three vertex indices per triangle; every index must name an existing vertex.</summary>
    public int[] Triangles
    {
        get => _triangles;
        set
        {
            ArgumentNullException.ThrowIfNull(value);
            if (value.Length % 3 != 0)
                throw new ArgumentException($"Mesh '{Name}': {value.Length} triangle indices is not a multiple of 3.", nameof(value));
            int n = _vertices.Length;
            foreach (int i in value)
            {
                if ((uint)i >= (uint)n)
                    throw new ArgumentException($"Mesh '{Name}': triangle index {i} is outside its {n} vertices; assign the vertices first.", nameof(value));
            }
            _triangles = CopyInto(_triangles, value);
            Version++;
        }
    }

    public void MarkDynamic() => IsDynamic = true;

    public void RecalculateBounds() => Bounds = Bounds.Around(_vertices);

    /// <summary>Smooth normals where faces share vertices, flat where they do not; each face weighs by its area.</summary>
    public void RecalculateNormals()
    {
        var n = _normals.Length == _vertices.Length ? _normals : new Vector3[_vertices.Length];
        Array.Clear(n);
        var v = _vertices;
        var t = _triangles;
        for (int i = 0; i + 2 < t.Length; i += 3)
        {
            var face = Vector3.Cross(v[t[i + 1]] - v[t[i]], v[t[i + 2]] - v[t[i]]);
            n[t[i]] += face;
            n[t[i + 1]] += face;
            n[t[i + 2]] += face;
        }
        for (int i = 0; i < n.Length; i++) n[i] = Mathx.SafeNormalize(n[i]);
        _normals = n;
        Version++;
    }

    /// <summary>A deep copy: changing the copy leaves this mesh alone.</summary>
    public Mesh Clone()
    {
        var m = new Mesh(Name)
        {
            _vertices = (Vector3[])_vertices.Clone(),
            _normals = (Vector3[])_normals.Clone(),
            _uvs = (Vector2[])_uvs.Clone(),
            _triangles = (int[])_triangles.Clone(),
            _colors = (Color[]?)_colors?.Clone(),
            Bounds = Bounds,
            IsDynamic = IsDynamic,
        };
        return m;
    }

    private readonly Stack<Mesh> _spareCopies = new();

    /// <summary>
    /// A copy of this mesh to change on its own (a deforming track): one handed back by <see cref="ReturnCopy"/>
    /// put back to this mesh's shape, or a new clone when none is spare. A respawned tank makes no new mesh.
    /// </summary>
    public Mesh RentCopy()
    {
        Mesh? copy;
        lock (_spareCopies) _spareCopies.TryPop(out copy);
        if (copy is null) return Clone();
        copy._vertices = CopyInto(copy._vertices, _vertices);
        copy._normals = CopyInto(copy._normals, _normals);
        copy._uvs = CopyInto(copy._uvs, _uvs);
        copy._triangles = CopyInto(copy._triangles, _triangles);
        copy._colors = _colors is null ? null : CopyInto(copy._colors ?? [], _colors);
        copy.Bounds = Bounds;
        copy.Version++;
        return copy;
    }

    /// <summary>Hands back a copy from <see cref="RentCopy"/> that nothing draws or changes any more.</summary>
    public void ReturnCopy(Mesh copy)
    {
        if (ReferenceEquals(copy, this)) return;
        lock (_spareCopies)
        {
            if (!_spareCopies.Contains(copy)) _spareCopies.Push(copy);
        }
    }

    /// <summary>What the window keeps for this mesh (its GPU buffers and the version they hold).</summary>
    internal object? BackendData;

    private static T[] CopyInto<T>(T[] current, T[] value)
    {
        ArgumentNullException.ThrowIfNull(value);
        if (ReferenceEquals(current, value)) return current;
        if (current.Length != value.Length) return (T[])value.Clone();
        Array.Copy(value, current, value.Length);
        return current;
    }

    public override string ToString() => $"Mesh({Name}, {VertexCount} vertices, {TriangleCount} triangles)";
}
