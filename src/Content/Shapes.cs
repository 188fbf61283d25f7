using System.Numerics;
using Quillon.Orvane.Engine;

namespace Quillon.Orvane.Content;

/// <summary>Shape helpers shared by tanks and levels.</summary>
public static class Shapes
{
    /// <summary>
    /// A side outline (z forward, y up) stood across <paramref name="width"/> along x, centred on x = 0.
    /// </summary>
    public static MeshPart Side_Extrusion(IReadOnlyList<Vector2> zy, float width, Color? color = null, float y = 0f)
    {
        // Extrude stands (x, z) outlines up along y; this turns its (x, y, z) into (y − w/2, z, x).
        var m = new Matrix4x4(0, 0, 1, 0, 1, 0, 0, 0, 0, 1, 0, 0, -width * 0.5f, y, 0, 1);
        return new MeshPart(MeshBuilder.Extrude(zy, width), m, color);
    }

    /// <summary>The corner points of a side outline stood across a width, for a convex collider.</summary>
    public static Vector3[] Side_Points(IReadOnlyList<Vector2> zy, float width)
    {
        var pts = new Vector3[zy.Count * 2];
        for (int i = 0; i < zy.Count; i++)
        {
            pts[2 * i] = new Vector3(-width * 0.5f, zy[i].Y, zy[i].X);
            pts[2 * i + 1] = new Vector3(width * 0.5f, zy[i].Y, zy[i].X);
        }
        return pts;
    }

    public static Mesh Merged(string name, params IReadOnlyList<MeshPart> parts)
    {
        var mesh = MeshBuilder.Merge(name, parts);
        mesh.RecalculateBounds();
        return mesh;
    }
}
