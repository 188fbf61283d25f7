using System.Numerics;

namespace Quillon.Orvane.Engine;

/// <summary>
/// The navigation debug view: the outline of the walkable ground around where the camera looks (green,
/// with steps that cannot be taken), ground closed by obstacles (red), and each agent's path (yellow) with
/// its corners and destination — so a designer sees why a tank drives where it does.
/// </summary>
internal static class NavDebugView
{
    private static readonly Color Walkable = new(0.2f, 0.95f, 0.35f);
    private static readonly Color ClosedGround = new(1f, 0.25f, 0.2f);
    private static readonly Color Path = new(1f, 0.9f, 0.1f);
    private static readonly Color End = new(1f, 0.3f, 0.9f);
    private const float Lift = 0.15f; // above the ground, so the lines are not buried in it

    public static void Draw(NavigationWorld nav, DebugDraw lines)
    {
        if (nav.Grid is { Count: > 0 } g) DrawGround(nav, g, lines);
        var agents = nav.Agents;
        for (int a = 0; a < agents.Count; a++)
        {
            var agent = agents[a];
            if (!agent.IsLive || !agent.HasPath) continue;
            var corners = agent.Corners;
            var up = new Vector3(0f, Lift * 2f, 0f);
            for (int i = 1; i < corners.Count; i++)
            {
                lines.AddLine(corners[i - 1] + up, corners[i] + up, Path);
                lines.AddPoint(corners[i] + up, 0.15f, Path);
            }
            lines.AddPoint(corners[^1] + up, 0.3f, End);
        }
    }

    private static void DrawGround(NavigationWorld nav, NavGrid g, DebugDraw lines)
    {
        var focus = Focus(nav.World);
        float cs = g.CellSize;
        int reach = (int)MathF.Ceiling(nav.DebugViewRange / cs);
        int fx = (int)MathF.Floor((focus.X - g.MinX) / cs), fz = (int)MathF.Floor((focus.Z - g.MinZ) / cs);
        int x0 = Math.Max(0, fx - reach), x1 = Math.Min(g.Width - 1, fx + reach);
        int z0 = Math.Max(0, fz - reach), z1 = Math.Min(g.Depth - 1, fz + reach);
        for (int z = z0; z <= z1; z++)
        for (int x = x0; x <= x1; x++)
        {
            int i = z * g.Width + x;
            // Each cell draws its +x and +z sides, and its −x and −z sides at the grid's edge.
            Side(g, lines, i, x, z, 0, x + 1 < g.Width ? i + 1 : -1);
            Side(g, lines, i, x, z, 1, z + 1 < g.Depth ? i + g.Width : -1);
            if (x == 0) Side(g, lines, i, x, z, 2, -1);
            if (z == 0) Side(g, lines, i, x, z, 3, -1);
        }
    }

    private static int Kind(NavGrid g, int i) => i < 0 || !g.Walkable[i] ? 0 : g.Closed[i] > 0 ? 2 : 1;

    private static void Side(NavGrid g, DebugDraw lines, int i, int x, int z, int d, int j)
    {
        int a = Kind(g, i), b = Kind(g, j);
        bool open = a == 1 && b == 1;
        if (a == b && (!open || ((g.Links[i] >> d) & 1) != 0)) return;
        float cs = g.CellSize;
        float x0 = g.MinX + x * cs, z0 = g.MinZ + z * cs;
        Vector2 p, q;
        switch (d)
        {
            case 0: p = new(x0 + cs, z0); q = new(x0 + cs, z0 + cs); break;
            case 1: p = new(x0, z0 + cs); q = new(x0 + cs, z0 + cs); break;
            case 2: p = new(x0, z0); q = new(x0, z0 + cs); break;
            default: p = new(x0, z0); q = new(x0 + cs, z0); break;
        }
        float h = a != 0 ? g.Height[i] : g.Height[j];
        if (a != 0 && b != 0) h = MathF.Max(g.Height[i], g.Height[j]);
        var color = a == 2 || b == 2 ? ClosedGround : Walkable;
        lines.AddLine(new Vector3(p.X, h + Lift, p.Y), new Vector3(q.X, h + Lift, q.Y), color);
    }

    /// <summary>The ground point the main camera looks at, a little ahead of it; the origin without a camera.</summary>
    private static Vector3 Focus(World world)
    {
        var camera = world.Graphics.MainCamera;
        if (camera is null) return Vector3.Zero;
        var t = camera.Transform;
        var flat = new Vector3(t.Forward.X, 0f, t.Forward.Z);
        return t.Position + Mathx.SafeNormalize(flat) * (world.Navigation.DebugViewRange * 0.5f);
    }
}
