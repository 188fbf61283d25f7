using System.Numerics;
using Quillon.Orvane.Content;
using Quillon.Orvane.Engine;

namespace Quillon.Orvane.Game.Tests.Input;

/// <summary>The keyboard-and-mouse player on the real proving ground, driven by script lines as a replay is.</summary>
public sealed class DesktopControlsTests
{
    /// <summary>The real game on the proving ground, stepped as the headless host steps it, with the script's events fed as it goes.</summary>
    private sealed class Ground
    {
        public readonly World W = new(new WorldOptions { EchoLog = false }); // no data folder: settings and preferences in memory
        private InputScript _script = InputScript.Parse("");

        public Ground(string scene = ProvingGround.Name)
        {
            GameContent.Install(W);
            W.LoadSceneNow(scene);
        }

        public ID_Control_CS Player => W.FindAll<ID_Control_CS>().First(t => t.isPlayer);
        public Rigidbody Body => Player.bodyTransform.Object.GetComponent<Rigidbody>()!;

        /// <summary>Plays <paramref name="lines"/> (times from now) for <paramref name="seconds"/>.</summary>
        public Ground Play(string lines, float seconds)
        {
            double now = W.Time.UnscaledTimeAsDouble;
            _script = InputScript.Parse(string.Join("\n", lines.Split('\n').Select(l => Shift(l, now))));
            return Run(seconds);
        }

        public Ground Run(float seconds)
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

    [Fact]
    public void Held_W_drives_at_full_throttle_letting_go_coasts_to_a_stop_and_a_12_ms_tap_is_one_press()
    {
        var g = new Ground().Run(1f);
        g.Play("0 key W down", 4f);
        Assert.True(g.Body.Velocity.Length() >= 6f, $"{g.Body.Velocity.Length():0.00} m/s after 4 s of W");
        Assert.Equal(1f, g.Player.wheelControlScript!.moveAxis.Y);
        g.Play("0 key W up", 3f);
        Assert.True(g.Body.Velocity.Length() < 1f, $"{g.Body.Velocity.Length():0.00} m/s 3 s after letting go");
        Assert.Equal(0f, g.Player.wheelControlScript.moveAxis.Y);

        // The lever: one quick tap, inside one frame, is one step.
        g.W.Settings.Values.Controls.Throttle = ThrottleMode.Lever;
        g.Play("0.005 key W down\n0.017 key W up", 0.5f);
        Assert.Equal(1f, g.Player.wheelControlScript.moveAxis.Y);
        g.Play("0.005 key S down\n0.017 key S up\n0.3 key S down\n0.312 key S up", 0.5f);
        Assert.Equal(-1f, g.Player.wheelControlScript.moveAxis.Y);
    }
}
