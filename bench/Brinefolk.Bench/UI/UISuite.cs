/*
 * Measures what the UI costs per frame on a synthetic tree about the size of a menu. Run builds
 * the tree, warms up the code, and reports layout alone, a whole frame, its allocations, a frame
 * with a changing text and rich text parsing. The local Frame function is the shared unit of work,
 * and the order matters: the changing text is added to the tree only after the static figures are
 * taken. GameCanvasBench then runs with the same sample settings.
 */
using System.Numerics;
using Brinefolk.Engine;
using Brinefolk.Engine.UI;

namespace Brinefolk.Bench.UI;

/// <summary>Per-frame cost of the UI: a menu-sized tree laid out, hit-tested and turned into draw commands.</summary>
public sealed class UISuite : IBenchSuite
{
    public string Name => "ui";

    public void Run(BenchContext ctx)
    {
        using var quiet = BenchContext.QuietLog();
        int samples = ctx.Quick ? 41 : 201;
        int batch = ctx.Quick ? 20 : 50;
        using var game = new GameContext("bench-ui");
        var ui = UISystem.For(game);
        var canvas = UIBuilder.Canvas("Canvas");
        int elements = Build(canvas.SceneObject);
        var commands = new List<UIDrawCommand>(4096);
        var frame = UIPointerFrame.At(new Vector2(640, 360));
        ui.Layout(1280, 720);
        ui.ProcessInput(frame);
        ui.BuildDrawList(commands);

        void Frame()
        {
            ui.Layout(1280, 720);
            ui.ProcessInput(frame);
            // Laid out a second time so that the draw list reflects whatever the input step
            // changed. A frame therefore contains two layouts, which matters when comparing it
            // with the layout figure.
            ui.Layout(1280, 720);
            ui.BuildDrawList(commands);
        }

        // Let tiered compilation settle so the first figure isn't measuring the JIT.
        for (int i = 0; i < 2000; i++) Frame();

        ctx.Report("ui_elements", elements);
        ctx.Report("ui_draw_commands", commands.Count);
        ctx.Report("ui_layout_us", BenchContext.MedianMicros(() => ui.Layout(1280, 720), samples, batch, 500));
        ctx.Report("ui_frame_us", BenchContext.MedianMicros(Frame, samples, batch, 500));
        ctx.Report("ui_frame_alloc_bytes", BenchContext.AllocatedBytesPerCall(Frame, 200));

        // A text that changes every frame (a frame counter) is the common case that does cost something.
        var counter = UIBuilder.Text(canvas.SceneObject, "FPSText", new Vector2(0, 1), new Vector2(0, 1), new Vector2(10, -40), new Vector2(200, -10),
            "0", 20, Color.Yellow);
        int n = 0;
        // Built ahead of time so that the timed call pays for a new text on the element, not for
        // making the string.
        string[] texts = Enumerable.Range(0, 120).Select(i => "<color=yellow>" + i + "</color> FPS").ToArray();
        ctx.Report("ui_frame_changing_text_us", BenchContext.MedianMicros(() =>
        {
            counter.Text = texts[n++ % texts.Length];
            Frame();
        }, samples, batch, 50));
        // The number at the end cycles through 1,024 values, so consecutive calls never pass the
        // same string. Building that string is part of the measured time.
        ctx.Report("rich_text_parse_uncached_us", BenchContext.MedianMicros(() =>
            RichText.Parse("<color=green>Enter <color=yellow>/help</color> for a list of commands.</color>" + (n++ & 1023), Color.White),
            samples, batch, 50));

        GameCanvasBench.Run(ctx, samples, batch);
    }

    // Roughly an inventory page plus a menu: 10 panels of 12 buttons, slider, field and labels each.
    private static int Build(SceneObject root)
    {
        // Counted by hand, not read from the tree: each panel adds 1 for itself, 24 for twelve
        // buttons and 8 for the slider, field and label, so the result is 10 × 33 = 330. Change
        // the sums together with the controls.
        int count = 0;
        for (int p = 0; p < 10; p++)
        {
            var panel = UIBuilder.Panel(root, "Panel" + p, new Vector2(p * 0.1f, 0), new Vector2(p * 0.1f + 0.1f, 1), Vector2.Zero, Vector2.Zero, new Color(0, 0, 0, 0.4f));
            count++;
            for (int b = 0; b < 12; b++)
            {
                // Each button takes a fourteenth of the height, from the top down. The last one
                // ends at 2/14, which leaves about 103 of 720 units free for the three controls
                // below, whose offsets reach up to 90.
                UIBuilder.Button(panel.SceneObject, "Slot" + b, new Vector2(0, 1 - (b + 1) / 14f), new Vector2(1, 1 - b / 14f), new Vector2(4, 2), new Vector2(-4, -2), "金币 " + b);
                count += 2;
            }
            UIBuilder.Slider(panel.SceneObject, "Slider", Vector2.Zero, new Vector2(1, 0), new Vector2(4, 10), new Vector2(-4, 30), 0, 100, 50);
            UIBuilder.InputField(panel.SceneObject, "Input", Vector2.Zero, new Vector2(1, 0), new Vector2(4, 34), new Vector2(-4, 60), "name");
            UIBuilder.Text(panel.SceneObject, "Label", Vector2.Zero, new Vector2(1, 0), new Vector2(4, 64), new Vector2(-4, 90),
                "<color=cyan>Level</color> 12 <color=orange>XP</color> 40/100", 14, Color.White);
            count += 4 + 3 + 1;
        }
        return count;
    }
}
