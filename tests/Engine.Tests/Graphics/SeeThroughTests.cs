/*
 * Checks which renderers the graphics world lists as see-through when scenery stands between the
 * main camera and its focus. Solid builds boxes with a collider and a mesh, and the test puts some
 * on the sight line and some off it. It then steps the world and reads SeeThrough, first with a
 * wall in the way and again once the wall has moved.
 */
using System.Numerics;
using Quillon.Orvane.Engine;

namespace Quillon.Orvane.Engine.Tests.Graphics;

public class SeeThroughTests
{
    private static SceneObject Solid(World w, string name, Vector3 at, Vector3 size, Transform? parent = null)
    {
        var o = parent is null ? new SceneObject(name, w) : new SceneObject(name, parent);
        o.Transform.Position = at;
        o.AddComponent<BoxCollider>().Size = size;
        o.AddComponent<MeshFilter>().SharedMesh = MeshBuilder.Box(size);
        o.AddComponent<MeshRenderer>();
        return o;
    }

    [Fact]
    public void What_stands_between_the_camera_and_its_tank_is_drawn_see_through_and_nothing_else()
    {
        var w = new World(new WorldOptions { EchoLog = false });
        w.Graphics.Presenting = true;
        var tank = Solid(w, "Tank", new Vector3(0, 1, 0), new Vector3(3, 2, 6));
        var pivot = new SceneObject("Pivot", tank.Transform);
        pivot.Transform.Position = new Vector3(0, 3, 0);
        var cam = new SceneObject("Camera", w) { Tag = Camera.MainCameraTag };
        cam.Transform.Position = new Vector3(0, 4, -14);
        cam.AddComponent<Camera>().Focus = pivot.Transform;
        var wall = Solid(w, "Wall", new Vector3(0, 2, -8), new Vector3(10, 4, 0.8f));
        // The roof gets a mesh but no collider, yet must fade along with its parent wall.
        var roof = new SceneObject("Roof", wall.Transform);
        roof.AddComponent<MeshFilter>().SharedMesh = MeshBuilder.Box(Vector3.One);
        roof.AddComponent<MeshRenderer>();
        var aside = Solid(w, "Aside", new Vector3(20, 2, -8), new Vector3(4, 4, 4));
        var ground = Solid(w, "Ground", new Vector3(0, 3.65f, -11), new Vector3(40, 0.2f, 2)); // a rise the line grazes
        // The sight line falls from y = 4 at z = -14 to y = 3 at z = 0. At z = -10 it is near
        // 3.71, below this box's top at 3.75, so the box is in the way and this flag must keep it
        // off the list.
        ground.GetComponent<MeshRenderer>()!.FadesWhenInTheWay = false;

        // The window asks what is in the way of the simulation as it stands: walls join it at its first step.
        w.StepFrames(2);
        // Sorted by name, so the check does not rest on the order of the list.
        var faded = w.Graphics.SeeThrough.Select(r => r.Object.Name).OrderBy(n => n).ToArray();
        Assert.Equal(["Roof", "Wall"], faded);

        wall.Transform.Position = new Vector3(0, 2, 30); // out of the way
        w.StepFrames(2);
        Assert.Empty(w.Graphics.SeeThrough);
    }
}
