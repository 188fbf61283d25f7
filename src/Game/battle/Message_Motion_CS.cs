using System.Collections;
using System.Numerics;
using Quillon.Orvane.Engine;

namespace Quillon.Orvane;

/// <summary>A HUD text that sweeps a message across the screen along a curve, outlined and shadowed in the message's colour.</summary>
public sealed class Message_Motion_CS : Component
{
    [Setting("Maps normalised time 0–1 to the fraction of the sweep travelled.")]
    public AnimationCurve motionCurve = new(new Keyframe(0f, 0f, 0f, 3f), new Keyframe(0.3f, 0.48f, 0.1f, 0.1f),
        new Keyframe(0.7f, 0.52f, 0.1f, 0.1f), new Keyframe(1f, 1f, 3f, 0f));

    private Text? thisText;
    private UiRect? textTransform;
    private Shadow? shadowScript;
    private Outline? outlineScript;
    private Vector3 initialPos;
    private bool isWorking;

    protected override void Start()
    {
        thisText = GetComponent<Text>();
        if (thisText is not null) thisText.Enabled = false;
        textTransform = GetComponent<UiRect>();
        shadowScript = GetComponent<Shadow>();
        outlineScript = GetComponent<Outline>();
        initialPos = Transform.Position;
    }

    /// <summary>Shows <paramref name="message"/> for <paramref name="displayingTime"/> seconds; infinity shows it still, until the next one.</summary>
    public void Show_Message(string message, float displayingTime, Color color)
    {
        if (thisText is null) Start();
        if (thisText is null) return;
        thisText.Enabled = true;
        thisText.Content = message;
        if (shadowScript is not null) shadowScript.EffectColor = color;
        if (outlineScript is not null) outlineScript.EffectColor = color;
        if (float.IsPositiveInfinity(displayingTime)) Simple();
        else StartRoutine(Motion(displayingTime));
    }

    public void Simple()
    {
        isWorking = false;
        Transform.Position = initialPos;
    }

    public IEnumerator Motion(float displayingTime)
    {
        if (isWorking)
        {
            isWorking = false; // the running motion ends at its next step, leaving the text shown
            yield return null;
        }
        isWorking = true;
        var start = Transform.Position;
        float w = textTransform?.Size.X ?? 0f;
        float totalWidth = w + World.Screen.Width;
        float adjustSize = 0.5f * w;
        float elapsed = 0f;
        while (true)
        {
            if (elapsed >= displayingTime)
            {
                if (thisText is not null) thisText.Enabled = false;
                yield break;
            }
            if (!isWorking) yield break;
            float x = totalWidth * motionCurve.Evaluate(elapsed / displayingTime) - adjustSize;
            Transform.Position = new Vector3(x, start.Y, start.Z);
            elapsed += World.Time.DeltaTime;
            yield return null;
        }
    }
}
