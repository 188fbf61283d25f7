/*
 * Checks shell flight, damage, kill credit, life time and reuse by firing shells in a simulated
 * world and reading the state afterwards. Each test takes a prepared world from Range, builds its
 * target with Plate or a fixture tank, fires, and steps time by hand, since nothing moves between
 * steps. Tests that measure tank damage must first step 5.2 s, because a new tank is protected for
 * a while. Durability, kill count and whether the shell still exists are the evidence.
 */
using System.Numerics;
using Quillon.Orvane.Engine;

namespace Quillon.Orvane.Game.Tests.Weapons;

public class ShellTests
{
    private static World Range()
    {
        var w = Fixtures.NewWorld();
        Fixtures.Controller(w);
        w.Frames(1); // layers and the 0.03 s step are set
        return w;
    }

    /// <summary>
    /// The velocity sets both facing and motion, so the two agree at launch. Spawner and impact
    /// stay null unless a test needs kill credit or an impact object.
    /// </summary>
    private static Bullet_Nav_CS Shell(World w, Vector3 at, Vector3 velocity, float attack = 100f, Spawner_CS? spawner = null, Template? impact = null)
    {
        var o = new SceneObject("Shell", w) { Tag = "Finish", Layer = Layer_Settings_CS.Bullet_Layer };
        o.Transform.SetPositionAndRotation(at, Quat.LookRotation(velocity, Vector3.UnitY));
        var body = o.AddComponent<Rigidbody>();
        body.Mass = 10f;
        body.ContinuousCollision = true;
        o.AddComponent<SphereCollider>().Radius = 0.08f;
        var nav = o.AddComponent<Bullet_Nav_CS>();
        nav.attackForce = attack;
        nav.spawnerScript = spawner;
        nav.brokenObject = impact;
        body.Velocity = velocity;
        return nav;
    }

    /// <summary>
    /// The box is only 0.1 thick along its own Z, so an unrotated plate meets a shell flying along
    /// Z square on. With a parent given, hits on the plate count against that tank.
    /// </summary>
    private static SceneObject Plate(World w, Vector3 at, Quaternion rotation, Transform? parent = null)
    {
        var o = parent is null ? new SceneObject("Plate", w) : new SceneObject("Plate", parent);
        o.Transform.SetPositionAndRotation(at, rotation);
        o.AddComponent<BoxCollider>().Size = new Vector3(4, 4, 0.1f);
        return o;
    }

    [Fact]
    public void A_250_m_s_shell_stops_at_a_thin_plate_and_leaves_its_impact_there()
    {
        var w = Range();
        Plate(w, new Vector3(0, 1, 40), Quaternion.Identity);
        var impacts = new List<Vector3>();
        var impact = new Template("Impact", world => { var o = new SceneObject("Impact", world); return o; });
        var shell = Shell(w, new Vector3(0, 1, 0), new Vector3(0, 0, 250), impact: impact);
        // At 250 m/s a 0.03 s step covers 7.5 m, far more than the plate's thickness, so a check
        // of end positions alone could miss it. The plate spans Z 39.95 to 40.05; the 40.2 limit
        // is tested after each frame, and the loop ends early once the shell is gone.
        for (int i = 0; i < 30 && shell.Exists; i++)
        {
            w.Frames(1);
            if (shell.Exists) Assert.True(shell.Transform.Position.Z < 40.2f, $"passed the plate at {shell.Transform.Position}");
        }
        Assert.False(shell.Exists);
        var made = w.FindByName("Impact");
        Assert.NotNull(made);
        Assert.InRange(made!.Transform.Position.Z, 39.5f, 40.2f);
    }

    [Theory]
    [InlineData(0f, 1f, 100f)]    // square onto the face
    [InlineData(45f, 1f, 70.7f)]  // 135° between flight and normal
    [InlineData(45f, 0.5f, 35.4f)] // on an armour plate of 0.5
    public void A_hit_deals_attack_times_the_angle_factor_times_the_armour(float plateYaw, float multiplier, float expected)
    {
        var w = Range();
        var id = Fixtures.Tank(w, "Target", isPlayer: false, relationship: 1, at: new Vector3(0, 0, 30));
        var damage = id.Object.AddComponent<Damage_Control_CS>();
        damage.durability = 1000f;
        var plate = Plate(w, new Vector3(0, 1, 30), Euler.ToQuaternion(0, plateYaw, 0), id.Transform.Find("MainBody"));
        // With a multiplier of 1 the armour component is left off, so those rows also cover a bare
        // plate.
        if (multiplier != 1f) plate.AddComponent<Armor_Collider_CS>().damageMultiplier = multiplier;
        w.StepSeconds(5.2f); // past the protection
        Shell(w, new Vector3(0, 1, 0), new Vector3(0, 0, 250));
        w.StepSeconds(0.5f);
        // Precision 0 compares whole numbers, so 929.3 passes as 929.
        Assert.Equal(1000f - expected, damage.durability, 0);
    }

    [Fact]
    public void Only_the_killing_hit_credits_a_kill_and_shells_on_the_wreck_credit_nothing()
    {
        var w = Range();
        var spawner = new SceneObject("Spawner", w).AddComponent<Spawner_CS>();
        var id = Fixtures.Tank(w, "Target", isPlayer: false, relationship: 1, at: new Vector3(0, 0, 30));
        var damage = id.Object.AddComponent<Damage_Control_CS>();
        damage.durability = 150f;
        Plate(w, new Vector3(0, 1, 30), Quaternion.Identity, id.Transform.Find("MainBody"));
        w.StepSeconds(5.2f);
        // Durability 150 falls to 50 on the first hit, the second kills, and the third strikes the
        // wreck, so the count must stay at 1.
        for (int i = 0; i < 3; i++)
        {
            Shell(w, new Vector3(0, 1, 0), new Vector3(0, 0, 250), spawner: spawner);
            w.StepSeconds(0.5f);
        }
        Assert.Equal(1, spawner.killsCount);
        Assert.Equal("Finish", id.Object.Tag);
    }

    [Fact]
    public void A_shell_that_hits_nothing_is_gone_after_its_life_time_which_stands_still_while_paused()
    {
        var w = Range();
        var shell = Shell(w, new Vector3(0, 500, 0), new Vector3(0, 100, 0));
        // Without gravity the shell keeps climbing from 500 m and meets nothing, leaving its life
        // time as the only thing that can end it.
        shell.Object.GetComponent<Rigidbody>()!.UseGravity = false;
        w.StepSeconds(4f);
        // Running time is 4 s before the pause and 1.2 s after. If the paused 5 s counted, the
        // shell would already be gone at the first check.
        w.Time.TimeScale = 0f;
        w.StepSeconds(5f);
        Assert.True(shell.Exists);
        w.Time.TimeScale = 1f;
        w.StepSeconds(1.2f);
        Assert.False(shell.Exists);
    }

    [Fact]
    public void A_kept_shell_fired_again_flies_and_strikes_as_a_new_one()
    {
        var w = Range();
        var id = Fixtures.Tank(w, "Target", isPlayer: false, relationship: 1, at: new Vector3(0, 0, 30));
        var damage = id.Object.AddComponent<Damage_Control_CS>();
        damage.durability = 1000f;
        Plate(w, new Vector3(0, 1, 30), Quaternion.Identity, id.Transform.Find("MainBody"));
        var impact = new Template("Impact", world => new SceneObject("Impact", world)) { Reusable = true };
        // The pose and velocity here are placeholders for building; each shot sets its own below.
        var template = new Template("Shell", world => Shell(world, Vector3.Zero, Vector3.UnitZ, impact: impact).Object) { Reusable = true };
        w.StepSeconds(5.2f); // past the protection

        SceneObject? first = null;
        for (int shot = 0; shot < 3; shot++)
        {
            var o = w.Instantiate(template, new Vector3(0, 1, 0), Quaternion.Identity);
            first ??= o;
            // Trivially true on the first shot; later ones prove that the same object came back.
            Assert.Same(first, o); // the shell that struck before
            o.GetComponent<Bullet_Nav_CS>()!.attackForce = 100f;
            o.GetComponent<Rigidbody>()!.Velocity = new Vector3(0, 0, 250);
            w.StepSeconds(0.5f);
            // Durability must read 900, 800, then 700, so a reused shell deals its full damage
            // once per shot.
            Assert.Equal(1000f - 100f * (shot + 1), damage.durability, 0);
            Assert.Null(w.FindByName("Shell"));
        }
    }
}
