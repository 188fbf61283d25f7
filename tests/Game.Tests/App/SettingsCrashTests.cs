using System.Diagnostics;
using Quillon.Orvane.App;
using Quillon.Orvane.Content;
using Quillon.Orvane.Engine;

namespace Quillon.Orvane.Game.Tests.App;

/// <summary>Runs only where a shell can cap the size of the files a process writes (Linux).</summary>
public sealed class FileLimitFactAttribute : FactAttribute
{
    public FileLimitFactAttribute()
    {
        if (!OperatingSystem.IsLinux() || !File.Exists("/bin/bash")) Skip = "Skipped: needs Linux and bash to cap a process's file size.";
    }
}

public sealed class SettingsCrashTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("orvane-crash-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    [FileLimitFact]
    public void A_game_killed_in_the_middle_of_writing_its_settings_starts_again_with_the_settings_it_had()
    {
        var file = Path.Combine(_dir, SettingsStore.FileName);
        const string old = "{ \"version\": 1, \"audio\": { \"music\": -20 }, \"graphics\": { \"display\": \"windowed\" } }\n";
        File.WriteAllText(file, old);
        File.WriteAllText(Path.Combine(_dir, "input.txt"), "0.2 key F11 down\n0.25 key F11 up\n");

        // F11 changes the display, which is written half a second later; the system then lets no file grow past
        // 1 KB and kills the game (SIGXFSZ) in the middle of writing the new settings, as a crash or a full disk would.
        var dotnet = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } host ? host : "dotnet";
        var psi = new ProcessStartInfo("/bin/bash") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        psi.ArgumentList.Add("-c");
        psi.ArgumentList.Add("ulimit -f 1; exec \"$0\" \"$@\"");
        foreach (var a in new[] { dotnet, typeof(GameRun).Assembly.Location, "--headless", "--prefs-dir", _dir, "--input", Path.Combine(_dir, "input.txt"), "--seconds", "3" })
            psi.ArgumentList.Add(a);
        psi.Environment["DOTNET_EnableWriteXorExecute"] = "0"; // the runtime's own double-mapped code would meet the cap first
        using (var p = Process.Start(psi)!)
        {
            var output = p.StandardError.ReadToEndAsync();
            Assert.True(p.WaitForExit(TimeSpan.FromMinutes(2)), "the game did not end");
            Assert.True(p.ExitCode == 128 + 25, $"expected the game to be killed for the file size (exit 153), got {p.ExitCode}:\n{output.Result}");
        }
        var half = Assert.Single(Directory.GetFiles(_dir, $".{SettingsStore.FileName}.*.tmp"));
        Assert.Equal(1024, new FileInfo(half).Length); // the new file, cut off where the write stopped

        Assert.Equal(old, File.ReadAllText(file));
        var w = new World(new WorldOptions { EchoLog = false, PreferencesFolder = _dir });
        GameContent.Install(w);
        Assert.Equal((-20f, DisplayMode.Windowed), (w.Settings.Values.Audio.Music, w.Settings.Values.Graphics.Mode));
        Assert.Empty(w.Log.Warnings);
        w.Settings.Values.Graphics.Mode = DisplayMode.Fullscreen;
        w.Settings.Changed();
        Assert.True(w.Settings.Save());
        Assert.Contains("\"display\": \"fullscreen\"", File.ReadAllText(file));
    }
}
