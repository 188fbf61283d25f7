/*
 * Copies meshes and textures to the GPU on demand and hangs each copy on its source's BackendData,
 * where the next Upload finds it and returns it as long as the version numbers agree. The cache
 * lists the copies too, but reaches their sources only through weak references, so being cached
 * does not keep a mesh or texture alive. ReleaseUnused frees the copies whose source has been
 * collected, and Dispose frees all that remain. The calls go through Raylib, so they need its
 * window to be open.
 */
using System.Numerics;
using Raylib_cs;
using EColor = Quillon.Orvane.Engine.Color;
using EMesh = Quillon.Orvane.Engine.Mesh;
using RImage = Raylib_cs.Image;
using RMesh = Raylib_cs.Mesh;

namespace Quillon.Orvane.Engine.Desktop;

/// <summary>
/// A mesh as the GPU holds it: its vertices with normals, uvs and colours (white where the mesh has none)
/// and 16-bit indices; a mesh of more than 65,535 vertices is unrolled into plain triangles instead.
/// </summary>
internal sealed class GpuMesh
{
    /// <summary>
    /// Stays at its default when Triangles is 0, with nothing to unload. Otherwise it keeps its CPU
    /// arrays after the upload, because a later in-place update fills them again.
    /// </summary>
    public RMesh Mesh;
    public int Version;
    public int Triangles;
    public bool Indexed;
    public bool Dynamic;
    /// <summary>Orders batches so that the same mesh's draws follow each other.</summary>
    public int Id;
    /// <summary>
    /// Weak because the cache's list holds this object: a strong reference here would keep the mesh
    /// from ever being collected.
    /// </summary>
    public required WeakReference<EMesh> Owner;
}

/// <summary>The GPU copies of the game's meshes and textures: uploaded once, again only when their version moves, freed when the game lets go of them.</summary>
internal sealed unsafe class GpuCache : IDisposable
{
    private sealed class GpuTexture
    {
        public Texture2D Texture;
        public int Version;
        public required WeakReference<Texture> Owner;
    }

    private readonly List<GpuMesh> _meshes = new();
    private readonly List<GpuTexture> _textures = new();
    private int _nextId;

    /// <summary>Mesh uploads since the window opened (re-uploads of changed dynamic meshes included).</summary>
    public int Uploads { get; private set; }

    /// <summary>The mesh's GPU copy, uploaded the first time and again only when its version moved.</summary>
    public GpuMesh Upload(EMesh mesh)
    {
        var gpu = mesh.BackendData as GpuMesh;
        if (gpu is not null && gpu.Version == mesh.Version) return gpu;
        int tris = mesh.TriangleCount;
        // Indices are 16-bit: 65,535 vertices still fit, with 65,534 as the highest index, while
        // 65,536 vertices are unrolled.
        bool indexed = mesh.VertexCount <= ushort.MaxValue;
        // Buffers are rewritten in place only if the new data has exactly their size. Unrolled,
        // the triangle count settles that (three vertices each); indexed, the vertex count must
        // match as well.
        if (gpu is not null && gpu.Triangles == tris && gpu.Dynamic && tris > 0 && gpu.Indexed == indexed
            && (!indexed || gpu.Mesh.VertexCount == mesh.VertexCount))
        {
            Fill(ref gpu.Mesh, mesh, indexed);
            int n = gpu.Mesh.VertexCount;
            // The second argument is Raylib's buffer slot: 0 positions, 1 texture coordinates, 2
            // normals, 3 colours. Sizes are in bytes, so a position takes 12 per vertex and a
            // colour 4.
            Raylib.UpdateMeshBuffer(gpu.Mesh, 0, gpu.Mesh.Vertices, n * 3 * sizeof(float), 0);
            Raylib.UpdateMeshBuffer(gpu.Mesh, 1, gpu.Mesh.TexCoords, n * 2 * sizeof(float), 0);
            Raylib.UpdateMeshBuffer(gpu.Mesh, 2, gpu.Mesh.Normals, n * 3 * sizeof(float), 0);
            Raylib.UpdateMeshBuffer(gpu.Mesh, 3, gpu.Mesh.Colors, n * 4, 0);
            gpu.Version = mesh.Version;
            Uploads++;
            return gpu;
        }
        // The old copy cannot be reused, so its buffers go before a new one is built, which gets a
        // new Id.
        if (gpu is not null)
        {
            if (gpu.Triangles > 0) Raylib.UnloadMesh(gpu.Mesh);
            _meshes.Remove(gpu);
        }
        gpu = new GpuMesh { Owner = new WeakReference<EMesh>(mesh), Version = mesh.Version, Triangles = tris, Dynamic = mesh.IsDynamic, Id = ++_nextId, Indexed = indexed };
        if (tris > 0)
        {
            int n = indexed ? mesh.VertexCount : tris * 3;
            // Raylib's own allocator is needed here because UnloadMesh frees these arrays along
            // with the GPU buffers.
            gpu.Mesh = new RMesh
            {
                VertexCount = n,
                TriangleCount = tris,
                Vertices = (float*)Raylib.MemAlloc((uint)(n * 3 * sizeof(float))),
                TexCoords = (float*)Raylib.MemAlloc((uint)(n * 2 * sizeof(float))),
                Normals = (float*)Raylib.MemAlloc((uint)(n * 3 * sizeof(float))),
                Colors = (byte*)Raylib.MemAlloc((uint)(n * 4)),
            };
            if (indexed)
            {
                var t = mesh.Triangles;
                gpu.Mesh.Indices = (ushort*)Raylib.MemAlloc((uint)(t.Length * sizeof(ushort)));
                for (int k = 0; k < t.Length; k++) gpu.Mesh.Indices[k] = (ushort)t[k];
            }
            Fill(ref gpu.Mesh, mesh, indexed);
            Raylib.UploadMesh(ref gpu.Mesh, mesh.IsDynamic);
            Uploads++;
        }
        // An empty mesh is attached and listed too, so the next call returns at the version check.
        mesh.BackendData = gpu;
        _meshes.Add(gpu);
        return gpu;
    }

    /// <summary>The vertex streams: one entry per vertex when indexed, else the triangles unrolled.</summary>
    private static void Fill(ref RMesh m, EMesh mesh, bool indexed)
    {
        var v = mesh.Vertices;
        var nrm = mesh.Normals;
        var uv = mesh.Uvs;
        var col = mesh.Colors;
        var t = mesh.Triangles;
        // A stream whose length differs from the vertex count is ignored as a whole, and every
        // vertex gets the default: normal up, uv zero, colour white.
        bool hasN = nrm.Length == v.Length, hasUv = uv.Length == v.Length, hasC = col is not null && col.Length == v.Length;
        int count = indexed ? v.Length : t.Length;
        for (int k = 0; k < count; k++)
        {
            // Unrolled, entry k repeats the vertex that index k names: triangles 0,1,2 and 2,1,3
            // give six entries, with vertices 1 and 2 written twice.
            int i = indexed ? k : t[k];
            var p = v[i];
            m.Vertices[k * 3] = p.X;
            m.Vertices[k * 3 + 1] = p.Y;
            m.Vertices[k * 3 + 2] = p.Z;
            var n = hasN ? nrm[i] : Vector3.UnitY;
            m.Normals[k * 3] = n.X;
            m.Normals[k * 3 + 1] = n.Y;
            m.Normals[k * 3 + 2] = n.Z;
            var u = hasUv ? uv[i] : Vector2.Zero;
            m.TexCoords[k * 2] = u.X;
            m.TexCoords[k * 2 + 1] = u.Y;
            var c = Rl.ToRl(hasC ? col![i] : EColor.White);
            m.Colors[k * 4] = c.R;
            m.Colors[k * 4 + 1] = c.G;
            m.Colors[k * 4 + 2] = c.B;
            m.Colors[k * 4 + 3] = c.A;
        }
    }

    public Texture2D Upload(Texture tex)
    {
        var gpu = tex.BackendData as GpuTexture;
        if (gpu is not null && gpu.Version == tex.Version) return gpu.Texture;
        fixed (Color32* px = tex.Pixels)
        {
            if (gpu is null)
            {
                // The image only borrows the pinned pixels while Raylib copies them to the GPU, so
                // it must not be unloaded: that memory belongs to the Pixels array.
                var image = new RImage { Data = px, Width = tex.Width, Height = tex.Height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
                gpu = new GpuTexture { Owner = new WeakReference<Texture>(tex), Texture = Raylib.LoadTextureFromImage(image) };
                tex.BackendData = gpu;
                _textures.Add(gpu);
            }
            else
            {
                Raylib.UpdateTexture(gpu.Texture, px);
            }
        }
        // New pixels reach only the base level, so the mipmaps are rebuilt after each upload.
        // Filter and wrap are also set only past the version check.
        if (tex.Smooth && tex.Mipmaps)
        {
            Raylib.GenTextureMipmaps(ref gpu.Texture);
            Raylib.SetTextureFilter(gpu.Texture, TextureFilter.Trilinear);
        }
        else if (tex.Smooth)
        {
            Raylib.SetTextureFilter(gpu.Texture, TextureFilter.Bilinear);
        }
        else
        {
            Raylib.SetTextureFilter(gpu.Texture, TextureFilter.Point);
        }
        Raylib.SetTextureWrap(gpu.Texture, tex.Repeat ? TextureWrap.Repeat : TextureWrap.Clamp);
        gpu.Version = tex.Version;
        return gpu.Texture;
    }

    /// <summary>Frees the GPU copies of meshes and textures the game no longer holds.</summary>
    public void ReleaseUnused()
    {
        // Runs backwards so that RemoveAt does not shift entries still to be visited.
        for (int i = _meshes.Count - 1; i >= 0; i--)
        {
            var g = _meshes[i];
            if (g.Owner.TryGetTarget(out _)) continue;
            if (g.Triangles > 0) Raylib.UnloadMesh(g.Mesh);
            _meshes.RemoveAt(i);
        }
        for (int i = _textures.Count - 1; i >= 0; i--)
        {
            var g = _textures[i];
            if (g.Owner.TryGetTarget(out _)) continue;
            Raylib.UnloadTexture(g.Texture);
            _textures.RemoveAt(i);
        }
    }

    public void Dispose()
    {
        foreach (var g in _meshes)
        {
            if (g.Triangles > 0) Raylib.UnloadMesh(g.Mesh);
            // A mesh that outlives the cache must forget its copy, or a later Upload with an
            // unchanged version would return freed buffers.
            if (g.Owner.TryGetTarget(out var m)) m.BackendData = null;
        }
        foreach (var g in _textures)
        {
            Raylib.UnloadTexture(g.Texture);
            if (g.Owner.TryGetTarget(out var t)) t.BackendData = null;
        }
        _meshes.Clear();
        _textures.Clear();
    }
}
