/*
 * Measures what the engine loop costs under one kind of load at a time. Each block in Run builds
 * its own GameContext, fills it, and disposes it before the next, so no load leaks into another
 * figure. Most blocks time game.Step; the last times transforms directly, without stepping. The
 * private components and routines at the end are the loads.
 */
using System.Collections;
using System.Numerics;
using Brinefolk.Engine;

namespace Brinefolk.Bench.Engine;

/// <summary>Per-frame cost of the engine loop itself.</summary>
public sealed class EngineSuite : IBenchSuite
{
    private const double Frame = 1.0 / 60.0;

    public string Name => "engine";

    public void Run(BenchContext ctx)
    {
        using var quiet = BenchContext.QuietLog();
        int samples = ctx.Quick ? 41 : 201;
        int batch = ctx.Quick ? 20 : 50;

        using (var game = new GameContext("bench"))
        {
            ctx.Report("loop_empty_us", BenchContext.MedianMicros(() => game.Step(Frame), samples, batch, 100));
        }

        using (var game = new GameContext("bench"))
        {
            for (int i = 0; i < 10_000; i++)
            {
                new SceneObject("o").AddComponent<Ticker>();
            }

            // idle components that override nothing must cost nothing
            for (int i = 0; i < 10_000; i++)
            {
                new SceneObject("idle").AddComponent<Idle>();
            }

            // Steps once outside the timing, so the first frame of 20,000 new components is not in
            // the figure; the warm-up calls follow.
            game.Step(Frame);
            ctx.Report("loop_10k_objects_us", BenchContext.MedianMicros(() => game.Step(Frame), samples, batch, 50));
            ctx.Report("loop_10k_objects_alloc_bytes_per_frame", BenchContext.AllocatedBytesPerCall(() => game.Step(Frame), 200));
        }

        using (var game = new GameContext("bench"))
        {
            var host = new SceneObject("host").AddComponent<Idle>();
            for (int i = 0; i < 10_000; i++)
            {
                // Waits of 3, 4, 5, 6 and 7 s, 2,000 routines each, so the wake-ups do not all
                // land on one frame.
                host.StartRoutine(Sleeper(3f + (i % 5)));
            }

            game.Step(Frame);

            // measured between wake-ups: sleeping routines should cost only a heap peek
            ctx.Report("routines_10k_us", BenchContext.MedianMicros(() => game.Step(Frame), samples, batch, 20));
            ctx.Report("routines_10k_alloc_bytes_per_frame", BenchContext.AllocatedBytesPerCall(() => game.Step(Frame), 50));
        }

        using (var game = new GameContext("bench"))
        {
            var host = new SceneObject("host").AddComponent<Idle>();
            for (int i = 0; i < 1_000; i++)
            {
                // Unlike the sleepers, all 1,000 of these resume on each step, so this is the cost
                // of resuming rather than of waiting.
                host.StartRoutine(EveryFrame());
            }

            game.Step(Frame);
            ctx.Report("routines_1k_every_frame_us", BenchContext.MedianMicros(() => game.Step(Frame), samples, batch, 20));
        }

        using (var game = new GameContext("bench"))
        {
            // some components re-arm a delayed call every frame; that must stay cheap
            for (int i = 0; i < 1_000; i++)
            {
                new SceneObject("r").AddComponent<Rearmer>();
            }

            game.Step(Frame);
            ctx.Report("invokes_1k_rearmed_per_frame_us", BenchContext.MedianMicros(() => game.Step(Frame), samples, batch, 20));
        }

        using (var game = new GameContext("bench"))
        {
            // a 10-deep chain moved at the root: the cost of dirtying and re-reading world poses
            var root = new SceneObject("root").Transform;
            var leaves = new List<Transform>();
            // Builds 100 chains of 10 nodes, 1,000 in all, and keeps only the chain ends. Each
            // node sits 1 along x from its parent, so a leaf's world x is the root's plus 10.
            for (int b = 0; b < 100; b++)
            {
                var t = root;
                for (int d = 0; d < 10; d++)
                {
                    var child = new SceneObject("n").Transform;
                    child.SetParent(t, false);
                    child.LocalPosition = new Vector3(1, 0, 0);
                    t = child;
                }

                leaves.Add(t);
            }

            float x = 0;
            ctx.Report("transform_1k_world_reads_us", BenchContext.MedianMicros(
                () =>
                {
                    // The root moves by 0.01 on each call so that the cached poses below it are
                    // stale again; with an unchanged root the reads would have nothing to
                    // recompute.
                    root.LocalPosition = new Vector3(x += 0.01f, 0, 0);
                    for (int i = 0; i < leaves.Count; i++)
                    {
                        // Reads 100 leaves per call, and each result depends on the full chain up
                        // to the root.
                        _ = leaves[i].Position;
                    }
                },
                samples,
                batch,
                20));
        }
    }

    private static IEnumerator Sleeper(float seconds)
    {
        // One wait object serves the routine for its whole life, so waking up does not add an
        // allocation to the bytes per frame.
        var wait = new WaitSeconds(seconds);
        while (true)
        {
            yield return wait;
        }
    }

    private static IEnumerator EveryFrame()
    {
        while (true)
        {
            yield return null;
        }
    }

    private sealed class Ticker : Component
    {
        public int Ticks;

        public override void OnUpdate() => Ticks++;
    }

    private sealed class Rearmer : Component
    {
        public int Fired;

        public override void OnUpdate()
        {
            // Cancelling first leaves one pending call per component. It is due 2 s ahead, about
            // 120 frames, and the next frame cancels it again, so the timed steps pay for
            // re-arming and not for Fire.
            CancelInvoke(nameof(Fire));
            Invoke(nameof(Fire), 2f);
        }

        private void Fire() => Fired++;
    }

    /// <summary>
    /// Overrides nothing, so it serves both as dead weight in the object count and as a host for
    /// routines.
    /// </summary>
    private sealed class Idle : Component
    {
    }
}
