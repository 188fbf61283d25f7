using System.Numerics;
using Raylib_cs;
using RImage = Raylib_cs.Image;
using RMaterial = Raylib_cs.Material;
using Quillon.Orvane.Engine;
using EColor = Quillon.Orvane.Engine.Color;
using EMesh = Quillon.Orvane.Engine.Mesh;
using RMesh = Raylib_cs.Mesh;

namespace Quillon.Orvane.Engine.Desktop;

/// <summary>
/// Draws the 3D view of the deepest enabled camera: a sky gradient, every live renderer in view with its
/// mesh, colour, texture and texture offset, lit by the sun and the ambient light, fogged with distance.
/// The engine's left-handed world is mirrored in z at this boundary, and the cull face flipped with it.
/// </summary>
internal sealed unsafe class SceneRenderer : IDisposable
{
    private const string VertexShader = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        uniform mat4 mvp;
        uniform mat4 matModel;
        uniform mat4 matNormal;
        uniform vec4 uvTransform;
        out vec2 fragUv;
        out vec3 fragNormal;
        out vec4 fragColor;
        out vec3 fragWorld;
        void main()
        {
            fragUv = vertexTexCoord * uvTransform.zw + uvTransform.xy;
            fragNormal = normalize(vec3(matNormal * vec4(vertexNormal, 0.0)));
            fragColor = vertexColor;
            fragWorld = vec3(matModel * vec4(vertexPosition, 1.0));
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    // Half-wrapped diffuse keeps the shadowed sides readable: low-poly shapes stay legible.
    private const string FragmentShader = """
        #version 330
        in vec2 fragUv;
        in vec3 fragNormal;
        in vec4 fragColor;
        in vec3 fragWorld;
        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        uniform int unlit;
        uniform vec3 sunDir;
        uniform vec3 sunColor;
        uniform vec3 ambient;
        uniform vec3 fogColor;
        uniform vec2 fogRange;
        uniform vec3 camPos;
        out vec4 finalColor;
        void main()
        {
            vec4 base = texture(texture0, fragUv) * colDiffuse * fragColor;
            vec3 c = base.rgb;
            if (unlit == 0)
            {
                float ndl = dot(normalize(fragNormal), -sunDir);
                float lit = max(ndl, 0.0) * 0.85 + max(ndl * 0.5 + 0.5, 0.0) * 0.15;
                c = base.rgb * (ambient + sunColor * lit);
            }
            if (fogRange.y > fogRange.x)
            {
                float f = clamp((length(fragWorld - camPos) - fogRange.x) / (fogRange.y - fogRange.x), 0.0, 1.0);
                c = mix(c, fogColor, f);
            }
            finalColor = vec4(c, base.a);
        }
        """;

    private sealed class GpuMesh
    {
        public RMesh Mesh;
        public int Version;
        public int Triangles;
        public bool Colors;
        public bool Dynamic;
        public required WeakReference<EMesh> Owner;
    }

    private sealed class GpuTexture
    {
        public Texture2D Texture;
        public int Version;
        public required WeakReference<Texture> Owner;
    }

    private readonly Shader _shader;
    private RMaterial _material;
    private readonly int _locUv, _locUnlit, _locSunDir, _locSunColor, _locAmbient, _locFogColor, _locFogRange, _locCamPos;
    private readonly Texture2D _white;
    private readonly List<GpuMesh> _meshes = new();
    private readonly List<GpuTexture> _textures = new();
    private readonly List<Camera> _cameras = new();
    private readonly List<(float Distance, MeshRenderer Renderer)> _transparent = new();
    private static readonly Material DefaultLook = new("Default", new EColor(0.75f, 0.75f, 0.75f));
    private static readonly Comparison<(float Distance, MeshRenderer Renderer)> FarFirst = static (a, b) => b.Distance.CompareTo(a.Distance);

    /// <summary>Mesh uploads since the window opened (re-uploads of changed dynamic meshes included).</summary>
    public int Uploads { get; private set; }

    /// <summary>Draw calls and triangles of the last frame.</summary>
    public int DrawCalls { get; private set; }

    public int Triangles { get; private set; }

    public SceneRenderer()
    {
        _shader = Raylib.LoadShaderFromMemory(VertexShader, FragmentShader);
        if (!Raylib.IsShaderValid(_shader)) throw new DesktopUnavailableException("the scene shader did not compile on this OpenGL.");
        _locUv = Raylib.GetShaderLocation(_shader, "uvTransform");
        _locUnlit = Raylib.GetShaderLocation(_shader, "unlit");
        _locSunDir = Raylib.GetShaderLocation(_shader, "sunDir");
        _locSunColor = Raylib.GetShaderLocation(_shader, "sunColor");
        _locAmbient = Raylib.GetShaderLocation(_shader, "ambient");
        _locFogColor = Raylib.GetShaderLocation(_shader, "fogColor");
        _locFogRange = Raylib.GetShaderLocation(_shader, "fogRange");
        _locCamPos = Raylib.GetShaderLocation(_shader, "camPos");
        _material = Raylib.LoadMaterialDefault();
        _material.Shader = _shader;
        _white = new Texture2D { Id = Rlgl.GetTextureIdDefault(), Width = 1, Height = 1, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
    }

    public void Draw(World world)
    {
        DrawCalls = 0;
        Triangles = 0;
        var env = world.Graphics.Environment;
        var camera = DeepestCamera(world.Graphics);
        Raylib.ClearBackground(Rl.ToRl(env.SkyHorizonColor));
        if (camera is null) return;

        DrawSky(camera, env, world.Screen.Height);

        var t = camera.Transform;
        var pos = t.Position;
        var cam3 = new Camera3D
        {
            Position = Rl.Mirror(pos),
            Target = Rl.Mirror(pos + t.Forward),
            Up = Rl.Mirror(t.Up),
            FovY = camera.FieldOfView,
            Projection = CameraProjection.Perspective,
        };
        Rlgl.SetClipPlanes(camera.NearClip, camera.FarClip);
        Raylib.BeginMode3D(cam3);
        Rlgl.SetCullFace(0); // front: mirrored, our clockwise fronts wind the other way

        var sun = world.Graphics.Sun;
        var sunDir = Rl.Mirror(sun is null ? Vector3.Normalize(new Vector3(0.4f, -0.8f, 0.45f)) : sun.Transform.Forward);
        var sunColor = sun is null ? new EColor(1, 0.95f, 0.85f) : sun.Color * sun.Intensity;
        SetVec3(_locSunDir, sunDir);
        SetVec3(_locSunColor, new Vector3(sunColor.R, sunColor.G, sunColor.B));
        SetVec3(_locAmbient, new Vector3(env.AmbientColor.R, env.AmbientColor.G, env.AmbientColor.B));
        SetVec3(_locFogColor, new Vector3(env.FogColor.R, env.FogColor.G, env.FogColor.B));
        var fog = env.FogEnabled ? new Vector2(env.FogStart, env.FogEnd) : Vector2.Zero;
        Raylib.SetShaderValue(_shader, _locFogRange, fog, ShaderUniformDataType.Vec2);
        SetVec3(_locCamPos, Rl.Mirror(pos));

        Frustum.Of(camera, out var view);
        var renderers = world.Graphics.Renderers;
        _transparent.Clear();
        for (int i = 0; i < renderers.Count; i++)
        {
            var r = renderers[i];
            if (!GraphicsModule.IsDrawable(r)) continue;
            var bounds = r.Bounds;
            if (!view.Intersects(bounds)) continue;
            if (r.SharedMaterial is { Transparent: true })
            {
                _transparent.Add((Vector3.DistanceSquared(bounds.Center, pos), r));
                continue;
            }
            DrawRenderer(r);
        }
        if (_transparent.Count > 0)
        {
            _transparent.Sort(FarFirst);
            Rlgl.DrawRenderBatchActive();
            Rlgl.DisableDepthMask();
            foreach (var (_, r) in _transparent) DrawRenderer(r);
            Rlgl.DrawRenderBatchActive();
            Rlgl.EnableDepthMask();
        }

        DrawDebug(world.Graphics.DebugLines);
        Raylib.EndMode3D();
        Rlgl.SetCullFace(1);
    }

    private Camera? DeepestCamera(GraphicsModule g)
    {
        Camera? best = null;
        var cams = g.Cameras;
        for (int i = 0; i < cams.Count; i++)
        {
            var c = cams[i];
            if (!c.IsLive) continue;
            if (best is null || c.Depth >= best.Depth) best = c;
        }
        return best;
    }

    /// <summary>Sky from the top of the screen down to where the horizon falls, fog colour below it.</summary>
    private static void DrawSky(Camera camera, RenderEnvironment env, int height)
    {
        var t = camera.Transform;
        var flat = new Vector3(t.Forward.X, 0, t.Forward.Z);
        int horizon;
        if (flat.LengthSquared() < 1e-6f) horizon = t.Forward.Y > 0 ? height : 0;
        else
        {
            var p = camera.WorldToScreenPoint(t.Position + Vector3.Normalize(flat) * camera.FarClip);
            horizon = (int)Math.Clamp(height - p.Y, 0, height);
        }
        int width = Raylib.GetScreenWidth();
        if (horizon > 0) Raylib.DrawRectangleGradientV(0, 0, width, horizon, Rl.ToRl(env.SkyTopColor), Rl.ToRl(env.SkyHorizonColor));
        if (horizon < height) Raylib.DrawRectangle(0, horizon, width, height - horizon, Rl.ToRl(env.FogEnabled ? env.FogColor : env.SkyHorizonColor));
    }

    private void DrawRenderer(MeshRenderer r)
    {
        var mesh = r.Filter!.SharedMesh!;
        var gpu = Upload(mesh);
        if (gpu.Triangles == 0) return;
        var look = r.SharedMaterial ?? DefaultLook;
        _material.Maps[0].Color = Rl.ToRl(look.Color);
        _material.Maps[0].Texture = look.MainTexture is { } tex ? Upload(tex) : _white;
        var uv = new Vector4(look.MainTextureOffset, look.MainTextureScale.X, look.MainTextureScale.Y);
        Raylib.SetShaderValue(_shader, _locUv, uv, ShaderUniformDataType.Vec4);
        int unlit = look.Unlit ? 1 : 0;
        Raylib.SetShaderValue(_shader, _locUnlit, unlit, ShaderUniformDataType.Int);
        var model = Matrix4x4.Transpose(r.Transform.LocalToWorld * Rl.MirrorZ);
        Raylib.DrawMesh(gpu.Mesh, _material, model);
        DrawCalls++;
        Triangles += gpu.Triangles;
    }

    private void SetVec3(int loc, Vector3 v) => Raylib.SetShaderValue(_shader, loc, v, ShaderUniformDataType.Vec3);

    private static void DrawDebug(DebugDraw debug)
    {
        var lines = debug.Lines;
        for (int i = 0; i < lines.Count; i++) Raylib.DrawLine3D(Rl.Mirror(lines[i].From), Rl.Mirror(lines[i].To), Rl.ToRl(lines[i].Color));
        var points = debug.Points;
        for (int i = 0; i < points.Count; i++) Raylib.DrawSphereEx(Rl.Mirror(points[i].Position), points[i].Size, 4, 4, Rl.ToRl(points[i].Color));
    }

    // ---------------------------------------------------------------- meshes

    /// <summary>The mesh's GPU copy, uploaded the first time and again only when its version moved.</summary>
    private GpuMesh Upload(EMesh mesh)
    {
        var gpu = mesh.BackendData as GpuMesh;
        if (gpu is not null && gpu.Version == mesh.Version) return gpu;
        int tris = mesh.TriangleCount;
        bool colors = mesh.Colors is not null;
        if (gpu is not null && gpu.Triangles == tris && gpu.Colors == colors && gpu.Dynamic && tris > 0)
        {
            Fill(ref gpu.Mesh, mesh);
            int n = tris * 3;
            Raylib.UpdateMeshBuffer(gpu.Mesh, 0, gpu.Mesh.Vertices, n * 3 * sizeof(float), 0);
            Raylib.UpdateMeshBuffer(gpu.Mesh, 1, gpu.Mesh.TexCoords, n * 2 * sizeof(float), 0);
            Raylib.UpdateMeshBuffer(gpu.Mesh, 2, gpu.Mesh.Normals, n * 3 * sizeof(float), 0);
            if (colors) Raylib.UpdateMeshBuffer(gpu.Mesh, 3, gpu.Mesh.Colors, n * 4, 0);
            gpu.Version = mesh.Version;
            Uploads++;
            return gpu;
        }
        if (gpu is not null)
        {
            if (gpu.Triangles > 0) Raylib.UnloadMesh(gpu.Mesh);
            _meshes.Remove(gpu);
        }
        gpu = new GpuMesh { Owner = new WeakReference<EMesh>(mesh), Version = mesh.Version, Triangles = tris, Colors = colors, Dynamic = mesh.IsDynamic };
        if (tris > 0)
        {
            int n = tris * 3;
            gpu.Mesh = new RMesh
            {
                VertexCount = n,
                TriangleCount = tris,
                Vertices = (float*)Raylib.MemAlloc((uint)(n * 3 * sizeof(float))),
                TexCoords = (float*)Raylib.MemAlloc((uint)(n * 2 * sizeof(float))),
                Normals = (float*)Raylib.MemAlloc((uint)(n * 3 * sizeof(float))),
                Colors = colors ? (byte*)Raylib.MemAlloc((uint)(n * 4)) : null,
            };
            Fill(ref gpu.Mesh, mesh);
            Raylib.UploadMesh(ref gpu.Mesh, mesh.IsDynamic);
            Uploads++;
        }
        mesh.BackendData = gpu;
        _meshes.Add(gpu);
        return gpu;
    }

    /// <summary>Unrolls the triangles into plain vertex streams (no 16-bit index limit on big terrains).</summary>
    private static void Fill(ref RMesh m, EMesh mesh)
    {
        var v = mesh.Vertices;
        var nrm = mesh.Normals;
        var uv = mesh.Uvs;
        var col = mesh.Colors;
        var t = mesh.Triangles;
        bool hasN = nrm.Length == v.Length, hasUv = uv.Length == v.Length, hasC = col is not null && col.Length == v.Length;
        for (int k = 0; k < t.Length; k++)
        {
            int i = t[k];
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
            if (m.Colors is not null)
            {
                var c = Rl.ToRl(hasC ? col![i] : EColor.White);
                m.Colors[k * 4] = c.R;
                m.Colors[k * 4 + 1] = c.G;
                m.Colors[k * 4 + 2] = c.B;
                m.Colors[k * 4 + 3] = c.A;
            }
        }
    }

    // ---------------------------------------------------------------- textures

    private Texture2D Upload(Texture tex)
    {
        var gpu = tex.BackendData as GpuTexture;
        if (gpu is not null && gpu.Version == tex.Version) return gpu.Texture;
        fixed (Color32* px = tex.Pixels)
        {
            if (gpu is null)
            {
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
        if (tex.Smooth)
        {
            Raylib.GenTextureMipmaps(ref gpu.Texture);
            Raylib.SetTextureFilter(gpu.Texture, TextureFilter.Trilinear);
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
            if (g.Owner.TryGetTarget(out var m)) m.BackendData = null;
        }
        foreach (var g in _textures)
        {
            Raylib.UnloadTexture(g.Texture);
            if (g.Owner.TryGetTarget(out var t)) t.BackendData = null;
        }
        _meshes.Clear();
        _textures.Clear();
        _material.Shader = new Shader { Id = Rlgl.GetShaderIdDefault(), Locs = Rlgl.GetShaderLocsDefault() };
        Raylib.UnloadShader(_shader);
    }
}
