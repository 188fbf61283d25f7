using System.Numerics;
using Quillon.Orvane.Engine;

namespace Quillon.Orvane.Content;

/// <summary>
/// What tells the player a shot landed or a shell struck home: the marks at the crosshair with the damage
/// dealt, and the arcs at the screen's edge towards where a shell that hit the player's tank came from.
/// </summary>
public static class FeedbackHud
{
    public static readonly Color HitInk = new(1f, 0.97f, 0.9f);
    public static readonly Color NoDamageInk = new(0.72f, 0.74f, 0.76f);
    public static readonly Color KillInk = new(1f, 0.36f, 0.2f);

    public static Hit_Marker_CS Hit_Marks(Transform hud)
    {
        var root = UiBuilder.Rect(hud, "Hit_Marks", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(64, 64));
        var marker = root.Object.AddComponent<Hit_Marker_CS>();
        Image Mark(string name, Texture texture, float size, Color color)
        {
            var img = UiBuilder.Image(root.Transform, name, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(size, size), color);
            img.Texture = texture;
            img.Enabled = false;
            return img;
        }
        marker.hitImage = Mark("Hit_Mark", Cross_Texture("Hit_Mark", inner: 0.34f, width: 0.085f), 46f, HitInk);
        marker.noDamageImage = Mark("No_Damage_Mark", Diamond_Texture(), 30f, NoDamageInk);
        marker.killImage = Mark("Kill_Mark", Cross_Texture("Kill_Mark", inner: 0.24f, width: 0.11f, ring: true), 66f, KillInk);
        // Below and right of the mark: the target's own durability number rides above it.
        var text = UiBuilder.Text(root.Transform, "Hit_Damage", new Vector2(0.5f, 0.5f), new Vector2(104, -56), new Vector2(150, 34), "", 28,
            HitInk, TextAlignment.MiddleLeft);
        text.Object.AddComponent<Outline>().EffectColor = new Color(0f, 0f, 0f, 0.75f);
        text.Enabled = false;
        marker.damageText = text;
        marker.rise = 14f;
        return marker;
    }

    public static Damage_Direction_CS Direction_Arcs(Transform hud, int count = 4)
    {
        var root = UiBuilder.Fill(hud, "Damage_Direction");
        var arcs = root.Object.AddComponent<Damage_Direction_CS>();
        var texture = Arc_Texture();
        arcs.arcImages = new Image[count];
        for (int i = 0; i < count; i++)
        {
            var img = UiBuilder.Image(root.Transform, "Arc", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(320, 64),
                new Color(1f, 0.18f, 0.1f, 0f), pivot: new Vector2(0.5f, 0.5f));
            img.Texture = texture;
            img.Enabled = false;
            arcs.arcImages[i] = img;
        }
        return arcs;
    }

    /// <summary>Four strokes pointing in at the centre from the corners, white with a dark rim; a ring round them for a kill.</summary>
    private static Texture Cross_Texture(string name, float inner, float width, bool ring = false)
    {
        const int n = 96;
        return Texture.Generate(name, n, n, (x, y) =>
        {
            var p = new Vector2((x + 0.5f) / n * 2f - 1f, (y + 0.5f) / n * 2f - 1f);
            float d = float.MaxValue;
            foreach (var s in new[] { new Vector2(1, 1), new Vector2(-1, 1), new Vector2(1, -1), new Vector2(-1, -1) })
            {
                var dir = Vector2.Normalize(s);
                d = MathF.Min(d, Segment_Distance(p, dir * inner, dir * 0.9f));
            }
            if (ring) d = MathF.Min(d, MathF.Abs(p.Length() - 0.9f) + width * 0.35f);
            return Ink(d, width);
        });
    }

    /// <summary>A small diamond outline: the mark of a shell that did nothing.</summary>
    private static Texture Diamond_Texture()
    {
        const int n = 64;
        return Texture.Generate("No_Damage_Mark", n, n, (x, y) =>
        {
            var p = new Vector2((x + 0.5f) / n * 2f - 1f, (y + 0.5f) / n * 2f - 1f);
            float d = MathF.Abs(MathF.Abs(p.X) + MathF.Abs(p.Y) - 0.7f) * 0.7071f;
            return Ink(d, 0.09f);
        });
    }

    /// <summary>A crescent bulging upwards, brightest in its middle and fading to nothing at its ends.</summary>
    private static Texture Arc_Texture()
    {
        const int w = 256, h = 52;
        return Texture.Generate("Damage_Arc", w, h, (x, y) =>
        {
            // A circle's top through the texture: centre well below it.
            float u = (x + 0.5f) / w * 2f - 1f; // −1 … 1 along the arc
            float r = 3.2f, cy = -r + 0.55f;
            float py = (y + 0.5f) / h * 2f - 1f;
            float dist = MathF.Abs(MathF.Sqrt(u * u + (py - cy) * (py - cy)) - r);
            float band = Mathx.Clamp01(1f - dist / 0.32f);
            float ends = Mathx.Clamp01(1f - MathF.Abs(u));
            float a = band * band * MathF.Sqrt(ends);
            return new Color(1f, 1f, 1f, a);
        });
    }

    /// <summary>White within <paramref name="width"/> of a line, a dark rim just outside it, clear beyond.</summary>
    private static Color Ink(float d, float width)
    {
        const float rim = 0.05f, soft = 0.03f;
        if (d < width) return new Color(1f, 1f, 1f, 1f);
        if (d < width + soft) return Color.Lerp(new Color(1f, 1f, 1f, 1f), new Color(0.1f, 0.1f, 0.1f, 0.85f), (d - width) / soft);
        if (d < width + rim) return new Color(0.1f, 0.1f, 0.1f, 0.85f * (1f - (d - width - soft) / (rim - soft)));
        return new Color(0f, 0f, 0f, 0f);
    }

    private static float Segment_Distance(Vector2 p, Vector2 a, Vector2 b)
    {
        var ab = b - a;
        float t = Mathx.Clamp01(Vector2.Dot(p - a, ab) / ab.LengthSquared());
        return Vector2.Distance(p, a + ab * t);
    }
}
