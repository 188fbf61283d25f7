using Quillon.Orvane.Engine;

namespace Quillon.Orvane;

/// <summary>One line of the kill feed: the killer's name, the arrow and the victim's name, each its own text.</summary>
public sealed class Kill_Feed_Line
{
    public required SceneObject root;
    public required Text killerText;
    public required Text arrowText;
    public required Text victimText;
    public Image? backImage;
    public float backAlpha;
    public float age;
}

/// <summary>
/// The last few tanks knocked out, newest on top: "Friend 2 ▸ Enemy 3", each name in its side's colour.
/// A line fades after a while; a tank that overturned or fell shows alone, with how it went.
/// </summary>
public sealed class Kill_Feed_CS : Component
{
    [Setting("The lines, top first; the number of lines is how many kills the feed keeps.")]
    public Kill_Feed_Line[] lines = [];

    [Setting("Seconds a line stays.")]
    public float lineTime = 8f;

    [Setting("Seconds a line takes to fade at the end of its time.")]
    public float fadeTime = 1f;

    [Setting("Colour of the player's side.")]
    public Color friendColor = new(0f, 0f, 1f, 1f);

    [Setting("Colour of the enemy side.")]
    public Color enemyColor = new(1f, 0f, 0f, 1f);

    [Setting("The arrow between killer and victim.")]
    public string arrow = "\u25B8";

    /// <summary>Kills shown, newest first (what the lines read).</summary>
    public readonly List<Tank_Kill> shownKills = new();

    private Battle_Record_CS? record;
    private Color arrowColor = new(1f, 1f, 1f, 0.85f);

    protected override void Start()
    {
        if (lines.Length > 0) arrowColor = lines[0].arrowText.Color;
        foreach (var line in lines)
        {
            if (line.backImage is not null) line.backAlpha = line.backImage.Color.A;
            line.root.SetActive(false);
        }
        record = World.FindFirst<Battle_Record_CS>();
        if (record is not null) record.Kill += Add;
    }

    protected override void OnDestroyed()
    {
        if (record is not null) record.Kill -= Add;
    }

    /// <summary>Puts a kill on the top line; the others move down one and the oldest drops off.</summary>
    public void Add(Tank_Kill kill)
    {
        if (lines.Length == 0) return;
        shownKills.Insert(0, kill);
        if (shownKills.Count > lines.Length) shownKills.RemoveAt(shownKills.Count - 1);
        for (int i = lines.Length - 1; i > 0; i--) lines[i].age = lines[i - 1].age;
        lines[0].age = 0f;
        Refresh();
    }

    private void Refresh()
    {
        for (int i = 0; i < lines.Length; i++)
        {
            var line = lines[i];
            if (i >= shownKills.Count)
            {
                line.root.SetActive(false);
                continue;
            }
            var kill = shownKills[i];
            line.root.SetActive(true);
            bool byShell = kill.Killer.Length > 0;
            line.arrowText.Content = byShell ? arrow : "";
            if (byShell || kill.Cause.Length == 0)
            {
                line.killerText.Content = kill.Killer;
                line.victimText.Content = kill.Victim;
                line.killerText.Color = Side_Color(kill.KillerRelationship);
                line.victimText.Color = Side_Color(kill.VictimRelationship);
            }
            else
            {
                // "Friend 1  overturned": the tank where a killer stands, what befell it where its victim would.
                line.killerText.Content = kill.Victim;
                line.victimText.Content = kill.Cause;
                line.killerText.Color = Side_Color(kill.VictimRelationship);
                line.victimText.Color = arrowColor;
            }
            Set_Alpha(line, Alpha(line.age));
        }
    }

    private Color Side_Color(int relationship) => relationship switch
    {
        0 => friendColor,
        1 => enemyColor,
        _ => arrowColor,
    };

    private float Alpha(float age) => age < lineTime - fadeTime ? 1f : Mathx.Clamp01((lineTime - age) / MathF.Max(fadeTime, 1e-3f));

    protected override void FrameUpdate()
    {
        float dt = World.Time.DeltaTime;
        for (int i = shownKills.Count - 1; i >= 0 && i < lines.Length; i--)
        {
            var line = lines[i];
            line.age += dt;
            if (line.age >= lineTime)
            {
                shownKills.RemoveAt(i);
                line.root.SetActive(false);
                continue;
            }
            Set_Alpha(line, Alpha(line.age));
        }
    }

    private void Set_Alpha(Kill_Feed_Line line, float a)
    {
        line.killerText.Color = line.killerText.Color with { A = a };
        line.victimText.Color = line.victimText.Color with { A = a };
        line.arrowText.Color = arrowColor with { A = arrowColor.A * a };
        if (line.backImage is not null) line.backImage.Color = line.backImage.Color with { A = line.backAlpha * a };
    }
}
