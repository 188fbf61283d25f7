/*
 * Plays scripted key, mouse and touch lines into a fresh game and reads the outcome from the
 * player's control scripts, the world and the report. Nearly every test builds a ScriptedGame,
 * runs it briefly, then calls Play with lines and a number of seconds. Times in the lines count
 * from the start of that Play, while keys held, locks and the open sight carry over to the next,
 * so the order of the steps within a test matters. The camera frame-rate test steps worlds of its
 * own instead.
 */
using System.Numerics;
using Quillon.Orvane.Content;
using Quillon.Orvane.Engine;

namespace Quillon.Orvane.Game.Tests.Input;

/// <summary>The keyboard-and-mouse player on the real proving ground, driven by script lines as a replay is.</summary>
public sealed class DesktopControlsTests
{
    [Fact]
    public void Held_W_drives_at_full_throttle_letting_go_coasts_to_a_stop_and_a_12_ms_tap_is_one_press()
    {
        var g = new ScriptedGame().Run(1f);
        // No line lets go of W, so it stays held until the next Play begins with its release.
        g.Play("0 key W down", 4f);
        Assert.True(g.Body.Velocity.Length() >= 6f, $"{g.Body.Velocity.Length():0.00} m/s after 4 s of W");
        Assert.Equal(1f, g.Player.wheelControlScript!.moveAxis.Y);
        g.Play("0 key W up", 3f);
        Assert.True(g.Body.Velocity.Length() < 1f, $"{g.Body.Velocity.Length():0.00} m/s 3 s after letting go");
        Assert.Equal(0f, g.Player.wheelControlScript.moveAxis.Y);

        // The lever: one quick tap, inside one frame, is one step.
        g.W.Settings.Values.Controls.Throttle = ThrottleMode.Lever;
        // The axis still reads 1 after the release: a lever keeps its step, where the held
        // throttle above fell back to 0.
        g.Play("0.005 key W down\n0.017 key W up", 0.5f);
        Assert.Equal(1f, g.Player.wheelControlScript.moveAxis.Y);
        // Starts from the lever at 1, left by the Play before. Two taps take it 1 → 0 → -1; if
        // only one of them counted, the axis would read 0.
        g.Play("0.005 key S down\n0.017 key S up\n0.3 key S down\n0.312 key S up", 0.5f);
        Assert.Equal(-1f, g.Player.wheelControlScript.moveAxis.Y);
    }

    [Fact]
    public void The_mouse_turns_the_camera_by_the_sensitivity_and_the_turret_follows_the_crosshair_at_its_own_pace()
    {
        var g = new ScriptedGame().Run(1f);
        float yaw = g.Orbit.CurrentAngles.Y;
        g.Play("0 mouse move 900 0", 0.5f);
        // 900 counts at 0.15° each make 135°. This check and the next compare plain numbers, not
        // the shortest way round, so cameraYaw has to be in the same range as CurrentAngles.Y.
        Assert.Equal(yaw + 0.15f * 900f, g.Orbit.CurrentAngles.Y, 2);
        Assert.Equal((double)(yaw + 135f), (double)g.Report["cameraYaw"]!, 2);

        // Unsigned angle between the turret's heading and the bearing from it to the aim point,
        // read afresh at each call. Atan2(X, Z) gives 0° along +Z and 90° along +X, as a yaw does,
        // and DeltaAngle goes the short way round, so 359° and 1° are 2° apart.
        float Off()
        {
            var turret = g.Player.GetComponentInChildren<Turret_Control_CS>()!.Transform;
            var to = g.Aim.targetPosition - turret.Position;
            float bearing = MathF.Atan2(to.X, to.Z) * Euler.Rad2Deg;
            return MathF.Abs(Mathx.DeltaAngle(turret.EulerAngles.Y, bearing));
        }
        // At 15°/s half a second covers at most 7.5° of the 135°, so a turret that keeps its pace
        // is still far beyond 90°.
        Assert.True(Off() > 90f, $"the turret is {Off():0.0}° off half a second later: it traverses, it does not jump");
        // The traverse alone takes 135 / 15 = 9 s. With the half second already played this makes
        // 11.5 s, leaving 2.5 s for the slower start and end.
        g.Run(11f); // 135° at 15°/s, with its speeding up and braking
        Assert.True(Off() < 2f, $"the turret is {Off():0.0}° off the crosshair's bearing");
        Assert.Equal(1, g.Aim.mode);
    }

    [Fact]
    public void A_left_click_fires_one_shell_along_the_barrel_and_a_click_while_reloading_fires_nothing()
    {
        var g = new ScriptedGame().Run(3f);
        // Holds every shell seen over the whole test, so one that flies for many frames counts
        // once and the last check still covers both rounds of clicks.
        var shells = new HashSet<Bullet_Nav_CS>();
        var muzzle = g.Player.GetComponentInChildren<Fire_Spawn_CS>()!.Transform;
        Vector3 barrel = default;
        // NaN means not measured yet. If no shell ever gets moving it stays NaN, and the check
        // below fails because NaN < 1.5 is false.
        float angle = float.NaN;
        // Steps one sixtieth of a second at a time, 30 frames for 0.5 s, and looks for shells
        // after each, so that a new one is noticed in the frame it appears.
        void Watch(float seconds)
        {
            for (int i = 0; i < (int)(seconds * 60); i++)
            {
                // Read before the step: the shell appears during it, and afterwards the gun may
                // already point elsewhere.
                var before = muzzle.Forward;
                g.Run(1f / 60f);
                foreach (var shell in g.W.FindAll<Bullet_Nav_CS>())
                {
                    var v = shell.GetComponent<Rigidbody>()!.Velocity;
                    if (shells.Add(shell)) barrel = before;
                    // Measured once, and only when the shell moves faster than 1 m/s, because a
                    // velocity near zero has no useful direction.
                    if (float.IsNaN(angle) && v.LengthSquared() > 1f) angle = Mathx.Angle(v, barrel);
                }
            }
        }
        // Zero seconds only queues the lines; Watch then does the stepping, so no frame goes by
        // unobserved.
        g.Play("0 mouse button Left down\n0.008 mouse button Left up", 0f); // a click inside one frame
        Watch(0.5f);
        Assert.Single(shells);
        Assert.True(angle < 1.5f, $"the shell left {angle:0.00}° off the barrel");
        // These clicks come about 0.5 s and 1.5 s after the first shot, both well inside the
        // reload.
        g.Play("0 mouse button Left down\n0.1 mouse button Left up\n1 mouse button Left down\n1.05 mouse button Left up", 0f);
        Watch(2f); // the gun reloads for four seconds
        Assert.Single(shells);
    }

    [Fact]
    public void A_right_click_locks_the_enemy_nearest_the_crosshair_a_second_lets_go_and_one_on_nothing_locks_nothing()
    {
        var g = new ScriptedGame().Run(2f);
        g.Play("0 mouse button Right down\n0.05 mouse button Right up", 0.5f);
        Assert.Equal("Target_2", (string?)g.Report["lockedTarget"]); // straight ahead of the view
        Assert.Equal(2, g.Aim.mode);
        // The nearest enemy is the one already locked, so the same click now releases it instead
        // of choosing again.
        g.Play("0 mouse button Right down\n0.05 mouse button Right up", 0.5f);
        Assert.Null(g.Report["lockedTarget"]);
        Assert.Equal(1, g.Aim.mode); // the gun goes on following the crosshair

        // 600 counts at 0.15° are 90°. The click waits a second so that it falls after the turn.
        g.Play("0 mouse move 600 0\n1 mouse button Right down\n1.05 mouse button Right up", 1.5f); // looking 90° away from them
        Assert.Null(g.Report["lockedTarget"]);

        // Locked on one, a click with another nearer the crosshair moves the lock to it.
        g.Play("0 mouse move -600 0\n1 mouse button Right down\n1.05 mouse button Right up", 1.5f);
        // The opposite move has brought the view back to Target_2. This lock must stand for the
        // next step, which moves a lock rather than making a first one.
        Assert.Equal("Target_2", (string?)g.Report["lockedTarget"]);
        // 56 counts turn the view 8.4°, past the halfway point of about 6°: Target_3 is then some
        // 3.6° off and Target_2 8.4°.
        g.Play("0 mouse move 56 0\n1 mouse button Right down\n1.05 mouse button Right up", 1.5f); // Target 3 is some 12° right of the view
        Assert.Equal("Target_3", (string?)g.Report["lockedTarget"]);
    }

    [Fact]
    public void The_wheel_rolled_in_past_the_nearest_view_opens_the_sight_zooms_it_and_rolled_out_past_the_widest_closes_it_and_Shift_toggles_it()
    {
        var g = new ScriptedGame().Run(1f);
        var zoom = g.Player.GetComponentInChildren<Camera_Zoom_CS>()!;
        g.Play("0 wheel 1\n0.2 wheel 1\n0.4 wheel 1", 0.7f); // 12 m → 9.5 → 7 → 5
        // A full step of 2.5 m from 7 would give 4.5, so the last notch is cut short at
        // minDistance. Reaching it leaves the sight closed; opening takes one notch more.
        Assert.Equal(Camera_Zoom_CS.minDistance, zoom.TargetPosX, 3);
        Assert.False(g.Sight.IsSightOn);
        g.Play("0 wheel 1", 0.2f);
        Assert.True(g.Sight.IsSightOn);
        Assert.True((bool)g.Report["inSight"]!);
        Assert.Same(g.Sight.gunCamera, g.W.Graphics.MainCamera);
        float fov = g.Sight.TargetFOV;
        g.Play("0 wheel 1", 0.5f);
        Assert.Equal(fov / 1.5f, g.Sight.TargetFOV, 3);
        // The fourth notch may reach maxFOV but not start from it, since a notch at the widest
        // view closes the sight. A different opening view or maxFOV may need another count here.
        g.Play("0 wheel -1\n0.2 wheel -1\n0.4 wheel -1\n0.6 wheel -1", 1f); // out to the widest view
        Assert.Equal(g.Sight.maxFOV, g.Sight.TargetFOV, 3);
        Assert.True(g.Sight.IsSightOn);
        g.Play("0 wheel -1", 0.2f);
        Assert.False(g.Sight.IsSightOn);
        Assert.Equal(Camera_Zoom_CS.minDistance, zoom.TargetPosX, 3); // that notch only closed the sight

        g.Play("0 key LeftShift down\n0.05 key LeftShift up", 0.2f);
        Assert.True(g.Sight.IsSightOn);
        g.Play("0 key RightShift down\n0.05 key RightShift up", 0.2f);
        Assert.False(g.Sight.IsSightOn);
    }

    [Fact]
    public void Escape_pauses_and_resumes_a_battle_and_the_mouse_is_the_players_only_while_it_runs()
    {
        var g = new ScriptedGame().Run(1f);
        g.Play("0 mouse move 1 0", 0.1f);
        Assert.True(g.W.Input.CursorLocked);
        g.Play("0 key Escape down\n0.05 key Escape up", 0.2f);
        Assert.Equal((0f, true, false), (g.W.Time.TimeScale, (bool)g.Report["paused"]!, g.W.Input.CursorLocked));
        Assert.False(g.W.QuitRequested);
        // Script time goes on while TimeScale is 0; otherwise this second press would never
        // arrive.
        g.Play("0 key Escape down\n0.05 key Escape up", 0.2f);
        Assert.Equal((1f, false, true), (g.W.Time.TimeScale, (bool)g.Report["paused"]!, g.W.Input.CursorLocked));

        // At the mission's end the mouse is given back for the buttons.
        var score = g.W.FindFirst<Score_Manager_CS>()!;
        // Reporting the whole required count in one call ends the mission without a fight.
        score.Update_Killed_Count(1, score.requiredKillCount);
        g.Run(0.1f);
        Assert.False(g.W.Input.CursorLocked);
    }

    [Fact]
    public void On_the_main_menu_Escape_backs_out_of_Options_and_asks_before_quitting_which_needs_Yes()
    {
        var g = new ScriptedGame(MainMenu.Name).Run(0.5f);
        string Esc(double at) => $"{at} key Escape down\n{at + 0.05} key Escape up";
        g.Play(g.Click("Options", 0), 0.3f);
        Assert.NotNull(g.W.FindByName("Options_Back"));
        // What Escape does depends on what is open: it leaves Options for the main panel, raises
        // the question from there, and takes the question away when it is showing.
        g.Play(Esc(0), 0.3f);
        Assert.Null(g.W.FindByName("Options_Back"));
        Assert.NotNull(g.W.FindByName("Main_Panel"));

        g.Play(Esc(0), 0.3f);
        Assert.Equal("Quit the game?", g.W.FindByName("Question")!.GetComponent<Text>()!.Content);
        Assert.Equal("No", g.W.Ui.CurrentSelection?.Name);
        g.Play(Esc(0), 0.3f); // no, after all
        Assert.Null(g.W.FindByName("Question"));
        Assert.False(g.W.QuitRequested);

        // Quit only raises the question. The click on Yes is made after this one has played, when
        // its button exists.
        g.Play(g.Click("Quit", 0), 0.3f);
        Assert.False(g.W.QuitRequested);
        g.Play(g.Click("Yes", 0), 0.3f);
        Assert.True(g.W.QuitRequested);
    }

    [Fact]
    public void The_menus_keys_drive_no_tank_on_show_which_stays_parked()
    {
        var g = new ScriptedGame(MainMenu.Name).Run(0.5f);
        var shown = g.Player;
        Assert.True(shown.isOnDisplay);
        var body = shown.bodyTransform.Object.GetComponent<Rigidbody>()!;
        var start = body.Position;
        // W is never released, so it is held for the remaining 69.5 s, long enough for even a slow
        // creep to show.
        g.Play("0 key DownArrow down\n0.1 key DownArrow up\n0.5 key W down\n0.5 mouse button Left down\n1 mouse button Left up\n0.5 key P down\n0.6 key P up", 70f);
        Assert.Equal(1f, g.W.Time.TimeScale); // nothing paused the stage
        Assert.Equal(System.Numerics.Vector2.Zero, shown.wheelControlScript!.moveAxis);
        Assert.True(Vector3.Distance(start, body.Position) < 0.05f, $"the tank on show moved from {start} to {body.Position}");
        Assert.Empty(g.W.FindAll<Bullet_Nav_CS>());
    }

    [Fact]
    public void The_touch_pads_show_for_touch_hide_after_the_keyboard_or_mouse_and_the_setting_overrides_both()
    {
        var g = new ScriptedGame().Run(0.5f);
        bool Pads() => g.W.FindByName("Touch_Controls") is not null;
        Assert.True(Pads()); // headless, before any device: the touch layout
        g.Play("0 key W down\n0.05 key W up", 0.2f);
        Assert.False(Pads());
        Assert.Equal(("desktop", false), ((string?)g.Report["inputMode"], (bool)g.Report["touchControlsVisible"]!));
        // Fetched once and measured again after the touch below, so both checks follow the same
        // ring from one layout to the other.
        var ring = g.W.FindByName("Reloading")!.GetComponent<UiRect>()!;
        Assert.Equal(new Vector2(g.W.Screen.Width / 2f, g.W.Screen.Height / 2f), ring.ScreenRect.Center); // round the crosshair
        g.Play("0 touch 640 500 down\n0.1 touch 640 500 up", 0.3f);
        Assert.True(Pads());
        Assert.Equal(("touch", true), ((string?)g.Report["inputMode"], (bool)g.Report["touchControlsVisible"]!));
        Assert.NotEqual(new Vector2(g.W.Screen.Width / 2f, g.W.Screen.Height / 2f), ring.ScreenRect.Center); // back round the AIM button

        var controls = g.W.Settings.Values.Controls;
        // Touch was the last device used, which alone would show the pads, so hiding them proves
        // the setting wins. The mouse move below sets up the opposite case for Always.
        controls.TouchControls = TouchControlsMode.Never;
        g.Run(0.1f);
        Assert.False(Pads());
        controls.TouchControls = TouchControlsMode.Always;
        g.Play("0 mouse move 20 0", 0.2f);
        Assert.True(Pads());
    }

    [Fact]
    public void The_menus_circling_camera_turns_as_far_at_any_frame_rate()
    {
        (float Yaw, float Pitch) Turned(float fps)
        {
            var w = new World(new WorldOptions { EchoLog = false });
            GameContent.Install(w);
            w.LoadSceneNow(MainMenu.Name);
            w.StepSeconds(0.5f, 1f / fps);
            var orbit = w.FindFirst<Camera_Rotate_CS>()!;
            // Taken after half a second, so the scene's first frames do not count towards the
            // turn.
            var from = orbit.CurrentAngles;
            w.StepSeconds(6f, 1f / fps);
            return (orbit.CurrentAngles.Y - from.Y, orbit.CurrentAngles.Z - from.Z);
        }
        var at60 = Turned(60f);
        Assert.Equal(0.1f * 60f * 6f, at60.Yaw, 1); // 0.1° each sixtieth of a second
        // Six seconds are 180 frames at 30 and 1,080 at 180. A fixed 0.1° per frame would turn 18°
        // and 108° instead of 36°.
        foreach (var fps in new[] { 30f, 180f })
        {
            var at = Turned(fps);
            Assert.True(MathF.Abs(at.Yaw - at60.Yaw) < 0.5f && MathF.Abs(at.Pitch - at60.Pitch) < 0.5f,
                $"at {fps} frames a second the camera turned {at} against {at60} at 60");
        }
    }
}
