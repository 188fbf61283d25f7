using System.Collections;
using Quillon.Orvane.Engine;

namespace Quillon.Orvane;

/// <summary>A HUD text that shows the controls when the battle opens and then fades away; the pause menu keeps them.</summary>
public sealed class Hint_Text_CS : Component
{
    [Setting("Seconds the text stays fully shown.")]
    public float showingTime = 12f;

    [Setting("Seconds it takes to fade out.")]
    public float fadeTime = 2f;

    private Text? text;
    private bool faded;

    protected override void Start()
    {
        text = GetComponent<Text>();
        if (text is not null) StartRoutine(Fade(text));
    }

    // While the game stands still the pause menu lists the controls itself.
    protected override void FrameUpdate()
    {
        if (text is null || faded) return;
        bool paused = World.Time.TimeScale == 0f;
        if (text.Enabled == paused) text.Enabled = !paused;
    }

    private IEnumerator Fade(Text text)
    {
        yield return Wait.Seconds(showingTime);
        var shadow = GetComponent<Shadow>();
        float textAlpha = text.Color.A, shadowAlpha = shadow?.EffectColor.A ?? 0f;
        for (float t = 0f; t < fadeTime; t += World.Time.DeltaTime)
        {
            float k = 1f - t / fadeTime;
            text.Color = text.Color with { A = textAlpha * k };
            if (shadow is not null) shadow.EffectColor = shadow.EffectColor with { A = shadowAlpha * k };
            yield return null;
        }
        faded = true;
        text.Enabled = false;
    }
}
