/*
 * Times a physics world under load and then ray casts against a fixed set of colliders. Run calls
 * Step several times, each call building a fresh context, island and set of falling bodies from
 * fixed seeds, and carries the best median into a last call that reports. That last call also
 * compares two ways of counting collider pairs. Rays then builds its own context and times two ray
 * cast methods over the same prepared rays.
 */
using System.Diagnostics;
using System.Numerics;
using Brinefolk.Engine;
using Brinefolk.Game;
using Brinefolk.Game.Content;
using Brinefolk.Voxels;

namespace Brinefolk.Bench.Physics;

/// <summary>
/// The physics step on the real island: 500 boxes and balls dropped onto the beach with 100 trigger
/// zones, stepped from the drop until they rest; what a step allocates; one ray among 1,000 colliders.
/// Each figure comes with its naive counterpart (every pair, every collider).
/// </summary>
public sealed class PhysicsSuite : IBenchSuite
{
    public string Name => "physics";

    public void Run(BenchContext ctx)
    {
        using var quiet = BenchContext.QuietLog();

        // the first drop warms the compiled code up; of the next ones (the machine may be busy) the best median counts
        Step(ctx, report: false, double.MaxValue);
        double best = double.MaxValue;
        for (int k = 0; k < (ctx.Quick ? 2 : 4); k++)
        {
            best = Math.Min(best, Step(ctx, report: false, double.MaxValue));
        }

        Step(ctx, report: true, best);
        Rays(ctx);
    }

    /// <summary>
    /// Returns the median step time in microseconds. With report false it stops there; with report
    /// true it also publishes the figures, and only then is bestOther used.
    /// </summary>
    private static double Step(BenchContext ctx, bool report, double bestOther)
    {
        using var context = new GameContext("physics-bench");
        using var current = context.MakeCurrent();
        var content = VoxelContent.LoadDefault();
        var terrain = content.CreateTerrainSettings();
        var (r, s) = IslandScene.IslandSizes[1];
        terrain.ApplyIslandSize(r, s);
        using var world = new VoxelWorld(content, IslandScene.Seed) { GenerationThreads = 0, Headless = true };
        TerrainGeneratorMoreVoxels.Install(world, terrain);
        world.Start();
        // The beach position steers everything after it: terrain is generated around it and the
        // bodies drop near it, so this comes before GenerateAround.
        IslandScene.FindBeach(world, 30f, out var beach);
        world.GenerateAround(world.SceneToWorld(beach), 3, TimeSpan.FromMinutes(2));
        VoxelTerrainShape.Attach(world);
        var physics = context.Physics;
        var rnd = new Random(1234);
        // Horizontal unit vector from the beach towards the world origin. A beach at x 30, z 40
        // gives (-0.6, 0, -0.8), so centre moves by (-3.6, 0, -4.8).
        var inland = Vector3.Normalize(new Vector3(-beach.X, 0, -beach.Z));
        var centre = beach + (inland * 6f);
        var bodies = new List<RigidBody>();
        // The index splits into column, row and layer: body 237 has column 7, row 3, layer 2, so
        // its offset before jitter is (5.6, 8.4, -5.6). Jitter can bring neighbouring centres no
        // closer than 1.6 on the axis where they differ, just above the 1.56 diagonal of the
        // largest box (edge 0.9), so any rotation fits.
        for (int i = 0; i < 500; i++)
        {
            // a loose 10 x 10 x 5 lattice, jittered, so no two start inside each other
            var at = centre + new Vector3(((i % 10) * 2.8f) - 14f, 4f + ((i / 100) * 2.2f), (((i / 10) % 10) * 2.8f) - 14f) +
                     new Vector3((float)(rnd.NextDouble() * 1.2 - 0.6), (float)(rnd.NextDouble() * 0.6), (float)(rnd.NextDouble() * 1.2 - 0.6));
            var o = new SceneObject("Body" + i);
            o.Transform.Position = at;
            o.Transform.Rotation = Rotations.Euler((float)rnd.NextDouble() * 360, (float)rnd.NextDouble() * 360, 0);
            if (i % 2 == 0)
            {
                o.AddComponent<BoxCollider>().Size = new Vector3(0.5f + (float)rnd.NextDouble() * 0.4f);
            }
            else
            {
                o.AddComponent<SphereCollider>().Radius = 0.25f + (float)rnd.NextDouble() * 0.2f;
            }

            bodies.Add(o.AddComponent<RigidBody>());
        }

        // Zones get a collider but no RigidBody, and they stay out of bodies, so the resting count
        // covers just the 500 dropped ones.
        for (int i = 0; i < 100; i++)
        {
            var o = new SceneObject("Zone" + i);
            o.Transform.Position = centre + new Vector3((float)(rnd.NextDouble() * 30 - 15), 2f + (float)(rnd.NextDouble() * 4), (float)(rnd.NextDouble() * 30 - 15));
            var z = o.AddComponent<BoxCollider>();
            z.Size = new Vector3(2f, 2f, 2f);
            z.IsTrigger = true;
        }

        context.Step(0); // bring the new components to life

        // from the drop to rest: every step timed
        int steps = ctx.Quick ? 300 : 600;
        var times = new double[steps];
        long allocBefore = 0, allocAfter = 0;
        // Allocation is sampled over exactly 50 steps: 200 to 249 of 600, or 100 to 149 of 300.
        // The first reading is taken before its step, the last after step allocTo - 1.
        int allocFrom = steps / 3, allocTo = allocFrom + 50;
        int awakeMid = 0, contactsMid = 0;
        var cpuStart = Process.GetCurrentProcess().TotalProcessorTime;
        for (int i = 0; i < steps; i++)
        {
            // Drops the phase totals of the first ten steps; the phase averages below divide by
            // steps - 10 to match.
            if (i == 10)
            {
                Array.Clear(physics.PhaseTicks);
            }

            if (i == allocFrom)
            {
                allocBefore = GC.GetAllocatedBytesForCurrentThread();
            }

            long t0 = Stopwatch.GetTimestamp();
            physics.Step(GameTime.FixedStep);
            times[i] = Stopwatch.GetElapsedTime(t0).TotalMicroseconds;
            if (i == allocTo - 1)
            {
                allocAfter = GC.GetAllocatedBytesForCurrentThread();
                awakeMid = physics.AwakeCount;
                contactsMid = physics.ContactCount;
            }
        }

        // Sorts a copy: times must keep step order, because the falling figure takes its first
        // third.
        var all = times.Order().ToArray();
        double median = all[all.Length / 2];
        if (!report)
        {
            return median;
        }

        var cpu = Process.GetCurrentProcess().TotalProcessorTime - cpuStart;
        // Names are matched to PhaseTicks by index, so their order matters. At 10,000,000 ticks
        // per second, 59,000 ticks over 590 steps make 10 us per step.
        string[] phases = ["shapes", "pairs", "terrain", "solver", "moves", "callbacks", "bodies"];
        for (int p = 0; p < phases.Length; p++)
        {
            ctx.Report("physics_phase_" + phases[p] + "_us", physics.PhaseTicks[p] * 1e6 / Stopwatch.Frequency / (steps - 10));
        }

        var falling = times.Take(steps / 3).Order().ToArray();
        // Only this figure draws on the earlier drops; the others describe this run alone.
        ctx.Report("physics_500_bodies_step_us", Math.Min(median, bestOther));
        ctx.Report("physics_500_bodies_step_cpu_us", cpu.TotalMicroseconds / steps);
        ctx.Report("physics_500_bodies_falling_step_us", falling[falling.Length / 2]);
        ctx.Report("physics_500_bodies_worst_step_us", all[^1]);
        ctx.Report("physics_500_bodies_awake_at_end", physics.AwakeCount);
        ctx.Report("physics_step_alloc_bytes", (allocAfter - allocBefore) / (double)(allocTo - allocFrom));
        ctx.Report("physics_step_alloc_awake_bodies", awakeMid);
        ctx.Report("physics_step_alloc_contacts", contactsMid);
        int resting = bodies.Count(b => b.IsSleeping);
        ctx.Report("physics_500_bodies_resting", resting);

        // the broad phase against testing every pair of the same 600 colliders
        int samples = ctx.Quick ? 21 : 61;
        // The closures store their counts here so the two methods can be compared afterwards. A
        // mismatch is written to stderr and the run goes on.
        int pairsGrid = 0, pairsBrute = 0;
        ctx.Report("physics_pairs_grid_us", BenchContext.MedianMicros(() => pairsGrid = physics.CountBoundPairs(false), samples, 1, 5));
        ctx.Report("physics_pairs_bruteforce_us", BenchContext.MedianMicros(() => pairsBrute = physics.CountBoundPairs(true), samples, 1, 5));
        if (pairsGrid != pairsBrute)
        {
            Console.Error.WriteLine($"bench: grid found {pairsGrid} pairs, brute force {pairsBrute}");
        }

        return median;
    }

    private static void Rays(BenchContext ctx)
    {
        using var context = new GameContext("raycast-bench");
        using var current = context.MakeCurrent();
        var rnd = new Random(99);
        for (int i = 0; i < 1000; i++)
        {
            var o = new SceneObject("C" + i);
            o.Transform.Position = new Vector3((float)(rnd.NextDouble() * 100 - 50), (float)(rnd.NextDouble() * 8), (float)(rnd.NextDouble() * 100 - 50));
            if (i % 2 == 0)
            {
                o.AddComponent<BoxCollider>().Size = new Vector3(0.6f + (float)rnd.NextDouble());
            }
            else
            {
                o.AddComponent<SphereCollider>().Radius = 0.3f + (float)rnd.NextDouble() * 0.5f;
            }
        }

        context.Step(0);
        var physics = context.Physics;
        const int rayCount = 64;
        var origins = new Vector3[rayCount];
        var dirs = new Vector3[rayCount];
        for (int i = 0; i < rayCount; i++)
        {
            origins[i] = new Vector3((float)(rnd.NextDouble() * 100 - 50), 1f + (float)(rnd.NextDouble() * 4), (float)(rnd.NextDouble() * 100 - 50));
            // The small vertical range keeps most rays close to level, so they travel through the
            // 8-unit-high field of colliders.
            dirs[i] = Vector3.Normalize(new Vector3((float)(rnd.NextDouble() * 2 - 1), (float)(rnd.NextDouble() * 0.2 - 0.1), (float)(rnd.NextDouble() * 2 - 1)));
        }

        // Done once before timing, so its cost stays out of the ray figures.
        physics.SyncTransforms();
        int k = 0;
        int samples = ctx.Quick ? 41 : 201;
        ctx.Report("raycast_1000_colliders_us", BenchContext.MedianMicros(() =>
        {
            // Steps through the rays and wraps from 63 to 0. The mask works only while rayCount is
            // a power of two.
            k = (k + 1) & (rayCount - 1);
            physics.RayCast(origins[k], dirs[k], out _, 100f);
        }, samples, rayCount, 200));
        ctx.Report("raycast_1000_colliders_bruteforce_us", BenchContext.MedianMicros(() =>
        {
            k = (k + 1) & (rayCount - 1);
            physics.RayCastBruteForce(origins[k], dirs[k], 100f, out _);
        }, samples, rayCount, 50));
        // Uses one fixed ray, so each measured call does the same cast.
        ctx.Report("raycast_alloc_bytes", BenchContext.AllocatedBytesPerCall(() => physics.RayCast(origins[3], dirs[3], out _, 100f), 1000, 10));
    }
}
