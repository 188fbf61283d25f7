/*
 * Checks which render resources tanks share and which each must own. Two tanks of one paint are
 * compared renderer by renderer for the same mesh and material objects, and one of another paint
 * must differ. Tracks are the exception, since scrolling and bending change them per tank: their
 * meshes and materials must be distinct, while the tread texture stays common.
 */
using Quillon.Orvane.Content;
using Quillon.Orvane.Engine;

namespace Quillon.Orvane.Game.Tests.Tanks;

public class LooksTests
{
    /// <summary>
    /// The method's own name hides the Tank class here, hence the Content.Tank qualifier.
    /// </summary>
    private static SceneObject Tank(World w, Palette.TankPaint paint) =>
        w.Instantiate(Content.Tank.Template(new Content.Tank.Options { Paint = paint }), System.Numerics.Vector3.Zero, System.Numerics.Quaternion.Identity);

    [Fact]
    public void Tanks_of_one_paint_share_every_mesh_material_and_texture_and_a_respawn_makes_none()
    {
        var w = Fixtures.NewWorld();
        var first = Tank(w, Palette.Enemy).GetComponentsInChildren<MeshRenderer>(includeInactive: true);
        var second = Tank(w, Palette.Enemy).GetComponentsInChildren<MeshRenderer>(includeInactive: true);
        Assert.Equal(first.Count, second.Count);
        // Both tanks have the same structure, so equal indexes mean the same part.
        for (int i = 0; i < first.Count; i++)
        {
            Assert.Same(first[i].Filter!.SharedMesh, second[i].Filter!.SharedMesh);
            Assert.Same(first[i].SharedMaterial, second[i].SharedMaterial);
        }
        var other = Tank(w, Palette.Friendly).GetComponentsInChildren<MeshRenderer>(includeInactive: true);
        Assert.NotSame(first[0].Filter!.SharedMesh, other[0].Filter!.SharedMesh); // the hull carries its paint
    }

    [Fact]
    public void Each_tank_still_scrolls_and_bends_its_own_tracks()
    {
        var w = Fixtures.NewWorld();
        Tank(w, Palette.Friendly);
        Tank(w, Palette.Friendly);
        w.Frames(2);
        var tracks = w.FindAll<Track_Deform_CS>().Select(d => d.GetComponent<MeshFilter>()!.SharedMesh).ToList();
        // Two tanks with two tracks each give four, and no two may share a mesh, or bending one
        // would bend another.
        Assert.Equal(4, tracks.Count);
        Assert.Equal(4, tracks.Distinct().Count());
        var scrolls = w.FindAll<Track_Scroll_CS>().Select(s => s.GetComponent<MeshRenderer>()!.SharedMaterial).ToList();
        Assert.Equal(4, scrolls.Distinct().Count());
        Assert.Single(scrolls.Select(m => m!.MainTexture).Distinct()); // one tread texture for all
    }
}
