/*
 * Flies simulated shells between two tanks and checks what the battle HUD tells the player: the
 * crosshair mark, the damage figure, the kill feed line and the arc towards an incoming shot. Each
 * test starts with Build, which makes a fresh world and returns its pieces in a Range; Range.Shoot
 * then flies one shell and returns on the frame it disappears. The assertions follow at once
 * because marks, arcs and lines time out, and the tests then step the world on to see them go. The
 * score figures are read from the two spawners.
 */
using System.Numerics;
using Quillon.Orvane.Content;
using Quillon.Orvane.Engine;

namespace Quillon.Orvane.Game.Tests.Battle;

/// <summary>The player's tank and an enemy 30 m ahead, a camera behind the player looking north, the battle HUD's marks and arcs and a kill feed.</summary>
public class HitFeedbackTests
{
    private sealed class Range
    {
        public required World W;
        public required ID_Control_CS Player, Enemy;
        public required Spawner_CS PlayerSpawner, EnemySpawner;
        public required Hit_Marker_CS Marks;
        public required Damage_Direction_CS Arcs;
        public required Kill_Feed_CS Feed;

        /// <summary>A shell of <paramref name="shooter"/>'s flying from <paramref name="from"/> at 250 m/s straight at the middle of <paramref name="target"/>.</summary>
        public void Shoot(ID_Control_CS shooter, Spawner_CS spawner, ID_Control_CS target, Vector3 from)
        {
            var aim = target.bodyTransform.Position;
            // Normalising first gives 250 m/s from any distance: from z 3.5 to the enemy at z 30
            // the flight takes about a tenth of a second. The start must differ from the target's
            // middle, or the direction has no length to divide by.
            var velocity = Vector3.Normalize(aim - from) * 250f;
            var o = new SceneObject("Shell", W) { Tag = "Finish", Layer = Layer_Settings_CS.Bullet_Layer };
            o.Transform.SetPositionAndRotation(from, Quat.LookRotation(velocity, Vector3.UnitY));
            var body = o.AddComponent<Rigidbody>();
            body.Mass = 10f;
            body.UseGravity = false;
            body.ContinuousCollision = true;
            o.AddComponent<SphereCollider>().Radius = 0.08f;
            var nav = o.AddComponent<Bullet_Nav_CS>();
            (nav.attackForce, nav.spawnerScript, nav.shooterScript) = (100f, spawner, shooter);
            body.Velocity = velocity;
            // The loop ends on the frame the shell is gone, so the caller sees the feedback fresh;
            // the limit of 60 frames turns a miss into a failed assertion instead of an endless
            // loop.
            for (int i = 0; i < 60 && o.Exists; i++) W.Frames(1);
            Assert.False(o.Exists, "the shell never struck");
        }
    }

    private static Range Build(float enemyDurability = 300f, bool pastProtection = true)
    {
        var w = Fixtures.NewWorld();
        var controller = Fixtures.Controller(w).Object;
        controller.AddComponent<Battle_Record_CS>();
        var cam = new SceneObject("Main_Camera", w) { Tag = Camera.MainCameraTag };
        cam.Transform.Position = new Vector3(0f, 3f, -8f);
        cam.AddComponent<Camera>();
        var hud = UiBuilder.Canvas(w, "Canvas_HUD").Transform;
        var marks = FeedbackHud.Hit_Marks(hud);
        var arcs = FeedbackHud.Direction_Arcs(hud);
        var feed = ScoreHud.Build(w, null);

        (ID_Control_CS, Spawner_CS) Tank(string name, bool isPlayer, int relationship, Vector3 at, float durability)
        {
            // The spawner gets no prefab here: the tank is made separately and tied to it by
            // spawnerScript below, and the tests read the score from the spawner's figures.
            var spawner = new SceneObject(name, w).AddComponent<Spawner_CS>();
            (spawner.isPlayer, spawner.relationship) = (isPlayer, relationship);
            var id = Fixtures.Tank(w, name + "_Tank", isPlayer, relationship, at: at);
            var hull = id.Transform.Find("MainBody")!;
            hull.Object.AddComponent<BoxCollider>().Size = new Vector3(3f, 2f, 6f);
            var damage = id.Object.AddComponent<Damage_Control_CS>();
            (damage.durability, damage.spawnerScript) = (durability, spawner);
            return (id, spawner);
        }
        var (player, playerSpawner) = Tank("Player", true, 0, Vector3.Zero, 300f);
        var (enemy, enemySpawner) = Tank("Enemy 3", false, 1, new Vector3(0f, 0f, 30f), enemyDurability);
        w.Frames(2);
        // Two frames leave both tanks inside their spawn protection, which the no-damage case
        // needs; the further 5.2 s outlast it for the other cases.
        if (pastProtection) w.StepSeconds(5.2f);
        return new Range
        {
            W = w, Player = player, Enemy = enemy, PlayerSpawner = playerSpawner, EnemySpawner = enemySpawner,
            Marks = marks, Arcs = arcs, Feed = w.FindFirst<Kill_Feed_CS>()!,
        };
    }

    public static TheoryData<string, float, bool, Hit_Marker_CS.Mark, string> Shots => new()
    {
        // case, the enemy's durability, past its spawn protection, the mark, the figure beside it
        { "a square hit takes its full attack off", 300f, true, Hit_Marker_CS.Mark.Hit, "\u2212100" },
        { "a hit into the spawn protection does nothing", 300f, false, Hit_Marker_CS.Mark.NoDamage, "no damage" },
        { "the last hit shows what was left, as a kill", 60f, true, Hit_Marker_CS.Mark.Kill, "\u221260" },
    };

    [Theory]
    [MemberData(nameof(Shots))]
    public void The_players_shell_marks_the_crosshair_with_what_it_did(string @case, float durability, bool pastProtection, Hit_Marker_CS.Mark mark, string figure)
    {
        var r = Build(durability, pastProtection);
        r.Shoot(r.Player, r.PlayerSpawner, r.Enemy, new Vector3(0f, 0f, 3.5f));
        Assert.True(r.Marks.shown == mark, $"{@case}: {r.Marks.shown}");
        Assert.Equal(figure, r.Marks.damageText!.Content);
        var image = mark switch { Hit_Marker_CS.Mark.Hit => r.Marks.hitImage, Hit_Marker_CS.Mark.Kill => r.Marks.killImage, _ => r.Marks.noDamageImage };
        Assert.True(image!.Enabled && r.Marks.damageText.Enabled, @case);
        // At the crosshair: the aim marker is not shown here, so the middle of the screen.
        Assert.Equal(new Vector2(640f, 360f), new Vector2(r.Marks.Transform.Position.X, r.Marks.Transform.Position.Y));
        Assert.DoesNotContain(r.Arcs.arcImages, a => a.Enabled); // nothing struck the player

        var figures = r.PlayerSpawner.figures;
        // The expected damage is the attack of 100 capped by what the enemy had left: 300 gives
        // 100, 60 gives 60, and protection makes it 0. The shell counts as a hit in all three
        // cases.
        Assert.Equal((1, MathF.Min(durability, 100f) * (pastProtection ? 1 : 0)), (figures.shellsHit, figures.damageDealt));
        Assert.Equal(figures.damageDealt, r.EnemySpawner.figures.damageTaken);

        r.W.StepSeconds(1.5f);
        Assert.Equal(Hit_Marker_CS.Mark.None, r.Marks.shown);
        Assert.False(image.Enabled || r.Marks.damageText.Enabled, $"{@case}: the mark stayed");
    }

    [Fact]
    public void A_kill_tops_the_feed_with_both_names_in_their_sides_colours()
    {
        var r = Build(enemyDurability: 60f);
        r.Shoot(r.Player, r.PlayerSpawner, r.Enemy, new Vector3(0f, 0f, 3.5f));
        var line = r.Feed.lines[0];
        Assert.True(line.root.ActiveSelf);
        Assert.Equal(("Player", "\u25B8", "Enemy 3"), (line.killerText.Content, line.arrowText.Content, line.victimText.Content));
        Assert.Equal((Palette.FriendlyMark, Palette.EnemyMark), (line.killerText.Color, line.victimText.Color));
        // One kill takes one line, so the second stays off.
        Assert.False(r.Feed.lines[1].root.ActiveSelf);
        r.W.StepSeconds(r.Feed.lineTime + 0.1f);
        Assert.False(line.root.ActiveSelf);
    }

    /// <summary>
    /// On the 1280 × 720 screen, with y growing upward, the arcs ride an ellipse about the middle
    /// (640, 360) that stays 70 in from the edges, so its half-axes are 570 and 290. With the
    /// camera facing north, a shot from 45° left of ahead is scaled by √0.5 on both axes, giving
    /// about (237, 565); a turn of 0 would mean straight ahead.
    /// </summary>
    public static TheoryData<string, Vector3, float, float, float> Bearings => new()
    {
        // case, where the enemy's shell comes from (off the player), the arc's expected x and y, its turn (degrees, counter-clockwise)
        { "from the right: the right edge, half-way up", new Vector3(30f, 0f, 0f), 1280f - 70f, 360f, -90f },
        { "from behind: the bottom edge, in the middle", new Vector3(0f, 0f, -30f), 640f, 70f, 180f },
        { "from ahead and to the left", new Vector3(-30f, 0f, 30f), 640f - 570f * MathF.Sqrt(0.5f), 360f + 290f * MathF.Sqrt(0.5f), 45f },
    };

    [Theory]
    [MemberData(nameof(Bearings))]
    public void A_shell_that_strikes_the_player_shows_an_arc_on_the_side_it_came_from(string @case, Vector3 from, float x, float y, float turn)
    {
        var r = Build();
        r.Shoot(r.Enemy, r.EnemySpawner, r.Player, from);
        Assert.Equal(Hit_Marker_CS.Mark.None, r.Marks.shown); // not the player's shell
        var arc = Assert.Single(r.Arcs.arcImages, a => a.Enabled);
        var p = arc.Transform.Position;
        Assert.True(MathF.Abs(p.X - x) < 1f && MathF.Abs(p.Y - y) < 1f, $"{@case}: arc at ({p.X}, {p.Y}), expected ({x}, {y})");
        // The arc's turn is read back from where its rotation carries the local x axis. Both
        // angles pass through SignedAngle because a half turn may come out of Atan2 as 180 or
        // -180.
        var right = Vector3.Transform(Vector3.UnitX, arc.Transform.Rotation);
        Assert.Equal(Mathx.SignedAngle(turn), Mathx.SignedAngle(MathF.Atan2(right.Y, right.X) * Euler.Rad2Deg), 1);
        Assert.True(r.PlayerSpawner.figures.damageTaken > 0f, @case);

        r.W.StepSeconds(r.Arcs.showTime + 0.1f);
        Assert.DoesNotContain(r.Arcs.arcImages, a => a.Enabled);
    }
}
