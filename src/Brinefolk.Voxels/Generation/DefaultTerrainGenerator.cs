using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Brinefolk.Voxels;

/// <summary>
/// The voxel world's own terrain generator: runs the height-map steps of the generator asset
/// (<see cref="TerrainSettings"/>) for ground level and biome per column, and paints plain layers
/// (top voxel, underground voxel, water, one bedrock voxel at the floor). Richer painters derive from it
/// and reuse its height map, random source, request queues and ore veins.
/// </summary>
public class DefaultTerrainGenerator : ITerrainGenerator, ITerrainHeightSource
{
    private readonly TerrainSettings? _givenSettings;
    private HeightMapper? _mapper;
    private int _cacheMinX, _cacheMinZ;
    private bool _cacheValid;

    /// <summary>Per column of the last area filled: ground level and biome.</summary>
    protected readonly HeightMapCell[] heightMap = new HeightMapCell[256];

    /// <summary>
    /// The chunk being painted, as a plain array: painting writes here, then the chunk packs a copy
    /// of it once; the painter keeps this buffer for its next chunk.
    /// </summary>
    protected readonly Voxel[] paintBuffer = new Voxel[VoxelChunk.VoxelCount];

    /// <param name="settings">The generator asset; null takes a copy of the world content's at <see cref="Init"/>.</param>
    public DefaultTerrainGenerator(TerrainSettings? settings = null)
    {
        _givenSettings = settings;
    }

    protected VoxelWorld? World { get; private set; }
    protected VoxelContent? Content { get; private set; }
    /// <summary>This generator's own copy of the asset, taken at <see cref="Init"/>.</summary>
    protected TerrainSettings Settings { get; private set; } = new();
    protected WorldRandom Random { get; private set; } = new(0);

    public float MinHeight => Settings.MinHeight;
    public VoxelDefinition? WaterVoxel => Settings.WaterVoxel;
    public VoxelDefinition? ShoreVoxel => Settings.ShoreVoxel;
    public VoxelDefinition? BedrockVoxel => Settings.BedrockVoxel;
    public bool AddOre => Settings.AddOre;
    public bool PaintShore => Settings.PaintShore;
    /// <summary>Plants created inside painted chunks (not those requested for neighbours).</summary>
    public int CreatedVegetation { get; protected set; }
    /// <summary>Reuse the last area's height map when the next chunk shares its columns (chunks stacked in y).</summary>
    public bool UseHeightCache { get; set; } = true;

    /// <summary>Sets the world's water level from the asset and makes the world build one of these per thread.</summary>
    public static void Install(VoxelWorld world, TerrainSettings settings)
    {
        world.WaterLevel = settings.WaterLevel;
        world.GeneratorFactory = () => new DefaultTerrainGenerator(settings);
    }

    public virtual void Init(VoxelWorld world)
    {
        World = world;
        Content = world.Content;
        _source = _givenSettings ?? world.Content.CreateTerrainSettings();
        Random = new WorldRandom(world.Seed);
        TakeSettings();
    }

    private TerrainSettings? _source;
    private int _revision;

    // Our own copy: the world state may still change the island step on the main thread.
    private void TakeSettings()
    {
        var source = _source!;
        lock (source)
        {
            _revision = source.Revision;
            Settings = source.Clone();
        }
        _mapper = new HeightMapper(Settings, World!.Content.DefaultBiome, World.Seed, World.WaterLevel);
        _cacheValid = false;
    }

    /// <summary>Takes a fresh copy of the settings when they changed since the last one; painters call it first.</summary>
    protected void RefreshSettings()
    {
        if (_source is not null && _source.Revision != _revision)
            TakeSettings();
    }

    /// <summary>The height map of the current settings; a change made since (a new island size) is picked up here.</summary>
    protected HeightMapper Mapper
    {
        get
        {
            if (_mapper is null || _source is null)
                throw new InvalidOperationException("Init was not called");
            if (_source.Revision != _revision)
                TakeSettings();
            return _mapper;
        }
    }

    /// <summary>Fills <see cref="heightMap"/> for the 16 × 16 columns whose minimum corner is (minX, minZ), scene coordinates.</summary>
    protected void FillHeightMap(int minX, int minZ)
    {
        if (UseHeightCache && _cacheValid && _cacheMinX == minX && _cacheMinZ == minZ)
            return;
        Mapper.Fill(minX, minZ, heightMap);
        _cacheMinX = minX;
        _cacheMinZ = minZ;
        _cacheValid = true;
    }

    public HeightMapCell GetColumn(int x, int z) => Mapper.GetColumn(x, z);

    /// <summary>The chunk's centre in scene coordinates.</summary>
    protected Vector3d ScenePosition(VoxelChunk chunk)
    {
        var p = chunk.Position;
        var pivot = World?.Pivot ?? default;
        return new Vector3d(p.x + pivot.x, p.y, p.z + pivot.z);
    }

    /// <summary>Scene position of voxel (px, py, pz) of the chunk whose centre is <paramref name="chunkCentre"/>.</summary>
    protected static Vector3d VoxelScenePosition(Vector3d chunkCentre, int px, int py, int pz) =>
        new(chunkCentre.x - 8 + px, chunkCentre.y - 8 + py, chunkCentre.z - 8 + pz);

    protected bool VegetationOn => Settings.Vegetation && (World?.VegetationEnabled ?? true);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    protected static Voxel Make(VoxelDefinition def, byte opacity, byte flags) => new(def.Index, def.Content, opacity, flags);

    /// <summary>Copies the chunk's voxels (holes left by earlier steps included) into <see cref="paintBuffer"/>.</summary>
    protected Span<Voxel> BeginPaint(VoxelChunk chunk)
    {
        chunk.CopyVoxelsTo(paintBuffer);
        return paintBuffer;
    }

    /// <summary>
    /// <see cref="BeginPaint"/> as raw 32-bit voxels: painters store whole words, which the JIT keeps in
    /// registers, where field-by-field struct stores went through the stack.
    /// </summary>
    protected Span<uint> BeginPaintBits(VoxelChunk chunk)
    {
        chunk.CopyVoxelsTo(paintBuffer);
        return MemoryMarshal.Cast<Voxel, uint>(paintBuffer.AsSpan());
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    protected static uint Pack(VoxelDefinition def, byte opacity, byte flags) => Make(def, opacity, flags).Bits;

    // The word layout of a voxel: type in the low 16 bits, then opacity and content nibbles, then flags.
    private static readonly bool KnownLayout = new Voxel(0x1234, 2, 5, 7).Bits == 0x07251234u;

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    protected static int ContentOf(uint bits) => KnownLayout ? (int)((bits >> 20) & 15) : Voxel.FromBits(bits).Content;

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    protected static int OpacityOf(uint bits) => KnownLayout ? (int)((bits >> 16) & 15) : Voxel.FromBits(bits).Opacity;

    /// <summary>Hands the painted voxels to the chunk (packed; uniform results go back to uniform storage).</summary>
    protected void EndPaint(VoxelChunk chunk) => chunk.CopyVoxelsFrom(paintBuffer);

    /// <summary>Queues a tree on the ground voxel at scene position (x, y, z).</summary>
    protected void RequestTree(VoxelChunk chunk, double x, double y, double z, TreeModel model)
    {
        var pivot = World?.Pivot ?? default;
        World?.Requests.RequestTree(new TreeRequest(chunk.Key,
            (int)Math.Floor(x - pivot.x), (int)Math.Floor(y), (int)Math.Floor(z - pivot.z), model));
    }

    /// <summary>Queues a plant voxel at scene position (x, y, z), outside the chunk being painted.</summary>
    protected void RequestPlant(VoxelChunk chunk, double x, double y, double z, VoxelDefinition plant)
    {
        var pivot = World?.Pivot ?? default;
        World?.Requests.RequestPlant(new PlantRequest(chunk.Key,
            (int)Math.Floor(x - pivot.x), (int)Math.Floor(y), (int)Math.Floor(z - pivot.z), plant));
    }

    /// <summary>Plain layers: water down to the ground, the biome's top voxel, its underground voxel, bedrock at the floor.</summary>
    public virtual bool PaintChunk(VoxelChunk chunk)
    {
        RefreshSettings();
        var P = ScenePosition(chunk);
        double bottom = P.y - 8;
        if (P.y + 8 <= Settings.MinHeight)
        {
            chunk.AboveSurface = false;
            return false;
        }
        int wl = World!.WaterLevel > 0 ? World.WaterLevel : -1;
        FillHeightMap((int)(P.x - 8), (int)(P.z - 8));
        bool content = false, above = false;
        var water = Settings.WaterVoxel;
        var bedrock = Settings.BedrockVoxel;
        var fallback = Content!.DefaultVoxel;
        int bottomY = (int)bottom;
        var v = BeginPaint(chunk);
        for (int i = 0; i < 256; i++)
        {
            ref var cell = ref heightMap[i];
            var biome = cell.Biome ?? Content.DefaultBiome;
            int g = cell.GroundLevel;
            int s = Math.Max(wl, g);
            if (s < bottomY)
            {
                above = true;
                continue;
            }
            if (biome is null)
                continue;
            content = true;
            int top = Math.Min(15, s - bottomY);
            for (int ly = top; ly >= 0; ly--)
            {
                int y = bottomY + ly;
                int d = i + ly * 256;
                if (y < Settings.MinHeight)
                    break;
                if (y <= MinHeightFloor && bedrock is not null)
                {
                    v[d] = Make(bedrock, 15, 0);
                    break;
                }
                if (y > g)
                {
                    if (water is not null)
                        v[d] = Make(water, 2, water.Height);
                    if (y == s)
                        above = true;
                }
                else if (y == g)
                {
                    v[d] = Make(biome.VoxelTop ?? fallback, 15, 0);
                    above = true;
                }
                else
                {
                    v[d] = Make(biome.VoxelDirt ?? fallback, 15, 0);
                }
            }
        }
        EndPaint(chunk);
        chunk.AboveSurface = above;
        return content;
    }

    private int MinHeightFloor => (int)Math.Floor(Settings.MinHeight);

    /// <summary>
    /// Grows one ore vein inside the chunk being painted (in <see cref="paintBuffer"/>) from index (px, py, pz): replaces solid voxels while the depth
    /// below the starting column's ground stays within limits, stepping by the world random.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    protected void SpawnOre(VoxelChunk chunk, VoxelDefinition ore, Vector3d veinPos, int px, int py, int pz,
        int veinSize, int minDepth, int maxDepth)
    {
        int c = px + pz * 16;
        int index = c + py * 256;
        double x = veinPos.x, y = veinPos.y, z = veinPos.z;
        int ground = heightMap[c].GroundLevel;
        int bedrockIndex = BedrockVoxel?.Index ?? -1;
        for (int k = 0; k < veinSize && index >= 0 && index < VoxelChunk.VoxelCount; k++)
        {
            int depth = (int)(ground - y);
            if (depth < minDepth || depth > maxDepth)
                return;
            // Veins never eat the floor: the bedrock is solid too, but a hole in it is a way out of the world.
            var here = paintBuffer[index];
            if (here.Opacity == 15 && (bedrockIndex < 0 || here.TypeIndex != bedrockIndex))
                paintBuffer[index] = Make(ore, 15, 0);
            int dir = (int)(5 * Random.GetValue(x, y, z));
            switch (dir)
            {
                case 1: index += 1; x += 1; break;
                case 2: index -= 16; z -= 1; break;
                case 3: index -= 1; x -= 1; break;
                case 4: index += 16; z += 1; break;
                default: index -= 256; y -= 1; break;
            }
        }
    }
}
