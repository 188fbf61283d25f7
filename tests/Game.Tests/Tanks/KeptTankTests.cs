/*
 * Compares runs that reuse kept wrecks with runs that build every tank anew, and requires the two
 * to match. One test plays a scripted pair of lives twice through Two_Lives and compares the
 * recorded checksums, parts and results. The other steps two skirmish worlds side by side and
 * compares checksums after each frame, writing out a text description of both worlds when they
 * first part. Both depend on equal seeds and the same sequence of steps, so that ReusesKeptTrees
 * is the only difference between the runs.
 */
using System.Numerics;
using System.Text;
using Quillon.Orvane.Content;
using Quillon.Orvane.Engine;

namespace Quillon.Orvane.Game.Tests.Tanks;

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
    /// Writes one line per object, parents before children. The path passed down leaves out the
    /// object itself: a root called Tank is written as /Tank, and its child MainBody as
    /// /Tank/MainBody. Rigidbodies add their velocities, since two worlds can agree on positions
    /// and still be about to part.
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

    /// <summary>
    /// Checksums holds one entry per simulated frame. First and Second are kept as references so
    /// the caller can test whether they are the same object.
    /// </summary>
    private sealed record Life(List<ulong> Checksums, SceneObject First, SceneObject Second, string AsHandedOut, float Driven, float AfterHit, bool Dead, bool TurretThrown);

    /// <summary>
    /// On flat ground a tank is destroyed and its wreck burns and is removed; the next tank of its template drives,
    /// fires, is hit by a tank ahead of it and is destroyed, while the world's checksum is taken every frame.
    /// </summary>
    private static Life Two_Lives(bool reuse)
    {
        var w = Fixtures.NewWorld(seed: 2);
        // The two runs differ in this setting alone; seed, layout and timing stay equal, or the
        // checksums could not be compared.
        w.ReusesKeptTrees = reuse;
        Fixtures.Controller(w);
        Fixtures.FlatGround(w);
        var effects = BattleEffects.Create();
        var template = Tank.Template(new Tank.Options { Name = "Reused", Relationship = 0, Effects = effects });
        // The shooter stands 60 m up the +z axis and is turned to face back, so the second tank
        // drives towards it and stays in its line of fire.
        var shooter = w.Instantiate(Tank.Template(new Tank.Options { Name = "Shooter", Relationship = 1, Paint = Palette.Enemy, Effects = effects }),
            new Vector3(0f, 0f, 60f), Euler.ToQuaternion(0f, 180f, 0f));
        var sums = new List<ulong>();
        void Run(float seconds)
        {
            // Rounding keeps a product that falls just short of a whole number from losing a
            // frame: 5.2 s must give 312 frames. A whole pair of lives takes 1062.
            for (int i = 0, n = (int)MathF.Round(seconds * 60f); i < n; i++)
            {
                w.Frames(1);
                sums.Add(WorldChecksum.Of(w));
            }
        }

        var first = w.Instantiate(template, Vector3.Zero, Quaternion.Identity);
        // A fresh tank is protected at first, so the killing damage has to wait; the assertion on
        // Get_Damage shows that it was a kill.
        Run(5.2f);
        Assert.True(first.GetComponent<Damage_Control_CS>()!.Get_Damage(1e6f));
        Run(3f); // the turret flies, the wreck burns
        w.Destroy(first);
        Run(0.5f);
        // Kept, it is out of reach: no search, list or holder finds it.
        Assert.False(first.Exists);
        Assert.DoesNotContain(w.FindAll<ID_Control_CS>(), t => t.Object == first);
        Assert.DoesNotContain(w.FindAll<Rigidbody>(), b => b.Transform.Root == first.Transform);
        Assert.DoesNotContain(first, w.ActiveScene.Roots);

        var second = w.Instantiate(template, new Vector3(0f, 0f, 2f), Quaternion.Identity);
        // Taken before any frame runs, so it shows the tank exactly as Instantiate returned it.
        string asHandedOut = Describe_Parts(second);
        Run(0.5f);
        var hull = second.GetComponent<ID_Control_CS>()!.bodyTransform;
        var drive = hull.Object.GetComponent<Wheel_Control_CS>()!;
        var start = hull.Position;
        // The drive is commanded directly instead of through buttons: the axis is set first, then
        // Speed_Control is called to act on it. The same pair of steps with a zero axis ends the
        // drive.
        drive.moveAxis = new Vector2(0f, 1f);
        drive.Speed_Control();
        Run(2f);
        drive.moveAxis = Vector2.Zero;
        drive.Speed_Control();
        float driven = Vector3.Distance(start, hull.Position);
        second.GetComponentInChildren<Fire_Control_CS>()!.Fire();
        Run(3f); // past its protection
        shooter.GetComponentInChildren<Fire_Control_CS>()!.Fire();
        Run(1.5f);
        var damage = second.GetComponent<Damage_Control_CS>()!;
        // Read before the killing damage below, so it shows only what the shell took off.
        float afterHit = damage.durability;
        damage.Get_Damage(1e6f);
        Run(2f);
        // A thrown turret leaves the tank's tree altogether. The search includes inactive objects,
        // so a turret merely switched off on the wreck would not pass for a thrown one.
        var turret = second.GetComponentInChildren<Turret_Control_CS>(includeInactive: true);
        bool thrown = second.Transform.Find("MainBody")!.Find("Turret_Base")!.Find("Turret") is null;
        return new Life(sums, first, second, asHandedOut, driven, afterHit, second.CompareTag("Finish"), thrown && turret is null);
    }

    // What a tank's parts are when it is handed out: its objects, where they hang, their parts and looks.
    private static string Describe_Parts(SceneObject root)
    {
        // Positions are left out, while tags, layers and material names go in, so leftovers of the
        // first life such as a charred material or a burning child show up as text the test can
        // search for.
        var sb = new StringBuilder();
        void Walk(SceneObject o, string path)
        {
            sb.Append(path).Append(' ').Append(o.Tag).Append(' ').Append(o.Layer).Append(':');
            foreach (var c in o.Components)
            {
                sb.Append(' ').Append(c.GetType().Name);
                if (c is MeshRenderer r) sb.Append('(').Append(r.SharedMaterial?.Name).Append(')');
            }
            sb.Append('\n');
            foreach (var child in o.Transform.Children) Walk(child.Object, path + "/" + child.Object.Name);
        }
        Walk(root, root.Name);
        return sb.ToString();
    }

    [Fact]
    public void A_tank_handed_out_again_is_as_built_and_drives_fires_is_hit_and_dies_as_a_new_one()
    {
        var fresh = Two_Lives(reuse: false);
        var kept = Two_Lives(reuse: true);
        Assert.NotSame(fresh.First, fresh.Second);
        Assert.Same(kept.First, kept.Second); // the wreck itself, put back as built
        Assert.Equal(fresh.AsHandedOut, kept.AsHandedOut); // its parts back, paint not charred, no fire, turret on its ring
        Assert.DoesNotContain("Charred", kept.AsHandedOut);
        Assert.DoesNotContain("Burning", kept.AsHandedOut);
        Assert.True(kept.Driven > 3f, $"drove {kept.Driven:0.0} m");
        Assert.True(kept.AfterHit < TankClass.Medium.Durability, $"durability {kept.AfterHit} after the shot");
        Assert.True(kept.Dead && kept.TurretThrown);
        // Zip stops at the shorter list, so equal lengths are checked first; otherwise missing
        // frames at the end would go unnoticed.
        Assert.Equal(fresh.Checksums.Count, kept.Checksums.Count);
        // Counts the leading frames that agree. If the first three match and the fourth does not,
        // this is 3 and the message names frame 4.
        int differs = fresh.Checksums.Zip(kept.Checksums).TakeWhile(p => p.First == p.Second).Count();
        Assert.True(differs == fresh.Checksums.Count, $"the worlds part at frame {differs + 1}");
        Assert.Equal((fresh.Driven, fresh.AfterHit), (kept.Driven, kept.AfterHit));
    }

    [Fact]
    public void A_battle_with_respawns_is_the_same_frame_by_frame_with_kept_tanks_as_with_new_ones()
    {
        var fresh = Skirmish_World(reuse: false, seed: 3);
        var kept = Skirmish_World(reuse: true, seed: 3);
        var spawners = kept.FindAll<Spawner_CS>();
        // seen holds the tanks met so far, current the last tank noted for each spawner, and tanks
        // how many each spawner has had, its first included.
        var seen = new HashSet<SceneObject>();
        var current = new Dictionary<Spawner_CS, SceneObject?>();
        var tanks = new Dictionary<Spawner_CS, int>();
        int handedOutAgain = 0;
        // 7200 frames are two minutes of battle.
        for (int frame = 1; frame <= 60 * 120; frame++)
        {
            fresh.Step(Fixtures.Frame);
            kept.Step(Fixtures.Frame);
            foreach (var s in spawners)
            {
                // Only a change of tank is counted. A reused wreck still shows as a change,
                // because the spawner's spare comes between: first tank, spare, then the first
                // tank again.
                if (s.CurrentTank is not { } tank || current.GetValueOrDefault(s) == tank) continue;
                current[s] = tank;
                tanks[s] = tanks.GetValueOrDefault(s) + 1;
                if (!seen.Add(tank)) handedOutAgain++; // a wreck put away and handed out as this spawner's next tank
            }
            // Each spawner keeps a tank built with the level for its first replacement, and hands it out then.
            Assert.Equal(spawners.Count(s => tanks.GetValueOrDefault(s) <= 1), kept.SpareCount);
            Assert.Equal(0, fresh.SpareCount);
            // The descriptions below are built only on a mismatch, and Assert.Fail then ends the
            // test, so this happens once at most.
            if (WorldChecksum.Of(fresh) == WorldChecksum.Of(kept)) continue;
            var a = Lines(fresh);
            var b = Lines(kept);
            var diff = new StringBuilder();
            // Lines are matched by position and the shorter list is padded with empty text. An
            // object present in one world only shifts the lines after it, so the first difference
            // shown tells the most; output stops at twelve.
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
        // Matching worlds prove little unless wrecks were really reused, so the battle must have
        // produced enough respawns.
        Assert.True(handedOutAgain >= 2, $"only {handedOutAgain} tanks were handed out again from kept wrecks");
        Assert.True(tanks.Values.Count(n => n >= 2) >= 3, "fewer than three spawners replaced a tank");
        Assert.Equal(Encoding.UTF8.GetString(RunReport.ToJson(RunReport.Build(fresh))), Encoding.UTF8.GetString(RunReport.ToJson(RunReport.Build(kept))));
    }
}
