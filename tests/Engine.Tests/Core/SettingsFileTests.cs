/*
 * Checks how settings survive from one start of the game to the next through a JSON file, and what
 * a start makes of a file that is damaged, too long or only half replaced. A start is a new World
 * on the test's own temporary folder, so a second World on that folder plays the part of a
 * restart. Settings are changed in place through Values, then announced with Changed, and reach
 * the disk after a delay or by Save. Damaged texts are cut and edited out of one valid file, and
 * whole settings are compared by their serialised form.
 */
using System.Text;
using System.Text.Json;

namespace Quillon.Orvane.Engine.Tests.Core;

public sealed class SettingsFileTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for every test and every theory row, so each has a
    /// folder of its own and no file carries over.
    /// </summary>
    private readonly string _dir = Directory.CreateTempSubdirectory("orvane-settings-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    private string FilePath => Path.Combine(_dir, SettingsStore.FileName);

    /// <summary>
    /// Call it after the test has put its file in place, because the settings are read while the
    /// World is being built.
    /// </summary>
    private World Start() => new(new WorldOptions { EchoLog = false, PreferencesFolder = _dir });

    /// <summary>
    /// The values set here are kept apart from one another, so a mixed-up pair of fields would show
    /// in the comparison after the restart.
    /// </summary>
    [Fact]
    public void Every_value_comes_back_at_the_next_start_from_a_file_a_person_can_read()
    {
        var w = Start();
        Assert.False(File.Exists(FilePath)); // nothing is written until something changes
        var s = w.Settings.Values;
        s.Audio.Master = -12.5f;
        s.Audio.Effects = AudioSettings.Min;
        s.Audio.Music = -3f;
        s.Graphics.Mode = DisplayMode.Exclusive;
        s.Graphics.Width = 1920;
        s.Graphics.Height = 1080;
        s.Graphics.VSync = false;
        s.Graphics.Quality = GraphicsQuality.High;
        s.Graphics.ShowFrameRate = true;
        s.Controls.MouseSensitivity = 0.4f;
        s.Controls.InvertY = true;
        s.Controls.SightSensitivity = 1.25f;
        s.Controls.Throttle = ThrottleMode.Lever;
        s.Controls.TouchControls = TouchControlsMode.Never;
        s.Controls.LeftStickDeadZone = 0.3f;
        s.Controls.RightStickDeadZone = 0.05f;
        w.Settings.Changed();
        // Ten frames at 60 a second are about 0.17 s, still short of SaveDelay; stepping the whole
        // delay on top of that must carry it past the write.
        w.StepFrames(10);
        Assert.False(File.Exists(FilePath)); // a change waits a moment, so a dragged slider writes once
        w.StepSeconds((float)SettingsStore.SaveDelay);
        Assert.True(File.Exists(FilePath));

        var text = File.ReadAllText(FilePath);
        using (var doc = JsonDocument.Parse(text))
        {
            Assert.Equal(1, doc.RootElement.GetProperty("version").GetInt32());
            Assert.Equal("exclusive", doc.RootElement.GetProperty("graphics").GetProperty("display").GetString());
        }
        // The group on a line of its own, indented by two spaces, is what makes the file readable;
        // line endings are levelled first so the check holds on every platform.
        Assert.Contains("\n  \"audio\": {\n", text.ReplaceLineEndings("\n"));

        var again = Start();
        // Comparing the serialised forms covers every field the schema writes, including those not
        // set above.
        Assert.Equal(GameSettings.Schema.Write(s), GameSettings.Schema.Write(again.Settings.Values));
        Assert.Empty(again.Log.Entries);
        again.Settings.ApplyAudio();
        // The mixer starts at the kept levels; the bottom of a slider is silence.
        Assert.Equal(-12.5f, again.Audio.Mixer.GetFloat("Master_Volume"));
        // Effects was put at AudioSettings.Min, which the mixer gets as Silence and not as that
        // number of decibels.
        Assert.Equal(AudioMixer.Silence, again.Audio.Mixer.GetFloat("SE_Volume"));
        Assert.Empty(Directory.GetFiles(_dir, "*.tmp", SearchOption.AllDirectories));
    }

    [Fact]
    public void A_world_without_a_data_folder_keeps_its_settings_in_memory()
    {
        // With no PreferencesFolder there is no path to write to, and Save counts that as success,
        // not as an error to log.
        var w = new World(new WorldOptions { EchoLog = false });
        Assert.Null(w.Settings.FilePath);
        w.Settings.Values.Graphics.VSync = false;
        w.Settings.Changed();
        Assert.True(w.Settings.Save());
        Assert.Empty(w.Log.Entries);
    }

    /// <summary>
    /// The damaged cases edit this text by searching for -10, -20, -30, 1600, 0.3 and "low". Change
    /// a value here and its Replace finds nothing, so the file stays whole and the expected warning
    /// never comes.
    /// </summary>
    private static readonly string Good = GameSettings.Schema.Write(new GameSettings
    {
        Audio = { Master = -10f, Effects = -20f, Music = -30f },
        Graphics = { Width = 1600, Height = 900, VSync = false, Quality = GraphicsQuality.Low },
        Controls = { MouseSensitivity = 0.3f, InvertY = true },
    }).Let(Encoding.UTF8.GetString);

    /// <summary>Each damaged file, what the game starts with, and the keys its log lines name (one each).</summary>
    public static TheoryData<string, string, string[]> Damaged() => new()
    {
        // name, file text, the keys named (in order)
        { "cut short", Good[..Good.IndexOf("\"quality\"", StringComparison.Ordinal)], ["line"] },
        { "wrong types", Good.Replace("-10", "\"loud\"").Replace("\"vsync\": false", "\"vsync\": \"no\"").Replace("1600", "1600.5"),
            ["audio.master", "graphics.width", "graphics.vsync"] },
        { "NaN and infinity spelt out", Good.Replace("-20", "\"NaN\"").Replace("-30", "\"-Infinity\""), ["audio.effects", "audio.music"] },
        { "a bare NaN", Good.Replace("-30", "NaN"), ["line"] },
        { "out of range", Good.Replace("-10", "-500").Replace("0.3", "50").Replace("1600", "99999999999"),
            ["audio.master", "graphics.width", "controls.mouseSensitivity"] },
        { "unknown keys and names", Good.Replace("\"audio\": {", "\"cheats\": true, \"audio\": { \"bass\": 3,").Replace("\"low\"", "\"ultra\""),
            ["cheats", "audio.bass", "graphics.quality"] },
        { "a group that is not one", Good.Replace("\"version\": 1,", "\"version\": 1, \"controls\": 7,").Replace("\"controls\": {", "\"x\": {"),
            ["controls", "x"] },
        { "hostile names", Good.Replace("\"audio\": {", "\"a\\nforged [error] line" + new string('x', 10_000) + "\": 1, \"audio\": {"), ["a\\nforged"] },
        { "a newer version", Good.Replace("\"version\": 1", "\"version\": 7"), ["version"] },
        { "no version", Good.Replace("\"version\": 1,", ""), ["version"] },
        { "not an object", "[1, 2, 3]", ["object"] },
        { "empty", "", ["empty"] },
        { "zeros", new string('\0', 600), ["line"] },
    };

    /// <summary>
    /// Each row writes its text before the start, then checks the log, the values in use, the copy
    /// set aside and a second start.
    /// </summary>
    [Theory]
    [MemberData(nameof(Damaged))]
    public void A_damaged_file_keeps_every_valid_value_and_says_what_was_put_right_once_a_key(string name, string text, string[] named)
    {
        File.WriteAllText(FilePath, text);
        var w = Start();
        var s = w.Settings.Values;
        var warnings = w.Log.Warnings.ToArray();
        // The count must match exactly: a key reported twice fails just as a key left out does.
        Assert.True(warnings.Length == named.Length, $"{name}: {string.Join("\n", warnings)}");
        for (int i = 0; i < named.Length; i++)
        {
            // Warnings come in the order of the named keys. A key from the file may hold a line
            // break or 10,000 characters, so each warning must stay on one line and under 500
            // characters.
            Assert.Contains(named[i], warnings[i]);
            Assert.DoesNotContain('\n', warnings[i]);
            Assert.True(warnings[i].Length < 500, warnings[i]);
        }

        // What the game starts with: the valid values of the file, defaults for the rest.
        var defaults = new GameSettings();
        // Master falls back to 0 where nothing could be read or its own value was text, and is
        // clamped to Min for -500; elsewhere its -10 stands ahead of the damage or apart from it.
        float master = name switch { "not an object" or "empty" or "zeros" or "wrong types" => 0f, "out of range" => AudioSettings.Min, _ => -10f };
        Assert.Equal(master, s.Audio.Master);
        switch (name)
        {
            // The cut falls just before "quality", so the graphics values ahead of it count, while
            // quality and the controls group after it keep their defaults.
            case "cut short":
                Assert.Equal((1600, 900, false), (s.Graphics.Width, s.Graphics.Height, s.Graphics.VSync));
                Assert.Equal((defaults.Graphics.Quality, defaults.Controls.MouseSensitivity), (s.Graphics.Quality, s.Controls.MouseSensitivity));
                break;
            // One bad value costs only itself: width 1600.5 is no whole number and goes to its
            // default, while height 900 beside it stays.
            case "wrong types":
                Assert.Equal((defaults.Audio.Master, defaults.Graphics.VSync, defaults.Graphics.Width), (s.Audio.Master, s.Graphics.VSync, s.Graphics.Width));
                Assert.Equal((-20f, 900, 0.3f), (s.Audio.Effects, s.Graphics.Height, s.Controls.MouseSensitivity));
                break;
            case "NaN and infinity spelt out":
                Assert.Equal((0f, 0f, 1600), (s.Audio.Effects, s.Audio.Music, s.Graphics.Width));
                break;
            // A bare NaN is not JSON, so reading ends there: effects, just before it, is kept, and
            // graphics, after it, is lost.
            case "a bare NaN":
                Assert.Equal((-20f, 0f, defaults.Graphics.Width), (s.Audio.Effects, s.Audio.Music, s.Graphics.Width));
                break;
            // 99999999999 does not even fit an int, yet it is clamped to MaxSize like any number
            // that is too large, and does not fall back to the default.
            case "out of range":
                // Volumes and sensitivities come back within their sliders' ranges.
                Assert.Equal((AudioSettings.Min, ControlSettings.MaxSensitivity, GraphicsSettings.MaxSize), (s.Audio.Master, s.Controls.MouseSensitivity, s.Graphics.Width));
                Assert.True(s.Controls.InvertY);
                break;
            case "unknown keys and names":
                Assert.Equal((defaults.Graphics.Quality, 1600, true), (s.Graphics.Quality, s.Graphics.Width, s.Controls.InvertY));
                break;
            // The real controls group was renamed "x", so its values are lost along with the
            // number that took its name.
            case "a group that is not one":
                Assert.Equal((defaults.Controls.MouseSensitivity, defaults.Controls.InvertY, -30f), (s.Controls.MouseSensitivity, s.Controls.InvertY, s.Audio.Music));
                break;
            case "not an object" or "empty" or "zeros":
                Assert.Equal(GameSettings.Schema.Write(defaults), GameSettings.Schema.Write(s));
                break;
            // Left for this arm are the hostile name and the two version cases, where one warning
            // is given and no value is lost.
            default:
                Assert.Equal((1600, GraphicsQuality.Low, 0.3f), (s.Graphics.Width, s.Graphics.Quality, s.Controls.MouseSensitivity));
                break;
        }
        w.Settings.ApplyAudio();
        Assert.Equal(s.Audio.Master <= AudioSettings.Min ? AudioMixer.Silence : s.Audio.Master, w.Audio.Mixer.GetFloat("Master_Volume"));

        // The file as it was is kept aside; the mended one reads back clean.
        Assert.Equal(text, File.ReadAllText(FilePath + SafeFile.SetAsideSuffix));
        // No Save was called, so a silent second start shows that the first one wrote the mended
        // file itself.
        var again = Start();
        Assert.Empty(again.Log.Entries);
        Assert.Equal(GameSettings.Schema.Write(s), GameSettings.Schema.Write(again.Settings.Values));
    }

    [Fact]
    public void An_oversized_file_is_read_only_as_far_as_its_limit_and_keeps_the_values_there()
    {
        // The padding is four times the limit and sits between audio and graphics, so audio lies
        // within the part that is read and graphics beyond it.
        var big = Good.Replace("\"graphics\": {", "\"padding\": \"" + new string('x', (int)SettingsStore.MaxFileBytes * 4) + "\", \"graphics\": {");
        File.WriteAllText(FilePath, big);
        var w = Start();
        Assert.Equal(-30f, w.Settings.Values.Audio.Music);
        Assert.Equal(new GameSettings().Graphics.Width, w.Settings.Values.Graphics.Width);
        var warning = Assert.Single(w.Log.Warnings);
        Assert.Contains("larger than", warning);
        Assert.True(new FileInfo(FilePath).Length < 4096);
    }

    [Fact]
    public void A_write_that_never_reached_its_rename_leaves_the_old_file_to_be_read()
    {
        File.WriteAllText(FilePath, Good);
        // What a crash mid-write leaves: the old file, and beside it the new one's temporary, half written.
        var half = Good.Replace("-10", "-1")[..(Good.Length / 2)];
        // Had this leftover been read, master would be -1 instead of -10.
        File.WriteAllText(Path.Combine(_dir, $".{SettingsStore.FileName}.0123456789abcdef.tmp"), half);
        var w = Start();
        Assert.Empty(w.Log.Entries);
        Assert.Equal(-10f, w.Settings.Values.Audio.Master);

        // A write that fails (here: the folder has become a file) keeps the old file and says so.
        var blocked = Path.Combine(_dir, "blocked");
        File.WriteAllText(blocked, "");
        // A second store in the same World, whose folder path names a plain file, so nothing can
        // be created beneath it.
        var store = new SettingsStore(w, blocked);
        store.Values.Audio.Master = -5f;
        store.Changed();
        Assert.False(store.Save());
        Assert.Contains(w.Log.Errors, e => e.Contains("could not be saved"));
        Assert.Equal(Good, File.ReadAllText(FilePath));
    }
}

internal static class Functional
{
    /// <summary>
    /// Passes a value on to a function, so the bytes from Write can become text within a single
    /// field initialiser.
    /// </summary>
    public static TOut Let<TIn, TOut>(this TIn value, Func<TIn, TOut> f) => f(value);
}
