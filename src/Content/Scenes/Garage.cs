using System.Numerics;
using Quillon.Orvane.Engine;

namespace Quillon.Orvane.Content;

/// <summary>
/// The garage, before every battle: the classes of tank to choose from, the chosen one on show turning
/// behind the panel with its figures as bars, and the way on to the battles. The choice is remembered in
/// the player's progress and the next battle's tank is built of it.
/// </summary>
public static class Garage
{
    /// <summary>The scene that opens the main menu at its garage.</summary>
    public const string Name = "Garage";

    private static readonly Color Ink = MenuKit.Ink;

    /// <summary>One figure of a class as the garage shows it: a bar against the best of all classes, and its words.</summary>
    private sealed record Figure(string Label, Func<TankClass, float> Value, Func<TankClass, string> Shown);

    private static readonly Figure[] Figures =
    [
        new("Top speed", c => c.MaxSpeed, c => $"{c.MaxSpeed * 3.6f:0} km/h"),
        new("Durability", c => c.Durability, c => $"{c.Durability:0}"),
        new("Front armour", c => 1f / c.Armour.Front, c => c.Armour.Front <= 0.6f ? "thick" : c.Armour.Front <= 0.7f ? "fair" : "thin"),
        new("Firepower", c => c.AttackForce, c => $"{c.AttackForce:0}"),
        new("Rate of fire", c => c.ShotsPerMinute, c => $"{c.ShotsPerMinute:0} a minute"),
        new("Traverse", c => c.Traverse * MathF.Min(c.TraverseLimit, 180f) / 180f,
            c => c.TraverseLimit < 180f ? $"±{c.TraverseLimit:0}°" : $"{c.Traverse:0}°/s"),
    ];

    /// <summary>
    /// The garage's panel (hidden) on the menu's <paramref name="canvas"/>: a button per class, the chosen
    /// class's name, role and figures, "Choose Battle" (<paramref name="onBattle"/>) and Back.
    /// </summary>
    public static Garage_CS Build(World world, Transform canvas, Showroom.Stage stage, Action onBattle, Action onBack)
    {
        var panel = MenuKit.Panel_At(canvas, "Garage_Panel", new Vector2(0.25f, 0.5f), new Vector2(580, 640));
        var root = panel.Transform;
        var garage = panel.AddComponent<Garage_CS>();
        garage.stage = stage;
        UiBuilder.Text(root, "Garage_Title", new Vector2(0.5f, 0.5f), new Vector2(0, 282), new Vector2(540, 50), "Garage", 38, Ink);

        var classes = TankClass.All;
        float width = 540f / classes.Count;
        for (int i = 0; i < classes.Count; i++)
        {
            var c = classes[i];
            var button = UiBuilder.Button(root, c.Name, new Vector2(0.5f, 0.5f), new Vector2(-270f + width * (i + 0.5f), 222), new Vector2(width - 10f, 54),
                c.Title.Replace(" tank", "").Replace("Tank destroyer", "Destroyer"), () => garage.Choose(c), fontSize: 22);
            garage.classButtons.Add(button);
        }
        garage.titleText = UiBuilder.Text(root, "Class_Title", new Vector2(0.5f, 0.5f), new Vector2(0, 160), new Vector2(540, 44), "", 32, Ink);
        garage.roleText = UiBuilder.Text(root, "Class_Role", new Vector2(0.5f, 0.5f), new Vector2(0, 110), new Vector2(540, 48), "", 18, Ink.WithAlpha(0.8f));

        for (int i = 0; i < Figures.Length; i++)
        {
            float y = 50f - i * 42f;
            var f = Figures[i];
            UiBuilder.Text(root, f.Label + "_Label", new Vector2(0.5f, 0.5f), new Vector2(-180, y), new Vector2(180, 30), f.Label, 20, Ink.WithAlpha(0.85f),
                TextAlignment.MiddleLeft);
            UiBuilder.Image(root, f.Label + "_Bar_Back", new Vector2(0.5f, 0.5f), new Vector2(25, y), new Vector2(220, 14), new Color(0f, 0f, 0f, 0.45f));
            var bar = UiBuilder.Image(root, f.Label + "_Bar", new Vector2(0.5f, 0.5f), new Vector2(25, y), new Vector2(220, 14), Palette.FriendlyMark);
            bar.FillMethod = FillMethod.Horizontal;
            bar.FillOrigin = FillOrigin.Left;
            var value = UiBuilder.Text(root, f.Label + "_Value", new Vector2(0.5f, 0.5f), new Vector2(205, y), new Vector2(130, 30), "", 20, Ink,
                TextAlignment.MiddleRight);
            float best = classes.Max(f.Value);
            garage.figures.Add((bar, value, c => f.Value(c) / best, f.Shown));
        }

        // Side by side at the foot of the panel: back on the left, on to the battle on the right.
        garage.battleButton = MenuKit.Menu_Button(root, "Choose Battle", -262, onBattle);
        garage.battleButton.GetComponent<UiRect>()!.AnchoredPosition = new Vector2(138, -262);
        var back = MenuKit.Menu_Button(root, "Back", -262, onBack);
        back.Object.Name = "Garage_Back";
        back.GetComponent<UiRect>()!.AnchoredPosition = new Vector2(-138, -262);
        panel.AddComponent<MenuBack>().OnBack = onBack;
        garage.Choose(Campaign.Chosen_Class(world), remember: false);
        panel.SetActive(false);
        return garage;
    }
}

/// <summary>The garage's panel at work: shows the chosen class on the stage and in the figures, and remembers it.</summary>
public sealed class Garage_CS : Component
{
    public Showroom.Stage? stage;
    public readonly List<Button> classButtons = new();
    public readonly List<(Image Bar, Text Value, Func<TankClass, float> Part, Func<TankClass, string> Shown)> figures = new();
    public Text? titleText, roleText;
    public Button? battleButton;
    public Color chosenColor = new(0.35f, 0.5f, 0.68f, 0.95f);
    public Color otherColor = new(0.22f, 0.27f, 0.34f, 0.9f);

    public TankClass Chosen { get; private set; } = TankClass.Medium;

    /// <summary>Shows <paramref name="c"/> and, unless told not to, keeps it as the player's class.</summary>
    public void Choose(TankClass c, bool remember = true)
    {
        Chosen = c;
        if (remember) Campaign.Choose_Class(World, c);
        stage?.Show(c);
        if (titleText is not null) titleText.Content = c.Title;
        if (roleText is not null) roleText.Content = c.Role;
        for (int i = 0; i < classButtons.Count; i++)
        {
            if (classButtons[i].TargetGraphic is { } g) g.Color = TankClass.All[i] == c ? chosenColor : otherColor;
        }
        foreach (var (bar, value, part, shown) in figures)
        {
            bar.FillAmount = part(c);
            value.Content = shown(c);
        }
    }

    /// <summary>The chosen class's button, where the keyboard starts.</summary>
    public Button? Chosen_Button()
    {
        for (int i = 0; i < classButtons.Count; i++)
        {
            if (TankClass.All[i] == Chosen) return classButtons[i];
        }
        return classButtons.FirstOrDefault();
    }
}
