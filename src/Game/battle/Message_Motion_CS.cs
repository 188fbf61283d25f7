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

    private readonly StepsPool<Sweep> sweeps;

    public Message_Motion_CS() => sweeps = new StepsPool<Sweep>(this, 2, () => new Sweep(this));

    /// <summary>The text sweeps across the screen; a newer message takes over (the older sweep ends at its next step).</summary>
    private sealed class Sweep(Message_Motion_CS motion) : RoutineSteps
    {
        public float displayingTime;
        private int step;
        private Vector3 start;
        private float totalWidth, adjustSize, elapsed;

        protected override void Restart() => step = 0;

        public override bool MoveNext()
        {
            var m = motion;
            Current = null;
            if (step == 0)
            {
                step = 1;
                if (m.isWorking)
                {
                    m.isWorking = false; // the running motion ends at its next step, leaving the text shown
                    return true;
                }
            }
            if (step == 1)
            {
                step = 2;
                m.isWorking = true;
                start = m.Transform.Position;
                float w = m.textTransform?.Size.X ?? 0f;
                totalWidth = w + m.World.Screen.Width;
                adjustSize = 0.5f * w;
                elapsed = 0f;
            }
            if (elapsed >= displayingTime)
            {
                if (m.thisText is not null) m.thisText.Enabled = false;
                return false;
            }
            if (!m.isWorking) return false;
            float x = totalWidth * m.motionCurve.Evaluate(elapsed / displayingTime) - adjustSize;
            m.Transform.Position = new Vector3(x, start.Y, start.Z);
            elapsed += m.World.Time.DeltaTime;
            return true;
        }
    }

    public void Simple()
    {
        isWorking = false;
        Transform.Position = initialPos;
    }

    /// <summary>The sweep of a message across the screen, as steps to start.</summary>
    public RoutineSteps Motion(float displayingTime)
    {
        var steps = sweeps.Next();
        steps.displayingTime = displayingTime;
        return steps;
    }
}
