using System.Collections;
using System.Globalization;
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
        if (goalText is not null) goalText.Content = goal.ToString(CultureInfo.InvariantCulture);
        if (friendText is not null) friendText.Content = countFriend.ToString(CultureInfo.InvariantCulture);
        if (enemyText is not null) enemyText.Content = countEnemy.ToString(CultureInfo.InvariantCulture);
        if (isFriend)
        {
            if (enemyBarImage is not null) StartRoutine(Bar_Effect(false, enemyBarImage, (float)countEnemy / goal));
        }
        else if (friendBarImage is not null)
        {
            StartRoutine(Bar_Effect(true, friendBarImage, (float)countFriend / goal));
        }
    }

    /// <summary>The bar flashes full and opaque, then shrinks to its target while it fades to <see cref="alpha"/>; a newer effect on the same bar takes over.</summary>
    public IEnumerator Bar_Effect(bool isFriend, Image tempBar, float targetFillAmount)
    {
        int id = isFriend ? ++friendEffectID : ++enemyEffectID;
        float elapsed = 0f;
        var color = tempBar.Color;
        while (elapsed < duration)
        {
            if (id < EffectID(isFriend))
            {
                tempBar.FillAmount = targetFillAmount;
                yield break;
            }
            float t = elapsed / duration;
            tempBar.FillAmount = 1f + (targetFillAmount - 1f) * t;
            tempBar.Color = color with { A = 1f + (alpha - 1f) * t };
            elapsed += World.Time.DeltaTime;
            yield return null;
        }
        // A newer effect that started in this very frame keeps the bar and its number.
        if (id < EffectID(isFriend)) yield break;
        tempBar.FillAmount = targetFillAmount;
        tempBar.Color = color with { A = alpha };
        if (isFriend) friendEffectID = 0;
        else enemyEffectID = 0;
    }

    private int EffectID(bool isFriend) => isFriend ? friendEffectID : enemyEffectID;
}
