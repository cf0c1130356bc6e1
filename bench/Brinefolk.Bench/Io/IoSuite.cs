/*
 * Measures preferences, input, audio and sound synthesis one after another, each in its own method
 * with its own objects. The first three report medians and bytes per call after a warm-up.
 * Synthesis is a single timed pass, so it also contains the compiling of any code not run before.
 */
using System.Diagnostics;
using System.Numerics;
using Brinefolk.Engine;

namespace Brinefolk.Bench.Io;

/// <summary>Per-frame cost of preferences, input and audio, and the start-up cost of synthesis.</summary>
public sealed class IoSuite : IBenchSuite
{
    public string Name => "io";

    public void Run(BenchContext ctx)
    {
        using var quiet = BenchContext.QuietLog();
        var samples = ctx.Quick ? 21 : 101;
        Prefs(ctx, samples);
        InputFrame(ctx, samples);
        Audio(ctx, samples);
        Synthesis(ctx);
    }

    static void Prefs(BenchContext ctx, int samples)
    {
        // A fresh directory per run keeps the store apart from real preferences and from other
        // runs, while commits still go through the file system.
        var dir = Path.Combine(Path.GetTempPath(), "brinefolk-bench-" + Guid.NewGuid().ToString("N"));
        try
        {
            using var store = PreferencesStore.Open(dir);
            store.SetInt("MYCOIN", 100);
            store.SetFloat("Volume", 100f);
            store.Flush();
            // One read is far too short for the clock, so 1,000 calls share a timing. The factor
            // 1000 then turns microseconds into nanoseconds: 0.02 us is 20 ns.
            const int batch = 1000;

            // The wallet labels read every frame and the settings panel writes the volume every frame.
            ctx.Report("prefs_get_int_ns", BenchContext.MedianMicros(() => store.GetInt("MYCOIN"), samples, batch) * 1000);
            // Writes the value already stored and flushed above, so this is the path where nothing
            // changes.
            ctx.Report("prefs_set_unchanged_ns", BenchContext.MedianMicros(() => store.SetFloat("Volume", 100f), samples, batch) * 1000);
            ctx.Report("prefs_set_unchanged_alloc_bytes", BenchContext.AllocatedBytesPerCall(() => store.SetFloat("Volume", 100f), 10_000));

            var keys = Enumerable.Range(0, 100).Select(i => "key" + i).ToArray();
            var round = 0;
            ctx.Report("prefs_commit_100_keys_us", BenchContext.MedianMicros(() =>
            {
                // A new number each round makes all 100 values differ from the stored ones;
                // otherwise Flush would have nothing to commit.
                round++;
                foreach (var k in keys)
                    store.SetInt(k, round);
                store.Flush();
            }, Math.Min(samples, 31)));
        }
        finally
        {
            try
            {
                // The store is disposed on leaving the try block, before this runs. An IOException
                // here, which includes a missing directory, is dropped so that cleaning up cannot
                // end the run.
                Directory.Delete(dir, true);
            }
            catch (IOException)
            {
            }
        }
    }

    sealed class BusyBackend : IInputBackend
    {
        int frame;

        public void Poll(InputSnapshot into)
        {
            frame++;
            into.SetKey(Key.W, true);
            // Changes on each poll, so the input state handles a press or a release every frame,
            // while W and the left button stay held.
            into.SetKey(Key.LeftShift, frame % 2 == 0);
            into.SetMouseButton(MouseButton.Left, true);
            // The pointer moves each frame and wraps after 640; the first touch wraps after 50 and
            // the second stays still.
            into.MousePosition = new Vector2(frame % 640, 200);
            into.AddTouch(1, new Vector2(100 + frame % 50, 100));
            into.AddTouch(2, new Vector2(900, 300));
        }
    }

    static void InputFrame(BenchContext ctx, int samples)
    {
        var input = new InputState { TouchEmulation = true };
        var backend = new BusyBackend();
        ctx.Report("input_frame_us", BenchContext.MedianMicros(() => input.Update(backend), samples, 100));
        ctx.Report("input_frame_alloc_bytes", BenchContext.AllocatedBytesPerCall(() => input.Update(backend), 1000));
    }

    static void Audio(BenchContext ctx, int samples)
    {
        using var game = new GameContext("bench-audio");
        // Held until the method ends and released before the game itself, since disposal runs in
        // reverse order.
        using var _ = game.MakeCurrent();
        var sys = AudioRuntime.Install(game);
        var loop = SoundSynth.Ambience(AmbienceKind.Beach, 4f);
        var shot = SoundSynth.Shot();
        var sources = new List<AudioSource>();
        for (var i = 0; i < 48; i++)
        {
            var s = new SceneObject("src" + i).AddComponent<AudioSource>();
            // Spreads the sources along a diagonal, so that with full spatial blend each has its
            // own distance and direction.
            s.Transform.Position = new Vector3(i, 0, i);
            s.SpatialBlend = 1f;
            s.Clip = loop;
            s.Loop = true;
            s.Play();
            sources.Add(s);
        }

        // Played on top of the loops already running on these sources: 48 loops and 16 shots make
        // the 64 voices of the figure's name.
        for (var i = 0; i < 16; i++)
            sources[i].PlayOneShot(shot);
        ctx.Report("audio_update_64_voices_us", BenchContext.MedianMicros(() => sys.Update(1 / 60.0), samples, 100));
        ctx.Report("audio_update_alloc_bytes", BenchContext.AllocatedBytesPerCall(() => sys.Update(1 / 60.0), 1000));
    }

    /// <summary>
    /// The results are discarded because only the time to build them matters. Audio has already
    /// built a shot and a beach loop by now, so that code is not entirely cold.
    /// </summary>
    static void Synthesis(BenchContext ctx)
    {
        var sw = Stopwatch.StartNew();
        _ = SoundSynth.Click();
        _ = SoundSynth.Hover();
        _ = SoundSynth.Hit();
        _ = SoundSynth.Swing();
        _ = SoundSynth.Shot();
        _ = SoundSynth.BowRelease();
        _ = SoundSynth.Explosion();
        _ = SoundSynth.Footstep();
        _ = SoundSynth.Splash();
        _ = SoundSynth.Pickup();
        _ = SoundSynth.Place();
        _ = SoundSynth.Break();
        _ = SoundSynth.Hurt();
        _ = SoundSynth.Death();
        ctx.Report("synth_all_effects_ms", sw.Elapsed.TotalMilliseconds);
        sw.Restart();
        _ = SoundSynth.Ambience(AmbienceKind.Jungle, 8f);
        _ = SoundSynth.Ambience(AmbienceKind.Beach, 8f);
        _ = SoundSynth.Ambience(AmbienceKind.Mountain, 8f);
        ctx.Report("synth_three_8s_ambience_ms", sw.Elapsed.TotalMilliseconds);
    }
}
