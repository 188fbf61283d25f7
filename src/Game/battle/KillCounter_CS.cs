using Quillon.Orvane.Engine;

namespace Quillon.Orvane;

/// <summary>
/// The HUD kill counter: the goal figure, each side's score (the other side's losses) as a figure and a bar,
/// and a flash-and-shrink effect on the bar whose score changed.
/// </summary>
public sealed class KillCounter_CS : Component
{
    [Setting("Bar of the friendly side's score, drawn by fill amount.")]
    public Image? friendBarImage;

    [Setting("Bar of the enemy side's score, drawn by fill amount.")]
    public Image? enemyBarImage;

    [Setting("Text of the goal figure.")]
    public Text? goalText;

    [Setting("Text of the friendly side's score.")]
    public Text? friendText;

    [Setting("Text of the enemy side's score.")]
    public Text? enemyText;

    [Setting("Length of one bar effect, seconds.")]
    public float duration = 0.5f;

    [Setting("Opacity a bar settles at after an effect.")]
    public float alpha = 0.5f;

    public int friendEffectID;
    public int enemyEffectID;

    /// <summary>
    /// Writes the three figures and moves the bar of the side that scored. <paramref name="isFriend"/> is true
    /// when the player's side lost points, so the enemy side scored.
    /// </summary>
    public void Update_KillCounter(bool isFriend, int goal, int countFriend, int countEnemy)
    {
        if (goalText is not null && goal != shownGoal) (goalText.Content, shownGoal) = (NumberText.Of(goal), goal);
        if (friendText is not null) friendText.Content = NumberText.Of(countFriend);
        if (enemyText is not null) enemyText.Content = NumberText.Of(countEnemy);
        if (isFriend)
        {
            if (enemyBarImage is not null) StartRoutine(Bar_Effect(false, enemyBarImage, (float)countEnemy / goal));
        }
        else if (friendBarImage is not null)
        {
            StartRoutine(Bar_Effect(true, friendBarImage, (float)countFriend / goal));
        }
    }

    private int shownGoal = int.MinValue; // the goal is written once: it stays what it was

    private readonly StepsPool<BarEffect> barEffects;

    public KillCounter_CS() => barEffects = new StepsPool<BarEffect>(this, 2, () => new BarEffect(this));

    /// <summary>The bar flashes full and opaque, then shrinks to its target while it fades to <see cref="alpha"/>; a newer effect on the same bar takes over.</summary>
    public RoutineSteps Bar_Effect(bool isFriend, Image tempBar, float targetFillAmount)
    {
        var steps = barEffects.Next();
        (steps.isFriend, steps.bar, steps.target) = (isFriend, tempBar, targetFillAmount);
        return steps;
    }

    private sealed class BarEffect(KillCounter_CS counter) : RoutineSteps
    {
        public bool isFriend;
        public Image bar = null!;
        public float target;
        private bool started;
        private int id;
        private float elapsed;
        private Color color;

        protected override void Restart() => started = false;

        public override bool MoveNext()
        {
            var k = counter;
            Current = null;
            if (!started)
            {
                started = true;
                id = isFriend ? ++k.friendEffectID : ++k.enemyEffectID;
                elapsed = 0f;
                color = bar.Color;
            }
            if (elapsed < k.duration)
            {
                if (id < k.EffectID(isFriend))
                {
                    bar.FillAmount = target;
                    return false;
                }
                float t = elapsed / k.duration;
                bar.FillAmount = 1f + (target - 1f) * t;
                bar.Color = color with { A = 1f + (k.alpha - 1f) * t };
                elapsed += k.World.Time.DeltaTime;
                return true;
            }
            // A newer effect that started in this very frame keeps the bar and its number.
            if (id < k.EffectID(isFriend)) return false;
            bar.FillAmount = target;
            bar.Color = color with { A = k.alpha };
            if (isFriend) k.friendEffectID = 0;
            else k.enemyEffectID = 0;
            return false;
        }
    }

    private int EffectID(bool isFriend) => isFriend ? friendEffectID : enemyEffectID;
}
