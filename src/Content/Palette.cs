using Quillon.Orvane.Engine;

namespace Quillon.Orvane.Content;

/// <summary>The game's colours: the friendly side in blue-grey, the enemy in rust-red, scenery in warm earth tones.</summary>
public static class Palette
{
    public sealed record TankPaint(string Name, Color Hull, Color Dark, Color Accent);

    public static readonly TankPaint Friendly = new("Friendly", Color.FromHex("#66788a"), Color.FromHex("#3f4b57"), Color.FromHex("#c9d3dc"));
    public static readonly TankPaint Enemy = new("Enemy", Color.FromHex("#8e4f36"), Color.FromHex("#5a2f20"), Color.FromHex("#e0b48a"));

    /// <summary>HUD colours of the two sides: markers, score bars, good and bad news.</summary>
    public static readonly Color FriendlyMark = new(0.35f, 0.62f, 1f);
    public static readonly Color EnemyMark = new(1f, 0.3f, 0.22f);

    public static readonly Color Steel = Color.FromHex("#3a3b3c");
    public static readonly Color Rubber = Color.FromHex("#262626");
    public static readonly Color Grass = Color.FromHex("#6f8f4a");
    public static readonly Color Dirt = Color.FromHex("#8b7452");
    public static readonly Color Rock = Color.FromHex("#8a877f");
    public static readonly Color Wood = Color.FromHex("#8a6239");
    public static readonly Color Concrete = Color.FromHex("#a9a49a");
    public static readonly Color Flash = new(1f, 0.78f, 0.35f);
    public static readonly Color Tracer = new(1f, 0.86f, 0.45f);
    public static readonly Color Smoke = new(0.32f, 0.31f, 0.3f, 0.7f);
    public static readonly Color Fire = new(1f, 0.45f, 0.1f, 0.9f);
}
