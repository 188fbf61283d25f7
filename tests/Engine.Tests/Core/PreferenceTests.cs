/*
 * Checks that saved preferences survive restarts, damage, oversized files and failed writes, and
 * covers the helpers for bounded reading, log quoting and the player data folder. Most tests point
 * a PreferenceStore at a temporary folder, change or spoil the file on disk, then open a second
 * store to see what a new run would read. A LogSink that does not echo collects the messages, so a
 * test can demand an exact warning or none.
 */
using Quillon.Orvane.Engine;

namespace Quillon.Orvane.Engine.Tests.Core;

public sealed class PreferenceTests : IDisposable
{
    /// <summary>
    /// The test framework makes a new instance for each test, so no two tests share a folder. The
    /// folder is not created here: some tests need it to be missing at first.
    /// </summary>
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "orvane-prefs-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        // The store that works in memory creates no folder, and deleting a missing one would
        // throw.
        if (Directory.Exists(_dir)) Directory.Delete(_dir, recursive: true);
    }

    private string PrefsFile => Path.Combine(_dir, PreferenceStore.FileName);

    /// <summary>Everything in the folder but the store's own file: temporaries left behind would show here.</summary>
    private string[] Others() => Directory.GetFileSystemEntries(_dir).Select(Path.GetFileName).Where(n => n != PreferenceStore.FileName).ToArray()!;

    [Fact]
    public void Values_survive_a_new_store_and_a_missing_file_is_empty()
    {
        var log = new LogSink { Echo = false };
        var store = new PreferenceStore(_dir, log);
        Assert.Equal("", store.GetString("sceneToLoad"));
        store.SetString("sceneToLoad", "Level_01");
        // No Save call comes before this, so SetString must itself have written the file.
        var again = new PreferenceStore(_dir, log);
        Assert.Equal("Level_01", again.GetString("sceneToLoad"));
        Assert.Empty(Others());
        Assert.Empty(log.Entries);
    }

    [Fact]
    public void A_store_without_a_folder_keeps_its_values_in_memory_and_touches_no_file()
    {
        var log = new LogSink { Echo = false };
        var store = new PreferenceStore(null, log);
        store.SetString("sceneToLoad", "Skirmish");
        Assert.Equal("Skirmish", store.GetString("sceneToLoad"));
        // With nowhere to write, Save still counts as a success and logs nothing.
        Assert.True(store.Save());
        Assert.Null(store.FilePath);
        Assert.Empty(log.Entries);
    }

    /// <summary>
    /// The rows are JSON cut off midway, valid JSON that is an array and not an object, and text
    /// that is not JSON at all. All three must be treated as damage.
    /// </summary>
    [Theory]
    [InlineData("{ \"sceneToLoad\": ")]
    [InlineData("[1, 2, 3]")]
    [InlineData("\u0000\u0001garbage")]
    public void A_damaged_file_is_reported_set_aside_and_replaced(string damage)
    {
        Directory.CreateDirectory(_dir);
        File.WriteAllText(PrefsFile, damage);
        var log = new LogSink { Echo = false };
        var store = new PreferenceStore(_dir, log);
        Assert.Single(log.Warnings);
        Assert.Contains("damaged", log.Warnings.Single());
        Assert.True(File.Exists(store.FilePath + ".damaged"));
        // The old content is kept unchanged beside the new file, so a player's settings could
        // still be recovered by hand.
        Assert.Equal(damage, File.ReadAllText(store.FilePath + ".damaged"));
        store.SetString("sceneToLoad", "MainMenu");
        Assert.Equal("MainMenu", new PreferenceStore(_dir, log).GetString("sceneToLoad"));
    }

    [Fact]
    public void A_file_far_too_large_is_refused_unread_set_aside_and_the_store_starts_empty()
    {
        Directory.CreateDirectory(_dir);
        using (var f = File.Create(PrefsFile)) f.SetLength(1_200_000_000); // sparse: costs no disk
        var log = new LogSink { Echo = false };
        var store = new PreferenceStore(_dir, log);
        Assert.False(store.HasKey("sceneToLoad"));
        var warning = Assert.Single(log.Warnings);
        // Sizes are given in decimal units: 1,200,000,000 bytes are 1.2 GB.
        Assert.Contains("is too large (1.2 GB; it may hold 1 MB)", warning);
        Assert.Equal(1_200_000_000, new FileInfo(PrefsFile + ".damaged").Length);
        // The empty file is written while the store opens, before any value is set, so the next
        // run does not meet the large file again.
        Assert.Equal("{}", File.ReadAllText(PrefsFile));
    }

    [Fact]
    public void Saving_never_follows_a_planted_link_and_a_stale_temporary_in_the_way_does_not_stop_it()
    {
        Directory.CreateDirectory(_dir);
        var victim = Path.Combine(_dir, "victim.txt");
        // The victim's text is checked after each save: if the store wrote through a link, it
        // would be overwritten.
        File.WriteAllText(victim, "precious");
        // What a fixed temporary name invited: a link to another file, and a folder squatting the name.
        File.CreateSymbolicLink(PrefsFile + ".tmp", victim);
        Directory.CreateDirectory(Path.Combine(_dir, "." + PreferenceStore.FileName + ".tmp"));
        var log = new LogSink { Echo = false };
        var store = new PreferenceStore(_dir, log);
        store.SetString("sceneToLoad", "Skirmish");
        Assert.Empty(log.Entries);
        Assert.Equal("precious", File.ReadAllText(victim));
        Assert.Equal("Skirmish", new PreferenceStore(_dir, log).GetString("sceneToLoad"));

        // A link planted as the file itself is replaced, not written through.
        File.Delete(PrefsFile);
        File.CreateSymbolicLink(PrefsFile, victim);
        store.SetString("sceneToLoad", "Crossroads");
        Assert.Equal("precious", File.ReadAllText(victim));
        // No link target means that the save put an ordinary file in the link's place.
        Assert.Null(new FileInfo(PrefsFile).LinkTarget);
    }

    [Fact]
    public void A_save_that_cannot_be_written_says_where_and_leaves_no_temporary_behind()
    {
        var log = new LogSink { Echo = false };
        var store = new PreferenceStore(_dir, log);
        // Made after the store has opened, so it is the save and not the loading that meets it. A
        // folder with something in it cannot be replaced by a file.
        Directory.CreateDirectory(Path.Combine(PrefsFile, "in-the-way")); // a folder where the file should go
        Assert.False(store.Save());
        var error = Assert.Single(log.Errors);
        Assert.StartsWith($"Preferences could not be saved to '{PrefsFile}'", error);
        // The folder in the way bears the store's own name and is left out by Others, so a hit
        // here would be a leftover temporary.
        Assert.Empty(Others());
    }

    [Fact]
    public void Reading_is_bounded_also_for_a_file_that_cannot_tell_its_size_and_sweeps_leftover_temporaries()
    {
        // The device reports no usable length, so the limit must be enforced while reading, and
        // the exception carries no size.
        var e = Assert.Throws<FileTooLargeException>(() => SafeFile.ReadBounded("/dev/zero", 4096));
        Assert.Null(e.Size);

        Directory.CreateDirectory(_dir);
        File.WriteAllText(PrefsFile, "{}");
        var stale = Path.Combine(_dir, $".{PreferenceStore.FileName}.0123456789abcdef.tmp");
        var fresh = Path.Combine(_dir, $".{PreferenceStore.FileName}.fedcba9876543210.tmp");
        File.WriteAllText(stale, "{");
        File.WriteAllText(fresh, "{");
        // Age decides which temporaries are swept: this one is made an hour old, while the other
        // keeps the present time and must stay.
        File.SetLastWriteTimeUtc(stale, DateTime.UtcNow.AddHours(-1));
        // The sweep is a side effect of this read, so the two checks on the temporaries must come
        // after it.
        Assert.Equal("{}"u8.ToArray(), SafeFile.ReadBounded(PrefsFile, 4096));
        Assert.False(File.Exists(stale));
        Assert.True(File.Exists(fresh)); // may be a write in progress in another run
        Assert.Null(SafeFile.ReadBounded(Path.Combine(_dir, "none.json"), 4096));
    }

    [Fact]
    public void A_name_from_outside_is_logged_on_one_line_quoted_and_cut()
    {
        Assert.Equal("'Skirmish'", Log.Quote("Skirmish"));
        // The line break and the escape character come out as visible text, so a name cannot start
        // a log line of its own or send commands to a terminal.
        Assert.Equal("'Nowhere\\n[warning] forged\\u001b[2J'", Log.Quote("Nowhere\n[warning] forged\u001b[2J"));
        // Ten million characters are cut to the first 80, followed by an ellipsis and the full
        // length.
        var huge = Log.Quote(new string('x', 10_000_000));
        Assert.Equal("'" + new string('x', 80) + "…' (10,000,000 characters)", huge);
    }

    /// <summary>
    /// On Unix an absolute XDG_CONFIG_HOME is used, while a relative or missing one falls back to
    /// .config in the home folder. The MacOS row sets the variable too, to show that it is ignored
    /// there.
    /// </summary>
    [Theory]
    [InlineData("Unix", "/home/p/.cfg", "/home/p/.cfg/orvane")]
    [InlineData("Unix", "relative/cfg", "/home/p/.config/orvane")]
    [InlineData("Unix", null, "/home/p/.config/orvane")]
    [InlineData("Windows", null, "/home/p/AppData/Roaming/Orvane")]
    [InlineData("MacOS", "/home/p/.cfg", "/home/p/Library/Application Support/Orvane")]
    public void Each_system_keeps_player_data_where_it_keeps_it(string systemName, string? xdg, string expected)
    {
        var system = Enum.Parse<PlayerData.SystemKind>(systemName);
        var appData = system == PlayerData.SystemKind.Windows ? "/home/p/AppData/Roaming" : "";
        // The environment, home and application data folders are passed in, so the three systems
        // can be checked on any machine.
        Assert.Equal(expected, PlayerData.DefaultFolder(system, k => k == "XDG_CONFIG_HOME" ? xdg : null, "/home/p", appData));
        // No home known: somewhere absolute all the same, never the folder the game was started in.
        Assert.True(Path.IsPathRooted(PlayerData.DefaultFolder(system, _ => null, "", "")));
    }
}
