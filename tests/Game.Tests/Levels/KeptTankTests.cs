/*
 * Steps two worlds with the same seed side by side, one reusing kept trees and one not, and
 * compares their checksums after every frame. At the first mismatch both scenes are written out as
 * text and the differing lines become the failure message. Tanks handed out again are counted
 * along the way, so the test cannot pass without any reuse.
 */
using System.Text;
using Quillon.Orvane.Content;
using Quillon.Orvane.Engine;

namespace Quillon.Orvane.Game.Tests.Levels;

/// <summary>A respawned tank handed out from a kept wreck plays exactly as a newly built one.</summary>
public class KeptTankTests
{
    private static World Skirmish_World(bool reuse, int seed)
    {
        var w = new World(new WorldOptions { Seed = seed, EchoLog = false, PhysicsThreads = 1 }) { ReusesKeptTrees = reuse };
        GameContent.Install(w);
        Assert.True(w.LoadSceneNow(Skirmish.Name));
        return w;
    }

    /// <summary>
    /// Writes one line per object, parent before children, in tree order. An extra or missing
    /// object therefore shifts all the lines after it, and the first difference reported is the one
    /// to trust.
    /// </summary>
    private static void Describe(StringBuilder into, SceneObject o, string path)
    {
        var t = o.Transform;
        into.Append(path).Append('/').Append(o.Name).Append(' ').Append(o.ActiveSelf).Append(' ').Append(t.Position).Append(' ').Append(t.Rotation);
        foreach (var c in o.Components)
        {
            into.Append(' ').Append(c.GetType().Name);
            if (c is Rigidbody rb) into.Append(rb.Velocity).Append(rb.AngularVelocity);
        }
        into.Append('\n');
        foreach (var child in t.Children) Describe(into, child.Object, path + "/" + o.Name);
    }

    private static string[] Lines(World w)
    {
        var sb = new StringBuilder();
        foreach (var r in w.ActiveScene.Roots) Describe(sb, r, "");
        return sb.ToString().Split('\n');
    }

    [Fact]
    public void A_battle_with_respawns_is_the_same_frame_by_frame_with_kept_tanks_as_with_new_ones()
    {
        var fresh = Skirmish_World(reuse: false, seed: 3);
        var kept = Skirmish_World(reuse: true, seed: 3);
        var spawners = kept.FindAll<Spawner_CS>();
        var seen = new HashSet<SceneObject>();
        var current = new Dictionary<Spawner_CS, SceneObject?>();
        int handedOutAgain = 0;
        for (int frame = 1; frame <= 60 * 120; frame++)
        {
            fresh.Step(Fixtures.Frame);
            kept.Step(Fixtures.Frame);
            foreach (var s in spawners)
            {
                // Goes on only when the spawner has a tank and it is not the one noted last, so a
                // tank counts once per handing out, not once per frame.
                if (s.CurrentTank is not { } tank || current.GetValueOrDefault(s) == tank) continue;
                current[s] = tank;
                // Add returns false for an object already seen: tanks A, B, then A again count one
                // reuse.
                if (!seen.Add(tank)) handedOutAgain++; // a wreck put away and handed out as this spawner's next tank
            }
            if (WorldChecksum.Of(fresh) == WorldChecksum.Of(kept)) continue;
            var a = Lines(fresh);
            var b = Lines(kept);
            var diff = new StringBuilder();
            // Stops after 12 differing pairs; the shorter dump is padded with empty lines.
            for (int i = 0, shown = 0; i < Math.Max(a.Length, b.Length) && shown < 12; i++)
            {
                var x = i < a.Length ? a[i] : "";
                var y = i < b.Length ? b[i] : "";
                if (x == y) continue;
                diff.Append("new:  ").Append(x).Append('\n').Append("kept: ").Append(y).Append('\n');
                shown++;
            }
            Assert.Fail($"frame {frame} ({fresh.Time.TimeAsDouble:0.00} s):\n{diff}");
        }
        // With no reuse, equal checksums would say nothing about kept tanks.
        Assert.True(handedOutAgain >= 2, $"only {handedOutAgain} tanks were handed out again from kept wrecks");
        Assert.Equal(Encoding.UTF8.GetString(RunReport.ToJson(RunReport.Build(fresh))), Encoding.UTF8.GetString(RunReport.ToJson(RunReport.Build(kept))));
    }
}
