/*
 * Checks which layers collide and which ones a ray can hit, by building small worlds and reading
 * back the collision table, ray hits or where bodies end up. LayerTests sets the game's matrix
 * through ApplyGameMatrix and tests it first as a table, then with falling and flying balls; the
 * ray masks are tested without that matrix. LayerPairTests starts from Sunk_Ball, an overlap the
 * simulation ignores, and then lets the pair meet by changing either the ball's layer or the
 * matrix.
 */
using System.Numerics;
using Quillon.Orvane.Engine;

namespace Quillon.Orvane.Engine.Tests.Physics;

public class LayerTests
{
    // The game's layers and masks.
    private const int Wheels = 9, Reinforce = 10, Body = 11, Bullet = 12, Armor = 13, Extra = 14;
    /// <summary>
    /// The negative masks are easiest to read by their cleared bits: -17413 is ~17412, and 17412 =
    /// 16384 + 1024 + 4, so layers 14, 10 and 2 are left out. AimingMask clears 512 (layer 9) as
    /// well, AntiSlipMask clears 2048 (layer 11) instead of that, and DetectBodyMask has bit 11
    /// alone set.
    /// </summary>
    private const int LayerMask = -17413, AimingMask = -17925, AntiSlipMask = -19461, DetectBodyMask = 2048;

    /// <summary>The game controller's collision settings, in their order: later calls override earlier ones.</summary>
    private static void ApplyGameMatrix(PhysicsWorld p)
    {
        p.SetLayerCollision(Wheels, Wheels, false);
        p.SetLayerCollision(Wheels, Body, false);
        // The loop stops at 14, so layers 15 and up keep the default and still collide with this
        // one; the table test relies on that.
        for (int n = 0; n <= 14; n++) p.SetLayerCollision(Reinforce, n, false);
        p.SetLayerCollision(Bullet, Bullet, false);
        p.SetLayerCollision(Bullet, Wheels, false);
        for (int n = 0; n <= 14; n++) p.SetLayerCollision(Armor, n, false);
        // Has to follow the loop above, whose pass at n = 12 switched this very pair off; in the
        // other order shells would fly through armour.
        p.SetLayerCollision(Armor, Bullet, true);
        for (int n = 0; n <= 14; n++) p.SetLayerCollision(Extra, n, false);
        // The loop's last pass, n = 14, cleared the layer against itself, so this too must come
        // after it.
        p.SetLayerCollision(Extra, Extra, true);
    }

    [Fact]
    public void The_game_matrix_gives_its_table_symmetric_and_leaves_other_layers_colliding()
    {
        var w = PhysicsFixture.Create();
        var p = w.Physics;
        Assert.True(p.GetLayerCollision(5, 20)); // default: everything collides
        ApplyGameMatrix(p);
        // Row i and column j stand for layers 9 + i and 9 + j; C means collide, X ignore. Row 12,
        // column 13 is C because the one exception after the Armor loop put it back.
        string[] table =
        {
            //9 10 11 12 13 14
            "X X X X X X", // 9
            "X X X X X X", // 10
            "X X C C X X", // 11
            "X X C X C X", // 12
            "X X X C X X", // 13
            "X X X X X C", // 14
        };
        for (int i = 0; i < 6; i++)
        {
            var cells = table[i].Split(' ');
            for (int j = 0; j < 6; j++)
            {
                bool collide = cells[j] == "C";
                Assert.True(collide == p.GetLayerCollision(9 + i, 9 + j), $"layers {9 + i} and {9 + j} should {(collide ? "collide" : "ignore each other")}");
                // The matrix sets a pair in one order only, such as (Wheels, Body), so reading it
                // both ways shows that one call covers both.
                Assert.Equal(p.GetLayerCollision(9 + i, 9 + j), p.GetLayerCollision(9 + j, 9 + i));
            }
        }
        // Layers 0 to 8 are touched only by the three loops, so 9, 11 and 12 still meet them while
        // 10, 13 and 14 do not.
        for (int n = 0; n <= 8; n++)
        {
            Assert.True(p.GetLayerCollision(Wheels, n) && p.GetLayerCollision(Body, n) && p.GetLayerCollision(Bullet, n));
            Assert.False(p.GetLayerCollision(Reinforce, n) || p.GetLayerCollision(Armor, n) || p.GetLayerCollision(Extra, n));
        }
        Assert.True(p.GetLayerCollision(Reinforce, 15) && p.GetLayerCollision(Armor, 31));
    }

    [Theory]
    [InlineData(Body, true)]     // a hull lands on the ground
    [InlineData(Reinforce, false)] // a suspension arm touches nothing
    [InlineData(Armor, false)]   // armour is hit by shells only
    public void Ignored_layer_pairs_pass_through_each_other(int layer, bool rests)
    {
        var w = PhysicsFixture.Create();
        ApplyGameMatrix(w.Physics);
        w.Ground();
        var ball = w.Ball("ball", new Vector3(0, 1, 0), layer: layer);
        w.Steps(60);
        // The ball starts at y = 1, so after 60 steps it is either held up above 0.4 or has fallen
        // past it, and one threshold serves both outcomes.
        Assert.Equal(rests, ball.Transform.Position.Y > 0.4f);
    }

    [Fact]
    public void Armour_stops_a_shell_but_shells_pass_wheels_and_each_other()
    {
        var w = PhysicsFixture.Create();
        ApplyGameMatrix(w.Physics);
        // Without gravity the shells keep to straight lines along z, so their final z alone tells
        // what they passed or struck.
        w.Physics.Gravity = Vector3.Zero;
        w.Box("armour", new Vector3(0, 0, 5), new Vector3(4, 4, 0.2f), layer: Armor);
        w.Box("wheel", new Vector3(3, 0, 5), new Vector3(1, 4, 1), layer: Wheels);
        var hitsArmour = w.Ball("shell", new Vector3(0, 0, 0), 0.1f, 10f, Bullet);
        var passesWheel = w.Ball("shell 2", new Vector3(3, 0, 0), 0.1f, 10f, Bullet);
        // Closing from 8 apart at 10 each, the two would meet near z = 4, short of the wheel's
        // near face at 4.5; this one has already crossed the wheel by then.
        var other = w.Ball("shell 3", new Vector3(3, 0, 8), 0.1f, 10f, Bullet); // head-on with shell 2
        w.Steps(1);
        hitsArmour.GetComponent<Rigidbody>()!.Velocity = new Vector3(0, 0, 10);
        passesWheel.GetComponent<Rigidbody>()!.Velocity = new Vector3(0, 0, 10);
        other.GetComponent<Rigidbody>()!.Velocity = new Vector3(0, 0, -10);
        w.Steps(100);
        Assert.True(hitsArmour.Transform.Position.Z < 5f, $"the shell went through the armour to z = {hitsArmour.Transform.Position.Z}");
        Assert.True(passesWheel.Transform.Position.Z > 15f, $"the shell stopped at z = {passesWheel.Transform.Position.Z}");
        Assert.True(other.Transform.Position.Z < -5f, $"the shells met: z = {other.Transform.Position.Z}");
    }

    [Theory]
    [InlineData(IgnoreRaycast, false, false, false)]
    [InlineData(Reinforce, false, false, false)]
    [InlineData(Extra, false, false, false)]
    [InlineData(Wheels, true, false, true)]   // the aiming mask passes wheels
    [InlineData(Body, true, true, false)]     // the ground probe passes hulls
    [InlineData(0, true, true, true)]
    public void Game_masks_pass_through_their_left_out_layers(int layer, bool general, bool aiming, bool groundProbe)
    {
        var w = PhysicsFixture.Create();
        w.Box("target", new Vector3(0, 0, 5), Vector3.One, layer: layer);
        // The target's near face is at z = 4.5, well within the ray's 20, so a miss comes from the
        // mask and not from reach; the AllLayers check at the end confirms it.
        bool Hits(int mask) => w.Physics.Raycast(Vector3.Zero, Vector3.UnitZ, out _, 20f, mask);
        Assert.Equal(general, Hits(LayerMask));
        Assert.Equal(aiming, Hits(AimingMask));
        Assert.Equal(groundProbe, Hits(AntiSlipMask));
        Assert.Equal(layer == Body, Hits(DetectBodyMask));
        Assert.True(Hits(PhysicsWorld.AllLayers));
    }

    private const int IgnoreRaycast = PhysicsWorld.IgnoreRaycastLayer;

    [Fact]
    public void A_layer_change_takes_effect_at_the_next_step()
    {
        var w = PhysicsFixture.Create();
        w.Physics.SetLayerCollision(0, 5, false);
        w.Ground();
        var ball = w.Ball("ball", new Vector3(0, 0.6f, 0));
        w.Steps(30);
        Assert.True(ball.Transform.Position.Y > 0.4f);
        // The ball is already resting, so the change has to undo a contact that exists, not just
        // prevent a new one.
        ball.Layer = 5;
        w.Steps(30);
        Assert.True(ball.Transform.Position.Y < 0f, $"the ball still rests at y = {ball.Transform.Position.Y}");
    }
}

/// <summary>
/// The collision tree leaves pairs of layers that do not meet out of its list of candidates; whatever lets
/// such a pair meet later must bring it back, even for bodies that have not moved since.
/// </summary>
public class LayerPairTests
{
    private const int Apart = 5;

    /// <summary>A ball held still half sunk into a slab on a layer the slab ignores; nothing moves, so nothing is looked at again unasked.</summary>
    private static (World World, SceneObject Ball) Sunk_Ball()
    {
        var w = PhysicsFixture.Create();
        // With gravity the ball would drop through the slab that ignores it, and the overlap the
        // tests need would be gone.
        w.Physics.Gravity = Vector3.Zero;
        w.Physics.SetLayerCollision(0, Apart, false);
        w.Ground();
        var ball = w.Ball("ball", new Vector3(0, 0.3f, 0), layer: Apart);
        w.Steps(10);
        Assert.Equal(0.3f, ball.Transform.Position.Y, 3); // passed through: it stays where it was put
        return (w, ball);
    }

    [Fact]
    public void The_tree_keeps_no_pair_of_layers_that_do_not_meet()
    {
        Assert.True(PhysicsWorld.LayerPairsSupported, "this version of the physics library no longer lets the tree leave pairs out");
        var (w, _) = Sunk_Ball();
        Assert.True(w.Physics.KeepsLayerPairsOut);
        Assert.Equal(0, w.Physics.J.DynamicTree.HashSetInfo.Count);
        // Of the two new overlaps only the one with the slab may be listed, hence the count of 1;
        // a count of 2 would mean the 0 and 5 pair got in.
        w.Ball("touching", new Vector3(0, 0.3f, 0.9f)); // on layer 0: it meets the slab, not the ball it touches
        w.Steps(2);
        Assert.Equal(1, w.Physics.J.DynamicTree.HashSetInfo.Count);
    }

    [Fact]
    public void A_collider_moved_to_a_layer_that_meets_is_pushed_out_at_once()
    {
        var (w, ball) = Sunk_Ball();
        ball.Layer = 0;
        w.Steps(30);
        Assert.True(ball.Transform.Position.Y > 0.45f, $"the ball stayed sunk at y = {ball.Transform.Position.Y}");
    }

    [Fact]
    public void Letting_two_layers_meet_pushes_apart_what_already_overlaps()
    {
        var (w, ball) = Sunk_Ball();
        // Neither body moves or changes layer here, so the matrix change itself must bring the
        // left-out pair back.
        w.Physics.SetLayerCollision(0, Apart, true);
        w.Steps(30);
        Assert.True(ball.Transform.Position.Y > 0.45f, $"the ball stayed sunk at y = {ball.Transform.Position.Y}");
    }
}
