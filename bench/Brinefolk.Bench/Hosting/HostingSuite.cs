/*
 * Measures a host frame without a window or graphics device, then two separate CPU costs. The
 * local Frame function repeats the order of a frame: layout, input, step, layout, draw list.
 * StatsWriter and MeshSplitter are then measured on their own, with a mesh made by Strip.
 */
using System.Numerics;
using Brinefolk.Engine;
using Brinefolk.Engine.Hosting;
using Brinefolk.Engine.Rendering;
using Brinefolk.Engine.UI;
using Brinefolk.Game;

namespace Brinefolk.Bench.Hosting;

/// <summary>
/// What a host frame costs before any drawing: the gallery scene stepped, its UI laid out and turned into
/// commands, and the stats bookkeeping; plus the CPU side of preparing a big mesh for upload.
/// </summary>
public sealed class HostingSuite : IBenchSuite
{
    public string Name => "hosting";

    public void Run(BenchContext ctx)
    {
        using var quiet = BenchContext.QuietLog();
        int samples = ctx.Quick ? 41 : 201;
        using var game = new GameContext("bench-hosting");
        GameBoot.Register(game);
        SceneManager.Load(GameBoot.FallbackScene);
        var ui = UISystem.For(game);
        var commands = new List<UIDrawCommand>(1024);
        var frame = UIPointerFrame.At(new Vector2(129, 169));
        void Frame()
        {
            ui.Layout(1280, 720);
            // Needs the layout above, since the pointer is tested against placed elements. The
            // second layout after the step picks up what input and game code changed.
            ui.ProcessInput(frame);
            game.Step(1 / 60.0);
            ui.Layout(1280, 720);
            // Clearing keeps the list's capacity, so after the long warm-up its growth no longer
            // shows as allocation, and its count is that of the last frame alone.
            commands.Clear();
            ui.BuildDrawList(commands);
        }
        for (int i = 0; i < 1000; i++) Frame();
        ctx.Report("gallery_frame_us", BenchContext.MedianMicros(Frame, samples, 10));
        ctx.Report("gallery_frame_alloc_bytes", BenchContext.AllocatedBytesPerCall(Frame, 200));
        ctx.Report("gallery_draw_commands", commands.Count);
        ctx.Report("gallery_renderers", RenderWorld.For(game).Renderers.Count);

        // Writing to a null stream leaves only the bookkeeping; 610 calls with warm-up cover about
        // 10 s of recorded time.
        using var sink = new StatsWriter(Stream.Null, () => 1);
        double t = 0;
        void Record()
        {
            t += 1 / 60.0;
            sink.RecordFrame(1 / 60.0, t);
        }
        ctx.Report("stats_record_alloc_bytes", BenchContext.AllocatedBytesPerCall(Record, 600));

        var mesh = Strip(ctx.Quick ? 100_000 : 400_000);
        ctx.Report("mesh_split_vertices", mesh.VertexCount);
        // MedianMicros gives microseconds, and dividing by 1000 makes them milliseconds.
        ctx.Report("mesh_validate_split_ms", BenchContext.MedianMicros(() =>
        {
            mesh.Validate(out _);
            MeshSplitter.Split(mesh);
        }, ctx.Quick ? 5 : 11, 1, 2) / 1000.0);
    }

    /// <summary>
    /// Neighbouring quads share an edge, so n quads need 2(n + 1) vertices: 400,000 give 800,002.
    /// Quad 1 has a = 2 and yields triangles 2, 3, 5 and 2, 5, 4.
    /// </summary>
    private static MeshData Strip(int quads)
    {
        var pos = new Vector3[2 * (quads + 1)];
        for (int i = 0; i <= quads; i++)
        {
            pos[2 * i] = new Vector3(i, 0, 0);
            pos[2 * i + 1] = new Vector3(i, 1, 0);
        }
        var idx = new int[quads * 6];
        for (int i = 0; i < quads; i++)
        {
            int a = 2 * i;
            idx[i * 6] = a; idx[i * 6 + 1] = a + 1; idx[i * 6 + 2] = a + 3;
            idx[i * 6 + 3] = a; idx[i * 6 + 4] = a + 3; idx[i * 6 + 5] = a + 2;
        }
        var m = new MeshData();
        m.Set(pos, idx);
        return m;
    }
}
