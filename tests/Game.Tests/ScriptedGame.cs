using Quillon.Orvane.Content;
using Quillon.Orvane.Engine;

namespace Quillon.Orvane.Game.Tests;

/// <summary>The real game on the proving ground, stepped as the headless host steps it, with the script's events fed as it goes.</summary>
internal sealed class ScriptedGame
{
    public readonly World W;
    private InputScript _script = InputScript.Parse("");

    /// <param name="dataFolder">Where the settings and preferences live; none keeps them in memory.</param>
    public ScriptedGame(string scene = ProvingGround.Name, string? dataFolder = null)
    {
        W = new World(new WorldOptions { EchoLog = false, PreferencesFolder = dataFolder });
        GameContent.Install(W);
        W.LoadSceneNow(scene);
    }

    public ID_Control_CS Player => W.FindAll<ID_Control_CS>().First(t => t.isPlayer);
    public Rigidbody Body => Player.bodyTransform.Object.GetComponent<Rigidbody>()!;
    public Camera_Rotate_CS Orbit => Player.GetComponentInChildren<Camera_Rotate_CS>()!;
    public GunCamera_Control_CS Sight => Player.GetComponentInChildren<GunCamera_Control_CS>()!;
    public Aiming_Control_CS Aim => Player.aimingControlScript!;
    public System.Text.Json.Nodes.JsonNode Report => RunReport.Build(W)["player"]!;

    /// <summary>Script lines that click the named element with the mouse, at <paramref name="at"/> seconds from now.</summary>
    public string Click(string name, double at)
    {
        var c = W.FindByName(name)!.GetComponent<UiRect>()!.ScreenRect.Center;
        string t(double s) => s.ToString("R", System.Globalization.CultureInfo.InvariantCulture);
        return $"{t(at)} mouse at {c.X} {c.Y}\n{t(at)} mouse button Left down\n{t(at + 0.01)} mouse button Left up";
    }

    /// <summary>Plays <paramref name="lines"/> (times from now) for <paramref name="seconds"/>.</summary>
    public ScriptedGame Play(string lines, float seconds)
    {
        double now = W.Time.UnscaledTimeAsDouble;
        _script = InputScript.Parse(string.Join("\n", lines.Split('\n').Select(l => Shift(l, now))));
        return Run(seconds);
    }

    public ScriptedGame Run(float seconds)
    {
        int frames = (int)MathF.Round(seconds * 60f);
        for (int i = 0; i < frames; i++)
        {
            _script.FeedUntil(W.Time.UnscaledTimeAsDouble + Fixtures.Frame, W.Input);
            W.Step(Fixtures.Frame);
        }
        return this;
    }

    private static string Shift(string line, double by)
    {
        var t = line.Trim();
        if (t.Length == 0 || t.StartsWith('#')) return t;
        int space = t.IndexOf(' ');
        double at = double.Parse(t[..space], System.Globalization.CultureInfo.InvariantCulture) + by;
        return at.ToString("R", System.Globalization.CultureInfo.InvariantCulture) + t[space..];
    }
}
