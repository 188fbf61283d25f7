/*
 * Checks keyboard, mouse, wheel and touch input, the binding tables that map actions to keys, and
 * the text scripts that replay input. Events are fed between frames, and World.Step turns them
 * into the pressed, released and movement state that readers see for one frame. The input mode and
 * the OnFed callback react at once, without a step. Scripts parse into timed events that FeedUntil
 * sends through the same input object, so scripted and live input share one path.
 */
using System.Numerics;

namespace Quillon.Orvane.Engine.Tests.Core;

public class DeviceInputTests
{
    [Fact]
    public void Keys_and_mouse_buttons_tapped_between_frames_count_once_and_motion_and_wheel_add_up_per_frame()
    {
        var w = TestWorld.Create();
        var input = w.Input;
        input.PressKey(KeyCode.W);
        input.ReleaseKey(KeyCode.W);
        input.PressMouseButton(MouseButton.Left);
        input.ReleaseMouseButton(MouseButton.Left);
        input.MoveMouse(new Vector2(3, 4));
        input.MoveMouse(new Vector2(-1, 1));
        input.ScrollWheel(1);
        input.ScrollWheel(1);
        w.Step(TestWorld.Frame);
        // Press and release both came before the step, so the frame reports both edges although
        // the key is no longer held. Without that a quick tap would be lost.
        Assert.True(input.GetKeyDown(KeyCode.W) && input.GetKeyUp(KeyCode.W) && !input.GetKey(KeyCode.W));
        Assert.True(input.GetMouseButtonDown(MouseButton.Left) && input.GetMouseButtonUp(MouseButton.Left));
        // Motion within a frame is summed: (3, 4) + (-1, 1) = (2, 5). The next step starts again
        // from zero.
        Assert.Equal(new Vector2(2, 5), input.MouseDelta);
        Assert.Equal(2f, input.WheelSteps);
        w.Step(TestWorld.Frame);
        Assert.False(input.GetKeyDown(KeyCode.W) || input.GetMouseButtonDown(MouseButton.Left));
        Assert.Equal(Vector2.Zero, input.MouseDelta);
        Assert.Equal(0f, input.WheelSteps);

        // A reader that acts on a press or the wheel takes it from those after it.
        input.PressKey(KeyCode.Escape);
        input.ScrollWheel(-1);
        w.Step(TestWorld.Frame);
        // Consuming takes away the press edge but not the held state, so GetKey below still
        // answers true.
        input.Consume(KeyCode.Escape);
        input.ConsumeWheel();
        Assert.False(input.GetKeyDown(KeyCode.Escape));
        Assert.True(input.GetKey(KeyCode.Escape));
        Assert.Equal(0f, input.WheelSteps);
    }

    [Fact]
    public void The_last_device_used_sets_the_mode_and_every_event_fed_is_reported_once()
    {
        var w = TestWorld.Create();
        var input = w.Input;
        var fed = new List<InputEvent>();
        // Collects the events as they are fed; the order and number of entries are checked at the
        // end.
        input.OnFed = fed.Add;
        Assert.Equal(InputMode.Touch, input.Mode); // until a device says otherwise
        input.MoveMouse(new Vector2(5, 0));
        Assert.Equal(InputMode.Desktop, input.Mode);
        input.FeedTouch(0, new Vector2(100, 100), TouchPhase.Began);
        Assert.Equal(InputMode.Touch, input.Mode);
        input.PressKey(KeyCode.A);
        Assert.Equal(InputMode.Desktop, input.Mode);
        input.PressButton("Forward"); // a touch control's button: the touch controls are in use
        Assert.Equal(InputMode.Touch, input.Mode);
        input.ScrollWheel(1);
        Assert.Equal(InputMode.Desktop, input.Mode);
        input.MoveMouse(Vector2.Zero); // no motion is no use
        // Lifting a finger is reported as an event but does not switch the mode back to Touch. The
        // zero motion before it is not reported, which leaves six events in the list.
        input.FeedTouch(0, new Vector2(100, 100), TouchPhase.Ended);
        Assert.Equal(InputMode.Desktop, input.Mode);
        Assert.Equal([InputEventKind.MouseMove, InputEventKind.Touch, InputEventKind.Key, InputEventKind.Button, InputEventKind.Wheel, InputEventKind.Touch],
            fed.Select(e => e.Kind));
    }

    [Fact]
    public void Actions_read_every_key_and_button_bound_to_them_and_a_table_saves_and_loads_as_it_was()
    {
        var w = TestWorld.Create();
        // Forward has two keys, either of which triggers it, and Quit is defined with none. An
        // action with no keys must still survive saving and loading.
        var table = new BindingTable()
            .Set("Forward", InputBinding.Of(KeyCode.W), InputBinding.Of(KeyCode.UpArrow))
            .Set("Fire", InputBinding.Of(MouseButton.Left))
            .Set("Quit");
        w.Input.Bindings = table;
        w.Input.PressKey(KeyCode.UpArrow);
        w.Input.PressMouseButton(MouseButton.Left);
        w.Step(TestWorld.Frame);
        Assert.True(w.Input.GetActionDown("Forward") && w.Input.GetAction("Forward") && w.Input.GetActionDown("Fire"));
        // An action without bindings and one the table does not define both read as not pressed;
        // neither throws.
        Assert.False(w.Input.GetAction("Quit") || w.Input.GetAction("Nothing"));
        // UpArrow was the one Forward key held, so letting it go releases the action.
        w.Input.ReleaseKey(KeyCode.UpArrow);
        w.Step(TestWorld.Frame);
        Assert.True(w.Input.GetActionUp("Forward"));

        var text = table.Save();
        Assert.Equal("Forward: W, UpArrow\nFire: MouseLeft\nQuit:\n", text);
        var loaded = BindingTable.Load(text);
        Assert.Equal(text, loaded.Save());
        Assert.True(loaded.Defines("Quit") && loaded["Quit"].Count == 0);
        // Jump is not the name of a key. The message must give the line within the table, here the
        // second, so that a user can find the mistake in a longer file.
        Assert.Contains("line 2", Assert.Throws<FormatException>(() => BindingTable.Load("Fire: MouseLeft\nForward: W, Jump\n")).Message);
    }

    [Fact]
    public void Scripted_mouse_wheel_and_key_lines_feed_the_devices_and_every_event_writes_back_as_a_line_that_reads_the_same()
    {
        var script = InputScript.Parse("""
            0 mode desktop
            0.5 key LeftShift down
            0.5 mouse move 900 -12.5
            0.5 mouse button Right down
            0.5 wheel -2
            0.6 mouse at 640 360
            0.6 mouse button Right up
            0.6 touch 10 20 down 3
            """);
        var w = TestWorld.Create();
        var fed = new List<InputEvent>();
        w.Input.OnFed = fed.Add;
        // Feeds the events due by 0.55 s: the mode line and the four at 0.5. The three at 0.6 wait
        // for the second call.
        script.FeedUntil(0.55, w.Input);
        w.Step(TestWorld.Frame);
        Assert.True(w.Input.GetKey(KeyCode.LeftShift) && w.Input.GetMouseButtonDown(MouseButton.Right));
        Assert.Equal(new Vector2(900, -12.5f), w.Input.MouseDelta);
        Assert.Equal(-2f, w.Input.WheelSteps);
        script.FeedUntil(1, w.Input);
        w.Step(TestWorld.Frame);
        Assert.Equal(new Vector2(640, 360), w.Input.PointerPosition);
        Assert.True(w.Input.GetMouseButtonUp(MouseButton.Right));
        Assert.Equal(8, fed.Count);
        // Writes the eight events back at made-up times, 0 to 1.75 s in steps of 0.25, and parses
        // them again. Just the inputs are compared, as the times differ from the script's. A new
        // kind of event needs a line form that both ToScriptLine and Parse understand.
        var again = InputScript.Parse(string.Join("\n", fed.Select((e, i) => e.ToScriptLine(i * 0.25))));
        Assert.Equal(fed, again.Events.Select(e => e.Input));
    }

    /// <summary>
    /// Several rows hold text that .NET's own parsers would let through. Double parsing accepts NaN
    /// and Infinity and turns 1e400 into infinity; Enum parsing accepts numbers such as 27 and
    /// lists such as A,B. The script reader must refuse them all, and must match names by exact
    /// case. The second value is a part of the message that tells one kind of mistake from another.
    /// </summary>
    [Theory]
    [InlineData("NaN button Forward down", "not a time")]
    [InlineData("Infinity key W down", "not a time")]
    [InlineData("-1 key W down", "not a time")]
    [InlineData("1e400 key W down", "not a time")]
    [InlineData("1,5 key W down", "not a time")]
    [InlineData("1 button Fly down", "not a button")]
    [InlineData("1 button forward down", "not a button")]
    [InlineData("1 key A,B down", "not the name of a key")]
    [InlineData("1 key w down", "not the name of a key")]
    [InlineData("1 key 27 down", "not the name of a key")]
    [InlineData("1 key W down now", "expected")]
    [InlineData("1 mouse move 1 NaN", "not two numbers")]
    [InlineData("1 mouse move 1e9 0", "not two numbers")]
    [InlineData("1 mouse move 5", "expected")]
    [InlineData("1 mouse button Back down", "not a mouse button")]
    [InlineData("1 mouse button left down", "not a mouse button")]
    [InlineData("1 mouse jump", "expected")]
    [InlineData("1 wheel", "expected")]
    [InlineData("1 wheel lots", "wheel steps")]
    [InlineData("1 touch 5 5 down -1", "not a finger")]
    [InlineData("1 touch Infinity 5 down", "not two numbers")]
    [InlineData("1 mode phone", "expected")]
    [InlineData("1", "must follow")]
    public void A_bad_line_is_refused_with_its_number_and_what_is_wrong(string line, string says)
    {
        // The bad line comes after a valid line and a comment, so it is the third: comments count
        // towards the line number.
        var e = Assert.Throws<FormatException>(() => InputScript.Parse("0.5 key W down\n# a comment\n" + line + "\n2 key W up"));
        Assert.StartsWith("line 3:", e.Message);
        Assert.Contains(says, e.Message);
    }

    [Fact]
    public void A_file_over_the_size_limit_or_without_end_is_refused_naming_the_limit_without_reading_it_all()
    {
        var dir = Directory.CreateTempSubdirectory("orvane-script-").FullName;
        try
        {
            var small = Path.Combine(dir, "ok.txt");
            // One line is 15 bytes and fits the limit of 64; the ten lines written below make 150
            // and do not.
            File.WriteAllText(small, "0.5 key W down\n");
            Assert.Single(InputScript.Load(small, maxBytes: 64).Events);
            var big = Path.Combine(dir, "big.txt");
            File.WriteAllText(big, string.Concat(Enumerable.Repeat("0.5 key W down\n", 10)));
            Assert.Contains("larger than 64 bytes", Assert.Throws<IOException>(() => InputScript.Load(big, maxBytes: 64)).Message);
            // The device exists on Unix systems alone and never ends, so this call returns only if
            // reading stops at the default limit.
            if (File.Exists("/dev/zero"))
                Assert.Contains("64 MiB", Assert.Throws<IOException>(() => InputScript.Load("/dev/zero")).Message);
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }
}
