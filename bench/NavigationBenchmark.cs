using System.Diagnostics;
using System.Numerics;
using Quillon.Orvane.Engine;
using Quillon.Orvane.Engine.Tests.Physics;

namespace Quillon.Orvane.Bench;

/// <summary>
/// Navigation on a 512 × 512 m battle level: baking its walkable grid, then 40 agents that each plan a new
/// path once a second (to a far waypoint or to another agent, as computer tanks do) for 60 simulated seconds.
/// </summary>
public sealed class NavigationBenchmark : IBenchmark
{
    public string Name => "navigation";
    public string Description => "bake a 512 × 512 m level; 40 agents re-planning once a second for 60 s (ms per path, bytes per frame)";

    private const int Agents = 40;
    private const float Frame = 1f / 60f;
    private const float Seconds = 60f;

    public void Run(string[] args)
    {
        var world = new World(new WorldOptions { EchoLog = false, Seed = 7 });
        var clock = Stopwatch.StartNew();
        NavigationLevel.Build(world, out int colliders, out int triangles);
        world.Physics.Flush(); // the physics world builds its shapes before the bake asks it anything
        double physicsMs = clock.Elapsed.TotalMilliseconds;

        var nav = world.Navigation;
        nav.Bake(); // first bake warms the code up
        var bakes = new List<double>();
        for (int i = 0; i < 5; i++)
        {
            clock.Restart();
            nav.Bake();
            bakes.Add(clock.Elapsed.TotalMilliseconds);
        }
        bakes.Sort();

        var bake = new Table("level", "static colliders", "terrain triangles", "physics build ms", "cells", "walkable", "bake ms (median of 5)", "bake ms (best)");
        bake.Add("512 × 512 m", colliders, triangles, physicsMs, nav.CellCount, nav.WalkableCellCount, bakes[2], bakes[0]);
        bake.Print();
        Console.WriteLine();

        var agents = new List<NavAgent>();
        var run = Replanning(world, agents);
        var table = new Table("agents", "simulated s", "paths", "failed", "ms per path (mean)", "ms per path (p99)", "ms per path (max)",
            "search nodes (mean)", "corners (mean)", "bytes per frame, no path planned", "bytes per frame, paths planned", "world step ms per frame");
        table.Add(Agents, Seconds, run.Paths, run.Failed, run.MeanMs, run.P99Ms, run.MaxMs, run.MeanCells, run.MeanCorners,
            run.BytesIdle, run.BytesPlanning, run.FrameMs);
        table.Print();
        Console.WriteLine();

        var drops = Drops(world, agents);
        var dropTable = new Table("obstacles dropped (4 × 4 m, on an agent)", "ms to close ground and renumber regions (mean)", "(max)", "frame ms after the drop (mean)", "(max)");
        dropTable.Add(drops.Count, drops.CloseMs, drops.CloseMaxMs, drops.FrameMs, drops.FrameMaxMs);
        dropTable.Print();
    }

    private readonly record struct DropFigures(int Count, double CloseMs, double CloseMaxMs, double FrameMs, double FrameMaxMs);

    /// <summary>Stuck tanks drop obstacles where they stand: what closing that ground costs, and the frame in which every agent checks its path.</summary>
    private static DropFigures Drops(World world, List<NavAgent> agents)
    {
        var nav = world.Navigation;
        var close = new List<double>();
        var frame = new List<double>();
        var clock = new Stopwatch();
        for (int i = 0; i < 20; i++)
        {
            var agent = agents[i % agents.Count];
            var o = new SceneObject("Stuck_Obstacle", world);
            o.Transform.Position = agent.Transform.Position + agent.Velocity * 0.5f;
            o.AddComponent<NavObstacle>().Size = new Vector3(4f, 2f, 4f);
            clock.Restart();
            nav.IsWalkable(o.Transform.Position); // the first question after the drop brings the grid up to date
            close.Add(clock.Elapsed.TotalMilliseconds);
            clock.Restart();
            world.Step(Frame);
            frame.Add(clock.Elapsed.TotalMilliseconds);
            world.StepFrames(30, Frame);
        }
        return new DropFigures(close.Count, close.Average(), close.Max(), frame.Average(), frame.Max());
    }

    private readonly record struct RunFigures(
        int Paths, int Failed, double MeanMs, double P99Ms, double MaxMs, double MeanCells, double MeanCorners,
        double BytesIdle, double BytesPlanning, double FrameMs);

    private static RunFigures Replanning(World world, List<NavAgent> all)
    {
        var nav = world.Navigation;
        var rnd = new Random(11);
        var agents = new NavAgent[Agents];
        var due = new float[Agents];
        var waypoints = new Vector3[16];
        for (int i = 0; i < waypoints.Length; i++) waypoints[i] = ReachablePoint(nav, rnd);
        for (int i = 0; i < Agents; i++)
        {
            var o = new SceneObject($"Agent_{i}", world);
            o.Transform.Position = ReachablePoint(nav, rnd);
            var a = o.AddComponent<NavAgent>();
            a.Speed = 12f;
            a.Acceleration = 120f;
            agents[i] = a;
            all.Add(a);
            due[i] = i / (float)Agents; // spread over the second, as the tanks' timers are
        }
        // Five seconds so the agents start and every buffer has grown before measuring (the physics world
        // grows its own once, at its 136th step).
        for (int i = 0; i < Agents; i++) agents[i].SetDestination(waypoints[i % waypoints.Length]);
        world.StepFrames(300, Frame);

        var times = new List<double>(4000);
        long cells = 0, corners = 0;
        int failed = 0;
        long idleBytes = 0, planBytes = 0;
        int idleFrames = 0, planFrames = 0;
        double navMs = 0;
        var clock = new Stopwatch();
        int frames = (int)(Seconds / Frame);
        float now = 0f;
        for (int f = 0; f < frames; f++)
        {
            now += Frame;
            long before = GC.GetAllocatedBytesForCurrentThread();
            bool planned = false;
            for (int i = 0; i < Agents; i++)
            {
                if (now < due[i]) continue;
                due[i] += 1f;
                planned = true;
                // Half chase another agent, half drive to a far waypoint.
                var target = i % 2 == 0 ? agents[(i + 7) % Agents].Transform.Position : waypoints[(i * 13 + (int)now * 7) % waypoints.Length];
                clock.Restart();
                bool ok = agents[i].SetDestination(target);
                clock.Stop();
                times.Add(clock.Elapsed.TotalMilliseconds);
                if (!ok) failed++;
                cells += nav.LastSearchNodes;
                corners += agents[i].Corners.Count;
            }
            clock.Restart();
            world.Step(Frame);
            clock.Stop();
            navMs += clock.Elapsed.TotalMilliseconds;
            long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
            if (planned) { planBytes += bytes; planFrames++; }
            else { idleBytes += bytes; idleFrames++; }
        }
        times.Sort();
        return new RunFigures(
            times.Count, failed, times.Average(), times[(int)(times.Count * 0.99)], times[^1],
            (double)cells / times.Count, (double)corners / times.Count,
            idleFrames > 0 ? (double)idleBytes / idleFrames : 0, planFrames > 0 ? (double)planBytes / planFrames : 0,
            navMs / frames);
    }

    /// <summary>A random point of the ground that the level's centre can drive to (not a roof, not a walled-in yard).</summary>
    private static Vector3 ReachablePoint(NavigationWorld nav, Random rnd)
    {
        var corners = new List<Vector3>();
        while (true)
        {
            var p = new Vector3(rnd.Next(-240, 240), 0f, rnd.Next(-240, 240));
            if (nav.IsWalkable(p) && nav.CalculatePath(Vector3.Zero, p, corners) && Vector3.Distance(corners[^1], p) < 1e-3f + MathF.Abs(corners[^1].Y - p.Y))
                return corners[^1];
        }
    }
}

/// <summary>
/// A 512 × 512 m battle level as the game's levels are made: a heightmap terrain of 4 m squares with rolling
/// ground, 15°–25° hills and a mound too steep to climb, straight walls, buildings, rocks (convex hulls), log fences and trees.
/// </summary>
public static class NavigationLevel
{
    public const float Size = 512f;

    public static void Build(World world, out int colliders, out int triangles)
    {
        var rnd = new Random(5);
        colliders = 0;
        triangles = Terrain(world);
        colliders++;
        for (int i = 0; i < 120; i++, colliders++)
        {
            // Walls 10–40 m long, 0.4–1 m thick, 2–4 m high, at any angle.
            var o = Place(world, "Wall", rnd, out var p);
            o.Transform.Position = p + new Vector3(0f, 1f, 0f);
            o.Transform.EulerAngles = new Vector3(0f, rnd.Next(0, 180), 0f);
            o.AddComponent<BoxCollider>().Size = new Vector3(10f + rnd.Next(0, 30), 2f + rnd.Next(0, 3), 0.4f + (float)rnd.NextDouble() * 0.6f);
        }
        for (int i = 0; i < 60; i++, colliders++)
        {
            var o = Place(world, "Building", rnd, out var p);
            o.Transform.Position = p + new Vector3(0f, 3f, 0f);
            o.Transform.EulerAngles = new Vector3(0f, rnd.Next(0, 90), 0f);
            o.AddComponent<BoxCollider>().Size = new Vector3(8f + rnd.Next(0, 16), 6f + rnd.Next(0, 6), 8f + rnd.Next(0, 16));
        }
        for (int i = 0; i < 150; i++, colliders++)
        {
            var o = Place(world, "Rock", rnd, out var p);
            o.Transform.Position = p;
            float r = 1f + (float)rnd.NextDouble() * 3f;
            var pts = new Vector3[10];
            for (int k = 0; k < pts.Length; k++)
            {
                double a = k * Math.PI * 2 / 8;
                pts[k] = k < 8
                    ? new Vector3((float)Math.Cos(a) * r * (0.7f + 0.3f * (float)rnd.NextDouble()), -0.5f, (float)Math.Sin(a) * r)
                    : new Vector3(0f, k == 8 ? r * 1.2f : r * 0.8f, k == 8 ? 0f : r * 0.3f);
            }
            o.AddComponent<ConvexHullCollider>().Points = pts;
        }
        for (int i = 0; i < 400; i++, colliders++)
        {
            var o = Place(world, "Tree", rnd, out var p);
            o.Transform.Position = p + new Vector3(0f, 2.5f, 0f);
            var c = o.AddComponent<CapsuleCollider>();
            c.Radius = 0.3f;
            c.Height = 5f;
        }
        for (int i = 0; i < 40; i++, colliders++)
        {
            // Half-buried logs lying across the ground: tanks drive over them.
            var o = Place(world, "Log", rnd, out var p);
            o.Transform.Position = p + new Vector3(0f, 0.1f, 0f);
            o.Transform.EulerAngles = new Vector3(0f, rnd.Next(0, 180), 0f);
            var c = o.AddComponent<CapsuleCollider>();
            c.Radius = 0.3f;
            c.Height = 6f;
            c.Direction = 0;
        }
    }

    public static float Ground(float x, float z)
    {
        float h = 2.5f * MathF.Sin(x * 0.021f) * MathF.Cos(z * 0.017f);
        // Hills of about 15°, 20°, 25° and 24° at their steepest, and a 41° mound no tank climbs.
        h += Hill(x, z, -120f, 100f, 40f, 7f) + Hill(x, z, 130f, -90f, 30f, 7f);
        h += Hill(x, z, 100f, 150f, 30f, 9f) + Hill(x, z, -150f, -140f, 28f, 8f);
        h += Hill(x, z, 20f, -200f, 18f, 10f);
        return h;
    }

    private static float Hill(float x, float z, float cx, float cz, float radius, float height)
    {
        float d = MathF.Sqrt((x - cx) * (x - cx) + (z - cz) * (z - cz)) / radius;
        return d >= 1f ? 0f : height * 0.5f * (1f + MathF.Cos(d * MathF.PI));
    }

    private static SceneObject Place(World world, string name, Random rnd, out Vector3 p)
    {
        float x = rnd.Next(-240, 240) + 0.37f, z = rnd.Next(-240, 240) + 0.61f;
        p = new Vector3(x, Ground(x, z), z);
        return new SceneObject(name, world);
    }

    private static int Terrain(World world)
    {
        const int cells = 128;
        TankRig.Terrain(world, cells, Size / cells, Ground);
        return cells * cells * 2;
    }
}
