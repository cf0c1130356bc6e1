using System.Numerics;
using Brinefolk.Engine;
using Brinefolk.Game;
using Brinefolk.Game.Content;
using Brinefolk.Voxels;

namespace Brinefolk.Bench.Voxels;

/// <summary>
/// The first-person controller on the real island: one smooth frame of running along the beach (with the
/// crosshair cast), one long 1/3 s frame, and what a frame allocates (nothing is the goal).
/// </summary>
public sealed class PlayerBench : IBenchSuite
{
    public string Name => "player";

    public void Run(BenchContext ctx)
    {
        using var quiet = BenchContext.QuietLog();
        Measure(ctx);
    }

    private sealed class HeldInput : VoxelInputController
    {
        public override void UpdateInputState()
        {
            verticalAxis = 1f;
            horizontalAxis = 0.3f;
            mouseX = 0.4f;
            SetButtonState(InputButtonNames.Run, InputButtonState.Pressed);
        }
    }

    private static void Measure(BenchContext ctx)
    {
        int samples = ctx.Quick ? 41 : 201;
        using var context = new GameContext("player-bench");
        using var current = context.MakeCurrent();
        var content = VoxelContent.LoadDefault();
        var terrain = content.CreateTerrainSettings();
        var (r, s) = IslandScene.IslandSizes[1];
        terrain.ApplyIslandSize(r, s);
        using var world = new VoxelWorld(content, IslandScene.Seed) { GenerationThreads = 0, Headless = true };
        TerrainGeneratorMoreVoxels.Install(world, terrain);
        world.Start();
        IslandScene.FindBeach(world, 30f, out var beach);
        world.GenerateAround(world.SceneToWorld(beach), 3, TimeSpan.FromMinutes(2));

        var input = new SceneObject("Input").AddComponent<HeldInput>();
        var player = new SceneObject("Player");
        var cam = new SceneObject("Camera");
        cam.Transform.SetParent(player.Transform, false);
        var fp = player.AddComponent<FirstPersonController>();
        fp.CameraTransform = cam.Transform;
        fp.World = world;
        fp.Input = input;
        fp.mouseLook.pitch = 20f;
        context.Step(1 / 60.0);

        // Keep the runner near the beach: put it back every so often so it never leaves the generated area.
        int frames = 0;
        void Frame(float dt)
        {
            if ((frames++ & 127) == 0) fp.MoveTo(beach + new Vector3(0, 0.5f, 0));
            input.Refresh();
            fp.Simulate(dt);
        }

        ctx.Report("player_frame_us", BenchContext.MedianMicros(() => Frame(1 / 60f), samples, 20, 200));
        ctx.Report("player_long_frame_us", BenchContext.MedianMicros(() => Frame(1 / 3f), samples, 5, 50));
        ctx.Report("player_frame_alloc_bytes", BenchContext.AllocatedBytesPerCall(() => Frame(1 / 60f), 2000, 200));
    }
}
