using System.Diagnostics;
using System.Numerics;
using System.Runtime.InteropServices;
using Quillon.Orvane.App;
using Quillon.Orvane.Content;
using Quillon.Orvane.Engine;

namespace Quillon.Orvane.Game.Tests.Desktop;

/// <summary>Runs only where a window can be shown: on a display, or under a virtual one through xvfb-run.</summary>
public sealed class WindowFactAttribute : FactAttribute
{
    public WindowFactAttribute()
    {
        if (WindowSmokeTests.Launcher() is null)
            Skip = "Skipped: no DISPLAY and no xvfb-run on this machine, so no window can be opened (CI installs xvfb).";
    }
}

/// <summary>Window runs go on their own, after the rest: under a loaded machine the virtual display can fail to come up.</summary>
[CollectionDefinition(nameof(WindowRuns), DisableParallelization = true)]
public sealed class WindowRuns;

[Collection(nameof(WindowRuns))]
public sealed class WindowSmokeTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("orvane-window-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    /// <summary>The command that runs a program with a display, or null when there is none to be had.</summary>
    internal static string[]? Launcher()
    {
        if (!string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))) return [];
        foreach (var dir in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator))
        {
            var candidate = Path.Combine(dir, "xvfb-run");
            // xvfb-run -a takes the first free display from its start number, and two runs starting together can
            // both take it; a start number of our own keeps clear of other windows on the machine.
            if (dir.Length > 0 && File.Exists(candidate))
                return [candidate, "-a", "-n", Random.Shared.Next(100, 30000).ToString(), "-s", "-screen 0 1280x720x24"];
        }
        return null;
    }

    [WindowFact]
    public void The_real_app_draws_the_demo_scene_lit_the_right_way_round_with_the_hud_on_top()
    {
        var shot = Path.Combine(_dir, "demo.png");
        const int frames = 20;
        var (code, output) = RunApp("--scene", DemoScene.Name, "--screenshot", shot, "--frames", frames.ToString(), "--prefs-dir", _dir);
        Assert.True(code == 0, $"the app exited {code}:\n{output}");
        Assert.True(File.Exists(shot), $"no screenshot was saved:\n{output}");

        var png = Png.Read(shot);
        Assert.Equal((1280, 720), (png.Width, png.Height));

        // Not blank: many colours, none covering nearly everything.
        var counts = new Dictionary<int, int>();
        for (int y = 0; y < png.Height; y += 2)
        {
            for (int x = 0; x < png.Width; x += 2)
            {
                var (r, g, b, _) = png[x, y];
                int key = (r >> 3) << 10 | (g >> 3) << 5 | b >> 3;
                counts[key] = counts.GetValueOrDefault(key) + 1;
            }
        }
        Assert.True(counts.Count > 200, $"only {counts.Count} colours in the frame");
        Assert.True(counts.Values.Max() < png.Width * png.Height / 4 * 0.6, "one colour covers most of the frame");

        // The same scene stepped headless says where things should be; the picture must agree.
        var world = new World(new WorldOptions { EchoLog = false, PreferencesFolder = _dir });
        GameContent.Install(world);
        world.LoadSceneNow(DemoScene.Name);
        world.StepFrames(frames);
        var camera = world.Graphics.MainCamera!;
        (byte R, byte G, byte B, byte A) At(string name, Vector3 offset = default)
        {
            var p = camera.WorldToScreenPoint(world.FindByName(name)!.Transform.Position + offset);
            return png[(int)p.X, png.Height - 1 - (int)p.Y];
        }
        var red = At("Red Box", new Vector3(0, 0, -1f)); // its face towards the camera, on the +x side
        Assert.True(red.R > red.G + 60 && red.R > red.B + 60, $"the red box (+x, right) is not red where it should be: {red}");
        var blue = At("Blue Ball");
        Assert.True(blue.B > blue.R + 60, $"the blue ball (+z, ahead) is not blue where it should be: {blue}");
        var ground = At("Ground", new Vector3(80, 0, 32)); // in front of the camera, below the shapes
        Assert.True(ground.G > ground.B && ground.G > ground.R, $"the terrain is not green-lit: {ground}");
        var lit = At("Red Box", new Vector3(0, 1f, 0)); // the sun is high: the top face is brighter than the front
        Assert.True(lit.R + lit.G + lit.B > red.R + red.G + red.B, $"the lit top {lit} should be brighter than the front {red}");

        // The HUD is drawn over the 3D view: the touch pad's label and the button's face.
        var button = world.FindByName("Button")!.GetComponent<UiRect>()!.ScreenRect;
        var face = png[(int)button.X + 6, png.Height - 1 - (int)(button.Y + button.Height / 2)];
        Assert.True(face.B > face.R && face.R < 110, $"the HUD button is not drawn on top: {face}");
    }

    [WindowFact]
    public void With_a_sound_device_the_app_plays_its_sources_and_closes_cleanly()
    {
        // A null ALSA device stands in for a sound card on machines that have none.
        var home = Path.Combine(_dir, "home");
        Directory.CreateDirectory(home);
        File.WriteAllText(Path.Combine(home, ".asoundrc"), "pcm.!default {\n  type null\n}\n");
        var (code, output) = RunApp(new Dictionary<string, string> { ["HOME"] = home },
            "--scene", DemoScene.Name, "--frames", "90", "--prefs-dir", _dir);
        Assert.True(code == 0, $"the app exited {code}:\n{output}");
        if (NativeLibrary.TryLoad("libasound.so.2", out var alsa))
        {
            NativeLibrary.Free(alsa);
            Assert.DoesNotContain("No sound device", output);
        }
    }

    [Fact]
    public void Without_a_reachable_display_the_app_says_so_and_exits_1_instead_of_crashing()
    {
        foreach (var display in new[] { "", ":987" })
        {
            var (code, output) = RunApp(new Dictionary<string, string> { ["DISPLAY"] = display }, withDisplay: false,
                "--scene", DemoScene.Name, "--frames", "3", "--prefs-dir", _dir);
            Assert.True(code == GameRun.ExitFailure, $"DISPLAY='{display}': exit {code}:\n{output}");
            Assert.Contains("orvane: cannot open the game window", output);
        }
    }

    [WindowFact]
    public void When_the_window_library_cannot_make_a_window_the_app_says_why_and_exits_1_instead_of_crashing()
    {
        // A display without OpenGL: the display check passes and the window library itself fails, which
        // used to end in a segmentation fault inside it (as a display vanishing under load did).
        var launcher = Launcher()!;
        if (launcher.Length == 0) return; // a real display has OpenGL: nothing to show here
        var noGl = launcher[..^1].Append(launcher[^1] + " -extension GLX").ToArray();
        var (code, output) = AppProcess.Run(noGl, new Dictionary<string, string>(), "--scene", DemoScene.Name, "--frames", "3", "--prefs-dir", _dir);
        // xvfb-run puts its own 5 in place of the program's code when it cannot clear its temporary folder,
        // which happens to a program that ends this quickly on a loaded machine.
        bool xvfbRunOwnFailure = code == 5 && output.Contains("xvfb-run: error: problem while cleaning up");
        Assert.True(code == GameRun.ExitFailure || xvfbRunOwnFailure, $"exit {code}:\n{output}");
        Assert.Contains("orvane: cannot open the game window: GLX: GLX extension not found.", output);
    }

    private static (int Code, string Output) RunApp(params string[] args) => RunApp(new Dictionary<string, string>(), true, args);

    private static (int Code, string Output) RunApp(Dictionary<string, string> environment, params string[] args) => RunApp(environment, true, args);

    private static (int Code, string Output) RunApp(Dictionary<string, string> environment, bool withDisplay, params string[] args) =>
        AppProcess.Run(withDisplay ? Launcher()! : [], environment, args);
}
