/*
 * Starts the game's assembly under dotnet, optionally behind a launcher command, and returns its
 * exit code with its standard output followed by its error output.
 */
using System.Diagnostics;
using Quillon.Orvane.App;

namespace Quillon.Orvane.Game.Tests;

/// <summary>Runs the real game executable as its own process, as a player or CI would.</summary>
internal static class AppProcess
{
    public static (int Code, string Output) Run(string[] launcher, IReadOnlyDictionary<string, string> environment, params string[] args)
    {
        var app = typeof(GameRun).Assembly.Location;
        var dotnet = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } host ? host : "dotnet";
        var psi = new ProcessStartInfo(launcher.Length > 0 ? launcher[0] : dotnet)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (var a in launcher.Skip(1)) psi.ArgumentList.Add(a);
        // Behind a launcher, dotnet is no longer the program started but the launcher's next
        // argument, so it must come after the launcher's own and before the assembly.
        if (launcher.Length > 0) psi.ArgumentList.Add(dotnet);
        psi.ArgumentList.Add(app);
        foreach (var a in args) psi.ArgumentList.Add(a);
        foreach (var (k, v) in environment) psi.Environment[k] = v;
        using var p = Process.Start(psi)!;
        // Both streams are drained while the process runs; a full pipe that nobody reads would
        // block the game and end in the timeout.
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(TimeSpan.FromMinutes(3)))
        {
            // The whole tree is killed, because behind a launcher the game may be a child of the
            // process started here.
            p.Kill(entireProcessTree: true);
            return (-1, "the app did not finish within 3 minutes");
        }
        return (p.ExitCode, stdout.Result + stderr.Result);
    }
}
