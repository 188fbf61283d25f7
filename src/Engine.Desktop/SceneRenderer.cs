/*
 * Renders one camera's view per Draw call through raylib and its rlgl layer. Collect gathers
 * renderers, marks and particles into three batch sets: shadow casters, opaque and blended.
 * Upload_Instances then packs them into one vertex buffer and gives the batches their Start, which
 * must happen before the shadow map, opaque surfaces, sky and blended surfaces are drawn, in that
 * order. Surface programs are compiled on demand and receive the frame's shared values once,
 * tracked by a frame number. Draw ends by restoring the cull face and emptying the sets into their
 * pools.
 */
using System.Numerics;
using Raylib_cs;
using Quillon.Orvane.Engine;
using EColor = Quillon.Orvane.Engine.Color;
using EMesh = Quillon.Orvane.Engine.Mesh;

namespace Quillon.Orvane.Engine.Desktop;

/// <summary>
/// Draws the 3D view of the deepest enabled camera: the sky with its sun and clouds, the sun's shadow
/// map over the ground round the camera, every live renderer in view, the particles, flashes and ground
/// marks, fogged with distance. Renderers that share a mesh, texture and look are drawn in one instanced
/// call, the calls sorted by mesh and texture. The engine's left-handed world is mirrored in z at this
/// boundary, and the cull face flipped with it.
/// </summary>
internal sealed unsafe class SceneRenderer : IDisposable
{
    // ------------------------------------------------------------------ what a quality draws

    private readonly record struct QualitySettings(float DrawDistance, int ShadowSize, float ShadowReach);

    /// <summary>
    /// A ShadowSize of 0 turns the shadow pass off. ShadowReach is half the side of the box the sun
    /// sees: the default row spreads 130 units over 1536 texels, about 0.085 a texel, and High
    /// spreads 170 over 2048, about 0.083.
    /// </summary>
    private static QualitySettings Settings(GraphicsQuality q) => q switch
    {
        GraphicsQuality.Low => new(230f, 0, 0f),
        GraphicsQuality.High => new(430f, 2048, 85f),
        _ => new(330f, 1536, 65f),
    };

    // ------------------------------------------------------------------ batches

    private const int ModeLit = 0, ModeShining = 1, ModePuff = 2, ModeGlowPuff = 3, ModeGround = 4;

    /// <summary>
    /// Copied to the GPU as raw bytes: four vectors, 64 bytes, in the order Draw_Instances
    /// describes to OpenGL. The first three are the rows of a 3×4 model matrix with the translation
    /// in W. A field added or moved here must be matched there and in the shaders.
    /// </summary>
    private struct Instance
    {
        public Vector4 Row0, Row1, Row2, Color;
    }

    /// <summary>
    /// Holds what is fixed for one instanced call. Two objects share a batch only when all these
    /// values are equal, so anything that varies from object to object belongs in Instance, or the
    /// batches fall apart into single draws.
    /// </summary>
    private readonly record struct BatchKey(int Mesh, uint Texture, int Mode, bool Blend, Vector4 Uv, uint Detail, float DetailScale);

    /// <summary>
    /// Items and Depth grow together, and Depth[i] belongs to Items[i]. Entries from Count upwards
    /// are leftovers of earlier frames.
    /// </summary>
    private sealed class Batch
    {
        public BatchKey Key;
        public GpuMesh Mesh = null!;
        public Instance[] Items = new Instance[8];
        public float[] Depth = new float[8];
        public int Count;
        /// <summary>
        /// Index of the batch's first instance in the shared vertex buffer, in instances and not
        /// bytes. It means nothing until Stage has run for the frame.
        /// </summary>
        public int Start;
        public bool Additive;
        public bool Sorted;

        /// <summary>
        /// The depth is a sort key that matters only when Sorted is set. Full arrays double, so a
        /// ninth instance takes them from 8 to 16.
        /// </summary>
        public void Add(in Instance i, float depth = 0f)
        {
            if (Count == Items.Length)
            {
                Array.Resize(ref Items, Count * 2);
                Array.Resize(ref Depth, Count * 2);
            }
            Depth[Count] = depth;
            Items[Count++] = i;
        }
    }

    /// <summary>
    /// Finds batches by key and recycles them between frames, so their grown arrays are not
    /// allocated again. List keeps the order in which keys were first asked for, and the blended
    /// pass draws in that order.
    /// </summary>
    private sealed class BatchSet
    {
        private readonly Dictionary<BatchKey, Batch> _byKey = new();
        private readonly Stack<Batch> _spare = new();
        public readonly List<Batch> List = new();

        /// <summary>
        /// A recycled batch still carries its last user's count and flags, so they are reset here.
        /// Callers therefore have to set Additive and Sorted again each frame.
        /// </summary>
        public Batch Get(in BatchKey key, GpuMesh mesh)
        {
            if (_byKey.TryGetValue(key, out var b)) return b;
            b = _spare.Count > 0 ? _spare.Pop() : new Batch();
            b.Key = key;
            b.Mesh = mesh;
            b.Count = 0;
            b.Additive = false;
            b.Sorted = false;
            _byKey[key] = b;
            List.Add(b);
            return b;
        }

        /// <summary>
        /// Dropping the mesh keeps a pooled batch from holding on to a GpuMesh the cache may have
        /// let go. Call it once drawing is over, since the batches are useless afterwards.
        /// </summary>
        public void Clear()
        {
            foreach (var b in List)
            {
                b.Mesh = null!;
                _spare.Push(b);
            }
            List.Clear();
            _byKey.Clear();
        }
    }

    /// <summary>
    /// The mode comes first because it decides most of the program choice, then the texture, then
    /// the mesh, which keeps state changes few. It suits opaque batches, whose order the depth test
    /// makes harmless; blended ones must keep their own order.
    /// </summary>
    private static readonly Comparison<Batch> ByStateThenMesh = static (a, b) =>
    {
        int c = a.Key.Mode.CompareTo(b.Key.Mode);
        if (c != 0) return c;
        c = a.Key.Texture.CompareTo(b.Key.Texture);
        return c != 0 ? c : a.Mesh.Id.CompareTo(b.Mesh.Id);
    };

    // ------------------------------------------------------------------ state

    private readonly GpuCache _gpu = new();
    private readonly Shader _depth, _sky;
    /// <summary>
    /// Keyed by the packed number that Program computes from mode and options. Programs stay until
    /// Dispose, also across quality changes.
    /// </summary>
    private readonly Dictionary<int, SurfaceProgram> _programs = new();
    /// <summary>
    /// The surface program bound now, which lets Draw_Surface skip a rebind. Code that binds
    /// another shader has to set this to null, as Draw_Sky does, or the next surface is drawn with
    /// the wrong program.
    /// </summary>
    private SurfaceProgram? _current;
    /// <summary>
    /// Raised once per drawn frame and compared with SurfaceProgram.Frame to tell whether a program
    /// has this frame's values.
    /// </summary>
    private int _frame;
    private FrameValues _values;
    private readonly int _depthViewProj, _skyViewProj, _skyCamPos, _skyRadius, _skyTop, _skyHorizon, _skyFog, _skySunDir, _skySunColor, _skyTime, _skyClouds;
    /// <summary>
    /// Wraps rlgl's own default texture, which this class does not own and so does not unload in
    /// Dispose.
    /// </summary>
    private readonly Texture2D _white;
    private readonly Texture _cloudTexture, _puffTexture, _grainTexture, _markTexture;
    private readonly EMesh _skyMesh, _quad, _chunk, _markQuad;
    private readonly BatchSet _opaque = new(), _blended = new(), _casters = new();
    /// <summary>
    /// Processor-side copy of the frame's instances, filled by Stage. It grows when needed and does
    /// not shrink.
    /// </summary>
    private Instance[] _staging = new Instance[1024];
    private uint _instanceVbo;
    /// <summary>
    /// Size of the vertex buffer in instances; multiply by sizeof(Instance) for bytes.
    /// </summary>
    private int _instanceCapacity;
    private ShadowMap? _shadow;
    /// <summary>
    /// Set when a shadow map could not be made, and not cleared again, so a failing driver is not
    /// asked once a frame.
    /// </summary>
    private bool _shadowsBroken;
    /// <summary>
    /// Seconds of game time drawn so far, driving the camera shake and the clouds. It stands still
    /// while there is no camera.
    /// </summary>
    private float _clock;
    private float _detail = 1f; // squared scale of the renderers' draw distances at this quality
    private bool _softShadows; // four shadow taps a pixel instead of two
    private bool _grain; // the ground's fine grain near the camera (not at low quality)
    private bool _vertexLit; // light and haze per vertex (low quality)

    /// <summary>One compiled look of the surface shader, with where its uniforms are.</summary>
    private sealed class SurfaceProgram
    {
        public required Shader Shader;
        public required SurfaceLocations Loc;
        /// <summary>
        /// Differs from any frame number in normal use, so a new program gets the frame's values on
        /// its first draw.
        /// </summary>
        public int Frame = -1;
    }

    /// <summary>What every surface program of a frame is told.</summary>
    private struct FrameValues
    {
        public Matrix4x4 ViewProj, LightViewProj;
        public Vector3 SunDir, SunColor, SkyAmbient, GroundAmbient, FogColor, FogSunColor, CamPos, ShadowCentre;
        public Vector2 FogRange;
        public Vector4 ShadowInfo;
        public int FlashCount;
        /// <summary>
        /// F0 to F3 hold a flash's mirrored position with its range in W, C0 to C3 its colour
        /// scaled by squared strength. Only the first FlashCount pairs belong to chosen flashes.
        /// </summary>
        public Vector4 F0, F1, F2, F3, C0, C1, C2, C3;
    }

    private readonly struct SurfaceLocations
    {
        public readonly int ViewProj, Uv, Mode, DetailScale, SunDir, SunColor, SkyAmbient, GroundAmbient, FogColor, FogSunColor, FogRange, CamPos,
            LightViewProj, ShadowInfo, ShadowCentre, FlashPos, FlashColor, FlashCount, Texture0, DetailMap, ShadowMapLoc;

        /// <summary>
        /// A uniform that a compiled variant lacks gets location −1, which OpenGL ignores when it
        /// is set. Apply_Frame also reads −1 as the sign that a variant has no shadows or no
        /// flashes. A misspelt name would therefore fail silently.
        /// </summary>
        public SurfaceLocations(Shader s)
        {
            ViewProj = Raylib.GetShaderLocation(s, "viewProj");
            Uv = Raylib.GetShaderLocation(s, "uvTransform");
            Mode = Raylib.GetShaderLocation(s, "mode");
            DetailScale = Raylib.GetShaderLocation(s, "detailScale");
            SunDir = Raylib.GetShaderLocation(s, "sunDir");
            SunColor = Raylib.GetShaderLocation(s, "sunColor");
            SkyAmbient = Raylib.GetShaderLocation(s, "skyAmbient");
            GroundAmbient = Raylib.GetShaderLocation(s, "groundAmbient");
            FogColor = Raylib.GetShaderLocation(s, "fogColor");
            FogSunColor = Raylib.GetShaderLocation(s, "fogSunColor");
            FogRange = Raylib.GetShaderLocation(s, "fogRange");
            CamPos = Raylib.GetShaderLocation(s, "camPos");
            LightViewProj = Raylib.GetShaderLocation(s, "lightViewProj");
            ShadowInfo = Raylib.GetShaderLocation(s, "shadowInfo");
            ShadowCentre = Raylib.GetShaderLocation(s, "shadowCentre");
            FlashPos = Raylib.GetShaderLocation(s, "flashPos");
            FlashColor = Raylib.GetShaderLocation(s, "flashColor");
            FlashCount = Raylib.GetShaderLocation(s, "flashCount");
            Texture0 = Raylib.GetShaderLocation(s, "texture0");
            DetailMap = Raylib.GetShaderLocation(s, "detailMap");
            ShadowMapLoc = Raylib.GetShaderLocation(s, "shadowMap");
        }
    }

    /// <summary>Mesh uploads since the window opened (re-uploads of changed dynamic meshes included).</summary>
    public int Uploads => _gpu.Uploads;

    /// <summary>Draw calls and triangles of the last frame, the shadow map's included.</summary>
    public int DrawCalls { get; private set; }

    public int Triangles { get; private set; }

    /// <summary>The OpenGL renderer rasterises on the CPU (Mesa's llvmpipe and the like).</summary>
    public static bool SoftwareRenderer { get; private set; }

    /// <summary>
    /// Needs an open window, because it queries OpenGL, compiles shaders and reads the default
    /// texture's id. The effect textures and meshes are only built in memory here; the cache
    /// uploads them on first use.
    /// </summary>
    public SceneRenderer()
    {
        var renderer = GlNative.RendererName;
        // Recognises a software rasteriser by words in the driver's renderer name, ignoring case.
        // The result is static, so it reads false until a SceneRenderer has been constructed.
        SoftwareRenderer = renderer.Contains("llvmpipe", StringComparison.OrdinalIgnoreCase) || renderer.Contains("softpipe", StringComparison.OrdinalIgnoreCase)
            || renderer.Contains("swrast", StringComparison.OrdinalIgnoreCase) || renderer.Contains("Software", StringComparison.OrdinalIgnoreCase);
        // Four samples a pixel cost a software rasteriser two and a half times the frame: there edges stay plain.
        if (SoftwareRenderer) GlNative.SetMultisample(false);
        // _vertexLit is still false here, so this compiles the per-pixel program with key 0 and
        // leaves it in _programs for later use.
        Program(ModeLit, textured: false, shadows: false, flashes: false); // fails here, at once, on an OpenGL that cannot run it
        _depth = Load(Shaders.DepthVertex, Shaders.DepthFragment, "shadow depth");
        _sky = Load(Shaders.SkyVertex, Shaders.SkyFragment, "sky");
        _depthViewProj = Raylib.GetShaderLocation(_depth, "viewProj");
        _skyViewProj = Raylib.GetShaderLocation(_sky, "viewProj");
        _skyCamPos = Raylib.GetShaderLocation(_sky, "camPos");
        _skyRadius = Raylib.GetShaderLocation(_sky, "radius");
        _skyTop = Raylib.GetShaderLocation(_sky, "skyTop");
        _skyHorizon = Raylib.GetShaderLocation(_sky, "skyHorizon");
        _skyFog = Raylib.GetShaderLocation(_sky, "fogColor");
        _skySunDir = Raylib.GetShaderLocation(_sky, "sunDir");
        _skySunColor = Raylib.GetShaderLocation(_sky, "sunColor");
        _skyTime = Raylib.GetShaderLocation(_sky, "time");
        _skyClouds = Raylib.GetShaderLocation(_sky, "clouds");
        _white = new Texture2D { Id = Rlgl.GetTextureIdDefault(), Width = 1, Height = 1, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };

        _skyMesh = MeshBuilder.Sphere(1f, 48, 24);
        _quad = MeshBuilder.Quad(1f, 1f);
        _chunk = MeshBuilder.Box(new Vector3(1f, 0.6f, 0.8f));
        _markQuad = Flat_Quad();
        _cloudTexture = Noise_Texture("Clouds", 256, 5, 0.55f, 11);
        _cloudTexture.Mipmaps = false; // sampled once a pixel of sky: kept cheap
        _grainTexture = Noise_Texture("Grain", 128, 4, 0.6f, 29);
        // A round, soft spot: a smoothstep of one minus the distance from the centre. Half way
        // out, a = 0.5 stays 0.5; at the corners the distance exceeds 1 and clamps to 0, so the
        // square's outline does not show. Colour fades together with alpha.
        _puffTexture = Texture.Generate("Puff", 64, 64, (x, y) =>
        {
            float dx = (x + 0.5f) / 32f - 1f, dy = (y + 0.5f) / 32f - 1f;
            float d = MathF.Sqrt(dx * dx + dy * dy);
            float a = Mathx.Clamp01(1f - d);
            a = a * a * (3f - 2f * a);
            return new EColor(a, a, a, a);
        });
        _puffTexture.Repeat = false;
        // The effects' textures have no mipmaps: on the software renderer a mipmapped texture first sampled
        // after the opaque surfaces stalls the frame until they are all drawn (3-15 ms measured). Both are
        // soft enough to shrink without them.
        _puffTexture.Mipmaps = false;
        // A tread print: cleat bars across, the ground showing between them.
        _markTexture = Texture.Generate("TrackPrint", 16, 32, (x, y) =>
        {
            // Rows 0 to 4 of each eight are a bar at alpha 0.9 and rows 5 to 7 a gap at 0.35,
            // giving four bars in 32 rows. Columns 0 and 15 are halved to soften the sides.
            bool bar = y % 8 < 5;
            float edge = MathF.Min(x, 15 - x) < 1 ? 0.5f : 1f;
            return new EColor(1f, 1f, 1f, (bar ? 0.9f : 0.35f) * edge);
        });
        _markTexture.Mipmaps = false;
    }

    /// <summary>
    /// Indexed by the Mode constants, so the two must stay in the same order.
    /// </summary>
    private static readonly string[] ModeNames = ["MODE_LIT", "MODE_SHINE", "MODE_PUFF", "MODE_GLOW", "MODE_GROUND"];

    /// <summary>The surface program for a look, compiled the first time it is needed.</summary>
    private SurfaceProgram Program(int mode, bool textured, bool shadows, bool flashes)
    {
        // Softness counts only together with shadows; otherwise the same shadowless program would
        // be compiled under two keys.
        bool softer = shadows && _softShadows;
        // The per-vertex shaders take no shadow option, so a look with shadows uses the per-pixel
        // ones whatever the quality.
        bool vertexLit = _vertexLit && !shadows;
        // Gives each option its own bits, with the mode from bit 4 upwards. ModeGround, textured,
        // with soft shadows and flashes is 64 + 8 + 4 + 2 + 1 = 79, and per-vertex light adds
        // 1024. A new option needs a free bit, or two looks would share one program.
        int key = (vertexLit ? 1 << 10 : 0) + mode * 16 + (textured ? 8 : 0) + (softer ? 4 : 0) + (shadows ? 2 : 0) + (flashes ? 1 : 0);
        if (_programs.TryGetValue(key, out var p)) return p;
        var shader = vertexLit
            ? Load(Shaders.VertexLitVertex(ModeNames[mode], textured, flashes), Shaders.VertexLitFragment(ModeNames[mode], textured), "surface")
            : Load(Shaders.SurfaceVertex(textured, shadows), Shaders.SurfaceFragment(ModeNames[mode], textured, shadows, softer, flashes), "surface");
        p = new SurfaceProgram { Shader = shader, Loc = new SurfaceLocations(shader) };
        // The texture units are the same for all draws, so they are set once, while the program is
        // bound. Units 0, 1 and 2 must agree with the slots filled in Draw, Draw_Surface and
        // Draw_Sky.
        Rlgl.EnableShader(shader.Id);
        int unit0 = 0, unit1 = 1, unit2 = 2;
        Rlgl.SetUniform(p.Loc.Texture0, &unit0, (int)ShaderUniformDataType.Int, 1);
        Rlgl.SetUniform(p.Loc.DetailMap, &unit1, (int)ShaderUniformDataType.Int, 1);
        Rlgl.SetUniform(p.Loc.ShadowMapLoc, &unit2, (int)ShaderUniformDataType.Int, 1);
        // This unbinds whatever Draw_Surface had bound. That is harmless there, because a program
        // just compiled cannot equal _current and is bound next.
        Rlgl.DisableShader();
        _programs[key] = p;
        return p;
    }

    private static Shader Load(string vs, string fs, string what)
    {
        var s = Raylib.LoadShaderFromMemory(vs, fs);
        if (!Raylib.IsShaderValid(s)) throw new DesktopUnavailableException($"the {what} shader did not compile on this OpenGL.");
        return s;
    }

    /// <summary>A unit square lying on the ground (x across, z along), facing up.</summary>
    private static EMesh Flat_Quad()
    {
        // One unit a side and centred on the origin, so Collect_Marks can use a mark's width and
        // length directly as scales. V runs along z, which lays the bars of the tread texture
        // across the direction of travel.
        var m = new EMesh("Mark")
        {
            Vertices = [new(-0.5f, 0f, -0.5f), new(-0.5f, 0f, 0.5f), new(0.5f, 0f, 0.5f), new(0.5f, 0f, -0.5f)],
        };
        m.Normals = [Vector3.UnitY, Vector3.UnitY, Vector3.UnitY, Vector3.UnitY];
        m.Uvs = [new(0, 0), new(0, 1), new(1, 1), new(1, 0)];
        m.Triangles = [0, 1, 2, 0, 2, 3];
        return m;
    }

    /// <summary>Tiling value noise of a few octaves, grey in every channel.</summary>
    private static Texture Noise_Texture(string name, int size, int octaves, float persistence, int seed)
    {
        // The fixed seed makes the same texture on each run. Each octave gets its own square grid
        // of random values, with twice the cells per side of the one before: 4, 8, 16, 32, 64 for
        // five octaves.
        var rng = new Random(seed);
        var layers = new float[octaves][];
        for (int o = 0; o < octaves; o++)
        {
            int n = 4 << o;
            layers[o] = new float[n * n];
            for (int i = 0; i < layers[o].Length; i++) layers[o][i] = (float)rng.NextDouble();
        }
        var tex = Texture.Generate(name, size, size, (x, y) =>
        {
            float sum = 0f, amp = 1f, norm = 0f;
            for (int o = 0; o < octaves; o++)
            {
                // Scales the pixel to this octave's grid. With size 256, x = 40 in the first
                // octave gives fx = 0.625, so cell 0 and a fraction of 0.625, which the smoothstep
                // below turns into about 0.684.
                int n = 4 << o;
                float fx = x / (float)size * n, fy = y / (float)size * n;
                int x0 = (int)fx, y0 = (int)fy;
                float tx = fx - x0, ty = fy - y0;
                tx = tx * tx * (3 - 2 * tx);
                ty = ty * ty * (3 - 2 * ty);
                // The remainder wraps the grid: in a 4-cell row the neighbour of cell 3 is cell 0.
                // Without it the texture would show a seam where it repeats, and the index would
                // run off the row.
                float V(int i, int j) => layers[o][(j % n) * n + (i % n)];
                float a = Mathx.LerpUnclamped(V(x0, y0), V(x0 + 1, y0), tx);
                float b = Mathx.LerpUnclamped(V(x0, y0 + 1), V(x0 + 1, y0 + 1), tx);
                sum += Mathx.LerpUnclamped(a, b, ty) * amp;
                norm += amp;
                amp *= persistence;
            }
            // Dividing by the summed weights brings the result back to 0…1. Four octaves at
            // persistence 0.6 weigh 1 + 0.6 + 0.36 + 0.216 = 2.176.
            float v = sum / norm;
            return new EColor(v, v, v);
        });
        return tex;
    }

    // ------------------------------------------------------------------ the frame

    public void Draw(World world)
    {
        // Reset ahead of the early return, so a frame without a camera reports zero calls and
        // triangles.
        DrawCalls = 0;
        Triangles = 0;
        var g = world.Graphics;
        var env = g.Environment;
        var camera = DeepestCamera(g);
        if (camera is null)
        {
            // Nothing to look through yet (a scene's first frame): dark, like the loading screen, never a flash of sky.
            Raylib.ClearBackground(new Raylib_cs.Color(13, 15, 20, 255));
            return;
        }
        Raylib.ClearBackground(Rl.ToRl(env.FogEnabled ? env.FogColor : env.SkyHorizonColor));
        _clock += world.Time.DeltaTime;
        var q = Settings(g.Quality);
        // A factor on squared distances, because Collect compares squares: 1.7 stretches a
        // renderer's draw distance by about 1.30, and 0.45 shrinks it to about 0.67.
        _detail = g.Quality switch { GraphicsQuality.Low => 0.45f, GraphicsQuality.High => 1.7f, _ => 1f };
        _softShadows = g.Quality == GraphicsQuality.High;
        _grain = g.Quality != GraphicsQuality.Low;
        _vertexLit = g.Quality == GraphicsQuality.Low;


        // The view, mirrored into the drawing library's right-handed frame, with any shake on top.
        var t = camera.Transform;
        var pos = t.Position;
        var forward = t.Forward;
        var up = t.Up;
        if (g.ShakeAmount > 0f)
        {
            // Squaring makes weak shakes much weaker: an amount of 1 turns the view by up to 1.6
            // degrees, 0.5 by up to 0.4. The three axes below use different speeds and phases so
            // that they do not swing in step.
            float s = g.ShakeAmount * g.ShakeAmount * 1.6f * Euler.Deg2Rad;
            float yaw = s * Noise(_clock * 23f), pitch = s * Noise(_clock * 19f + 7f), roll = s * 0.6f * Noise(_clock * 17f + 3f);
            // The product applies the pitch first and then the yaw. The roll comes last, about the
            // forward axis already turned, so it tilts the picture without moving the aim.
            var turn = Quaternion.CreateFromAxisAngle(up, yaw) * Quaternion.CreateFromAxisAngle(t.Right, pitch);
            forward = Vector3.Transform(forward, turn);
            up = Vector3.Transform(Vector3.Transform(up, turn), Quaternion.CreateFromAxisAngle(forward, roll));
        }
        var eye = Rl.Mirror(pos);
        float far = MathF.Min(camera.FarClip, q.DrawDistance);
        float near = camera.NearClip;
        // The lower bound of 1 avoids a division by zero when the window has no height.
        float aspect = (float)world.Screen.Width / Math.Max(1, world.Screen.Height);
        var view = Matrix4x4.CreateLookAt(eye, eye + Rl.Mirror(forward), Rl.Mirror(up));
        var viewProj = view * Perspective(camera.FieldOfView * Euler.Deg2Rad, aspect, near, far);
        // Crossed before mirroring: up (0,1,0) and forward (0,0,1) give right (1,0,0). Crossing
        // the mirrored vectors would give left, because a mirror flips the sign of a cross
        // product.
        var camRight = Rl.Mirror(Vector3.Normalize(Vector3.Cross(up, forward)));
        var camUp = Rl.Mirror(up);

        var sun = g.Sun;
        // The direction in which the light travels, from the sun towards the ground. A scene with
        // no sun gets a slanting default and a warm white.
        var sunDir = Vector3.Normalize(Rl.Mirror(sun is null ? new Vector3(0.4f, -0.8f, 0.45f) : sun.Transform.Forward));
        var sunColor = sun is null ? new EColor(1, 0.95f, 0.85f) : sun.Color * sun.Intensity;

        Frustum.Of(camera, far, out var frustum);

        // Shadow volume: a box along the sun round the ground the camera looks at.
        bool shadows = q.ShadowSize > 0 && !_shadowsBroken && env.ShadowsEnabled;
        Matrix4x4 lightViewProj = default;
        Vector3 shadowCentre = default;
        Matrix4x4 lightView = default;
        Vector3 lightCentre = default;
        if (shadows)
        {
            // The height is dropped so that looking up or down does not shift the shadow box.
            // Looking straight down leaves almost nothing to normalise, hence the fixed direction
            // instead of a division by zero.
            var flat = new Vector3(forward.X, 0f, forward.Z);
            flat = flat.LengthSquared() > 1e-6f ? Vector3.Normalize(flat) : Vector3.UnitZ;
            // Moves the box ahead of the camera, by 46.75 units at a reach of 85, so that less of
            // the map is spent on ground behind the viewer.
            shadowCentre = Rl.Mirror(pos + flat * (q.ShadowReach * 0.55f));
            lightViewProj = Light_Matrix(sunDir, shadowCentre, q.ShadowReach, q.ShadowSize, out lightView, out lightCentre);
        }

        Collect(g, frustum, pos, shadows, lightView, lightCentre, q.ShadowReach, camRight, camUp, forward);
        // Has to run after collecting and before the first draw: it fills the buffer the draws
        // read and assigns Start.
        Upload_Instances();

        // Flushes what raylib has queued so far; otherwise those shapes would be drawn later under
        // the depth and cull state set below.
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableDepthTest();
        Rlgl.SetCullFace(0); // mirrored: our clockwise fronts wind the other way

        if (shadows) Draw_Shadow_Map(lightViewProj, q.ShadowSize);
        // Making the map may just have failed. Shadows must then be off before Frame_Values and
        // the surfaces choose their programs.
        shadows &= _shadow is not null && !_shadowsBroken;

        // Surfaces.
        _frame++;
        // Other code has bound shaders since the last frame, so what _current remembers no longer
        // holds.
        _current = null;
        Frame_Values(env, viewProj, eye, sunDir, sunColor, shadows, lightViewProj, shadowCentre, q, g, far);
        Rlgl.ActiveTextureSlot(2);
        // With shadows off the unit still gets a valid texture, in place of whatever was bound
        // there before.
        Rlgl.EnableTexture(shadows ? _shadow!.Texture : _white.Id);
        Rlgl.ActiveTextureSlot(1);
        Rlgl.EnableTexture(_gpu.Upload(_grainTexture).Id);
        Rlgl.DisableColorBlend();
        // Sorting after the upload is fine, because a batch carries its own Start wherever it
        // stands in the list.
        _opaque.List.Sort(ByStateThenMesh);
        foreach (var b in _opaque.List) Draw_Surface(b, shadows);

        // The sky where nothing was drawn.
        Draw_Sky(env, viewProj, eye, far, sunDir, sunColor);

        // Blended last: marks, see-through walls, smoke far to near, then the glows adding their light.
        Rlgl.EnableColorBlend();
        // Blended surfaces are still tested against the depth of the opaque ones but do not write
        // their own, so one puff cannot cut a hole in another drawn after it.
        Rlgl.DisableDepthMask();
        Rlgl.DisableBackfaceCulling();
        // Batches go in the order they were collected: see-through renderers, tread prints, scorch
        // marks, smoke. Far-to-near sorting works inside a batch, not between batches.
        foreach (var b in _blended.List)
        {
            if (!b.Additive) Draw_Surface(b, shadows);
        }
        // Adding light gives the same sum in any order, so the glows need no sorting, but they
        // must follow the smoke or it would dim them.
        Rlgl.SetBlendMode(BlendMode.Additive);
        foreach (var b in _blended.List)
        {
            if (b.Additive) Draw_Surface(b, shadows);
        }
        Rlgl.SetBlendMode(BlendMode.Alpha);
        Rlgl.EnableBackfaceCulling();
        Rlgl.EnableDepthMask();
        Rlgl.DisableShader();
        Rlgl.ActiveTextureSlot(0);

        // Debug lines through the library's own batch, in the same view.
        var cam3 = new Camera3D
        {
            Position = eye, Target = eye + Rl.Mirror(forward), Up = Rl.Mirror(up), FovY = camera.FieldOfView, Projection = CameraProjection.Perspective,
        };
        // BeginMode3D builds its projection from these planes. They must match the ones used
        // above, or the lines' depths could not be compared with the scene's.
        Rlgl.SetClipPlanes(near, far);
        Raylib.BeginMode3D(cam3);
        DrawDebug(g.DebugLines);
        Raylib.EndMode3D();
        // Back to culling back faces, as raylib's own drawing expects.
        Rlgl.SetCullFace(1);
        // The batches return to their pools. Skipping this would draw this frame's instances again
        // in the next.
        _opaque.Clear();
        _blended.Clear();
        _casters.Clear();
    }

    /// <summary>
    /// Two sines whose weights add up to 1, so the result stays within −1…1 and the shake within
    /// its stated angle.
    /// </summary>
    private static float Noise(float x) => MathF.Sin(x) * 0.6f + MathF.Sin(x * 2.3f + 1.7f) * 0.4f;

    /// <summary>A right-handed perspective projection into OpenGL's −1…1 depth, in row-vector form.</summary>
    private static Matrix4x4 Perspective(float fovY, float aspect, float near, float far)
    {
        // Written out because System.Numerics' own perspective maps depth to 0…1. Here a point at
        // the near plane, z = −near, gets clip z = −near and w = near, hence −1; one at the far
        // plane gets +1. The field of view is in radians.
        float f = 1f / MathF.Tan(fovY * 0.5f);
        return new Matrix4x4(
            f / aspect, 0, 0, 0,
            0, f, 0, 0,
            0, 0, (far + near) / (near - far), -1,
            0, 0, 2 * far * near / (near - far), 0);
    }

    /// <summary>The sun's orthographic view of the box round <paramref name="centre"/>, its centre snapped to whole texels so shadows do not crawl as the camera moves.</summary>
    private static Matrix4x4 Light_Matrix(Vector3 sunDir, Vector3 centre, float reach, int size, out Matrix4x4 view, out Vector3 lightCentre)
    {
        // A look-at matrix breaks down when its up vector runs along the view. Within about 18
        // degrees of vertical the sun therefore takes X as its up hint.
        var upHint = MathF.Abs(sunDir.Y) > 0.95f ? Vector3.UnitX : Vector3.UnitY;
        var rot = Matrix4x4.CreateLookAt(Vector3.Zero, sunDir, upHint); // rotation only
        var c = Vector3.Transform(centre, rot);
        // The world size of one shadow texel: 2 × 65 / 1536 ≈ 0.0846. A centre at 10.00 lies
        // 118.15 texels out and snaps down to 118, or 9.987, so small camera moves leave the texel
        // grid where it was.
        float texel = 2f * reach / size;
        c.X = MathF.Floor(c.X / texel) * texel;
        c.Y = MathF.Floor(c.Y / texel) * texel;
        // Half the box's length along the sun, so casters up to 160 units from the centre towards
        // the sun still land in the map.
        const float depth = 160f;
        view = rot;
        lightCentre = c;
        // Row-vector: light-space point = world · rot; the box is centred on c, looking down −z.
        var proj = Matrix4x4.CreateOrthographicOffCenter(c.X - reach, c.X + reach, c.Y - reach, c.Y + reach, -c.Z - depth, -c.Z + depth);
        return rot * proj;
    }

    // ------------------------------------------------------------------ gathering

    private void Collect(GraphicsModule g, in Frustum frustum, Vector3 camPos, bool shadows, Matrix4x4 lightView, Vector3 lightCentre, float reach,
        Vector3 camRight, Vector3 camUp, Vector3 camForward)
    {
        var renderers = g.Renderers;
        for (int i = 0; i < renderers.Count; i++)
        {
            var r = renderers[i];
            if (!GraphicsModule.IsDrawable(r)) continue;
            var bounds = r.Bounds;
            // Renderers with no limits skip the distance test; for the rest it removes shadows as
            // well. Both limits scale by _detail, so a near model that ends at 50 and a far one
            // that starts at 50 still meet at any quality.
            if (r.DrawDistance < float.PositiveInfinity || r.DrawFrom > 0f)
            {
                float d2 = Vector3.DistanceSquared(bounds.Center, camPos);
                if (d2 > r.DrawDistance * r.DrawDistance * _detail || d2 < r.DrawFrom * r.DrawFrom * _detail) continue;
            }
            // Being visible and casting are decided separately: an object behind the camera may
            // still throw its shadow into view and then goes into the caster set alone.
            bool inView = frustum.Intersects(bounds);
            var look = r.SharedMaterial ?? DefaultLook;
            bool casts = shadows && r.CastShadows && !look.Transparent && !look.Unlit && !r.SeeThrough;
            // Leaving before the upload keeps meshes that nobody needs yet off the GPU.
            if (!inView && !casts) continue;
            var mesh = r.Filter!.SharedMesh!;
            var gpu = _gpu.Upload(mesh);
            if (gpu.Triangles == 0) continue;
            var inst = Instance_Of(r.Transform.LocalToWorld, look.Color);
            // The caster key holds the mesh and nothing else, so objects with different colours
            // and textures merge into one call in the shadow pass.
            if (casts && Near_Light_Box(bounds, lightView, lightCentre, reach))
                _casters.Get(new BatchKey(gpu.Id, 0, 0, false, default, 0, 0f), gpu).Add(inst);
            if (!inView) continue;
            uint tex = look.MainTexture is { } mt ? _gpu.Upload(mt).Id : _white.Id;
            // Unlit wins over a detail texture, and without grain a detailed ground falls back to
            // the plain lit mode.
            int mode = look.Unlit ? ModeShining : look.DetailTexture is not null && _grain ? ModeGround : ModeLit;
            uint detail = look.DetailTexture is { } dt ? _gpu.Upload(dt).Id : 0;
            var uv = new Vector4(look.MainTextureOffset, look.MainTextureScale.X, look.MainTextureScale.Y);
            bool blend = look.Transparent || r.SeeThrough;
            // Fades on top of the material's own alpha: 1 becomes 0.3 and 0.5 becomes 0.15. This
            // changes the instance and not the key, so such objects can still share a batch.
            if (r.SeeThrough) inst.Color.W *= 0.3f;
            var key = new BatchKey(gpu.Id, tex, mode, blend, uv, detail, look.DetailScale);
            var set = blend ? _blended : _opaque;
            var batch = set.Get(key, gpu);
            // Tells Stage to sort this batch by the depths added below.
            batch.Sorted = blend;
            batch.Add(inst, blend ? -Vector3.DistanceSquared(bounds.Center, camPos) : 0f);
        }
        // Marks and particles come after the renderers because the blended list is drawn in the
        // order it is filled.
        Collect_Marks(g, camPos);
        Collect_Particles(g, camPos, camRight, camUp, Rl.Mirror(camForward));
    }

    /// <summary>Whether a box can throw a shadow into the sun's box: its centre within the reach across the sun's rays.</summary>
    private static bool Near_Light_Box(in Bounds b, Matrix4x4 lightRotation, Vector3 lightCentre, float reach)
    {
        // The matrix is a pure rotation, so lengths are kept and the box can be treated as a
        // sphere: a reach of 65 with extents (2, 1, 2) accepts centres up to 68 away on either
        // axis. Depth along the rays is not tested.
        var c = Vector3.Transform(Rl.Mirror(b.Center), lightRotation);
        float r = reach + b.Extents.Length();
        return MathF.Abs(c.X - lightCentre.X) <= r && MathF.Abs(c.Y - lightCentre.Y) <= r;
    }

    private static readonly Material DefaultLook = new("Default", new EColor(0.75f, 0.75f, 0.75f));

    /// <summary>The instance of an engine transform: its model matrix mirrored into the drawing frame, and its colour.</summary>
    private static Instance Instance_Of(Matrix4x4 localToWorld, EColor color)
    {
        // Row-vector matrices keep the translation in M41 to M43, which ends up in the W of the
        // three rows below. The fourth column is dropped, as it is (0, 0, 0, 1) for an affine
        // transform.
        var m = localToWorld * Rl.MirrorZ; // row-vector form; the rows the shader wants are its columns
        return new Instance
        {
            Row0 = new Vector4(m.M11, m.M21, m.M31, m.M41),
            Row1 = new Vector4(m.M12, m.M22, m.M32, m.M42),
            Row2 = new Vector4(m.M13, m.M23, m.M33, m.M43),
            Color = new Vector4(color.R, color.G, color.B, color.A),
        };
    }

    /// <summary>An instance from the three axes and the origin already in the drawing frame.</summary>
    private static Instance Instance_From(Vector3 x, Vector3 y, Vector3 z, Vector3 origin, Vector4 color) => new()
    {
        Row0 = new Vector4(x.X, y.X, z.X, origin.X),
        Row1 = new Vector4(x.Y, y.Y, z.Y, origin.Y),
        Row2 = new Vector4(x.Z, y.Z, z.Z, origin.Z),
        Color = color,
    };

    private void Collect_Marks(GraphicsModule g, Vector3 camPos)
    {
        var marks = g.Marks;
        if (marks.Length == 0) return;
        var gpu = _gpu.Upload(_markQuad);
        // Asking for the prints before the burns fixes their drawing order, so scorch marks lie
        // over tread prints. Either batch may stay empty, and Draw_Surface then returns at once.
        var prints = _blended.Get(new BatchKey(gpu.Id, _gpu.Upload(_markTexture).Id, ModeLit, true, new Vector4(0, 0, 1, 1), 0, 0f), gpu);
        var burns = _blended.Get(new BatchKey(gpu.Id, _gpu.Upload(_puffTexture).Id, ModeLit, true, new Vector4(0, 0, 1, 1), 0, 0f), gpu);
        float range2 = 120f * 120f;
        foreach (ref readonly var m in marks)
        {
            var batch = m.Scorch ? burns : prints;
            float a = m.Opacity * m.Color.A;
            // Marks that are nearly invisible or more than 120 units away are left out, whatever
            // the quality.
            if (a <= 0.01f || Vector3.DistanceSquared(m.Position, camPos) > range2) continue;
            var up = Rl.Mirror(m.Up);
            var along = Rl.Mirror(m.Forward);
            var side = Vector3.Normalize(Vector3.Cross(up, along));
            // Lifted 0.04 units off the surface; at equal depth the mark and the ground would
            // flicker through each other.
            var origin = Rl.Mirror(m.Position) + up * 0.04f;
            batch.Add(Instance_From(side * m.Width, up, along * m.Length, origin, new Vector4(m.Color.R, m.Color.G, m.Color.B, a)));
        }
    }

    private void Collect_Particles(GraphicsModule g, Vector3 camPos, Vector3 right, Vector3 up, Vector3 forward)
    {
        var live = g.Particles.Live;
        if (live.Length == 0) return;
        var quad = _gpu.Upload(_quad);
        var chunk = _gpu.Upload(_chunk);
        uint puff = _gpu.Upload(_puffTexture).Id;
        var unit = new Vector4(0, 0, 1, 1);
        var smoke = _blended.Get(new BatchKey(quad.Id, puff, ModePuff, true, unit, 0, 0f), quad);
        // Set on each call because BatchSet.Get clears the flags. Smoke needs far-to-near order to
        // blend properly.
        smoke.Sorted = true;
        var glow = _blended.Get(new BatchKey(quad.Id, puff, ModeGlowPuff, true, unit, 0, 0f), quad);
        glow.Additive = true;
        Batch? debris = null;
        foreach (ref readonly var p in live)
        {
            float size = p.Size;
            var c = p.Color;
            var colour = new Vector4(c.R, c.G, c.B, c.A);
            var at = Rl.Mirror(p.Position);
            if (p.Look == ParticleLook.Chunk)
            {
                debris ??= _opaque.Get(new BatchKey(chunk.Id, _white.Id, ModeLit, false, unit, 0, 0f), chunk);
                // One Spin value drives three angles at different rates, so a chunk tumbles
                // instead of turning about a fixed axis: a Spin of 100 gives 1.7, 2.3 and 1.1
                // radians.
                var turn = Quaternion.CreateFromYawPitchRoll(p.Spin * 0.017f, p.Spin * 0.023f, p.Spin * 0.011f);
                var x = Vector3.Transform(Vector3.UnitX, turn) * size;
                var y = Vector3.Transform(Vector3.UnitY, turn) * size;
                var z = Vector3.Transform(Vector3.UnitZ, turn) * size;
                // Chunks are drawn with blending off, so their alpha is forced to 1 and the
                // particle's own fade is ignored.
                debris.Add(Instance_From(x, y, z, at, colour with { W = 1f }));
                continue;
            }
            // For flat particles Spin is an angle in degrees, turning the quad in the camera's
            // plane. At 90 its x axis becomes the camera's up and its y axis the camera's left.
            float a = p.Spin * Euler.Deg2Rad;
            float cs = MathF.Cos(a), sn = MathF.Sin(a);
            var r = (right * cs + up * sn) * size;
            var u = (up * cs - right * sn) * size;
            var inst = Instance_From(r, u, forward * size, at, colour);
            if (p.Look == ParticleLook.Glow) glow.Add(inst);
            else smoke.Add(inst, -Vector3.DistanceSquared(p.Position, camPos));
        }
    }

    /// <summary>
    /// Moves keys and instances together and touches only the first Count entries. Distances of 10
    /// and 30 were stored as −100 and −900, so the one at 30 comes first.
    /// </summary>
    private static void Sort_Far_First(Batch b)
    {
        // Depths are stored negated: ascending order puts the farthest first.
        Array.Sort(b.Depth, b.Items, 0, b.Count);
    }

    /// <summary>Every batch's instances into one buffer, uploaded once a frame.</summary>
    private void Upload_Instances()
    {
        int total = 0;
        foreach (var b in _casters.List) total += b.Count;
        foreach (var b in _opaque.List) total += b.Count;
        foreach (var b in _blended.List) total += b.Count;
        // With nothing to draw, Start and the buffer keep old contents. That does no harm, because
        // batches with a Count of 0 are not drawn.
        if (total == 0) return;
        if (_staging.Length < total) _staging = new Instance[Math.Max(total, _staging.Length * 2)];
        int at = 0;
        Stage(_casters, ref at);
        Stage(_opaque, ref at);
        Stage(_blended, ref at);
        int bytes = total * sizeof(Instance);
        // At least doubles, so a slowly growing scene does not make a new buffer each frame: 1500
        // instances and then 1600 lead to 3000. Draw_Instances points the attributes at the buffer
        // for each batch, so no vertex array goes on reading the freed one.
        if (_instanceCapacity < total)
        {
            if (_instanceVbo != 0) Rlgl.UnloadVertexBuffer(_instanceVbo);
            _instanceCapacity = Math.Max(total, _instanceCapacity * 2);
            _instanceVbo = Rlgl.LoadVertexBuffer(null, _instanceCapacity * sizeof(Instance), true);
        }
        // Pins the managed array while the driver copies from it. Only the used part is sent: 1500
        // instances are 96,000 bytes.
        fixed (Instance* p = _staging) Rlgl.UpdateVertexBuffer(_instanceVbo, p, bytes, 0);
    }

    private void Stage(BatchSet set, ref int at)
    {
        foreach (var b in set.List)
        {
            // Must come before the copy, since the GPU draws instances in the order they have in
            // the buffer.
            if (b.Sorted) Sort_Far_First(b); // blended ones, far to near
            b.Start = at;
            Array.Copy(b.Items, 0, _staging, at, b.Count);
            at += b.Count;
        }
    }

    // ------------------------------------------------------------------ drawing

    private void Frame_Values(RenderEnvironment env, Matrix4x4 viewProj, Vector3 eye, Vector3 sunDir, EColor sunColor, bool shadows,
        Matrix4x4 lightViewProj, Vector3 shadowCentre, QualitySettings q, GraphicsModule g, float far)
    {
        ref var v = ref _values;
        // System.Numerics multiplies row vectors and raylib's matrices expect column vectors,
        // hence the transpose wherever a matrix is handed to a shader.
        v.ViewProj = Matrix4x4.Transpose(viewProj);
        v.SunDir = sunDir;
        v.SunColor = new Vector3(sunColor.R, sunColor.G, sunColor.B);
        var amb = env.AmbientColor;
        // One ambient colour becomes two: a bluish one for the sky and a darker, warmer one for
        // the ground. Grey 0.5 gives (0.525, 0.54, 0.59) and (0.36, 0.33, 0.28).
        v.SkyAmbient = new Vector3(amb.R * 1.05f, amb.G * 1.08f, amb.B * 1.18f);
        v.GroundAmbient = new Vector3(amb.R * 0.72f, amb.G * 0.66f, amb.B * 0.56f);
        var fog = env.FogColor;
        v.FogColor = new Vector3(fog.R, fog.G, fog.B);
        var fogSun = EColor.Lerp(fog, sunColor, 0.35f);
        v.FogSunColor = new Vector3(fogSun.R, fogSun.G, fogSun.B);
        // The fog ends just short of the draw distance, so nothing is ever seen to stop.
        float fogEnd = env.FogEnabled ? MathF.Min(env.FogEnd, far * 0.97f) : 1e9f;
        // With fog on, the start is held to 45 percent of the end, which leaves a wide ramp even
        // when the end was pulled in. At a far plane of 230 the end is at most 223.1 and the start
        // at most 100.4.
        float fogStart = env.FogEnabled ? MathF.Min(env.FogStart, fogEnd * 0.45f) : 1e9f - 1f;
        v.FogRange = new Vector2(fogStart, fogEnd);
        v.CamPos = eye;
        v.ShadowInfo = default;
        if (shadows)
        {
            v.LightViewProj = Matrix4x4.Transpose(lightViewProj);
            float texel = 1f / q.ShadowSize;
            // X is 0.9 of a texel in texture coordinates, Z one and a half texels in world units
            // (0.127 at reach 65 and size 1536), and W the reach. Without shadows the whole vector
            // is zero.
            v.ShadowInfo = new Vector4(texel * 0.9f, 1f, 2f * q.ShadowReach / q.ShadowSize * 1.5f, q.ShadowReach);
            v.ShadowCentre = shadowCentre;
        }

        // The four strongest flashes light the scene.
        var flashes = g.Flashes;
        // Picks the strongest flash not yet taken, up to four times. Strengths 0.2, 0.9, 0 and 0.5
        // give indices 1, 3, 0 and then stop with a count of 3, because a strength of 0 cannot
        // beat the starting value. Of two equals the earlier one wins.
        var chosen = stackalloc int[4];
        var pos = stackalloc Vector4[4];
        var col = stackalloc Vector4[4];
        int count = 0;
        for (; count < 4; count++)
        {
            int best = -1;
            float bestStrength = 0f;
            for (int i = 0; i < flashes.Length; i++)
            {
                bool taken = false;
                for (int j = 0; j < count; j++) taken |= chosen[j] == i;
                float s = flashes[i].Strength;
                if (!taken && s > bestStrength) { best = i; bestStrength = s; }
            }
            if (best < 0) break;
            chosen[count] = best;
            var f = flashes[best];
            pos[count] = new Vector4(Rl.Mirror(f.Position), f.Range);
            // Squaring makes a fading flash die away faster: at half strength it gives a quarter
            // of its light.
            float s2 = bestStrength * bestStrength;
            col[count] = new Vector4(f.Color.R * s2, f.Color.G * s2, f.Color.B * s2, 1f);
        }
        v.FlashCount = count;
        v.F0 = pos[0]; v.F1 = pos[1]; v.F2 = pos[2]; v.F3 = pos[3];
        v.C0 = col[0]; v.C1 = col[1]; v.C2 = col[2]; v.C3 = col[3];
    }

    /// <summary>Tells a program this frame's values, the first time it is used in the frame.</summary>
    private void Apply_Frame(SurfaceProgram p)
    {
        // Uniforms stay with their program until they are changed, so sending them once per frame
        // is enough. The program must already be bound, since the calls below act on the bound
        // one.
        if (p.Frame == _frame) return;
        p.Frame = _frame;
        var l = p.Loc;
        ref var v = ref _values;
        Rlgl.SetUniformMatrix(l.ViewProj, v.ViewProj);
        Vec3(l.SunDir, v.SunDir);
        Vec3(l.SunColor, v.SunColor);
        Vec3(l.SkyAmbient, v.SkyAmbient);
        Vec3(l.GroundAmbient, v.GroundAmbient);
        Vec3(l.FogColor, v.FogColor);
        Vec3(l.FogSunColor, v.FogSunColor);
        // Copied to a local because the address of a field reached through a ref can only be taken
        // by pinning it.
        var fogRange = v.FogRange;
        Rlgl.SetUniform(l.FogRange, &fogRange, (int)ShaderUniformDataType.Vec2, 1);
        Vec3(l.CamPos, v.CamPos);
        // A program compiled without shadows has no such uniform, so the whole group is skipped;
        // the flashes below work the same way.
        if (l.LightViewProj >= 0)
        {
            Rlgl.SetUniformMatrix(l.LightViewProj, v.LightViewProj);
            var info = v.ShadowInfo;
            Rlgl.SetUniform(l.ShadowInfo, &info, (int)ShaderUniformDataType.Vec4, 1);
            Vec3(l.ShadowCentre, v.ShadowCentre);
        }
        if (l.FlashCount >= 0)
        {
            int count = v.FlashCount;
            Rlgl.SetUniform(l.FlashCount, &count, (int)ShaderUniformDataType.Int, 1);
            var pos = stackalloc Vector4[] { v.F0, v.F1, v.F2, v.F3 };
            var col = stackalloc Vector4[] { v.C0, v.C1, v.C2, v.C3 };
            Rlgl.SetUniform(l.FlashPos, pos, (int)ShaderUniformDataType.Vec4, 4);
            Rlgl.SetUniform(l.FlashColor, col, (int)ShaderUniformDataType.Vec4, 4);
        }
    }

    /// <summary>A batch of surfaces through the program its look needs.</summary>
    private void Draw_Surface(Batch b, bool shadows)
    {
        // Returning before Program is called means an empty batch cannot cause a shader to be
        // compiled.
        if (b.Count == 0) return;
        var key = b.Key;
        bool lit = key.Mode is ModeLit or ModeGround;
        // Plain white has nothing to sample: the software renderer is spared a texture read a pixel.
        bool textured = key.Texture != _white.Id || key.Mode is ModePuff or ModeGlowPuff;
        // Options a mode has no use for are passed as false, which keeps the number of compiled
        // variants down. Unlit looks and glows take neither shadows nor flashes, puffs take
        // flashes alone, and with no flash burning the programs without them are used.
        var p = Program(key.Mode, textured, shadows && lit, _values.FlashCount > 0 && (lit || key.Mode == ModePuff));
        if (!ReferenceEquals(p, _current))
        {
            Rlgl.EnableShader(p.Shader.Id);
            _current = p;
        }
        Apply_Frame(p);
        var uv = key.Uv;
        // Belongs to the batch and not to the frame, so it is sent even when the program stays the
        // same; otherwise the previous batch's tiling would apply.
        Rlgl.SetUniform(p.Loc.Uv, &uv, (int)ShaderUniformDataType.Vec4, 1);
        if (key.Mode == ModeGround)
        {
            float ds = key.DetailScale;
            Rlgl.SetUniform(p.Loc.DetailScale, &ds, (int)ShaderUniformDataType.Float, 1);
            Rlgl.ActiveTextureSlot(1);
            Rlgl.EnableTexture(key.Detail);
        }
        if (textured)
        {
            Rlgl.ActiveTextureSlot(0);
            Rlgl.EnableTexture(key.Texture);
        }
        Draw_Instances(b);
    }

    private void Vec3(int loc, Vector3 v) => Rlgl.SetUniform(loc, &v, (int)ShaderUniformDataType.Vec3, 1);

    private void Vec3(int loc, EColor c) => Vec3(loc, new Vector3(c.R, c.G, c.B));

    /// <summary>Draws every instance of a batch with whatever program is bound.</summary>
    private void Draw_Instances(Batch b)
    {
        if (b.Count == 0) return;
        var mesh = b.Mesh.Mesh;
        Rlgl.EnableVertexArray(mesh.VaoId);
        Rlgl.EnableVertexBuffer(_instanceVbo);
        for (uint i = 0; i < 4; i++)
        {
            uint loc = Shaders.InstanceLocation + i;
            // Aims the four vectors at this batch's stretch of the shared buffer: with Start = 10
            // and i = 2 the offset is 10 × 64 + 2 × 16 = 672 bytes.
            Rlgl.SetVertexAttribute(loc, 4, 0x1406, false, sizeof(Instance), b.Start * sizeof(Instance) + (int)i * 16);
            Rlgl.EnableVertexAttribute(loc);
            // Advances the attribute once per instance instead of once per vertex.
            Rlgl.SetVertexAttributeDivisor(loc, 1);
        }
        if (b.Mesh.Indexed) Rlgl.DrawVertexArrayElementsInstanced(0, b.Mesh.Triangles * 3, null, b.Count);
        else Rlgl.DrawVertexArrayInstanced(0, mesh.VertexCount, b.Count);
        Rlgl.DisableVertexBuffer();
        Rlgl.DisableVertexArray();
        DrawCalls++;
        // Counts the triangles submitted, before any clipping or culling on the GPU.
        Triangles += b.Mesh.Triangles * b.Count;
    }

    private void Draw_Shadow_Map(Matrix4x4 lightViewProj, int size)
    {
        // Made on first use, and made again when a change of quality asks for another size.
        if (_shadow is null || _shadow.Size != size)
        {
            _shadow?.Dispose();
            _shadow = ShadowMap.Create(size);
            if (_shadow is null)
            {
                _shadowsBroken = true;
                return;
            }
        }
        Rlgl.EnableFramebuffer(_shadow.Framebuffer);
        // The viewport must cover the whole map; it is set back to the window's render size at the
        // end, or the scene would be drawn at the map's size.
        Rlgl.Viewport(0, 0, size, size);
        Rlgl.ClearScreenBuffers();
        Rlgl.EnableShader(_depth.Id);
        Rlgl.SetUniformMatrix(_depthViewProj, Matrix4x4.Transpose(lightViewProj));
        Rlgl.SetCullFace(1); // the sun sees the casters' back faces: no acne on the lit sides
        foreach (var b in _casters.List) Draw_Instances(b);
        Rlgl.SetCullFace(0);
        Rlgl.DisableShader();
        Rlgl.DisableFramebuffer();
        Rlgl.Viewport(0, 0, Raylib.GetRenderWidth(), Raylib.GetRenderHeight());
    }

    private void Draw_Sky(RenderEnvironment env, Matrix4x4 viewProj, Vector3 eye, float far, Vector3 sunDir, EColor sunColor)
    {
        var gpu = _gpu.Upload(_skyMesh);
        // The depth test stays on and writing is off: the sky fills the pixels where nothing
        // nearer was drawn and leaves no depth to hide the blended surfaces that follow.
        Rlgl.DisableDepthMask();
        // The camera stands inside the sphere, so culling could remove the very faces it looks at.
        Rlgl.DisableBackfaceCulling();
        _current = null;
        Rlgl.EnableShader(_sky.Id);
        Rlgl.SetUniformMatrix(_skyViewProj, Matrix4x4.Transpose(viewProj));
        Vec3(_skyCamPos, eye);
        // Keeps the dome inside the far plane, beyond which it would be clipped: 207 for a far
        // plane of 230.
        float radius = far * 0.9f;
        Rlgl.SetUniform(_skyRadius, &radius, (int)ShaderUniformDataType.Float, 1);
        Vec3(_skyTop, env.SkyTopColor);
        Vec3(_skyHorizon, env.SkyHorizonColor);
        Vec3(_skyFog, env.FogEnabled ? env.FogColor : env.SkyHorizonColor);
        Vec3(_skySunDir, sunDir);
        Vec3(_skySunColor, sunColor);
        float time = _clock, clouds = env.Clouds;
        Rlgl.SetUniform(_skyTime, &time, (int)ShaderUniformDataType.Float, 1);
        Rlgl.SetUniform(_skyClouds, &clouds, (int)ShaderUniformDataType.Float, 1);
        Rlgl.ActiveTextureSlot(0);
        Rlgl.EnableTexture(Cloud_Texture());
        Rlgl.EnableVertexArray(gpu.Mesh.VaoId);
        Rlgl.DrawVertexArrayElements(0, gpu.Triangles * 3, null);
        Rlgl.DisableVertexArray();
        Rlgl.DisableShader();
        Rlgl.EnableBackfaceCulling();
        Rlgl.EnableDepthMask();
        DrawCalls++;
        Triangles += gpu.Triangles;
    }

    private uint _cloudId;

    /// <summary>The cloud noise, filtered without mipmaps: the sky samples it once a pixel and must stay cheap.</summary>
    private uint Cloud_Texture()
    {
        // 0 means not uploaded yet; after the first call the cache is not asked again.
        if (_cloudId != 0) return _cloudId;
        _cloudId = _gpu.Upload(_cloudTexture).Id;
        return _cloudId;
    }

    /// <summary>
    /// Compares with &gt;=, so of several live cameras at the same depth the last in the list wins:
    /// depths 0, 5, 5 choose the third. Returns null when none is live.
    /// </summary>
    private static Camera? DeepestCamera(GraphicsModule g)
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

    /// <summary>
    /// Has to run between BeginMode3D and EndMode3D. Points are spheres of 4 rings and 4 slices,
    /// which keeps them cheap.
    /// </summary>
    private static void DrawDebug(DebugDraw debug)
    {
        var lines = debug.Lines;
        for (int i = 0; i < lines.Count; i++) Raylib.DrawLine3D(Rl.Mirror(lines[i].From), Rl.Mirror(lines[i].To), Rl.ToRl(lines[i].Color));
        var points = debug.Points;
        for (int i = 0; i < points.Count; i++) Raylib.DrawSphereEx(Rl.Mirror(points[i].Position), points[i].Size, 4, 4, Rl.ToRl(points[i].Color));
    }

    /// <summary>Frees the GPU copies of meshes and textures the game no longer holds.</summary>
    public void ReleaseUnused() => _gpu.ReleaseUnused();

    /// <summary>
    /// Must run while the window is still open, since freeing these objects needs the OpenGL
    /// context.
    /// </summary>
    public void Dispose()
    {
        _gpu.Dispose();
        _shadow?.Dispose();
        if (_instanceVbo != 0) Rlgl.UnloadVertexBuffer(_instanceVbo);
        foreach (var p in _programs.Values) Raylib.UnloadShader(p.Shader);
        Raylib.UnloadShader(_depth);
        Raylib.UnloadShader(_sky);
    }
}

/// <summary>A depth-only framebuffer the sun's view is drawn into, sampled with depth comparison.</summary>
internal sealed class ShadowMap : IDisposable
{
    public uint Framebuffer { get; private init; }
    public uint Texture { get; private init; }
    public int Size { get; private init; }

    /// <summary>The shadow map, or null where the driver cannot make one (the view is then drawn without shadows).</summary>
    public static ShadowMap? Create(int size)
    {
        // A null from any of the exits here makes Draw_Shadow_Map give up shadows for good instead
        // of failing the frame.
        if (!GlNative.Available) return null;
        uint fbo = Rlgl.LoadFramebuffer();
        if (fbo == 0) return null;
        // The last argument asks for a texture and not a renderbuffer, because the surface shaders
        // have to sample the result.
        uint tex = Rlgl.LoadTextureDepth(size, size, false);
        Rlgl.EnableFramebuffer(fbo);
        // Called while the framebuffer is bound, since the setting belongs to the bound one; this
        // framebuffer has a depth attachment and no colour.
        GlNative.NoColourBuffer();
        Rlgl.FramebufferAttach(fbo, tex, FramebufferAttachType.Depth, FramebufferAttachTextureType.Texture2D, 0);
        bool complete = Rlgl.FramebufferComplete(fbo);
        Rlgl.DisableFramebuffer();
        if (!complete)
        {
            Rlgl.UnloadFramebuffer(fbo);
            Rlgl.UnloadTexture(tex);
            return null;
        }
        // With depth comparison, linear filtering blends the yes-or-no results of neighbouring
        // texels and not their depths, which softens the shadow's edge.
        Rlgl.TextureParameters(tex, 0x2800, 0x2601); // magnify: linear
        Rlgl.TextureParameters(tex, 0x2801, 0x2601); // minify: linear
        Rlgl.TextureParameters(tex, 0x2802, 0x812F); // clamp to edge
        Rlgl.TextureParameters(tex, 0x2803, 0x812F);
        GlNative.MakeShadowSampler(tex);
        return new ShadowMap { Framebuffer = fbo, Texture = tex, Size = size };
    }

    public void Dispose()
    {
        Rlgl.UnloadFramebuffer(Framebuffer);
        Rlgl.UnloadTexture(Texture);
    }
}
