/*
 * Checks how the turret and cannon are laid, by setting a target point or a turn rate on the
 * aiming script and counting physics steps. For tracking, targetPosition and mode are set first
 * and Switch_Mode is then called to start or stop it. Angles and rates are read from the turret
 * and cannon after a known number of steps, so each expectation can be worked out by hand.
 */
using System.Numerics;
using Quillon.Orvane.Engine;

namespace Quillon.Orvane.Game.Tests.Weapons;

public class LayingTests
{
    private static (World W, Fixtures.Gun G) Armed()
    {
        var w = Fixtures.NewWorld();
        var g = Fixtures.ArmedTank(w);
        // PhysicsSteps advances by this same 0.03 s, so one call to Step stands for one physics
        // step; the two values must stay equal.
        w.Time.FixedDeltaTime = 0.03f;
        w.Frames(1);
        return (w, g);
    }

    private static void PhysicsSteps(World w, int n) { for (int i = 0; i < n; i++) w.Step(0.03f); }

    [Fact]
    public void The_turret_gains_015_of_full_rate_a_step_and_cruises_at_045_degrees_from_the_7th_step()
    {
        var (w, g) = Armed();
        g.Aiming.targetPosition = g.Turret.Transform.Position + new Vector3(100, 0, 1); // far off to the right
        g.Aiming.mode = 1;
        g.Aiming.Switch_Mode();
        var rates = new List<float>();
        // The starting angle goes in first, so angles[i] is the angle after i steps, while
        // rates[i] belongs to step i + 1.
        var angles = new List<float> { g.Turret.angleY };
        for (int i = 0; i < 8; i++)
        {
            PhysicsSteps(w, 1);
            rates.Add(g.Turret.turnRate);
            angles.Add(g.Turret.angleY);
        }
        // The rate climbs 0.15, 0.30 and so on to 0.90 at the sixth step; the seventh would make
        // 1.05 and is held at 1.
        for (int i = 0; i < 6; i++) Assert.Equal(0.15f * (i + 1), rates[i], 4);
        Assert.Equal(1f, rates[6], 4);
        // At full rate a 0.03 s step turns 0.45°, which is 15° a second.
        Assert.Equal(0.45f, angles[8] - angles[7], 4);
        Assert.False(g.Turret.isReady);
    }

    [Fact]
    public void A_target_straight_behind_turns_the_turret_right_and_stop_tracking_returns_both_to_zero()
    {
        var (w, g) = Armed();
        g.Aiming.targetPosition = g.Turret.Transform.Position + new Vector3(0, 0, -50);
        g.Aiming.mode = 1;
        g.Aiming.Switch_Mode();
        PhysicsSteps(w, 3);
        // Straight behind is equally far both ways, so the sign shows which way was chosen;
        // positive is to the right.
        Assert.True(g.Turret.turnRate > 0f);
        PhysicsSteps(w, 200);
        Assert.InRange(g.Turret.angleY, 20f, 181f);
        g.Aiming.mode = 0;
        g.Aiming.Switch_Mode();
        // At 0.45° a step, 1200 steps allow 540°, more than the way back from any angle.
        PhysicsSteps(w, 1200);
        Assert.False(g.Turret.isTurning);
        Assert.False(g.Cannon.isTurning);
        // An angle just under 360° also counts as zero, hence the wrapped difference.
        Assert.Equal(0f, Mathx.DeltaAngle(0f, g.Turret.angleY), 1);
        Assert.Equal(0f, g.Cannon.angleX, 1);
    }

    [Fact]
    public void A_target_above_the_upper_bound_stops_the_cannon_there_and_keeps_it_not_ready()
    {
        var (w, g) = Armed();
        // Without this the cannon would aim by ballistics instead of pointing straight at the
        // target.
        g.Aiming.useAutoElevation = false;
        g.Aiming.targetPosition = g.Cannon.Transform.Position + new Vector3(0, 40, 20); // 63° up
        g.Aiming.mode = 1;
        g.Aiming.Switch_Mode();
        PhysicsSteps(w, 300);
        Assert.Equal(-15f, g.Cannon.angleX, 3); // raised most
        Assert.False(g.Cannon.isReady);
    }

    [Theory]
    [InlineData(8000f, 0f, 0f, 45f)]   // beyond v²/g ≈ 6371 m: the longest-range elevation
    [InlineData(0f, 10f, 0f, 45f)]     // straight above: no real solution
    [InlineData(500f, 0f, 0f, 2.25f)]  // a flat shot at 500 m, 250 m/s
    [InlineData(500f, 0f, 5f, -2.75f)] // the same with the turret base pitched 5° nose-up
    public void The_ballistic_elevation_is_the_flatter_solution_minus_the_base_pitch(float d, float h, float basePitchUp, float expected)
    {
        // On level ground the flatter angle is half of asin(g·d / v²): for 500 m that is half of
        // asin(0.0785), or 2.25°, and a base pitched 5° up leaves −2.75°. At 8000 m the ratio
        // exceeds 1 and there is no solution. Up is positive here, unlike in angleX.
        var (w, g) = Armed();
        g.Cannon.Transform.Parent!.LocalEulerAngles = new Vector3(-basePitchUp, 0, 0);
        g.Aiming.targetPosition = g.Cannon.Transform.Position + new Vector3(0, h, d);
        Assert.Equal(expected, g.Cannon.Auto_Elevation_Angle(), 0.01f);
    }

    [Fact]
    public void Manual_laying_moves_at_the_commanded_rate_and_never_touches_ready()
    {
        var (w, g) = Armed();
        g.Aiming.useAutoTurn = false;
        // Cleared by hand so that any change made by manual laying would show.
        g.Turret.isReady = false;
        g.Aiming.turretTurnRate = 1f;
        PhysicsSteps(w, 20);
        // Twenty steps at full rate would give 9°, so 5° leaves room for the run-up.
        Assert.True(g.Turret.angleY > 5f);
        Assert.False(g.Turret.isReady);
        g.Aiming.turretTurnRate = 0f;
        PhysicsSteps(w, 20);
        Assert.False(g.Turret.isTurning);
    }
}
