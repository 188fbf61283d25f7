using System.Numerics;
using Quillon.Orvane.Engine;

namespace Quillon.Orvane;

/// <summary>
/// Where the tank list's two tables stand: during the battle one above the other in the middle of the screen,
/// under the controls line and clear of the minimap, the kill feed and the own tank panel in the corners; at
/// the mission's end side by side under the result, over the figures.
/// </summary>
public sealed class Tank_List_Place_CS : Component
{
    [Setting("The friendly table's heading (its pivot at its bottom) and rows (their pivot at their top).")]
    public UiRect? friendHeading, friendRows;

    [Setting("The enemy table's heading and rows.")]
    public UiRect? enemyHeading, enemyRows;

    [Setting("Top of the friendly table during the battle, reference pixels down from the screen's top edge.")]
    public float battleTop = 152f;

    [Setting("Space between the two tables one above the other.")]
    public float gap = 8f;

    [Setting("Distance of each table's centre from the screen's middle at the end.")]
    public float endX = 260f;

    [Setting("Where both tables' rows begin at the end, reference pixels above the screen's middle.")]
    public float endY = 130f;

    [Setting("The end screen; while it shows, the tables stand side by side.")]
    public Mission_Result_CS? resultScript;

    protected override void Start() => resultScript ??= World.FindFirst<Mission_Result_CS>();

    protected override void LateFrameUpdate() => Place();

    public void Place()
    {
        if (friendHeading is null || friendRows is null || enemyHeading is null || enemyRows is null) return;
        if (resultScript is { isShown: true })
        {
            var middle = new Vector2(0.5f, 0.5f);
            Put(friendHeading, middle, new Vector2(-endX, endY));
            Put(friendRows, middle, new Vector2(-endX, endY));
            Put(enemyHeading, middle, new Vector2(endX, endY));
            Put(enemyRows, middle, new Vector2(endX, endY));
            return;
        }
        var top = new Vector2(0.5f, 1f);
        float y = -battleTop - friendHeading.Size.Y;
        Put(friendHeading, top, new Vector2(0f, y));
        Put(friendRows, top, new Vector2(0f, y));
        y -= friendRows.Size.Y + gap + enemyHeading.Size.Y;
        Put(enemyHeading, top, new Vector2(0f, y));
        Put(enemyRows, top, new Vector2(0f, y));
    }

    private static void Put(UiRect r, Vector2 anchor, Vector2 at)
    {
        if (r.AnchorMin == anchor && r.AnchorMax == anchor && r.AnchoredPosition == at) return;
        r.Anchor(anchor, at, r.Size, r.Pivot);
    }
}
