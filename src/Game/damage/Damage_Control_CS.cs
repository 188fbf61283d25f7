/*
 * Turns hits, recoveries, falls and rollovers into a tank's durability and, in the end, its
 * destruction. Get_ID_Script has to run first: it supplies the body and calls Initialize, which
 * fixes the initial durability that later clamps and thresholds rest on. Hits come in through
 * Get_Damage, while FrameUpdate and OutOfWorld catch losses without a hit; all three paths end in
 * Start_Destroying. That sets isDead, records the loss and broadcasts IDestroy, which leads to the
 * clean-up in Destroy. Protection and Warning are timed routines taken from pools, working on the
 * tank's isInvincible and warningID.
 */
using Quillon.Orvane.Engine;

namespace Quillon.Orvane;

/// <summary>
/// On a tank's root: its durability and everything that follows from losing it — the floating number,
/// the spawner's tally, the player's hit warning, the dying and destroyed effects, five seconds of
/// protection at start, and destruction by damage, by falling below the kill height or by rolling over.
/// </summary>
public sealed class Damage_Control_CS : Component, IGet_ID_Script, IPause, IDestroy, IOutOfWorld
{
    private const string Heading = "Damage settings";

    [Setting("Hit points at start; afterwards the current hit points.", Heading = Heading)]
    public float durability = 300f;

    [Setting("Effect created on the body when the tank is destroyed.", Heading = Heading)]
    public Template? destroyedPrefab;

    [Setting("Effect created on the body when durability first falls below the dying threshold.", Heading = Heading)]
    public Template? dyingPrefab;

    [Setting("Dying threshold, as a fraction of the initial durability.", Heading = Heading)]
    public float dyingRate = 0.3f;

    [Setting("Name of the scene object that carries the warning image.", Heading = Heading)]
    public string warningName = "Warning";

    [Setting("Time over which the warning image fades out.", Heading = Heading)]
    public float warningDuration = 1f;

    [Setting("Opacity of the warning image at the moment of the hit.", Heading = Heading)]
    public float warningAlpha = 0.2f;

    [Setting("Template of the floating durability text.", Heading = Heading)]
    public Template? textPrefab;

    [Setting("Name of the canvas that receives the durability text.", Heading = Heading)]
    public string canvasName = "Canvas_Texts";

    public Spawner_CS? spawnerScript;

    public Transform? bodyTransform;
    /// <summary>
    /// Height below which the tank counts as fallen; -64 stays in force only when Get_ID_Script
    /// finds no living score manager to take the value from.
    /// </summary>
    public float killHight = -64f;
    public Damage_Display_CS? displayScript;
    public Image? warningImage;
    /// <summary>
    /// Upper limit of both clamps and base of the dying threshold: 300 with a rate of 0.3 puts the
    /// threshold at 90. It is 0 until Initialize runs, so no hit may arrive earlier; the clamp
    /// would take durability straight to 0.
    /// </summary>
    public float initialDurability;
    public SceneObject? dyingObject;
    public bool isInvincible;
    public bool isPlayer;
    public bool isDead;
    public AI_Control_CS? aiScript;
    public ID_Control_CS? idScript;
    /// <summary>
    /// Number of the Warning run that currently owns the image; 0 when a fade has finished and none
    /// has started since.
    /// </summary>
    private int warningID;

    public void Get_ID_Script(ID_Control_CS idScript)
    {
        this.idScript = idScript;
        isPlayer = idScript.isPlayer;
        bodyTransform = idScript.bodyTransform;
        aiScript = idScript.aiScript;
        if (EngineObject.Alive(idScript.scoreManagerScript)) killHight = idScript.scoreManagerScript!.killHight;
        Initialize();
    }

    /// <summary>
    /// Copies durability before anything lowers it. The body and isPlayer must already be set,
    /// because the text and the warning image are prepared from them here.
    /// </summary>
    private void Initialize()
    {
        initialDurability = durability;
        Report(0, initialDurability);
        Set_Damage_Text();
        if (isPlayer) Find_Warning_Image();
        StartRoutine(protection.Next());
    }

    private void Set_Damage_Text()
    {
        // Infinite durability gets no text, and needs none: subtracting damage leaves it infinite,
        // so it reaches neither 0 nor the dying threshold.
        if (textPrefab is null || string.IsNullOrEmpty(canvasName) || float.IsPositiveInfinity(durability)) return;
        var text = World.Instantiate(textPrefab, System.Numerics.Vector3.Zero, System.Numerics.Quaternion.Identity);
        var canvas = World.FindByName(canvasName);
        if (canvas is null)
        {
            Log.Warning(canvasName + " cannot be found in the scene.");
            // The text was created before the canvas was looked up, so it has to be removed again
            // here; displayScript stays null and later hits skip the display.
            World.Destroy(text);
            return;
        }
        text.Transform.SetParent(canvas.Transform, keepWorldPose: true);
        displayScript = text.GetComponent<Damage_Display_CS>();
        if (displayScript is not null)
        {
            Damage_Display_CS.Prepare(durability);
            displayScript.targetTransform = bodyTransform;
            displayScript.isPlayer = isPlayer;
        }
    }

    private void Find_Warning_Image()
    {
        if (string.IsNullOrEmpty(warningName)) return;
        var o = World.FindByName(warningName);
        if (o is null)
        {
            Log.Warning(warningName + " cannot be found in the scene.");
            return;
        }
        warningImage = o.GetComponent<Image>();
        if (warningImage is null)
        {
            Log.Warning(warningName + " does not have 'Image' component.");
            return;
        }
        // Hidden until the first hit; Warning switches it on and off from then on.
        warningImage.Enabled = false;
    }

    private readonly StepsPool<Protection> protection;

    /// <summary>
    /// The pools are built here because field initializers cannot refer to this, which both the
    /// pools and their routines need.
    /// </summary>
    public Damage_Control_CS()
    {
        protection = new StepsPool<Protection>(this, 1, () => new Protection(this));
        warnings = new StepsPool<Warning>(this, 2, () => new Warning(this));
    }

    /// <summary>A new tank's five seconds in which no hit takes durability off.</summary>
    private sealed class Protection(Damage_Control_CS tank) : RoutineSteps
    {
        private static readonly WaitSeconds Five = Wait.Seconds(5f);
        private bool started;

        /// <summary>
        /// A run taken from the pool again must begin at its first step; without this reset a
        /// second protection would end at once.
        /// </summary>
        protected override void Restart() => started = false;

        /// <summary>
        /// Two steps: the first switches protection on and waits five seconds, the second switches
        /// it off and ends the routine.
        /// </summary>
        public override bool MoveNext()
        {
            if (!started)
            {
                started = true;
                tank.isInvincible = true;
                Current = Five;
                return true;
            }
            tank.isInvincible = false;
            Current = null;
            return false;
        }
    }

    /// <summary>Applies one hit; true only for the hit that destroyed the tank.</summary>
    public bool Get_Damage(float damageValue) => Get_Damage(damageValue, null);

    /// <summary>One hit from a shell of <paramref name="attacker"/>'s tank, which the battle record credits with the kill.</summary>
    public bool Get_Damage(float damageValue, Spawner_CS? attacker)
    {
        if (isDead) return false;
        // Stands before the invincibility check, so the AI reacts to a hit even when the
        // protection keeps it from costing durability.
        if (EngineObject.Alive(aiScript)) aiScript!.StartRoutine(aiScript.Disable_Dead_Angle_Timer());
        if (isInvincible) return false;
        durability = Math.Clamp(durability - damageValue, 0f, initialDurability);
        Report(0, durability);
        if (durability <= 0f)
        {
            // Returns before the display, flash and dying effect are touched, since destruction
            // removes or hides them anyway.
            Start_Destroying(attacker, "");
            return true;
        }
        if (EngineObject.Alive(displayScript)) displayScript!.Get_Damage(durability, initialDurability);
        if (isPlayer && EngineObject.Alive(warningImage)) StartRoutine(warnings.Next());
        // The check for a living effect keeps further hits below the threshold from stacking a
        // second one on the body.
        if (!EngineObject.Alive(dyingObject) && durability < initialDurability * dyingRate) Spawn_Dying_Effect();
        return false;
    }

    private void Spawn_Dying_Effect()
    {
        if (dyingPrefab is null || bodyTransform is null) return;
        dyingObject = World.Instantiate(dyingPrefab, bodyTransform.Position, System.Numerics.Quaternion.Identity, bodyTransform);
    }

    /// <summary>
    /// Two runs, because after a new hit the older fade is still waiting for its next step while
    /// the newer one has begun.
    /// </summary>
    private readonly StepsPool<Warning> warnings;

    /// <summary>The player's red flash after a hit, fading; a newer hit restarts it (the older run ends at its next step).</summary>
    private sealed class Warning(Damage_Control_CS tank) : RoutineSteps
    {
        private bool started;
        private Image image = null!;
        private int id;
        private float elapsed;
        private Color color;

        protected override void Restart() => started = false;

        public override bool MoveNext()
        {
            var t = tank;
            Current = null;
            if (!started)
            {
                started = true;
                image = t.warningImage!;
                image.Enabled = true;
                // Taking the next number makes this run the owner of the image; an older run sees
                // the mismatch at its next step and leaves without touching it.
                id = ++t.warningID;
                elapsed = 0f;
                color = image.Color;
            }
            else elapsed += t.World.Time.DeltaTime;
            // With a duration of 0 or less this fails on the first step, so the image is hidden at
            // once and the division below is not reached. With the defaults, half a second in
            // gives 0.5 / 1 and an opacity of 0.1.
            if (elapsed < t.warningDuration)
            {
                if (t.warningID != id) return false; // a newer hit restarted the fade
                image.Color = color with { A = Mathx.LerpUnclamped(t.warningAlpha, 0f, elapsed / t.warningDuration) };
                return true;
            }
            // Checked again before hiding, so that an expired older run cannot switch off the
            // image a newer hit is still fading.
            if (t.warningID != id) return false;
            t.warningID = 0;
            image.Enabled = false;
            return false;
        }
    }

    protected override void FrameUpdate() => Check_Height_And_Rotation();

    private void Check_Height_And_Rotation()
    {
        if (isDead || bodyTransform is null || !bodyTransform.Object.Exists) return;
        // Leaves after starting the destruction, so a tank that is both too low and overturned is
        // destroyed and recorded once, as fallen.
        if (bodyTransform.Position.Y < killHight) { Start_Destroying(null, "fell"); return; }
        float roll = Mathx.SignedAngle(bodyTransform.LocalEulerAngles.Z);
        // A roll of exactly 90 degrees to either side still counts as standing.
        if (MathF.Abs(roll) > 90f) Start_Destroying(null, "overturned");
    }

    /// <summary>A part of the tank left the world (the world removes it): the tank is lost, as if destroyed.</summary>
    public void OutOfWorld(Rigidbody body)
    {
        if (!isDead) Start_Destroying(null, "fell");
    }

    private void Start_Destroying(Spawner_CS? killer, string cause)
    {
        // Set before anything is told of the loss: every caller tests isDead first, so a hit or
        // fall arriving during the broadcast cannot start a second destruction. The record is
        // written before the broadcast, while the tank's components have not yet been told to
        // clean up.
        isDead = true;
        Report(2, 1);
        if (idScript is not null && EngineObject.Alive(idScript.battleRecordScript))
            idScript.battleRecordScript!.Tank_Destroyed(idScript, spawnerScript, killer, cause);
        Object.Broadcast<IDestroy>(r => r.Destroy());
    }

    /// <summary>Final clean-up: the destroyed effect on the wreck, and the number, warning and dying effect go.</summary>
    public void Destroy()
    {
        if (destroyedPrefab is not null && bodyTransform is not null)
            World.Instantiate(destroyedPrefab, bodyTransform.Position, System.Numerics.Quaternion.Identity, bodyTransform);
        if (EngineObject.Alive(displayScript)) World.Destroy(displayScript!.Object);
        if (EngineObject.Alive(warningImage)) warningImage!.Enabled = false;
        if (EngineObject.Alive(dyingObject)) World.Destroy(dyingObject);
        // Comes last and removes only this component; the wreck and the effect just attached to
        // its body are not destroyed here.
        World.Destroy(this);
    }

    /// <summary>Restores durability (never above the initial value); neither checks death nor causes it.</summary>
    public void Get_Recovery(float recoveryValue)
    {
        durability = Math.Clamp(durability + recoveryValue, 0f, initialDurability);
        Report(0, durability);
        if (EngineObject.Alive(displayScript)) displayScript!.Get_Damage(durability, initialDurability);
        // Strictly above, while the effect appears strictly below: at exactly the threshold a
        // burning tank keeps its effect and a whole one gets none.
        if (EngineObject.Alive(dyingObject) && durability > initialDurability * dyingRate)
        {
            World.Destroy(dyingObject);
            dyingObject = null;
        }
    }

    /// <summary>
    /// Type 0 carries the current durability and type 2 is sent with 1 on destruction; a tank
    /// without a living spawner reports nothing.
    /// </summary>
    private void Report(int scoreType, float value)
    {
        if (EngineObject.Alive(spawnerScript)) spawnerScript!.Update_Individual_Score(scoreType, value);
    }

    public void Pause(bool isPaused) => Enabled = !isPaused;
}
