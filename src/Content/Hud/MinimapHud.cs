using System.Numerics;
using Quillon.Orvane.Engine;

namespace Quillon.Orvane.Content;

/// <summary>
/// The minimap in the top-left corner, under the list button: a dark frame round the level's picture with the
/// goal areas, the tanks, the player's view and gun, the locked target's ring and a north mark.
/// </summary>
public static class MinimapHud
{
    public static readonly Color GoalInk = new(1f, 0.8f, 0.3f);
    public static readonly Color PlayerInk = new(1f, 0.96f, 0.82f);

    public static Minimap_CS Build(World world)
    {
        var canvas = UiBuilder.Canvas(world, "Canvas_Minimap", sortOrder: 7);
        var map = canvas.Object.AddComponent<Minimap_CS>();
        map.friendColor = Palette.FriendlyMark;
        map.enemyColor = Palette.EnemyMark;

        var back = UiBuilder.Image(canvas.Transform, "Minimap", new Vector2(0f, 1f), new Vector2(16, -96), new Vector2(202, 202),
            new Color(0.04f, 0.05f, 0.06f, 0.8f), ImageShape.RoundedRectangle, pivot: new Vector2(0f, 1f));
        back.Roundness = 0.06f;
        back.Object.AddComponent<KeepClear>();
        map.root = back.Object;
        map.backdrop = back.GetComponent<UiRect>();

        var frame = UiBuilder.Rect(back.Transform, "Minimap_Frame", new Vector2(0f, 1f), new Vector2(6, -6), new Vector2(190, 190), pivot: new Vector2(0f, 1f));
        frame.Object.AddComponent<RectMask>();
        map.frame = frame;
        var f = frame.Transform;

        map.mapImage = UiBuilder.Image(f, "Minimap_Level", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(190, 190), new Color(1f, 1f, 1f, 0.92f));
        map.goalLayer = UiBuilder.Fill(f, "Minimap_Goals");
        map.viewCone = UiBuilder.Image(f, "Minimap_View", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(96, 96), new Color(1f, 1f, 1f, 0.3f),
            pivot: new Vector2(0.5f, 0f));
        map.viewCone.Texture = Cone_Texture();
        map.iconLayer = UiBuilder.Fill(f, "Minimap_Tanks");
        map.turretLine = UiBuilder.Image(f, "Minimap_Gun", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(3, 22), PlayerInk, pivot: new Vector2(0.5f, 0f));
        map.playerIcon = UiBuilder.Image(f, "Minimap_Player", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(24, 24), PlayerInk, pivot: new Vector2(0.5f, 0.5f));
        map.playerIcon.Texture = Arrow_Texture("Minimap_Player_Arrow");
        map.lockRing = UiBuilder.Image(f, "Minimap_Lock", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(22, 22), new Color(1f, 0.9f, 0.4f, 0.95f),
            ImageShape.Ring, pivot: new Vector2(0.5f, 0.5f));
        map.lockRing.RingThickness = 0.2f;
        map.lockRing.Enabled = false;
        var north = UiBuilder.Text(f, "Minimap_North", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(20, 20), "N", 15, MenuKit.Ink);
        north.Object.AddComponent<Outline>().EffectColor = new Color(0f, 0f, 0f, 0.7f);
        map.northText = north;

        var arrow = Arrow_Texture("Minimap_Tank_Arrow");
        map.iconPrefab = new Template("Minimap_Tank", w =>
        {
            var o = new SceneObject("Minimap_Tank", w);
            o.AddComponent<UiRect>().Anchor(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(18, 18), new Vector2(0.5f, 0.5f));
            o.AddComponent<Image>().Texture = arrow;
            return o;
        });
        var border = Border_Texture();
        map.goalPrefab = new Template("Minimap_Goal", w =>
        {
            var o = new SceneObject("Minimap_Goal", w);
            o.AddComponent<UiRect>().Anchor(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(10, 10), new Vector2(0.5f, 0.5f));
            var img = o.AddComponent<Image>();
            img.Texture = border;
            img.Color = GoalInk;
            return o;
        });
        return map;
    }

    /// <summary>An arrowhead pointing up with a shallow notch at its back, white with a dark rim.</summary>
    private static Texture Arrow_Texture(string name)
    {
        const int n = 48;
        return Texture.Generate(name, n, n, (x, y) =>
        {
            float u = (x + 0.5f) / n * 2f - 1f, v = (y + 0.5f) / n * 2f - 1f; // v up
            // Distance inside the two front edges (tip at the top, 0.8 wide at the back) and the notched back edge.
            float front = (0.9f - v - 1.9f * MathF.Abs(u)) / MathF.Sqrt(1f + 1.9f * 1.9f);
            float back = (v + 0.78f - 0.45f * MathF.Abs(u)) / MathF.Sqrt(1f + 0.45f * 0.45f);
            float inside = MathF.Min(front, back);
            if (inside < 0f) return new Color(0, 0, 0, 0);
            return inside < 0.11f ? new Color(0.06f, 0.06f, 0.07f, 0.95f) : new Color(1f, 1f, 1f, 1f);
        });
    }

    /// <summary>A wedge of the camera's width opening upwards from its point at the bottom middle, fading with distance.</summary>
    private static Texture Cone_Texture()
    {
        const int n = 96;
        const float half = 46f * MathF.PI / 180f;
        return Texture.Generate("Minimap_View_Cone", n, n, (x, y) =>
        {
            float u = (x + 0.5f) / n * 2f - 1f, v = (y + 0.5f) / n; // v from the point upwards
            float r = MathF.Sqrt(u * u + v * v);
            float angle = MathF.Atan2(MathF.Abs(u), v);
            if (angle > half || r > 1f) return new Color(0, 0, 0, 0);
            float a = (1f - r) * Mathx.Clamp01((half - angle) / 0.06f);
            return new Color(1f, 1f, 1f, a);
        });
    }

    /// <summary>A frame with a faint fill: a goal area stretched over its ground.</summary>
    private static Texture Border_Texture()
    {
        const int n = 32;
        return Texture.Generate("Minimap_Goal_Border", n, n, (x, y) =>
        {
            int edge = Math.Min(Math.Min(x, y), Math.Min(n - 1 - x, n - 1 - y));
            return edge < 3 ? new Color(1f, 1f, 1f, 1f) : new Color(1f, 1f, 1f, 0.3f);
        });
    }
}
