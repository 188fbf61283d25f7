/*
 * Checks that one tank builder serves every class: the figures in TankClass must arrive in the
 * components of the finished tank, whether it is instantiated directly or made by a level's
 * spawner. Further tests cover the destroyer's limited gun traverse and the sharing of meshes
 * between tanks of one class. Expected values are read from TankClass and not written out, so
 * rebalancing a class leaves these tests valid. Each test builds its own world and tanks.
 */
using System.Numerics;
using Quillon.Orvane.Content;
using Quillon.Orvane.Engine;

namespace Quillon.Orvane.Game.Tests.Tanks;

/// <summary>One builder, many classes: each class's numbers reach its tank, and its looks are its own.</summary>
public class ClassTests
{
    /// <summary>
    /// Cases carry the class name and not the object, so the test looks the class up again with
    /// Find.
    /// </summary>
    public static TheoryData<string> Classes => new(TankClass.All.Select(c => c.Name));

    [Theory, MemberData(nameof(Classes))]
    public void A_tank_carries_the_figures_of_its_class(string name)
    {
        var c = TankClass.Find(name)!;
        var w = Fixtures.NewWorld();
        var tank = w.Instantiate(Tank.Template(new Tank.Options { Class = c }), Vector3.Zero, Quaternion.Identity);
        Assert.Equal(c.HullMass, tank.GetComponentInChildren<Wheel_Control_CS>()!.GetComponent<Rigidbody>()!.Mass);
        Assert.Equal(c.MaxSpeed, tank.GetComponentInChildren<Wheel_Control_CS>()!.maxSpeed);
        Assert.Equal(c.Torque, tank.GetComponentInChildren<Wheel_Control_CS>()!.wheelTorque);
        Assert.Equal(c.Durability, tank.GetComponent<Damage_Control_CS>()!.durability);
        Assert.Equal(c.AttackForce, tank.GetComponentInChildren<Fire_Spawn_CS>()!.attackForce);
        Assert.Equal(c.ShellSpeed, tank.GetComponentInChildren<Fire_Spawn_CS>()!.bulletVelocity);
        Assert.Equal(c.ReloadTime, tank.GetComponentInChildren<Fire_Control_CS>()!.reloadTime);
        Assert.Equal(c.Cost, tank.GetComponent<ID_Control_CS>()!.cost);
        // RoadWheels counts one side: twice that number plus one sprocket per side, so 5 road
        // wheels would make 12 driven wheels.
        Assert.Equal(c.Gear.RoadWheels * 2 + 2, tank.GetComponentsInChildren<Wheel_Rotate_CS>().Count); // road wheels and sprockets
        // Plates face every way the hull and the turret do, each with the multiplier of the way it faces.
        var plates = tank.GetComponentsInChildren<Armor_Collider_CS>();
        // Only the presence of each multiplier is checked, not which plate carries it or how many
        // do.
        Assert.Contains(plates, p => p.damageMultiplier == c.Armour.Front);
        Assert.Contains(plates, p => p.damageMultiplier == c.Armour.Side);
        Assert.Contains(plates, p => p.damageMultiplier == c.Armour.Rear);
        Assert.Contains(plates, p => p.damageMultiplier == c.Armour.TurretFront);
    }

    [Fact]
    public void A_spawner_of_the_level_kit_writes_its_class_into_the_tank_it_makes()
    {
        var w = Fixtures.NewWorld();
        Fixtures.Controller(w);
        var group = new SceneObject("Spawners", w).Transform;
        var spawner = LevelKit.Spawner(group, "Heavy 1", new Tank.Options { Class = TankClass.Heavy, Name = "Heavy_1" }, Vector3.Zero, 0f, s => s.isPlayer = false);
        // The spawner makes its tank while frames run, so CurrentTank is read only afterwards.
        w.Frames(2);
        var tank = spawner.CurrentTank!;
        Assert.Equal(TankClass.Heavy.Durability, tank.GetComponent<Damage_Control_CS>()!.durability);
        Assert.Equal(TankClass.Heavy.MaxSpeed, tank.GetComponentInChildren<Wheel_Control_CS>()!.maxSpeed);
        Assert.Equal(TankClass.Heavy.AttackForce, tank.GetComponentInChildren<Fire_Spawn_CS>()!.attackForce);
        Assert.Equal(TankClass.Heavy.Cost, tank.GetComponent<ID_Control_CS>()!.cost);
    }

    [Fact]
    public void The_tank_destroyers_gun_turns_no_further_than_its_casemate_allows_and_is_not_ready_beyond_it()
    {
        var w = Fixtures.NewWorld();
        Fixtures.Controller(w);
        var ground = new SceneObject("Ground", w).AddComponent<BoxCollider>();
        ground.Size = new Vector3(200f, 2f, 200f);
        // The box is 2 m thick and centred 1 m down, which puts its upper face at y = 0, where the
        // tank stands.
        ground.Center = new Vector3(0f, -1f, 0f);
        var tank = w.Instantiate(Tank.Template(new Tank.Options { Class = TankClass.Destroyer }), Vector3.Zero, Quaternion.Identity);
        w.Frames(2);
        var aim = tank.GetComponentInChildren<Aiming_Control_CS>()!;
        var turret = tank.GetComponentInChildren<Turret_Control_CS>()!;
        aim.useAutoTurn = true;
        var mark = new SceneObject("Mark", w);
        mark.Transform.Position = new Vector3(60f, 1f, 20f); // about 70° to the right
        aim.AI_Lock_On(mark.Transform);
        w.StepSeconds(8f, Fixtures.Frame);
        // The turret stops at its limit and stays there, with angles to the right positive. Eight
        // seconds give it time to get that far.
        Assert.Equal(TankClass.Destroyer.TraverseLimit, turret.angleY, 0.01f);
        // Resting against the stop does not count as being on target, so the gun is not reported
        // ready.
        Assert.False(turret.isReady);
        // The aim is locked to the mark's transform, so moving the mark is enough and no new lock
        // is needed. The new bearing is about 8 degrees left.
        mark.Transform.Position = new Vector3(-8f, 1f, 60f); // within the arc, to the left
        w.StepSeconds(8f, Fixtures.Frame);
        Assert.True(turret.isReady);
        // An upper bound of 0 proves the turret came back through the centre from its right-hand
        // stop.
        Assert.InRange(turret.angleY, -TankClass.Destroyer.TraverseLimit, 0f);
    }

    [Fact]
    public void Tanks_of_one_class_and_paint_share_their_looks_and_another_class_has_its_own()
    {
        var w = Fixtures.NewWorld();
        // Each call makes a new template and a new tank, so a shared mesh must come from the
        // builder reusing it and not from one template used twice.
        SceneObject Make(TankClass c) => w.Instantiate(Tank.Template(new Tank.Options { Class = c }), Vector3.Zero, Quaternion.Identity);
        Mesh HullMesh(SceneObject t) => t.Transform.Find("MainBody")!.Object.GetComponent<MeshFilter>()!.SharedMesh!;
        // Compared by reference: two separate meshes with equal geometry would not pass.
        Assert.Same(HullMesh(Make(TankClass.Heavy)), HullMesh(Make(TankClass.Heavy)));
        Assert.NotSame(HullMesh(Make(TankClass.Heavy)), HullMesh(Make(TankClass.Light)));
    }
}
