using System.Diagnostics;
using System.Numerics;
using Quillon.Orvane.Content;
using Quillon.Orvane.Engine;
using Quillon.Orvane.Engine.Desktop;

namespace Quillon.Orvane.Bench;

/// <summary>
/// The desktop frame (input, world step, 3D and HUD drawing) in a real window: run under xvfb-run where
/// there is no display. With no options, 1,000 static renderers and 40 meshes rewritten every frame;
/// with <c>--scene NAME</c> a real level as the player sees it, and with <c>--battle</c> the skirmish with
/// twenty computer tanks fighting; each at every quality (or the one <c>--quality</c> names), printing
/// frames a second, ms a frame, draw calls and triangles. <c>--frames N</c> and <c>--repeat N</c> set
/// how long and how often each is measured.
/// </summary>
public sealed class RenderBenchmark : IBenchmark
{
    public string Name => "render";
    public string Description =>
        "desktop frame: 1,000 renderers + 40 deforming meshes + HUD, or --scene NAME / --battle at each --quality (needs a display or xvfb-run)";

    private const int StaticCount = 1000;
    private const int DynamicCount = 40;

    /// <summary>Rewrites its mesh's vertices and scrolls its texture every frame, as a deforming track does.</summary>
    private sealed class Deform : Component
    {
        public static bool Active = true;
        private Mesh _mesh = null!;
        private Material _material = null!;
        private Vector3[] _rest = [];
        private Vector3[] _now = [];
        private Vector2 _offset;

        protected override void Start()
        {
            _mesh = GetComponent<MeshFilter>()!.Mesh;
            _mesh.MarkDynamic();
            _material = GetComponent<MeshRenderer>()!.Material;
            _rest = (Vector3[])_mesh.Vertices.Clone();
            _now = new Vector3[_rest.Length];
        }

        protected override void FrameUpdate()
        {
            if (!Active) return;
            float t = World.Time.Time;
            for (int i = 0; i < _rest.Length; i++)
            {
                var p = _rest[i];
                _now[i] = p with { Y = p.Y + 0.1f * MathF.Sin(t * 4 + p.X * 3) };
            }
            _mesh.Vertices = _now;
            _offset.X += World.Time.DeltaTime;
            _material.SetTextureOffset(Material.MainTextureProperty, _offset);
        }
    }

    private static void Build(World world)
    {
        var cam = new SceneObject("Camera", world) { Tag = Camera.MainCameraTag };
        cam.Transform.Position = new Vector3(0, 30, -30);
        cam.Transform.EulerAngles = new Vector3(35, 0, 0);
        cam.AddComponent<Camera>();
        new SceneObject("Sun", world).AddComponent<DirectionalLight>().Transform.EulerAngles = new Vector3(50, -30, 0);

        var heights = new float[65, 65];
        var ground = new SceneObject("Ground", world);
        ground.Transform.Position = new Vector3(-80, 0, -20);
        ground.AddComponent<MeshFilter>().SharedMesh = MeshBuilder.Terrain(heights, 2.5f);
        ground.AddComponent<MeshRenderer>().SharedMaterial = new Material("Ground", new Color(0.4f, 0.6f, 0.3f));

        Mesh[] shapes = [MeshBuilder.Box(Vector3.One), MeshBuilder.Cylinder(0.5f, 1, 12), MeshBuilder.Cone(0.6f, 1.2f, 8), MeshBuilder.Sphere(0.5f, 12, 8)];
        Material[] paints = [new("A", new Color(0.8f, 0.3f, 0.2f)), new("B", new Color(0.3f, 0.5f, 0.8f)), new("C", new Color(0.9f, 0.8f, 0.3f))];
        for (int i = 0; i < StaticCount; i++)
        {
            var o = new SceneObject($"Static {i}", world);
            o.Transform.Position = new Vector3(i % 40 * 2f - 40, 0.5f, i / 40 * 2f);
            o.AddComponent<MeshFilter>().SharedMesh = shapes[i % shapes.Length];
            o.AddComponent<MeshRenderer>().SharedMaterial = paints[i % paints.Length];
        }
        var belt = Texture.Generate("Belt", 16, 4, (x, _) => x < 8 ? Color.Black : Color.Yellow);
        var track = MeshBuilder.Merge("Track", Enumerable.Range(0, 12).Select(k => new MeshPart(MeshBuilder.Box(new Vector3(0.3f, 0.1f, 0.5f)),
            Matrix4x4.CreateTranslation(k * 0.32f - 2, 0, 0))).ToArray());
        for (int i = 0; i < DynamicCount; i++)
        {
            var o = new SceneObject($"Track {i}", world);
            o.Transform.Position = new Vector3(i % 8 * 8f - 30, 2f, i / 8 * 8f + 4);
            o.AddComponent<MeshFilter>().SharedMesh = track;
            o.AddComponent<MeshRenderer>().SharedMaterial = new Material("Track", Color.White) { MainTexture = belt };
            o.AddComponent<Deform>();
        }

        var canvas = UiBuilder.Canvas(world, "HUD").Transform;
        for (int i = 0; i < 8; i++)
        {
            var t = UiBuilder.Text(canvas, $"Line {i}", new Vector2(0, 1), new Vector2(20, -20 - i * 30), new Vector2(400, 28), $"Tank {i}  100/100  kills 0", 20,
                alignment: TextAlignment.MiddleLeft);
            t.Object.AddComponent<Shadow>();
        }
        var ring = UiBuilder.Image(canvas, "Ring", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(100, 100), Color.Yellow, ImageShape.Ring);
        ring.FillMethod = FillMethod.Radial360;
        ring.FillAmount = 0.5f;
        world.Instantiate(TouchControlsTemplate.Template);
    }

    /// <summary>No window, no figures: said, and the run fails (a script measuring must not read an empty table as a result).</summary>
    private static void Cannot_Draw(DesktopUnavailableException e)
    {
        Console.Error.WriteLine($"render: {e.Message}");
        Environment.Exit(1);
    }

    private static string? Option(string[] args, string name)
    {
        int i = Array.IndexOf(args, name);
        return i >= 0 && i + 1 < args.Length ? args[i + 1] : null;
    }

    public void Run(string[] args)
    {
        if (args.Contains("--battle") || Option(args, "--scene") is not null)
        {
            Run_Level(args);
            return;
        }
        int frames = args.Length > 0 && int.TryParse(args[0], out var f) ? f : 600;
        var world = new World(new WorldOptions { EchoLog = false });
        world.Scenes.Add("Render", Build);
        DesktopWindow window;
        try
        {
            window = DesktopWindow.Open(world.Log);
        }
        catch (DesktopUnavailableException e)
        {
            Cannot_Draw(e);
            return;
        }
        using (window)
        {
            world.Screen.Resize(window.Width, window.Height);
            world.LoadSceneNow("Render");
            void Frame()
            {
                window.PollInput(world);
                world.Step(1f / 60f);
                window.Present(world);
            }

            var table = new Table("phase", "frames", "ms/frame", "bytes/frame", "mesh uploads/frame");
            foreach (bool moving in new[] { true, false })
            {
                Deform.Active = moving;
                for (int i = 0; i < 120; i++) Frame(); // warm up: first uploads, JIT, caches
                GC.Collect();
                GC.WaitForPendingFinalizers();
                int uploads = window.MeshUploads;
                var sw = new Stopwatch();
                long before = GC.GetAllocatedBytesForCurrentThread();
                sw.Start();
                for (int i = 0; i < frames; i++) Frame();
                sw.Stop();
                long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
                table.Add(moving ? "tracks deforming" : "tracks still", frames, sw.Elapsed.TotalMilliseconds / frames, (double)bytes / frames,
                    (double)(window.MeshUploads - uploads) / frames);
            }
            int seen = world.Graphics.Renderers.Count(r => r.IsVisible);
            table.Print();
            Console.WriteLine($"renderers: {world.Graphics.Renderers.Count}, seen by the camera: {seen}; HUD elements drawn: {world.Ui.DrawList.Count}");
        }
    }

    /// <summary>A real level drawn from the player's camera, at each quality; the same seed plays the same battle each time.</summary>
    private static void Run_Level(string[] args)
    {
        bool battle = args.Contains("--battle");
        string scene = Option(args, "--scene") ?? Skirmish.Name;
        int frames = int.TryParse(Option(args, "--frames"), out var f) ? f : 300;
        int repeat = int.TryParse(Option(args, "--repeat"), out var r) ? Math.Max(1, r) : 3;
        var qualities = Option(args, "--quality") is { } q
            ? [Enum.Parse<GraphicsQuality>(q, ignoreCase: true)]
            : new[] { GraphicsQuality.Low, GraphicsQuality.Medium, GraphicsQuality.High };

        var log = new LogSink { Echo = false };
        // Each quality closes its window before the next opens: held, the display does not reset in between.
        IDisposable? display;
        try
        {
            display = DesktopWindow.HoldDisplay();
        }
        catch (DesktopUnavailableException e)
        {
            Cannot_Draw(e);
            return;
        }
        using var _display = display;
        var table = new Table("scene", "quality", "frames", "FPS (median)", "FPS (best)", "ms/frame", "of which world step", "3D", "HUD", "finish", "CPU ms/frame (all threads)", "main thread", "raster threads", "draw calls", "triangles", "bytes/frame");
        foreach (var quality in qualities)
        {
            // A window of its own for each quality: the high one is opened with smoothed edges, as the game opens it.
            DesktopWindow window;
            try
            {
                window = DesktopWindow.Open(log, multisample: (quality == GraphicsQuality.High && !args.Contains("--no-msaa")) || args.Contains("--msaa"));
            }
            catch (DesktopUnavailableException e)
            {
                Cannot_Draw(e);
                return;
            }
            using var _ = window;
            // Each repeat's figures; the table shows the run of median speed, and the best speed beside it.
            var runs = new List<(double Fps, double StepMs, DesktopWindow.FrameParts Parts, double CpuMs, ThreadCpu.Split Threads, int Calls, int Tris, double Bytes)>();
            double ms = 0, bytes = 0, stepMs = 0, cpuMs = 0;
            int calls = 0, tris = 0;
            for (int run = 0; run < repeat; run++)
            {
                World world;
                if (battle) world = AiBenchmark.Skirmish_With_Twenty(holdFire: false);
                else
                {
                    world = new World(new WorldOptions { EchoLog = false, PreferencesFolder = Path.GetTempPath() });
                    GameContent.Install(world);
                    world.LoadSceneNow(scene);
                }
                world.Graphics.Quality = quality;
                world.Screen.Resize(window.Width, window.Height);
                long stepTicks = 0;
                void Frame()
                {
                    window.PollInput(world);
                    long t0 = Stopwatch.GetTimestamp();
                    world.Step(1f / 60f);
                    stepTicks += Stopwatch.GetTimestamp() - t0;
                    window.Present(world);
                }
                for (int i = 0; i < 150; i++) Frame(); // the fade-in, first uploads, JIT
                GC.Collect();
                GC.WaitForPendingFinalizers();
                long callSum = 0, triSum = 0;
                double sceneMs = 0, hudMs = 0, finishMs = 0;
                stepTicks = 0;
                var sw = new Stopwatch();
                var cpuBefore = Process.GetCurrentProcess().TotalProcessorTime;
                var threadsBefore = ThreadCpu.Now();
                long before = GC.GetAllocatedBytesForCurrentThread();
                sw.Start();
                for (int i = 0; i < frames; i++)
                {
                    Frame();
                    var (c, t) = window.SceneStats;
                    callSum += c;
                    triSum += t;
                    var parts = window.LastFrame;
                    sceneMs += parts.SceneMs;
                    hudMs += parts.HudMs;
                    finishMs += parts.FinishMs;
                }
                sw.Stop();
                bytes = (double)(GC.GetAllocatedBytesForCurrentThread() - before) / frames;
                cpuMs = (Process.GetCurrentProcess().TotalProcessorTime - cpuBefore).TotalMilliseconds / frames;
                var threads = ThreadCpu.Since(threadsBefore, frames);
                ms = sw.Elapsed.TotalMilliseconds / frames;
                stepMs = stepTicks * 1000.0 / Stopwatch.Frequency / frames;
                calls = (int)(callSum / frames);
                tris = (int)(triSum / frames);
                runs.Add((1000.0 / ms, stepMs, new DesktopWindow.FrameParts(sceneMs / frames, hudMs / frames, finishMs / frames), cpuMs, threads, calls, tris, bytes));
            }
            runs.Sort((a, b) => a.Fps.CompareTo(b.Fps));
            var median = runs[runs.Count / 2];
            table.Add(battle ? "20-tank battle" : scene, quality.ToString().ToLowerInvariant(), frames, median.Fps, runs[^1].Fps,
                1000.0 / median.Fps, median.StepMs, median.Parts.SceneMs, median.Parts.HudMs, median.Parts.FinishMs, median.CpuMs, median.Threads.MainMs, median.Threads.RasterMs, median.Calls, median.Tris, median.Bytes);
        }
        table.Print();
        if (File.Exists("/proc/loadavg")) Console.WriteLine($"load average while measuring: {File.ReadAllText("/proc/loadavg").Trim()}");
    }
}

/// <summary>
/// CPU time by thread from /proc (Linux): the thread that draws (the process's first), and a software
/// OpenGL's raster threads (named "llvmpipe-N"), whose work the main thread waits for at the end of a frame.
/// </summary>
internal static class ThreadCpu
{
    public readonly record struct Split(double MainMs, double RasterMs);

    public static Dictionary<int, (string Name, long Ticks)> Now()
    {
        var all = new Dictionary<int, (string, long)>();
        if (!Directory.Exists("/proc/self/task")) return all;
        foreach (var dir in Directory.EnumerateDirectories("/proc/self/task"))
        {
            try
            {
                var stat = File.ReadAllText(Path.Combine(dir, "stat"));
                // The name is in brackets and may hold spaces; the times are the 12th and 13th fields after it.
                var rest = stat[(stat.LastIndexOf(')') + 2)..].Split(' ');
                all[int.Parse(Path.GetFileName(dir))] = (File.ReadAllText(Path.Combine(dir, "comm")).Trim(), long.Parse(rest[11]) + long.Parse(rest[12]));
            }
            catch (IOException)
            {
                // the thread ended while being read
            }
        }
        return all;
    }

    /// <summary>ms a frame on the main thread and on the raster threads since <paramref name="before"/>; zeros where /proc is missing.</summary>
    public static Split Since(Dictionary<int, (string Name, long Ticks)> before, int frames)
    {
        const double MsPerTick = 10.0; // the kernel's clock ticks (USER_HZ = 100)
        int main = Environment.ProcessId;
        long mainTicks = 0, rasterTicks = 0;
        foreach (var (tid, (name, ticks)) in Now())
        {
            long spent = ticks - (before.TryGetValue(tid, out var b) ? b.Ticks : 0);
            if (tid == main) mainTicks += spent;
            else if (name.StartsWith("llvmpipe", StringComparison.Ordinal)) rasterTicks += spent;
        }
        return new Split(mainTicks * MsPerTick / frames, rasterTicks * MsPerTick / frames);
    }
}
