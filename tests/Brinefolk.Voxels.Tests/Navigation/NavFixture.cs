using System.Numerics;
using Brinefolk.Engine;
using Brinefolk.Voxels.Navigation;
using Brinefolk.Voxels.Tests.World;

namespace Brinefolk.Voxels.Tests.Navigation;

/// <summary>Stone below <see cref="GroundTop"/>, air above: cells stand at y = GroundTop.</summary>
public sealed class FlatGround(int groundTop) : ITerrainGenerator
{
    public int GroundTop { get; } = groundTop;

    public void Init(VoxelWorld world) { }

    public bool PaintChunk(VoxelChunk chunk)
    {
        var stone = TestWorlds.Of(TestWorlds.V("Stone"));
        int top = GroundTop - chunk.Key.MinY;
        if (top <= 0) return false;
        if (top >= 16)
        {
            chunk.Fill(stone);
            return true;
        }
        for (int y = 0; y < top; y++)
            for (int i = 0; i < 256; i++) chunk.Set(y * 256 + i, stone);
        chunk.AboveSurface = true;
        return true;
    }
}

/// <summary>A flat world around the origin with its grid built, a context for agents, and edit helpers.</summary>
public sealed class NavFixture : IDisposable
{
    public readonly GameContext Context;
    public readonly VoxelWorld World;
    public readonly NavigationGrid Grid;
    public readonly int Ground;
    private readonly IDisposable _current;

    public NavFixture(int groundTop = 10, int radius = 3)
    {
        Context = new GameContext("nav-test");
        _current = Context.MakeCurrent();
        Ground = groundTop;
        World = new VoxelWorld(TestWorlds.Content, 3)
        {
            GeneratorFactory = () => new FlatGround(groundTop),
            GenerationThreads = 0,
            Headless = true,
            MinChunkY = -1,
            MaxChunkY = 2,
        };
        Grid = World.EnableNavigation();
        Assert.True(World.GenerateAround(new Vector3d(0, 0, 0), radius, TimeSpan.FromSeconds(30)));
        Context.Services.Set(Grid);
    }

    public void Place(string voxel, int x, int y, int z) =>
        Assert.True(World.PlaceVoxel(new Vector3d(x, y, z), TestWorlds.V(voxel), playSound: false));

    public void Break(int x, int y, int z) => Assert.True(World.DestroyVoxel(new Vector3d(x, y, z)));

    /// <summary>A wall of stone from (x, z0) to (x, z1) standing on the ground, <paramref name="height"/> voxels tall.</summary>
    public void WallAlongZ(int x, int z0, int z1, int height)
    {
        for (int z = z0; z <= z1; z++)
            for (int y = 0; y < height; y++) Place("Stone", x, Ground + y, z);
    }

    public void WallAlongX(int z, int x0, int x1, int height)
    {
        for (int x = x0; x <= x1; x++)
            for (int y = 0; y < height; y++) Place("Stone", x, Ground + y, z);
    }

    /// <summary>Fills a box (inclusive) with a voxel.</summary>
    public void Fill(string voxel, int x0, int y0, int z0, int x1, int y1, int z1)
    {
        for (int y = y0; y <= y1; y++)
            for (int z = z0; z <= z1; z++)
                for (int x = x0; x <= x1; x++) Place(voxel, x, y, z);
    }

    /// <summary>Feet position on the ground at the middle of a column.</summary>
    public Vector3d At(int x, int z, int? y = null) => new(x + 0.5, y ?? Ground, z + 0.5);

    public NavAgent Agent(int x, int z, string name = "Agent")
    {
        var o = new SceneObject(name);
        o.Transform.Position = new Vector3(x + 0.5f, Ground, z + 0.5f);
        return o.AddComponent<NavAgent>();
    }

    /// <summary>Steps world and context together; stops early once <paramref name="until"/> holds.</summary>
    public int Run(double seconds, Func<bool>? until = null, double dt = 1 / 30.0)
    {
        int frames = (int)Math.Ceiling(seconds / dt);
        for (int i = 0; i < frames; i++)
        {
            World.Update();
            Context.Step(dt);
            if (until?.Invoke() == true) return i + 1;
        }
        return frames;
    }

    public void Dispose()
    {
        World.Dispose();
        _current.Dispose();
        Context.Dispose();
    }
}
