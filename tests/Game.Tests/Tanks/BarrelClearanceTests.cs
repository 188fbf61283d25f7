/*
 * Checks that a barrel facing a close wall is drawn pulled back, and that this stays a matter of
 * looks. Both tests place a default tank on flat ground before a wall within the barrel's reach,
 * and the graphics' Presenting flag decides whether the drawn mesh slides. The first follows the
 * mesh back and out again. The second runs the same scene with and without presenting and compares
 * world checksums, so the slide must leave the simulated state alone.
 */
using System.Numerics;
using Quillon.Orvane.Content;
using Quillon.Orvane.Engine;

namespace Quillon.Orvane.Game.Tests.Tanks;

public class BarrelClearanceTests
{
    [Fact]
    public void Against_a_wall_the_drawn_barrel_slides_back_short_of_it_and_out_again_when_the_way_is_clear()
    {
        var w = Fixtures.NewWorld();
        w.Graphics.Presenting = true;
        var ground = new SceneObject("Ground", w);
        ground.AddComponent<BoxCollider>().Size = new Vector3(100, 1, 100);
        ground.Transform.Position = new Vector3(0, -0.5f, 0);
        var tank = w.Instantiate(Tank.Template(new Tank.Options()), Vector3.Zero, Quaternion.Identity);
        var wall = new SceneObject("Wall", w);
        wall.Transform.Position = new Vector3(0, 2f, 4.2f); // its near face 3.8 m ahead of the hull: inside the barrel's reach
        wall.AddComponent<BoxCollider>().Size = new Vector3(8, 4, 0.8f);
        w.Frames(3);

        var mesh = w.FindByName("Barrel_Mesh")!.Transform;
        var barrel = mesh.Parent!;
        // The tip lies 3.8 m along the barrel from the mesh's origin, so it moves back by as much
        // as the mesh does.
        float tip = (mesh.Position + barrel.Forward * 3.8f).Z;
        Assert.True(mesh.LocalPosition.Z < -0.5f, $"the barrel should have slid back: {mesh.LocalPosition}");
        Assert.True(tip < 3.8f, $"its tip at z = {tip} pokes into the wall (face at 3.8)");
        // The muzzle keeps its place 3.75 m out while the mesh slides, so where shells start does
        // not depend on what is drawn.
        Assert.Equal(Vector3.Zero, w.FindByName("Muzzle")!.Transform.LocalPosition - new Vector3(0, 0, 3.75f)); // shells leave where they did

        w.Destroy(wall);
        w.StepSeconds(2f, Fixtures.Frame);
        Assert.Equal(0f, mesh.LocalPosition.Z, 3);
        Assert.NotNull(tank);
    }

    [Fact]
    public void A_barrel_slid_back_in_a_window_leaves_the_battle_s_checksum_as_it_is_headless()
    {
        (World world, ulong sum) Run(bool drawn)
        {
            var w = Fixtures.NewWorld();
            // The only difference between the two runs. Everything else must be built alike and in
            // the same order for the checksums to be comparable.
            w.Graphics.Presenting = drawn;
            var ground = new SceneObject("Ground", w);
            ground.AddComponent<BoxCollider>().Size = new Vector3(100, 1, 100);
            ground.Transform.Position = new Vector3(0, -0.5f, 0);
            w.Instantiate(Tank.Template(new Tank.Options()), Vector3.Zero, Quaternion.Identity);
            var wall = new SceneObject("Wall", w);
            wall.Transform.Position = new Vector3(0, 2f, 4.2f);
            wall.AddComponent<BoxCollider>().Size = new Vector3(8, 4, 0.8f);
            w.Frames(3);
            return (w, WorldChecksum.Of(w));
        }
        var window = Run(drawn: true);
        var headless = Run(drawn: false);
        // Shows that the barrel really did slide in the drawn run; without that, equal checksums
        // would prove nothing.
        Assert.True(window.world.FindByName("Barrel_Mesh")!.Transform.LocalPosition.Z < -0.5f, "the window's barrel should have slid back");
        Assert.Equal(0f, headless.world.FindByName("Barrel_Mesh")!.Transform.LocalPosition.Z);
        Assert.Equal(headless.sum, window.sum);
    }
}
