namespace Brinefolk.Voxels.Tests.World;

/// <summary>
/// A small deterministic terrain: ground between y 20 and 27 by column, grass on top, dirt and stone
/// below, water up to the world's water level, a tree request on some columns. Enough variety that
/// chunks are not uniform, and cheap to paint.
/// </summary>
public sealed class StripeGenerator : ITerrainGenerator
{
    private VoxelWorld _world = null!;
    private VoxelDefinition _grass = null!, _dirt = null!, _stone = null!, _water = null!;
    private TreeModel? _tree;
    public static int InitCount;

    public static int Ground(int x, int z) => 20 + (int)(((uint)(x * 7 + z * 13) >> 1) % 8);

    public void Init(VoxelWorld world)
    {
        _world = world;
        var c = world.Content;
        _grass = c.GetVoxel("Grass")!;
        _dirt = c.GetVoxel("Dirt")!;
        _stone = c.GetVoxel("Stone")!;
        _water = c.GetVoxel("Water")!;
        _tree = c.TreeModels.Count > 0 ? c.TreeModels[0] : null;
        Interlocked.Increment(ref InitCount);
    }

    public bool PaintChunk(VoxelChunk chunk)
    {
        var k = chunk.Key;
        bool any = false, above = false;
        for (int z = 0; z < 16; z++)
            for (int x = 0; x < 16; x++)
            {
                int wx = k.MinX + x, wz = k.MinZ + z;
                int g = Ground(wx, wz);
                for (int y = 0; y < 16; y++)
                {
                    int wy = k.MinY + y;
                    VoxelDefinition? d = wy == g ? _grass : wy > g - 3 && wy < g ? _dirt : wy < g ? _stone
                        : wy <= _world.WaterLevel ? _water : null;
                    if (d is null) { above = true; continue; }
                    byte flags = d == _water ? d.Height : (byte)0;
                    chunk.Set(VoxelChunk.IndexOf(x, y, z), new Voxel(d.Index, d.Content, d.Opacity, flags));
                    any = true;
                }
                if (_tree is not null && g >= k.MinY && g < k.MinY + 16 && g > _world.WaterLevel && (wx * 31 + wz * 17) % 97 == 0)
                    _world.Requests.RequestTree(new TreeRequest(k, wx, g, wz, _tree));
            }
        chunk.AboveSurface = above;
        return any;
    }
}

public static class TestWorlds
{
    // One content for every test class: worlds only accept their own definitions.
    private static readonly Lazy<VoxelContent> s_content = new(VoxelContent.LoadDefault);
    public static VoxelContent Content => s_content.Value;

    public static VoxelDefinition V(string name) => Content.GetVoxel(name) ?? throw new InvalidOperationException("no voxel " + name);

    /// <summary>A headless world on the stripe terrain; threads 0 paints on the calling thread.</summary>
    public static VoxelWorld Make(int threads = 0, int seed = 1234, string? saveDir = null)
    {
        var w = new VoxelWorld(Content, seed)
        {
            GeneratorFactory = () => new StripeGenerator(),
            GenerationThreads = threads,
            Headless = true,
            WaterLevel = 22,
            SaveDirectory = saveDir,
        };
        return w;
    }

    /// <summary>A world of air with no generator, for edit and ray tests.</summary>
    public static VoxelWorld Empty()
    {
        var w = new VoxelWorld(Content, 1) { GenerationThreads = 0, Headless = true };
        w.Start();
        return w;
    }

    public static Voxel Of(VoxelDefinition d, byte flags = 0) => new(d.Index, d.Content, d.Opacity, flags);

    /// <summary>Captures voxel-world log lines of this thread while alive.</summary>
    public sealed class LogCapture : IDisposable
    {
        private readonly Action<string>? _previous;
        public List<string> Lines { get; } = new();
        public LogCapture()
        {
            _previous = VoxelLog.Listener;
            VoxelLog.Listener = Lines.Add;
        }
        public void Dispose() => VoxelLog.Listener = _previous;
    }

    public static uint[] Bits(VoxelChunk c)
    {
        var v = new Voxel[VoxelChunk.VoxelCount];
        c.CopyVoxelsTo(v);
        return v.Select(x => x.Bits).ToArray();
    }
}
