/*
 * Checks the life of a spawner: making its tank, writing its settings into the parts, keeping the
 * tally, and replacing a destroyed tank after an interval. Battlefield gives each test a fresh
 * world with only the game controller, to which spawners, blockers and respawn rings are added
 * before the first frame. Spawners act as the world steps, so the tests move time past known
 * delays and look just before and just after them. Tests that destroy a tank step more than five
 * seconds first, because a fresh tank is protected for a while. The last tests use the real tank
 * template and the spare kept for a quick replacement.
 */
using System.Numerics;
using Quillon.Orvane.Content;
using Quillon.Orvane.Engine;
using static Quillon.Orvane.Game.Tests.Battle.BattleFixtures;

namespace Quillon.Orvane.Game.Tests.Battle;

public class SpawnerTests
{
    private static World Battlefield()
    {
        var w = Fixtures.NewWorld();
        Fixtures.Controller(w);
        return w;
    }

    [Fact]
    public void The_first_frame_creates_the_tank_on_the_spawner_with_its_settings_written_before_any_part_starts()
    {
        var w = Battlefield();
        var pack = new SceneObject("Route", w);
        // The settings below differ from the spawner's defaults, so a value that was never written
        // into the tank shows up as a mismatch.
        var s = Spawner(w, "Enemy_1", SmallTank("Light", withAI: true), relationship: 1, at: new Vector3(10f, 0f, 20f), yaw: 90f);
        (s.durability, s.maxSpeed, s.attackForce, s.cost) = (80f, 9f, 120f, 3);
        (s.waypointPack, s.waypointRadius, s.patrolType, s.noAttack, s.breakthrough, s.visibilityRadius) = (pack, 7f, 0, true, true, 300f);

        // A single frame is the point here: the tank exists and carries its settings, but its
        // parts start only in the next one. The settings have to be in place by then, because a
        // part may copy them as it starts.
        w.Frames(1);
        var tank = Assert.Single(TanksNamed(w, "Light"));
        Assert.Same(tank.Object, s.CurrentTank);
        Assert.Equal(new Vector3(10f, 0f, 20f), tank.Transform.Position);
        Assert.Equal(90f, tank.Transform.EulerAngles.Y, 3);
        var damage = tank.GetComponent<Damage_Control_CS>()!;
        Assert.Equal(0f, damage.initialDurability); // nothing of the tank has started yet
        Assert.False(tank.isPlayer);
        Assert.Equal((1, 3), (tank.relationship, tank.cost));
        Assert.Same(s, damage.spawnerScript);
        var fire = tank.Object.GetComponentInChildren<Fire_Spawn_CS>()!;
        Assert.Same(s, fire.spawnerScript);
        Assert.Equal(120f, fire.attackForce);
        Assert.Equal(9f, tank.Object.GetComponentInChildren<Wheel_Control_CS>()!.maxSpeed);
        var ai = tank.Object.GetComponentInChildren<AI_Control_CS>()!;
        Assert.Same(pack, ai.waypointPack);
        Assert.Equal((7f, 0, true, true, 300f), (ai.waypointRadius, ai.patrolType, ai.noAttack, ai.breakthrough, ai.visibilityRadius));
        Assert.Equal((64f, 30f), (ai.approachDistance, ai.lostCount)); // the spawner's defaults win over the driver's
        Assert.Equal(30f, ai.deadAngle); // the rest stays as the template has it

        // In this second frame the damage script starts, takes the durability of 80 it was given
        // as its initial value and reports it to the spawner.
        w.Frames(1);
        Assert.Equal(80f, damage.initialDurability);
        Assert.Equal(80f, s.currentDurability);
    }

    [Fact]
    public void A_body_within_five_metres_holds_the_first_spawn_which_retries_about_once_a_second_and_makes_one_tank()
    {
        var w = Battlefield();
        var s = Spawner(w, "Friend_1", SmallTank());
        BodyBlocker(w, new Vector3(6f, 0f, 0f)); // beyond the area: no effect
        var wall = new SceneObject("Wall", w);   // not on the body layer: no effect
        wall.AddComponent<BoxCollider>().Size = new Vector3(1f, 1f, 1f);
        var blocker = BodyBlocker(w, new Vector3(0f, 0f, 4f));

        w.Frames(1);
        Assert.Empty(TanksNamed(w, "Small"));
        Assert.True(s.isSpawning);
        // Covers the retries at roughly 1 s and 2 s, both still blocked.
        w.StepSeconds(2.5f, Fixtures.Frame);
        Assert.Empty(TanksNamed(w, "Small"));
        // Removed at 2.5 s, between two tries, so the tank may not appear at once: the space is
        // looked at only when a try comes round.
        w.Destroy(blocker);
        w.StepSeconds(0.4f, Fixtures.Frame); // the next try comes a little over a second after the last, at about 3.1 s
        Assert.Empty(TanksNamed(w, "Small"));
        w.StepSeconds(0.3f, Fixtures.Frame);
        Assert.Single(TanksNamed(w, "Small"));
        Assert.False(s.isSpawning);
        // Several more retry periods pass, so a spawner that went on trying after its success
        // would show a second tank.
        w.StepSeconds(3f, Fixtures.Frame);
        Assert.Single(TanksNamed(w, "Small"));
    }

    [Fact]
    public void A_destroyed_tank_is_replaced_after_the_interval_its_wreck_removed_in_that_step_while_the_ring_fills()
    {
        var w = Battlefield();
        // The ring is the outer image, and its child image is the timer whose fill shows the
        // progress. The ring is given the timer but not the spawner, which it must have by the
        // second frame.
        var ringObject = UiBuilder.Image(UiBuilder.Canvas(w, "Canvas_Images").Transform, "Respawning", Vector2.One * 0.5f, Vector2.Zero,
            new Vector2(100f, 100f), Color.White).Object;
        var timer = UiBuilder.Image(ringObject.Transform, "Timer", Vector2.One * 0.5f, Vector2.Zero, new Vector2(90f, 90f), Color.White);
        var ring = ringObject.AddComponent<Respawning_Circle_CS>();
        ring.timerCircleImage = timer;
        var s = Spawner(w, "Player", SmallTank(), isPlayer: true);

        w.Frames(2);
        Assert.Same(s, ring.spawnerScript);
        Assert.False(timer.Enabled);
        var first = s.CurrentTank!;
        Assert.True(first.GetComponent<ID_Control_CS>()!.isPlayer);
        // Get_Damage returns true when the blow destroys the tank, and a fresh tank would not take
        // it yet, so the protection has to run out first.
        w.StepSeconds(5.1f, Fixtures.Frame);
        Assert.True(first.GetComponent<Damage_Control_CS>()!.Get_Damage(1000f));
        Assert.Equal(1, s.killedCount);

        w.Frames(2);
        Assert.True(s.isSpawning);
        Assert.True(ring.thisImage!.Enabled && timer.Enabled);
        // The interval is 10 s by default, so 5 s fill half the ring and 9.8 s nearly all of it;
        // the step after that crosses the interval.
        w.StepSeconds(5f, Fixtures.Frame);
        Assert.Equal(0.5f, timer.FillAmount, 1);
        w.StepSeconds(4.8f, Fixtures.Frame);
        Assert.True(timer.FillAmount > 0.97f);
        Assert.Same(first, s.CurrentTank); // the wreck stands on the spawn point all along, and does not block it
        Assert.True(first.Exists && first.CompareTag("Finish"));

        w.StepSeconds(0.3f, Fixtures.Frame);
        var second = s.CurrentTank!;
        Assert.NotSame(first, second);
        // The wreck has to go in the same step that brings the new tank, because both stand on the
        // same spot and would otherwise overlap.
        Assert.False(first.Exists);
        Assert.Single(TanksNamed(w, "Small"));
        Assert.False(timer.Enabled || ring.thisImage.Enabled);
        // The new tank reports its durability when its parts start, one frame after it was made.
        w.Frames(1);
        Assert.Equal(100f, s.currentDurability);
        Assert.Equal(1, s.killedCount); // the tally runs over the whole mission
    }

    [Fact]
    public void A_shot_that_destroys_a_tank_counts_a_loss_for_its_spawner_and_a_kill_for_the_shooters()
    {
        var w = Battlefield();
        var shooter = Spawner(w, "Shooter", SmallTank("Gunner", shell: Shell));
        // The target stands 20 m along +z, straight ahead of the shooter, so the shot needs no
        // aiming.
        var target = Spawner(w, "Target", SmallTank("Victim"), relationship: 1, at: new Vector3(0f, 0f, 20f), yaw: 180f);
        // Set before the first frame, so the tank is made with it. It is low enough for the single
        // shot below to destroy the tank.
        target.durability = 50f;
        w.StepSeconds(5.2f, Fixtures.Frame); // past the fresh tanks' protection

        shooter.CurrentTank!.GetComponentInChildren<Fire_Spawn_CS>()!.Fire_Linkage();
        w.StepSeconds(0.5f, Fixtures.Frame);
        Assert.Equal("Finish", target.CurrentTank!.Tag);
        Assert.Equal((0, 1), (target.killsCount, target.killedCount));
        Assert.Equal((1, 0), (shooter.killsCount, shooter.killedCount));
        Assert.Equal(0f, target.currentDurability);
    }

    /// <summary>
    /// Type 0 replaces the durability, 1 adds to the kills, 2 adds to the losses, and 7 stands for
    /// a type that changes nothing.
    /// </summary>
    [Theory]
    [InlineData(0, 42.5f, 42.5f, 0, 0)]
    [InlineData(1, 1.9f, 0f, 1, 0)] // counts are whole: the value is truncated
    [InlineData(2, 2f, 0f, 0, 2)]
    [InlineData(7, 5f, 0f, 0, 0)]
    public void A_score_report_replaces_the_durability_or_adds_kills_or_losses(int scoreType, float value, float durability, int kills, int killed)
    {
        // No frame is stepped, so no tank has reported yet and all three figures start at 0.
        var w = Battlefield();
        var s = Spawner(w, "Tally", SmallTank());
        s.Update_Individual_Score(scoreType, value);
        Assert.Equal((durability, kills, killed), (s.currentDurability, s.killsCount, s.killedCount));
    }

    [Fact]
    public void Once_the_spawner_is_disabled_no_tank_is_replaced_whether_it_was_waiting_or_blocked_and_the_ring_hides()
    {
        var w = Battlefield();
        var ring = new SceneObject("Respawning", w);
        var ringImage = ring.AddComponent<Image>();
        ring.AddComponent<Respawning_Circle_CS>();
        // The two spawners cover both ways of being unfinished: one counts down to a replacement,
        // the other has never found room for its first tank.
        var waiting = Spawner(w, "Waiting", SmallTank("A"), isPlayer: true);
        var blocked = Spawner(w, "Blocked", SmallTank("B"), at: new Vector3(50f, 0f, 0f));
        var blocker = BodyBlocker(w, new Vector3(50f, 0f, 2f));
        w.StepSeconds(5.2f, Fixtures.Frame);
        waiting.CurrentTank!.GetComponent<Damage_Control_CS>()!.Get_Damage(1000f);
        w.Frames(2);

        Assert.True(ringImage.Enabled);
        waiting.Enabled = false;
        blocked.Enabled = false;
        w.Destroy(blocker);
        w.Frames(1);
        // The spawner still says it is spawning after being disabled, so the ring cannot go by
        // that flag alone and has to look at whether the spawner is enabled.
        Assert.True(waiting.isSpawning);
        Assert.False(ringImage.Enabled);
        // Longer than the 10 s interval and many one-second retries together, so either spawner
        // would have made a tank if it were still at work.
        w.StepSeconds(15f, Fixtures.Frame);
        Assert.Single(TanksNamed(w, "A")); // the wreck, never replaced
        Assert.Equal("Finish", waiting.CurrentTank!.Tag);
        Assert.Empty(TanksNamed(w, "B"));
    }

    /// <summary>
    /// In the first row the named object is missing, in the second it is there without its script.
    /// A null warning means that none may be logged.
    /// </summary>
    [Theory]
    [InlineData("Respawning", false, "Respawning (Respawning Image) cannot be found in the scene.")]
    [InlineData("Respawning", true, "Respawningdoes not have 'Respawning_Circle_CS' script.")]
    [InlineData("", true, null)]
    public void A_missing_respawn_ring_is_reported_and_the_player_still_respawns(string imageName, bool imageExists, string? warning)
    {
        var w = Battlefield();
        if (imageExists) new SceneObject("Respawning", w).AddComponent<Image>();
        var s = Spawner(w, "Player", SmallTank(), isPlayer: true);
        s.respawningImageName = imageName;
        // The short interval lets the replacement come within the 1.2 s stepped after the tank is
        // destroyed.
        s.interval = 1f;
        w.StepSeconds(5.2f, Fixtures.Frame);
        var first = s.CurrentTank!;
        first.GetComponent<Damage_Control_CS>()!.Get_Damage(1000f);
        w.StepSeconds(1.2f, Fixtures.Frame);
        Assert.NotSame(first, s.CurrentTank);
        // Compares the whole filtered list, so a warning logged twice fails as well as a missing
        // one.
        Assert.Equal(warning is null ? [] : [warning], w.Log.Warnings.Where(m => m.Contains("Respawning")).ToArray());
    }

    [Fact]
    public void Content_errors_are_named_a_spawner_without_template_creates_nothing_and_a_tank_without_a_part_gets_the_rest()
    {
        var w = Battlefield();
        var empty = Spawner(w, "Empty", SmallTank());
        empty.tankPrefab = null;
        // This tank has the damage script but no gun, so one of the parts the spawner writes to is
        // missing.
        var unarmed = new Template("Unarmed", world =>
        {
            var id = Fixtures.Tank(world, "Unarmed", isPlayer: false);
            id.Object.AddComponent<Damage_Control_CS>();
            return id.Object;
        });
        var s = Spawner(w, "Partial", unarmed, relationship: 1, at: new Vector3(30f, 0f, 0f));
        w.Frames(2);
        Assert.Contains("Empty has no tank to spawn: its 'tankPrefab' is not set.", w.Log.Errors);
        Assert.Null(empty.CurrentTank);
        Assert.Contains("Partial: the tank 'Unarmed' has no Fire_Spawn_CS; its settings cannot be written.", w.Log.Errors);
        var tank = Assert.Single(TanksNamed(w, "Unarmed"));
        // The side and the default durability of 100 still arrive, so the missing gun is reported
        // without ending the writing of the other settings.
        Assert.Equal(1, tank.relationship);
        Assert.Equal(100f, tank.GetComponent<Damage_Control_CS>()!.initialDurability);
    }

    /// <summary>
    /// Both creation orders are run because the result must not depend on whether the manager comes
    /// before or after the spawners and the list in the scene.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_difficulty_manager_scales_enemy_spawners_once_before_any_tank_or_the_tank_list_reads_them(bool managerFirst)
    {
        var w = Fixtures.NewWorld();
        Spawner_CS enemy = null!, friend = null!;
        // The objects are made inside a registered scene, so they all come in with one load and
        // the order in this block is the order under test.
        w.Scenes.Add("Battle", world =>
        {
            Fixtures.Controller(world);
            if (managerFirst) new SceneObject("Difficulty", world).AddComponent<Mobile_Difficulty_Manager_CS>();
            TankList(world);
            enemy = Spawner(world, "Enemy", SmallTank("Red"), relationship: 1);
            friend = Spawner(world, "Friend", SmallTank("Blue"), at: new Vector3(40f, 0f, 0f));
            if (!managerFirst) new SceneObject("Difficulty", world).AddComponent<Mobile_Difficulty_Manager_CS>();
        });
        w.LoadSceneNow("Battle");
        w.Frames(2);

        var red = Assert.Single(TanksNamed(w, "Red"));
        // The enemy gets 75 where the friend keeps the default of 100, so the factor is 0.75.
        // Applied twice it would give 56.25, which the same check rules out.
        Assert.Equal(75f, red.GetComponent<Damage_Control_CS>()!.initialDurability);
        Assert.Equal(7f, red.Object.GetComponentInChildren<Wheel_Control_CS>()!.maxSpeed);
        Assert.Equal(75f, red.Object.GetComponentInChildren<Fire_Spawn_CS>()!.attackForce);
        var blue = Assert.Single(TanksNamed(w, "Blue"));
        Assert.Equal(100f, blue.GetComponent<Damage_Control_CS>()!.initialDurability);
        Assert.Equal(100f, blue.Object.GetComponentInChildren<Fire_Spawn_CS>()!.attackForce);
        // The list must show the scaled force, so it too has to read the spawner after the manager
        // has been at work.
        Assert.Equal("75", Assert.Single(Column(w, "Enemy_AP")).Content);
        Assert.Equal("100", Assert.Single(Column(w, "Friend_AP")).Content);
        Assert.Null(w.FindFirst<Mobile_Difficulty_Manager_CS>());
        Assert.Equal((75f, 75f), (enemy.durability, enemy.attackForce)); // scaled exactly once
        Assert.Equal(100f, friend.durability);
    }

    [Fact]
    public void The_real_medium_tank_is_replaced_by_a_fresh_wired_one_after_its_destruction()
    {
        var w = Battlefield();
        // The box is 2 m high and centred 1 m down, so its top lies at y = 0, where the tank's
        // wheels come to rest.
        var ground = new SceneObject("Ground", w);
        var box = ground.AddComponent<BoxCollider>();
        box.Size = new Vector3(200f, 2f, 200f);
        box.Center = new Vector3(0f, -1f, 0f);
        var s = Spawner(w, "Player", Tank.Template(new Tank.Options()), isPlayer: true);
        s.respawningImageName = "";
        s.interval = 2f;
        s.durability = 400f;
        w.StepSeconds(5.5f, Fixtures.Frame);
        var first = s.CurrentTank!;
        Assert.True(first.GetComponent<Damage_Control_CS>()!.Get_Damage(1000f));

        w.StepSeconds(2.5f, Fixtures.Frame);
        var second = s.CurrentTank!;
        Assert.NotSame(first, second);
        Assert.False(first.Exists);
        var id = second.GetComponent<ID_Control_CS>()!;
        Assert.True(id.isPlayer);
        // The wheel script is linked by the tank's own parts, so finding it here shows that the
        // replacement has started up and is not just a bare copy.
        Assert.NotNull(id.wheelControlScript);
        Assert.Equal(400f, second.GetComponent<Damage_Control_CS>()!.initialDurability);
        Assert.Equal((400f, 1), (s.currentDurability, s.killedCount));
        Assert.Empty(w.Log.Errors);
    }

    [Fact]
    public void The_first_replacement_is_a_tank_built_with_the_level_and_out_of_reach_until_then_the_next_is_the_wreck()
    {
        var w = Battlefield();
        var ground = new SceneObject("Ground", w);
        var box = ground.AddComponent<BoxCollider>();
        box.Size = new Vector3(200f, 2f, 200f);
        box.Center = new Vector3(0f, -1f, 0f);
        var real = Tank.Template(new Tank.Options());
        int builds = 0;
        // Wraps the real template to count its builds. Reusable has to be set on the wrapper,
        // since the wrapper is the template the spawner gets.
        var counted = new Template(real.Name, world => { builds++; return real.Build(world); }) { Reusable = true };
        var s = Spawner(w, "Player", counted, isPlayer: true, at: new Vector3(30f, 0f, 0f));
        s.respawningImageName = "";
        s.interval = 2f;
        s.durability = 400f;
        w.Frames(1);
        Assert.Equal(2, builds); // the first tank, and the one kept for its first replacement
        Assert.Equal(1, w.SpareCount);
        // Counted while the spare is already kept, so the comparison after 5.5 s shows that it has
        // not slipped into the physics world since.
        int bodies = w.Physics.BodyCount;
        w.StepSeconds(5.5f, Fixtures.Frame);
        var first = s.CurrentTank!;
        // Kept, the spare is nowhere: no search finds it, no ray meets it where it was built, nothing of it moves.
        var tank = Assert.Single(w.FindAll<ID_Control_CS>());
        Assert.Same(first, tank.Object);
        Assert.Equal(bodies, w.Physics.BodyCount);
        // The ray drops through the origin, where tanks are built, while the spawner stands at x =
        // 30. Only the ground may be hit there.
        Assert.True(w.Physics.Raycast(new Ray(new Vector3(0f, 10f, 0f), -Vector3.UnitY), out var hit, 20f));
        Assert.Same(ground.Transform, hit.Transform);
        // Taken after the first tank has settled, as the measure for how its replacement must
        // stand.
        float restingHeight = first.GetComponent<ID_Control_CS>()!.bodyTransform.Position.Y;

        Assert.True(first.GetComponent<Damage_Control_CS>()!.Get_Damage(1000f));
        w.StepSeconds(2.5f, Fixtures.Frame);
        var second = s.CurrentTank!;
        Assert.NotSame(first, second);
        Assert.Equal((2, 0), (builds, w.SpareCount)); // handed out: nothing built at the replacement
        var id = second.GetComponent<ID_Control_CS>()!;
        Assert.True(id.isPlayer);
        Assert.Equal(400f, second.GetComponent<Damage_Control_CS>()!.initialDurability);
        Assert.Equal(new Vector3(30f, 0f, 0f), second.Transform.Position);
        // Gives the second tank as long to settle as the first had, and also outlasts its
        // protection, so that it can be destroyed next.
        w.StepSeconds(5.5f, Fixtures.Frame);
        Assert.InRange(id.bodyTransform.Position.Y, restingHeight - 0.02f, restingHeight + 0.02f); // settled on its wheels as the first did

        Assert.True(second.GetComponent<Damage_Control_CS>()!.Get_Damage(1000f));
        w.StepSeconds(2.5f, Fixtures.Frame);
        // The two tanks now take turns: the spare replaced the first, and the first's wreck
        // replaces the spare, so the count of builds stays at 2.
        Assert.Same(first, s.CurrentTank); // the first wreck, put back as built
        Assert.Equal(2, builds);
        Assert.Empty(w.Log.Errors);
    }
}
