/*
 * Builds the small playable world that the player and terrain tests run in. PlayerFixture makes a
 * context current, installs scripted input, generates a VoxelWorld through FlatGenerator, then
 * wires a controller to both and puts its feet on the ground. Tests change the world with Place,
 * set keys through Keys and advance time with Run or Frame; nothing moves between those calls. The
 * fixture owns the context and the world, so a test has to dispose it.
 */
using System.Numerics;
using Brinefolk.Engine;
using Brinefolk.Voxels.Tests.World;

namespace Brinefolk.Voxels.Tests.Player;

/// <summary>Stone up to (not including) <see cref="GroundTop"/>, water above it up to the world's water level, air above.</summary>
public sealed class FlatGenerator(int groundTop) : ITerrainGenerator
{
    /// <summary>
    /// Set by Init, which has to run before PaintChunk because painting reads the water level from
    /// it.
    /// </summary>
    private VoxelWorld _world = null!;
    public int GroundTop { get; } = groundTop;

    public void Init(VoxelWorld world) => _world = world;

    public bool PaintChunk(VoxelChunk chunk)
    {
        var stone = TestWorlds.V("Stone");
        var water = TestWorlds.V("Water");
        bool any = false;
        for (int y = 0; y < 16; y++)
        {
            int wy = chunk.Key.MinY + y;
            // The ground top is exclusive and the water level inclusive: with 10 and 12, y 9 is
            // stone, 10 to 12 are water and 13 stays air. A water level below the ground top gives
            // no water.
            VoxelDefinition? d = wy < GroundTop ? stone : wy <= _world.WaterLevel ? water : null;
            if (d is null) continue;
            var v = new Voxel(d.Index, d.Content, d.Opacity, d == water ? d.Height : (byte)0);
            for (int z = 0; z < 16; z++)
                for (int x = 0; x < 16; x++)
                    chunk.Set(VoxelChunk.IndexOf(x, y, z), v);
            any = true;
        }
        chunk.AboveSurface = true;
        // False when no layer was painted, as for a chunk starting at y 16 above dry ground at 10.
        return any;
    }
}

/// <summary>
/// A context with scripted keyboard and mouse, a flat world generated around the origin, the desktop input
/// controller and a first-person controller standing at the origin.
/// </summary>
public sealed class PlayerFixture : IDisposable
{
    public readonly GameContext Context;
    public readonly ScriptedInputBackend Keys = new();
    public readonly VoxelWorld World;
    public readonly KeyboardMouseInputController Input;
    public readonly FirstPersonController Controller;
    private readonly IDisposable _current;

    public PlayerFixture(int groundTop = 10, int waterLevel = 0, int radius = 2)
    {
        Context = new GameContext("player-test");
        // The scene objects below are created without naming a context, so this one has to be
        // current first.
        _current = Context.MakeCurrent();
        Brinefolk.Engine.Input.Install(Context, Keys);
        World = new VoxelWorld(TestWorlds.Content, 7)
        {
            GeneratorFactory = () => new FlatGenerator(groundTop),
            GenerationThreads = 0,
            Headless = true,
            WaterLevel = waterLevel,
        };
        // Generation is complete before the player is placed; a timeout fails the test here rather
        // than as a strange position later.
        Assert.True(World.GenerateAround(new Vector3d(0, 0, 0), radius, TimeSpan.FromSeconds(30)));

        Input = new SceneObject("Input").AddComponent<KeyboardMouseInputController>();
        var player = new SceneObject("Player");
        var cam = new SceneObject("Camera");
        cam.Transform.SetParent(player.Transform, false);
        Controller = player.AddComponent<FirstPersonController>();
        Controller.World = World;
        Controller.Input = Input;
        Controller.MoveTo(new Vector3(0.5f, groundTop, 0.5f));
    }

    public Vector3 Feet => Controller.Transform.Position;

    /// <summary>
    /// A refused placement fails at once, so a test can't go on without its obstacle.
    /// </summary>
    public void Place(string voxel, int x, int y, int z) => Assert.True(World.PlaceVoxel(new Vector3d(x, y, z), TestWorlds.V(voxel), playSound: false));

    /// <summary>Steps frames of <paramref name="dt"/> until <paramref name="seconds"/> of game time have passed.</summary>
    public void Run(double seconds, double dt = 1 / 60.0)
    {
        // Rounds up, so 0.5 s at dt 0.2 takes 3 frames; the 1e-9 stops a quotient a hair above a
        // whole number from adding a frame. At least one frame runs, even for zero seconds.
        int frames = Math.Max(1, (int)Math.Ceiling(seconds / dt - 1e-9));
        for (int i = 0; i < frames; i++) Context.Step(dt);
    }

    public void Frame(double dt = 1 / 60.0) => Context.Step(dt);

    public void Dispose()
    {
        // The world goes first, while its context is still current and alive.
        World.Dispose();
        _current.Dispose();
        Context.Dispose();
    }
}
