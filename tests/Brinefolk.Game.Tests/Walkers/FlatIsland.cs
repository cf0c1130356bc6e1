using System.Numerics;
using Brinefolk.Engine;
using Brinefolk.Game.Content;
using Brinefolk.Voxels;

namespace Brinefolk.Game.Tests.Walkers;

/// <summary>
/// Stone below the ground's top with one surface layer on it, air above: flat at <paramref name="groundTop"/>,
/// or as high as <paramref name="height"/> says per column (x, z).
/// </summary>
public sealed class FlatGround(VoxelContent content, string surface, int groundTop, Func<int, int, int>? height = null) : ITerrainGenerator
{
    public void Init(VoxelWorld world)
    {
    }

    public bool PaintChunk(VoxelChunk chunk)
    {
        var stone = content.GetVoxel("Stone")!;
        var top = content.GetVoxel(surface)!;
        bool any = false;
        var stoneV = new Voxel(stone.Index, stone.Content, stone.Opacity, 0);
        var topV = new Voxel(top.Index, top.Content, top.Opacity, 0);
        for (int z = 0; z < 16; z++)
            for (int x = 0; x < 16; x++)
            {
                int h = height?.Invoke(chunk.Key.MinX + x, chunk.Key.MinZ + z) ?? groundTop;
                for (int y = 0; y < 16; y++)
                {
                    int wy = chunk.Key.MinY + y;
                    if (wy >= h) break;
                    chunk.Set(VoxelChunk.IndexOf(x, y, z), wy == h - 1 ? topV : stoneV);
                    any = true;
                }
            }
        chunk.AboveSurface = true;
        return any;
    }
}

/// <summary>
/// A device with the game's voxel content on flat ground (feet stand at y = <see cref="GroundTop"/>), the
/// terrain in physics and a player object tagged "Player".
/// </summary>
public sealed class FlatIsland : IDisposable
{
    public const int GroundTop = 10;

    private static readonly Lazy<VoxelContent> s_content = new(VoxelContent.LoadDefault);
    private readonly IDisposable _scope;

    public FlatIsland(string surface = "Grass", int radius = 3, Func<int, int, int>? height = null)
    {
        Device = new Device();
        _scope = Device.Ctx.MakeCurrent();
        World = new VoxelWorld(s_content.Value, 3)
        {
            GeneratorFactory = () => new FlatGround(s_content.Value, surface, GroundTop, height),
            GenerationThreads = 0,
            Headless = true,
            WaterLevel = 0,
        };
        Assert.True(World.GenerateAround(new Vector3d(0, GroundTop, 0), radius, TimeSpan.FromSeconds(60)));
        World.Colliders = new PhysicsColliderQuery(Device.Ctx.Physics);
        VoxelTerrainShape.Attach(World);
        WalkerGround.Set(Device.Ctx, World);
        WalkerTemplates.Register();
        Player = new SceneObject("Player") { Tag = "Player" };
        Player.Transform.Position = new Vector3(0.5f, GroundTop, 0.5f);
    }

    public Device Device { get; }
    public VoxelWorld World { get; }
    public SceneObject Player { get; }

    public void Place(string voxel, int x, int y, int z) =>
        Assert.True(World.PlaceVoxel(new Vector3d(x, y, z), World.Content.GetVoxel(voxel)!, playSound: false));

    /// <summary>A walker of <paramref name="template"/> at <paramref name="at"/> on this ground, started.</summary>
    public T Walker<T>(string template, Vector3 at) where T : Animal
    {
        var o = Templates.Spawn(template, at, Quaternion.Identity)!;
        var a = o.GetComponent<T>()!;
        a.env = World;
        a.movementMotor!.World = World;
        Device.Frame();
        return a;
    }

    public void Frames(int n, double dt = 1 / 60.0)
    {
        for (int i = 0; i < n; i++) Device.Ctx.Step(dt);
    }

    public void Dispose()
    {
        World.Dispose();
        _scope.Dispose();
        Device.Dispose();
    }
}
