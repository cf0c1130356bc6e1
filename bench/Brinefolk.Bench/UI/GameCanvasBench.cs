/*
 * Times one frame of the in-game canvas, from its late update through layout and pointer input to
 * the draw list. Run fills the inventory, console and message line first, because the figures
 * depend on that content staying the same. UISuite calls it last and passes on its own sample and
 * batch sizes.
 */
using System.Numerics;
using Brinefolk.Engine;
using Brinefolk.Engine.UI;
using Brinefolk.Game.UI;
using Brinefolk.Voxels;

namespace Brinefolk.Bench.UI;

/// <summary>The in-game canvas for one frame: belt, selected item, message line, console with 200 lines, frame counter.</summary>
public static class GameCanvasBench
{
    public static void Run(BenchContext ctx, int samples, int batch)
    {
        using var game = new GameContext("bench-canvas");
        using var current = game.MakeCurrent();
        var ui = UISystem.For(game);
        var canvas = new SceneObject("GameUICanvas").AddComponent<GameUICanvasController>();
        var inv = new PlayerInventory();
        for (int i = 0; i < 20; i++) inv.AddInventoryItem(new ItemDefinition { Name = "Item" + i }, i * 3 + 1);
        inv.SelectItem(2);
        canvas.Inventory = inv;
        game.Step(0.016);
        for (int i = 0; i < 200; i++) canvas.AddConsoleText("<color=yellow>Player" + (i % 7) + "</color>: line " + i + " of the console log");
        canvas.ToggleConsoleVisibility(true);
        canvas.AddMessage("<color=cyan>Welcome</color> to the island", 1000f);
        canvas.ToggleDebugWindow(false);
        var commands = new List<UIDrawCommand>(4096);
        var frame = UIPointerFrame.At(new Vector2(640, 650));

        // Calls the canvas's late update directly instead of stepping the game, so the figure
        // leaves out the rest of the engine's step.
        void Frame()
        {
            canvas.OnLateUpdate();
            ui.Layout(1280, 720);
            ui.ProcessInput(frame);
            ui.BuildDrawList(commands);
        }

        // Warms up the JIT, and leaves the list filled for the command count reported next.
        for (int i = 0; i < 2000; i++) Frame();
        ctx.Report("game_canvas_draw_commands", commands.Count);
        ctx.Report("game_canvas_frame_us", BenchContext.MedianMicros(Frame, samples, batch, 200));
        ctx.Report("game_canvas_frame_alloc_bytes", BenchContext.AllocatedBytesPerCall(Frame, 200));
    }
}
