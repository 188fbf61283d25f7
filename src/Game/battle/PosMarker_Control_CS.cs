using System.Numerics;
using Quillon.Orvane.Engine;

namespace Quillon.Orvane;

/// <summary>
/// A tank's position marker on the HUD: along the top edge above the tank while it is on screen, on the
/// left or right edge (turned a quarter turn, higher the farther it is) while it is off to a side or
/// behind. Coloured by side, dimmed while a computer tank only patrols; gone when the tank is.
/// </summary>
public sealed class PosMarker_Control_CS : Component
{
    [Setting("Marker colour for friendly tanks; its opacity is set at run time.")]
    public Color friendColor = new(0f, 0f, 1f, 1f);

    [Setting("Marker colour for enemy tanks; its opacity is set at run time.")]
    public Color enemyColor = new(1f, 0f, 0f, 1f);

    [Setting("Distance of the on-screen marker below the top edge, in reference pixels.")]
    public float upperOffset = 64f;

    [Setting("Distance of an edge marker from the side of the screen, in reference pixels.")]
    public float sideOffset = 64f;

    public Transform? thisTransform;
    public Image? thisImage;
    public CanvasScaler? canvasScaler;
    public Quaternion initialRot = Quaternion.Identity;
    public Quaternion leftRot = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, -MathF.PI / 2f); // a quarter turn clockwise
    public Quaternion rightRot = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 2f);
    public Transform? targetTransform;
    public bool isPlayer;
    public int relationship;
    public AI_Control_CS? aiScript;

    /// <summary>Called by the tank's hub right after it created this marker.</summary>
    public void Initialize(ID_Control_CS idScript)
    {
        thisTransform = Transform;
        thisImage = GetComponent<Image>();
        canvasScaler = GetComponentInParent<CanvasScaler>();
        targetTransform = idScript.bodyTransform;
        isPlayer = idScript.isPlayer;
        relationship = idScript.relationship;
        aiScript = idScript.aiScript;
    }

    protected override void LateFrameUpdate()
    {
        if (targetTransform is null || !targetTransform.Object.Exists || targetTransform.Root.Object.Tag == "Finish")
        {
            World.Destroy(Object);
            return;
        }
        if (Set_Enabled()) Set_Position();
    }

    /// <summary>Shows and colours the marker; false when it is not to be placed this frame.</summary>
    public bool Set_Enabled()
    {
        if (thisImage is null) return false;
        if (isPlayer)
        {
            thisImage.Enabled = false;
            return false;
        }
        thisImage.Enabled = true;
        float alpha = 1f;
        if (EngineObject.Alive(aiScript)) alpha = aiScript!.actionType == 0 ? 0.3f : 1f;
        switch (relationship)
        {
            case 0: thisImage.Color = friendColor with { A = alpha }; break;
            case 1: thisImage.Color = enemyColor with { A = alpha }; break;
        }
        return true;
    }

    /// <summary>Places and turns the marker for where the tank is relative to the main camera.</summary>
    public void Set_Position()
    {
        var camera = World.Graphics.MainCamera;
        if (camera is null || thisTransform is null || targetTransform is null) return;
        float w = World.Screen.Width, h = World.Screen.Height;
        var reference = canvasScaler?.ReferenceResolution ?? new Vector2(w, h);
        float side = sideOffset * w / reference.X;
        float upper = upperOffset * h / reference.Y;

        var target = targetTransform.Position;
        float distance = Vector3.Distance(camera.Transform.Position, target);
        float edgeHeight = h * (0.2f + 0.7f * Mathx.Clamp01(distance / 256f));

        var p = camera.WorldToScreenPoint(target);
        Vector3 at;
        Quaternion turn;
        if (p.Z > 0f)
        {
            if (p.X < 0f) (at, turn) = (new Vector3(side, edgeHeight, 100f), leftRot);
            else if (p.X > w) (at, turn) = (new Vector3(w - side, edgeHeight, 100f), rightRot);
            else (at, turn) = (new Vector3(p.X, h - upper, 100f), initialRot);
        }
        // Behind the camera the projection is mirrored: right of centre means the tank is to the left.
        else if (p.X > w * 0.5f) (at, turn) = (new Vector3(side, edgeHeight, -100f), leftRot);
        else (at, turn) = (new Vector3(w - side, edgeHeight, -100f), rightRot);
        var clear = Keep_Clear(new Vector2(at.X, at.Y), turn == initialRot, w, h);
        thisTransform.SetPositionAndRotation(new Vector3(clear.X, clear.Y, at.Z), turn);
    }

    /// <summary>
    /// Keeps the marker whole on the screen and off the controls, buttons and panels: a marker on the top row
    /// slides into the screen and along the row past whatever it would cover; one on a side edge keeps its
    /// order by distance but uses only the free stretches of that edge, or stands beside what fills it.
    /// </summary>
    public Vector2 Keep_Clear(Vector2 at, bool onTopRow, float w, float h)
    {
        var size = GetComponent<UiRect>()?.Size ?? new Vector2(30f, 30f);
        float scale = canvasScaler?.ScaleFactor ?? 1f;
        float half = MathF.Max(size.X, size.Y) * 0.5f * scale;
        float gap = 4f * scale;
        var blocked = World.Ui.KeepClearRects;
        if (onTopRow)
        {
            at.X = Math.Clamp(at.X, half, MathF.Max(half, w - half));
            at.Y = MathF.Min(at.Y, h - half);
            // Along the row past whatever it would cover, to the nearer side that is on the screen; below it
            // where neither is; as often as that lands it on something else.
            for (int pass = 0; pass < 8; pass++)
            {
                bool moved = false;
                for (int i = 0; i < blocked.Count; i++)
                {
                    var r = blocked[i];
                    if (!Overlaps(r, at, half + gap)) continue;
                    float left = r.X - half - gap, right = r.X + r.Width + half + gap;
                    bool leftFits = left >= half, rightFits = right <= w - half;
                    if (leftFits && (!rightFits || at.X - left <= right - at.X)) at.X = left;
                    else if (rightFits) at.X = right;
                    else at.Y = r.Y - half - gap;
                    moved = true;
                }
                if (!moved) break;
            }
            return at;
        }

        // The stretches of this edge's strip that no rectangle covers, within the heights the distance rule uses.
        float lo = MathF.Max(half, h * 0.2f), hi = MathF.Min(h - half, h * 0.9f);
        _free.Clear();
        Free_Stretches(blocked, at.X, half + gap, lo, hi, _free);
        float total = Total(_free);
        if (total < 2f * half) Free_Stretches(blocked, at.X, half + gap, half, h - half, _free);
        total = Total(_free);
        if (total < 2f * half)
        {
            // No room on this edge at all: stand beside whatever covers it, towards the middle.
            bool left = at.X < w * 0.5f;
            for (int pass = 0; pass < 8; pass++)
            {
                bool moved = false;
                for (int i = 0; i < blocked.Count; i++)
                {
                    var r = blocked[i];
                    if (!Overlaps(r, at, half + gap)) continue;
                    at.X = left ? r.X + r.Width + half + gap : r.X - half - gap;
                    moved = true;
                }
                if (!moved) break;
            }
            return at;
        }
        float q = hi > lo ? Mathx.Clamp01((at.Y - h * 0.2f) / (h * 0.7f)) : 0.5f;
        float along = q * total;
        foreach (var f in _free) // a List: no enumerator is made
        {
            float len = f.Y - f.X;
            if (along <= len) return new Vector2(at.X, f.X + along);
            along -= len;
        }
        return new Vector2(at.X, _free[^1].Y);
    }

    private readonly List<Vector2> _free = new(8);

    private static float Total(List<Vector2> stretches)
    {
        float total = 0f;
        foreach (var f in stretches) total += f.Y - f.X;
        return total;
    }

    private static bool Overlaps(ScreenRect r, Vector2 c, float half) =>
        c.X + half > r.X && c.X - half < r.X + r.Width && c.Y + half > r.Y && c.Y - half < r.Y + r.Height;

    /// <summary>The parts of [<paramref name="lo"/>, <paramref name="hi"/>] that a marker at x may take, as (from, to) pairs, lowest first.</summary>
    private static void Free_Stretches(ListView<ScreenRect> blocked, float x, float half, float lo, float hi, List<Vector2> free)
    {
        free.Clear();
        if (hi <= lo) return;
        free.Add(new Vector2(lo, hi));
        for (int k = 0; k < blocked.Count; k++)
        {
            var r = blocked[k];
            if (x + half <= r.X || x - half >= r.X + r.Width) continue;
            float b0 = r.Y - half, b1 = r.Y + r.Height + half;
            for (int i = free.Count - 1; i >= 0; i--)
            {
                var f = free[i];
                if (b1 <= f.X || b0 >= f.Y) continue;
                free.RemoveAt(i);
                if (b1 < f.Y) free.Insert(i, new Vector2(b1, f.Y));
                if (b0 > f.X) free.Insert(i, new Vector2(f.X, b0));
            }
        }
    }
}
