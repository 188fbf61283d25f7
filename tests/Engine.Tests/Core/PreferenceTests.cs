using Quillon.Orvane.Engine;

namespace Quillon.Orvane.Engine.Tests.Core;

public sealed class PreferenceTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "orvane-prefs-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        if (Directory.Exists(_dir)) Directory.Delete(_dir, recursive: true);
    }

    [Fact]
    public void Values_survive_a_new_store_and_a_missing_file_is_empty()
    {
        var log = new LogSink { Echo = false };
        var store = new PreferenceStore(_dir, log);
        Assert.Equal("", store.GetString("sceneToLoad"));
        store.SetString("sceneToLoad", "Level_01");
        var again = new PreferenceStore(_dir, log);
        Assert.Equal("Level_01", again.GetString("sceneToLoad"));
        Assert.False(File.Exists(again.FilePath + ".tmp"));
        Assert.Empty(log.Entries);
    }

    [Theory]
    [InlineData("{ \"sceneToLoad\": ")]
    [InlineData("[1, 2, 3]")]
    [InlineData("\u0000\u0001garbage")]
    public void A_damaged_file_is_reported_set_aside_and_replaced(string damage)
    {
        Directory.CreateDirectory(_dir);
        File.WriteAllText(Path.Combine(_dir, PreferenceStore.FileName), damage);
        var log = new LogSink { Echo = false };
        var store = new PreferenceStore(_dir, log);
        Assert.Single(log.Warnings);
        Assert.Contains("damaged", log.Warnings.Single());
        Assert.True(File.Exists(store.FilePath + ".damaged"));
        Assert.Equal(damage, File.ReadAllText(store.FilePath + ".damaged"));
        store.SetString("sceneToLoad", "MainMenu");
        Assert.Equal("MainMenu", new PreferenceStore(_dir, log).GetString("sceneToLoad"));
    }
}
