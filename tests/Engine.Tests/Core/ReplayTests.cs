/*
 * Checks that a run can be recorded to a file and played again with the same outcome, and that bad
 * replay text and real differences are caught. The recording tests step a world through Run while
 * a ReplayRecorder is open, then load the file, build the scene afresh and step it with a
 * ReplayCheck attached. Mover turns input and frame time into position, so a difference in either
 * ends up in the world's state. The remaining tests parse faulty text, or compare WorldChecksum
 * values of small worlds that differ in one detail.
 */
using System.Numerics;
using Quillon.Orvane.Engine;

namespace Quillon.Orvane.Engine.Tests.Core;

public sealed class ReplayTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test, so each gets a folder of its own and two tests
    /// can both write run.replay.
    /// </summary>
    private readonly string _dir = Directory.CreateTempSubdirectory("orvane-replay-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    /// <summary>Moves its object at a speed that the "Forward" button doubles while held.</summary>
    private sealed class Mover : Component
    {
        public float Speed = 1f;

        protected override void FrameUpdate()
        {
            // The button is read every frame and the position adds up, so one frame of different
            // input leaves a lasting offset.
            float v = World.Input.GetButton("Forward") ? 2f * Speed : Speed;
            Transform.Position += new Vector3(v * World.Time.DeltaTime, 0f, 0f);
        }
    }

    /// <summary>Like an on-screen control: presses a button from inside the frame, as the game derives it.</summary>
    private sealed class InFrameFeeder(World world) : WorldModule(world)
    {
        protected internal override void InputPolled()
        {
            // True in one frame only and decided by the frame count alone, so a replayed world
            // with this module makes the same press again without the file's help.
            if (World.Time.FrameCount == 30) World.Input.PressButton("Aim");
        }
    }

    private static World Scene(float speed)
    {
        var w = TestWorld.Create();
        w.Obj("Mover").AddComponent<Mover>().Speed = speed;
        return w;
    }

    /// <summary>Frames as a host runs them: the script's events fed before each frame.</summary>
    private static void Run(World w, InputScript script, double seconds)
    {
        // The small margin keeps rounding in the summed frame times from adding a frame once the
        // end is as good as reached. A quit request ends the loop sooner, which is how a replay
        // stops.
        while (!w.QuitRequested && w.Time.UnscaledTimeAsDouble < seconds - 1e-9)
        {
            // Events are fed up to the end of the coming frame before it is stepped, so one that
            // falls due within that frame is already in.
            script.FeedUntil(w.Time.UnscaledTimeAsDouble + TestWorld.Frame, w.Input);
            w.Step(TestWorld.Frame);
        }
    }

    [Fact]
    public void A_recording_holds_the_seed_the_scene_what_the_host_fed_checksums_and_its_end_and_replays_to_the_bit()
    {
        var path = Path.Combine(_dir, "run.replay");
        var input = InputScript.Parse("1.0 button Forward down\n3.5 button Forward up\n");
        var w = Scene(1f);
        w.AddModule(new InFrameFeeder(w));
        w.Settings.Values.Controls.MouseSensitivity = 0.3f; // the player's own
        w.Graphics.Quality = GraphicsQuality.Low;
        w.Screen.Resize(1600, 900);
        // The file is loaded only after this block has disposed the recorder; the end it then
        // reads, 9.0, is where Run stopped.
        using (var recorder = new ReplayRecorder(w, path, "Test", 42))
        {
            Run(w, input, 9.0);
            Assert.Equal(4, recorder.Checks);
        }

        var replay = ReplayFile.Load(path);
        Assert.Equal((42, "Test"), (replay.Seed, replay.Scene));
        Assert.Equal((GraphicsQuality.Low, (1600, 900)), (replay.Quality, replay.Screen));
        Assert.Equal(2, replay.Script.Events.Count); // the in-frame press is not the host's: the replay derives it again
        Assert.Equal(new[] { 2.0, 4.0, 6.0, 8.0 }, replay.Checks.Select(c => Math.Round(c.Time, 3)));
        Assert.Equal(9.0, replay.End!.Value, 3);

        var again = Scene(1f);
        again.AddModule(new InFrameFeeder(again));
        // The fresh world was given none of the settings made above, so Apply has to bring in
        // sensitivity, quality and screen before the first frame.
        replay.Apply(again);
        Assert.Equal(0.3f, again.Settings.Values.Controls.MouseSensitivity);
        Assert.Equal((GraphicsQuality.Low, 1600), (again.Graphics.Quality, again.Screen.Width));
        var check = new ReplayCheck(again, replay);
        // The limit lies well past the recorded 9 s, so the loop is meant to end by the check
        // asking the world to quit.
        Run(again, replay.Script, 20.0);
        Assert.Null(check.Diverged);
        Assert.Equal(4, check.Matched);
        Assert.True(check.Ended && again.QuitRequested);
        // Compared without a tolerance: the replay has to reach the very same floats.
        Assert.Equal(w.FindByName("Mover")!.Transform.Position, again.FindByName("Mover")!.Transform.Position);
    }

    [Fact]
    public void A_replay_that_goes_its_own_way_stops_at_the_first_checksum_that_differs()
    {
        var path = Path.Combine(_dir, "run.replay");
        var input = InputScript.Parse("5.0 button Forward down\n");
        var w = Scene(1f);
        using (new ReplayRecorder(w, path, "Test", 1)) Run(w, input, 10.0);

        var replay = ReplayFile.Load(path);
        var other = Scene(1.0001f); // the same until the button, then a hair faster: from 5 s on it drifts apart
        // Set back to 1 before the first frame, so the run matches the recording until the loop
        // raises the speed at 5 s.
        other.FindByName("Mover")!.GetComponent<Mover>()!.Speed = 1f;
        var check = new ReplayCheck(other, replay);
        bool changed = false;
        while (!other.QuitRequested && other.Time.UnscaledTimeAsDouble < 20)
        {
            replay.Script.FeedUntil(other.Time.UnscaledTimeAsDouble + TestWorld.Frame, other.Input);
            if (!changed && other.Time.UnscaledTimeAsDouble >= 5.0) { other.FindByName("Mover")!.GetComponent<Mover>()!.Speed = 1.0001f; changed = true; }
            other.Step(TestWorld.Frame);
        }
        var (failed, actual) = check.Diverged!.Value;
        // Checks fall at 2, 4 and 6 s. The speed changes at 5 s, so the first two match and the
        // one at 6 s is reported.
        Assert.Equal(6.0, failed.Time, 3);
        Assert.NotEqual(failed.Checksum, actual);
        Assert.Equal(2, check.Matched);
        Assert.True(other.QuitRequested);
    }

    /// <summary>
    /// NaN has a case of its own because it parses as a double and ordering comparisons with it are
    /// false, so a test of the order alone could let it through.
    /// </summary>
    [Theory]
    [InlineData("seed x", "line 1: expected 'seed <whole number>'")]
    [InlineData("seed 1\nseed 2", "line 2: a replay has one seed")]
    [InlineData("scene", "line 1: expected 'scene <name>'")]
    [InlineData("2 checksum 12ab", "line 1: expected '<time> checksum <sixteen hexadecimal digits>'")]
    [InlineData("4 checksum 0000000000000001\n2 checksum 0000000000000002", "line 2: checksums come in the order")]
    [InlineData("NaN checksum 0000000000000001", "line 1: 'NaN' is not a time")]
    [InlineData("5 end now", "line 1: expected '<time> end'")]
    [InlineData("settings", "line 1: expected 'settings {…}'")]
    [InlineData("settings [1]", "line 1: expected 'settings {…}'")]
    [InlineData("quality Ultra", "line 1: expected 'quality Low|Medium|High'")]
    [InlineData("screen 1280", "line 1: expected 'screen <width> <height>'")]
    [InlineData("seed 3\n1.0 button Fly down", "line 2: 'Fly' is not a button")] // the script's own lines keep their numbers
    public void A_bad_line_is_refused_with_its_number(string text, string says)
    {
        var e = Assert.Throws<FormatException>(() => ReplayFile.Parse(text));
        // Only the start of the message is compared, so the wording after it is free to change.
        Assert.StartsWith(says, e.Message);
    }

    [Fact]
    public void Settings_that_are_not_the_games_are_refused_with_their_line_when_the_replay_starts()
    {
        var replay = ReplayFile.Parse("seed 1\nsettings {\"version\": 1, \"controls\": {\"mouseSensitivity\": 99}}\n");
        // Parsing stands outside the assert: 99 gets through Parse and is refused only when Apply
        // puts it into a world, still with the number of its line.
        var e = Assert.Throws<FormatException>(() => replay.Apply(TestWorld.Create()));
        Assert.StartsWith("line 2: the settings are not the game's: 'controls.mouseSensitivity'", e.Message);
    }

    [Fact]
    public void The_checksum_sees_a_single_bit_of_any_object_and_is_the_same_for_the_same_world()
    {
        // Each call builds a world of its own, so equal checksums come from equal state and not
        // from a shared object.
        World Build(float x)
        {
            var w = TestWorld.Create();
            var a = w.Obj("A");
            a.AddChild("B", new Vector3(x, 0f, 0f));
            return w;
        }
        Assert.Equal(WorldChecksum.Of(Build(1f)), WorldChecksum.Of(Build(1f)));
        // Adding 1 to the bit pattern of 1f gives the next float up, about 1.00000012, so x
        // differs by its last bit only.
        Assert.NotEqual(WorldChecksum.Of(Build(1f)), WorldChecksum.Of(Build(BitConverter.UInt32BitsToSingle(BitConverter.SingleToUInt32Bits(1f) + 1))));
    }

    [Fact]
    public void The_checksum_leaves_out_where_a_look_only_object_stands_but_not_whether_it_is_there()
    {
        World Build(Vector3 at, bool active = true, string name = "Barrel_Mesh")
        {
            var w = TestWorld.Create();
            var look = w.Obj("A").AddChild(name, at);
            look.LookOnly = true;
            look.SetActive(active);
            // This child moves along with the look-only object above it, so the equal checksum for
            // the moved case covers a child's place in the world too.
            look.AddChild("Under_It", Vector3.One);
            return w;
        }
        ulong drawn = WorldChecksum.Of(Build(Vector3.Zero));
        Assert.Equal(drawn, WorldChecksum.Of(Build(new Vector3(0f, 0f, -1.2f))));
        Assert.NotEqual(drawn, WorldChecksum.Of(Build(Vector3.Zero, active: false)));
        Assert.NotEqual(drawn, WorldChecksum.Of(Build(Vector3.Zero, name: "Other")));
    }
}
