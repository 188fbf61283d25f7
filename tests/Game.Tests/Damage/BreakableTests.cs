/*
 * Checks what sets off the breaking of crates and fences, how long it takes, how fast the pieces
 * fly and whether a kept set of pieces can be used again. The first two tests use a bare trigger
 * box from Crate, whose broken version only records that it was made, and send bodies into it with
 * Drop. Break_Real breaks the game's own crates and fences over ten seeds, because the pieces'
 * flight varies. The last test plays one run with and without reuse and compares the world's
 * checksum after each frame.
 */
using System.Numerics;
using Quillon.Orvane.Content;
using Quillon.Orvane.Engine;

namespace Quillon.Orvane.Game.Tests.Damage;

public class BreakableTests
{
    /// <summary>
    /// The ground's top is at y = 0 and the box spans 0 to 2, so it stands on the ground. The
    /// returned list is the one the template fills: its count is the number of times the crate has
    /// been replaced.
    /// </summary>
    private static (World W, Break_Object_CS Crate, List<SceneObject> Broken) Crate()
    {
        var w = Fixtures.NewWorld();
        var ground = new SceneObject("Ground", w);
        ground.AddComponent<BoxCollider>().Size = new Vector3(100, 1, 100);
        ground.Transform.Position = new Vector3(0, -0.5f, 0);
        var crate = new SceneObject("Crate", w);
        crate.Transform.Position = new Vector3(0, 1, 0);
        var trigger = crate.AddComponent<BoxCollider>();
        trigger.Size = new Vector3(2, 2, 2);
        trigger.IsTrigger = true;
        var broken = new List<SceneObject>();
        var breaker = crate.AddComponent<Break_Object_CS>();
        breaker.brokenPrefab = new Template("Broken", world => { var o = new SceneObject("Broken", world); broken.Add(o); return o; });
        return (w, breaker, broken);
    }

    private static void Drop(World w, string name, Vector3 at, bool trigger = false)
    {
        var o = new SceneObject(name, w);
        o.Transform.Position = at;
        o.AddComponent<Rigidbody>().Mass = 1000f;
        var box = o.AddComponent<BoxCollider>();
        box.IsTrigger = trigger;
    }

    [Fact]
    public void Two_bodies_entering_together_break_it_once_a_second_later_where_it_stands()
    {
        var (w, crate, broken) = Crate();
        // Both bodies start inside the box, which reaches 1 m to each side, so they enter at the
        // same time.
        Drop(w, "A", new Vector3(0.5f, 1f, 0));
        Drop(w, "B", new Vector3(-0.5f, 1f, 0));
        w.StepSeconds(0.5f);
        // Breaking has two stages: IsLiving turns false on entry, while the pieces come and the
        // crate goes only after the delay.
        Assert.False(crate.IsLiving);
        Assert.Empty(broken);
        w.StepSeconds(0.7f);
        var piece = Assert.Single(broken);
        Assert.Equal(new Vector3(0, 1, 0), piece.Transform.Position);
        Assert.False(crate.Object.Exists);
        // Long enough for a second break, had the other body started one of its own.
        w.StepSeconds(2f);
        Assert.Single(broken);
    }

    [Fact]
    public void Another_trigger_entering_does_not_break_it()
    {
        var (w, crate, broken) = Crate();
        Drop(w, "Bumper", new Vector3(0f, 1.5f, 0), trigger: true);
        w.StepSeconds(2f);
        Assert.True(crate.IsLiving);
        Assert.Empty(broken);
    }

    /// <summary>
    /// A real crate or fence broken where a tank stands (or nothing does): the fastest any of its pieces moves
    /// in the four seconds after, and how many pieces there were, over ten seeds.
    /// </summary>
    private static (float Fastest, int FewestPieces, int MostPieces) Break_Real(bool fence, bool tankThere)
    {
        float fastest = 0f;
        int fewest = int.MaxValue, most = 0;
        for (int seed = 1; seed <= 10; seed++)
        {
            var w = Fixtures.NewWorld(seed);
            Fixtures.Controller(w);
            var ground = new SceneObject("Ground", w).AddComponent<BoxCollider>();
            ground.Size = new Vector3(400f, 2f, 400f);
            ground.Center = new Vector3(0f, -1f, 0f);
            if (fence) Breakables.Fence(w, Vector3.Zero, 0f);
            else Breakables.Crate(w, Vector3.Zero, 0f);
            // The tank sets off the break by standing there, so this case needs no shot.
            if (tankThere) w.Instantiate(Tank.Template(new Tank.Options { IsPlayer = false }), new Vector3(0f, 0f, 2.5f), Quaternion.Identity);
            else
            {
                var shot = new SceneObject("Shot", w); // passes through and is far off when the crate breaks
                shot.Transform.Position = new Vector3(-6f, 1f, 0f);
                shot.AddComponent<SphereCollider>().Radius = 0.1f;
                var body = shot.AddComponent<Rigidbody>();
                body.UseGravity = false;
                // At 30 m/s it crosses the middle after 0.2 s and is about 30 m beyond it when the
                // pieces appear a second later, so it cannot push them. Without gravity it keeps
                // its height.
                body.Velocity = new Vector3(30f, 0f, 0f);
            }
            // Covers the entry and the one-second delay; the broken object must exist before its
            // pieces can be looked up and counted.
            w.StepSeconds(1.5f, Fixtures.Frame);
            var pieces = new List<Rigidbody>();
            w.FindByName(fence ? "Broken_Fence" : "Broken_Crate")!.GetComponentsInChildren(pieces);
            fewest = Math.Min(fewest, pieces.Count);
            most = Math.Max(most, pieces.Count);
            for (int f = 0; f < 240; f++)
            {
                w.Frames(1);
                foreach (var p in pieces)
                    if (p.Exists) fastest = MathF.Max(fastest, p.Velocity.Length());
            }
        }
        return (fastest, fewest, most);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Pieces_fly_apart_gently_and_a_tank_standing_in_the_way_crushes_those_inside_it(bool fence)
    {
        var free = Break_Real(fence, tankThere: false);
        Assert.True(free.Fastest < 10f, $"fastest piece {free.Fastest:0.0} m/s");
        Assert.Equal(fence ? 5 : 7, free.FewestPieces); // nothing in the way: every piece

        var under = Break_Real(fence, tankThere: true);
        Assert.True(under.Fastest < 12f, $"fastest piece beside a tank {under.Fastest:0.0} m/s");
        // Comparing the largest count means that pieces were crushed with every seed: one run that
        // kept them all would fail the test.
        Assert.True(under.MostPieces < (fence ? 5 : 7), "some pieces are crushed under the tank");
    }

    [Fact]
    public void A_kept_broken_crate_used_again_flies_apart_as_a_new_one_and_draws_the_same_numbers()
    {
        // Both plays use the same seed and steps and differ only in the reuse setting, so any
        // difference in the sums comes from reuse.
        List<ulong> Play(bool reuse)
        {
            var w = Fixtures.NewWorld(seed: 4);
            w.ReusesKeptTrees = reuse;
            Fixtures.FlatGround(w);
            var first = Breakables.Crate(w, Vector3.Zero, 0f).GetComponent<Break_Object_CS>()!;
            // Stands elsewhere and at another angle, so a reused set of pieces must take on a new
            // place and rotation.
            var second = Breakables.Crate(w, new Vector3(20f, 0f, 0f), 30f).GetComponent<Break_Object_CS>()!;
            var sums = new List<ulong>();
            void Run(float seconds)
            {
                // Rounds to whole frames before the cast, so that a product just under a whole
                // number does not lose one: 0.5 s is 30 frames, 10 s is 600.
                for (int i = 0, n = (int)MathF.Round(seconds * 60f); i < n; i++)
                {
                    w.Frames(1);
                    sums.Add(WorldChecksum.Of(w));
                }
            }
            Run(0.5f);
            first.StartRoutine(first.Broken());
            Run(10f); // the pieces fade after 8 s: kept
            Assert.Equal(reuse ? 1 : 0, w.KeptCount(Breakables.BrokenCrate));
            second.StartRoutine(second.Broken());
            // Past the one-second delay but short of the pieces' 8 s, so this set is still in use
            // and the kept count is 0 in both plays.
            Run(4f);
            Assert.Equal(0, w.KeptCount(Breakables.BrokenCrate)); // handed out again
            // The next random number differs if reuse drew more or fewer numbers than a fresh
            // build, even where the checksums happen to agree.
            sums.Add((ulong)w.Random.Next()); // the game's numbers ran as they would
            return sums;
        }

        Assert.Equal(Play(reuse: false), Play(reuse: true));
    }
}
