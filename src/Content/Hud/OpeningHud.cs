using System.Numerics;
using Quillon.Orvane.Engine;

namespace Quillon.Orvane.Content;

/// <summary>
/// The level's opening: its title and briefing in one block on a dark panel, high in the middle of the
/// screen, under the controls line and between the minimap and the kill feed, clear of the crosshair.
/// </summary>
public static class OpeningHud
{
    public const float Top = 150f, Width = 580f;
    private const int TitleSize = 28, LineSize = 18;
    private const float Pad = 12f, Margin = 18f, TitleHeight = 32f, LineHeight = 21f;

    /// <summary>
    /// A briefing line is broken between words once it runs past this many characters: as many as fit between
    /// the panel's margins at the HUD font's average letter width.
    /// </summary>
    public static int Line_Length => (int)((Width - 2f * Margin) / (LineSize * Fit_Line_CS.AverageWidth));

    /// <summary>A level without a briefing of its own opens with its title and the line the level list gives it.</summary>
    public static Briefing_CS Build(World world, CampaignLevel level) => Build(world, level.Title, [level.Subtitle]);

    public static Briefing_CS Build(World world, string title, IReadOnlyList<string> briefing)
    {
        var canvas = UiBuilder.Canvas(world, "Canvas_Briefing", sortOrder: 7);
        var lines = briefing.SelectMany(l => Wrap(l, Line_Length)).ToArray();
        float height = Pad + TitleHeight + LineHeight * lines.Length + Pad;
        var panel = UiBuilder.Image(canvas.Transform, "Briefing_Panel", new Vector2(0.5f, 1f), new Vector2(0, -Top), new Vector2(Width, height),
            new Color(0.04f, 0.05f, 0.07f, 0.85f), ImageShape.RoundedRectangle);
        panel.Roundness = 0.12f;
        var p = panel.Transform;
        var heading = UiBuilder.Text(p, "Briefing_Title", new Vector2(0.5f, 1f), new Vector2(0, -Pad), new Vector2(Width - 2f * Pad, TitleHeight), title,
            TitleSize, new Color(1f, 0.93f, 0.7f));
        // The lines read as a paragraph from the panel's left margin.
        var body = UiBuilder.Text(p, "Briefing", new Vector2(0.5f, 1f), new Vector2(0, -Pad - TitleHeight), new Vector2(Width - 2f * Margin, LineHeight * lines.Length),
            string.Join("\n", lines), LineSize, MenuKit.Ink, TextAlignment.MiddleLeft);
        foreach (var text in new[] { heading, body }) text.Object.AddComponent<Shadow>().EffectDistance = new Vector2(1.5f, -1.5f);
        var briefingScript = canvas.Object.AddComponent<Briefing_CS>();
        briefingScript.panel = panel.Object;
        briefingScript.reticle = world.FindByName("Reticle")?.GetComponent<Image>();
        panel.Object.SetActive(false); // until "mission start" and the glimpse of the tank list are over
        return briefingScript;
    }

    /// <summary>
    /// <paramref name="line"/> broken between words into as few pieces of at most <paramref name="length"/>
    /// characters as will do (a longer word stands alone), as even as the words allow.
    /// </summary>
    public static IReadOnlyList<string> Wrap(string line, int length)
    {
        var words = line.Split(' ', StringSplitOptions.RemoveEmptyEntries);
        int count = Fill(words, length).Count;
        // The narrowest measure that still needs no more pieces evens them out.
        int lo = words.Length == 0 ? 0 : words.Max(w => w.Length), hi = Math.Max(lo, length);
        while (lo < hi)
        {
            int mid = (lo + hi) / 2;
            if (Fill(words, mid).Count <= count) hi = mid;
            else lo = mid + 1;
        }
        return Fill(words, lo);
    }

    private static List<string> Fill(string[] words, int length)
    {
        var pieces = new List<string>();
        foreach (var word in words)
        {
            if (pieces.Count > 0 && pieces[^1].Length + 1 + word.Length <= length) pieces[^1] += " " + word;
            else pieces.Add(word);
        }
        return pieces;
    }
}
