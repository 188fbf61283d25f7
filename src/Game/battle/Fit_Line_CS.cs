using Quillon.Orvane.Engine;

namespace Quillon.Orvane;

/// <summary>
/// A HUD line that steps its size down when its words would run past its rectangle (the controls line with a
/// gamepad's names and a level's own key), and back up when they fit again.
/// </summary>
public sealed class Fit_Line_CS : Component
{
    /// <summary>The HUD font's letters average this much of their size in width, in a sentence.</summary>
    public const float AverageWidth = 0.46f;

    [Setting("The size the line has when its words fit.")]
    public int fullSize = 18;

    [Setting("The smallest size it steps down to.")]
    public int smallestSize = 14;

    private Text? text;
    private UiRect? rect;
    private string shown = "";

    /// <summary>About how wide <paramref name="line"/> is at <paramref name="size"/>, in the same units.</summary>
    public static float Estimated_Width(string line, float size) => line.Length * size * AverageWidth;

    protected override void Start()
    {
        text = GetComponent<Text>();
        rect = GetComponent<UiRect>();
    }

    protected override void LateFrameUpdate()
    {
        if (text is null || rect is null || ReferenceEquals(text.Content, shown)) return;
        shown = text.Content;
        float room = rect.Size.X;
        int size = fullSize;
        while (size > smallestSize && Estimated_Width(shown, size) > room) size--;
        text.FontSize = size;
    }
}
