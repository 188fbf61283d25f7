using Quillon.Orvane.Engine;

namespace Quillon.Orvane;

/// <summary>
/// A HUD line that steps its size down when its words (or its partner's) would run past its rectangle (the
/// controls line with a gamepad's names and a level's own key), and back up when they fit again.
/// </summary>
public sealed class Fit_Line_CS : Component
{
    /// <summary>The HUD font's letters average this much of their size in width, in a sentence.</summary>
    public const float AverageWidth = 0.46f;

    [Setting("The size the line has when its words fit.")]
    public int fullSize = 18;

    [Setting("The smallest size it steps down to.")]
    public int smallestSize = 14;

    [Setting("A line shown with this one (the other half of the controls line): both take the size that fits both.")]
    public Text? partner;

    private Text? text;
    private UiRect? rect;
    private string shown = "", shownPartner = "";

    /// <summary>About how wide <paramref name="line"/> is at <paramref name="size"/>, in the same units.</summary>
    public static float Estimated_Width(string line, float size) => line.Length * size * AverageWidth;

    protected override void Start()
    {
        text = GetComponent<Text>();
        rect = GetComponent<UiRect>();
    }

    protected override void LateFrameUpdate()
    {
        string other = partner?.Content ?? "";
        if (text is null || rect is null || (ReferenceEquals(text.Content, shown) && ReferenceEquals(other, shownPartner))) return;
        (shown, shownPartner) = (text.Content, other);
        float room = rect.Size.X;
        int size = fullSize;
        while (size > smallestSize && Estimated_Width(shown.Length >= other.Length ? shown : other, size) > room) size--;
        text.FontSize = size;
    }
}
