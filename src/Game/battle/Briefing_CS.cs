using Quillon.Orvane.Engine;

namespace Quillon.Orvane;

/// <summary>
/// The level's title and briefing on their panel as the battle opens: they come once "mission start" has
/// swept by and the glimpse of the tank list is over, stay a while and fade. They step aside while the tank
/// list shows, the gun sight is up or the game is paused, and go for good when the mission is decided.
/// </summary>
public sealed class Briefing_CS : Component
{
    [Setting("Seconds of battle before the briefing comes: \"mission start\" and the tank list's glimpse go first.")]
    public float delay = 4.2f;

    [Setting("Seconds it stays fully shown.")]
    public float showingTime = 13f;

    [Setting("Seconds it takes to come in and to fade out.")]
    public float fadeTime = 0.6f;

    [Setting("The panel with the title and the lines; shown and hidden as a whole.")]
    public SceneObject? panel;

    [Setting("The tank list; the briefing steps aside while it shows.")]
    public Tank_List_CS? tankListScript;

    [Setting("The gun sight's reticle; the briefing steps aside while the player looks through the sight.")]
    public Image? reticle;

    [Setting("The mission's score; the briefing goes once the mission is decided.")]
    public Score_Manager_CS? scoreScript;

    /// <summary>Seconds of battle the briefing has counted (game time: a pause stops it).</summary>
    public float elapsed;

    private readonly List<(Image Image, float Alpha)> images = new();
    private readonly List<(Text Text, float Alpha)> texts = new();
    private readonly List<(Shadow Shadow, float Alpha)> shadows = new();
    private float shownAlpha = -1f;

    protected override void Start()
    {
        tankListScript ??= World.FindFirst<Tank_List_CS>();
        scoreScript ??= World.FindFirst<Score_Manager_CS>();
        if (panel is null) return;
        foreach (var image in panel.GetComponentsInChildren<Image>(true)) images.Add((image, image.Color.A));
        foreach (var text in panel.GetComponentsInChildren<Text>(true)) texts.Add((text, text.Color.A));
        foreach (var shadow in panel.GetComponentsInChildren<Shadow>(true)) shadows.Add((shadow, shadow.EffectColor.A));
        Apply();
    }

    protected override void FrameUpdate()
    {
        elapsed += World.Time.DeltaTime;
        Apply();
    }

    /// <summary>How much of the briefing shows now, 0 to 1, by the time alone.</summary>
    public float Alpha()
    {
        float t = elapsed - delay;
        if (t <= 0f || t >= fadeTime + showingTime + fadeTime) return 0f;
        if (t < fadeTime) return t / fadeTime;
        if (t < fadeTime + showingTime) return 1f;
        return 1f - (t - fadeTime - showingTime) / fadeTime;
    }

    /// <summary>Whether the briefing is on screen now.</summary>
    public bool Showing => panel is not null && panel.ActiveSelf;

    private void Apply()
    {
        if (panel is null) return;
        bool listUp = tankListScript?.thisCanvas is { Enabled: true };
        bool paused = World.Time.TimeScale == 0f;
        bool decided = scoreScript is { isFinished: true };
        bool inSight = reticle is { Enabled: true };
        float a = listUp || paused || decided || inSight ? 0f : Alpha();
        if (panel.ActiveSelf != a > 0f) panel.SetActive(a > 0f);
        if (a <= 0f || a == shownAlpha) return;
        shownAlpha = a;
        foreach (var (image, alpha) in images) image.Color = image.Color with { A = alpha * a };
        foreach (var (text, alpha) in texts) text.Color = text.Color with { A = alpha * a };
        foreach (var (shadow, alpha) in shadows) shadow.EffectColor = shadow.EffectColor with { A = alpha * a };
    }
}
