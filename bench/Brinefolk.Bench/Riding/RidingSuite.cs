using System.Numerics;
using Brinefolk.Engine;
using Brinefolk.Engine.Vehicles;
using Brinefolk.Game;
using Brinefolk.Game.Content;
using Brinefolk.Voxels;

namespace Brinefolk.Bench.Riding;

/// <summary>
/// The device's own creatures and the car on the island's real ground: one frame with 13 walkers
/// around the player (near enough to run, their animators and probes included), and one physics step
/// of the buggy driving and turning over the hills.
/// </summary>
public sealed class RidingSuite : IBenchSuite
{
    private const double Frame = 1.0 / 60.0;
    private const int Walkers = 13;

    public string Name => "riding";

    public void Run(BenchContext ctx)
    {
        using var quiet = BenchContext.QuietLog();
        int samples = ctx.Quick ? 41 : 201;
        int batch = ctx.Quick ? 10 : 20;

        var content = VoxelContent.LoadDefault();
        var settings = content.CreateTerrainSettings();
        settings.ApplyIslandSize(50f, 0.1f);
        using var game = new GameContext("bench-riding");
        using var scope = game.MakeCurrent();
        using var world = new VoxelWorld(content, VoxelEnvironment.IslandSeed) { GenerationThreads = 0, Headless = true };
        TerrainGeneratorMoreVoxels.Install(world, settings);
        world.Start();
        world.GenerateAround(new Vector3d(0, 0, 0), 4, TimeSpan.FromMinutes(2));
        world.Colliders = new PhysicsColliderQuery(game.Physics);
        VoxelTerrainShape.Attach(world);
        WalkerGround.Set(game, world);
        WalkerTemplates.Register();
        CarTemplates.Register();

        Vector3 Ground(float x, float z) => new(x, (float)world.GetTerrainHeight(world.SceneToWorld(new Vector3(x, 0, z))) + 0.05f, z);

        var player = new SceneObject("Player") { Tag = "Player" };
        player.Transform.Position = Ground(0, 0);
        var rnd = new Random(3);
        var walkers = new List<Animal>();
        for (int i = 0; i < Walkers; i++)
        {
            float a = i * MathF.Tau / Walkers, r = 6f + (rnd.NextSingle() * 12f);
            var w = Templates.Spawn(WalkerTemplates.All[i % WalkerTemplates.All.Count], Ground(MathF.Cos(a) * r, MathF.Sin(a) * r), Quaternion.Identity)!;
            var animal = w.GetComponent<Animal>()!;
            animal.env = world;
            animal.movementMotor!.World = world;
            walkers.Add(animal);
        }
        game.Run(60, Frame);

        // Walkers wander off over time: one that strays past 25 is set down near the player again, so the
        // frame measured is one of walkers awake around the player, as the stocking keeps them.
        int frame = 0;
        void WalkerFrame()
        {
            frame++;
            player.Transform.Position = Ground(MathF.Cos(frame * 0.002f) * 4f, MathF.Sin(frame * 0.002f) * 4f);
            foreach (var w in walkers)
                if (!w.IsDestroyed && Vector3.Distance(w.Transform.Position, player.Transform.Position) > 25f)
                    w.Transform.Position = Ground(rnd.Next(-15, 15), rnd.Next(-15, 15));
            game.Step(Frame);
        }

        var warm = System.Diagnostics.Stopwatch.StartNew();
        while (warm.Elapsed.TotalSeconds < (ctx.Quick ? 1.0 : 2.0))
            WalkerFrame();
        ctx.Report("walkers_13_frame_us", BenchContext.MedianMicros(WalkerFrame, samples, batch, 60));
        ctx.Report("walkers_13_frame_alloc_bytes", BenchContext.AllocatedBytesPerCall(WalkerFrame, 200));
        int alive = 0, awake = 0;
        foreach (var a in SceneObject.FindObjectsOfType<Animal>())
        {
            alive += a.IsDestroyed ? 0 : 1;
            awake += a.anim is { Enabled: true } ? 1 : 0;
        }
        ctx.Report("walkers_still_on_the_island", alive);
        // Awake ones walk and probe every frame; the far ones stand frozen and cost next to nothing.
        ctx.Report("walkers_awake", awake);

        // The car: a step by hand, full gas and the wheel swinging, put back when it has driven too far.
        foreach (var a in SceneObject.FindObjectsOfType<Animal>())
            SceneObject.Destroy(a.SceneObject);
        game.Step(Frame);
        // On the flattest open ground near the middle (the most columns of one height along a drive), so it
        // really drives and now and then climbs a step.
        var start = Ground(2, 2);
        int best = -1;
        for (int gx = -40; gx <= 40; gx += 3)
            for (int gz = -40; gz <= 36; gz += 3)
            {
                float h = Ground(gx, gz).Y;
                if (h <= world.WaterLevel + 1)
                    continue;
                int level = 0;
                for (int dx = -2; dx <= 2; dx++)
                    for (int dz = -2; dz <= 12; dz++)
                        level += Ground(gx + dx, gz + dz).Y == h ? 1 : 0;
                if (level > best)
                {
                    best = level;
                    start = Ground(gx, gz);
                }
            }
        start += new Vector3(0, 0.3f, 0);
        var carObj = Templates.Spawn(CarTemplates.Buggy, start, Quaternion.Identity)!;
        var car = carObj.GetComponent<VehicleBody>()!;
        car.simulate = false;
        game.Step(Frame);
        // Off the parking brake, full gas.
        car.brake = 0f;
        car.throttle = 1f;
        int steps = 0, stuck = 0;
        void CarStep()
        {
            steps++;
            car.steer = MathF.Sin(steps * 0.01f);
            // Hung up on a tree or a ledge for two seconds, or gone too far: back to the start.
            stuck = MathF.Abs(car.ForwardSpeed) < 0.5f ? stuck + 1 : 0;
            if (stuck > 100 || Vector3.Distance(carObj.Transform.Position, start) > 12f || !float.IsFinite(carObj.Transform.Position.Y))
            {
                stuck = 0;
                carObj.Transform.SetPositionAndRotation(start, Quaternion.Identity);
                car.velocity = Vector3.Zero;
                car.angularVelocity = Vector3.Zero;
            }
            car.Step(GameTime.FixedStep);
        }

        warm.Restart();
        while (warm.Elapsed.TotalSeconds < (ctx.Quick ? 1.0 : 2.0))
            CarStep();
        ctx.Report("car_step_us", BenchContext.MedianMicros(CarStep, samples, batch * 10, 60));
        ctx.Report("car_step_alloc_bytes", BenchContext.AllocatedBytesPerCall(CarStep, 500));
        // How much of the time it was really driving (not standing hung up): the step measured is a driving one.
        int moving = 0;
        for (int i = 0; i < 2000; i++)
        {
            CarStep();
            moving += MathF.Abs(car.ForwardSpeed) > 2f ? 1 : 0;
        }
        ctx.Report("car_steps_driving_percent", moving / 20);
    }
}
