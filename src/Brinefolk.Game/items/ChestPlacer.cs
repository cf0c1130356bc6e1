using System.Numerics;
using Brinefolk.Engine;
using Brinefolk.Net;
using Brinefolk.Voxels;

namespace Brinefolk.Game;

/// <summary>
/// Stands chests about the island on the server: when a surface chunk of an open biome is generated,
/// a keyed draw may put one chest on its ground, facing a random way, with the usual loot table. The
/// draw depends only on the chunk's place, and a chunk that is generated again gets no second chest.
/// Test islands (those that keep wild mobs away) stay empty.
/// </summary>
public sealed class ChestPlacer : IDetailGenerator
{
    /// <summary>Share of surface chunks of the allowed biomes that get a chest.</summary>
    public float probability = 0.06f;
    public string[] allowedBiomes = ["Beach", "Grassland", "Jungle", "Highlands"];
    public int detailGeneratorIndex;
    private readonly HashSet<ChunkKey> _done = new();

    /// <summary>Chests stood up (tests, stats).</summary>
    public int placed { get; private set; }

    /// <summary>What a chest on the island holds: a few arrows, often a potion, now and then a bomb or TNT.</summary>
    public static Loot[] DefaultLoot(VoxelContent content) =>
    [
        new(content.GetItem("Arrow"), 0.8f, 2, 6),
        new(content.GetItem("Potion_Small"), 0.6f, 1, 2),
        new(content.GetItem("Potion_Big"), 0.25f, 1, 1),
        new(content.GetItem("Bomb"), 0.35f, 1, 2),
        new(content.GetItem("TNT"), 0.25f, 1, 2),
        new(content.GetItem("Pistol"), 0.08f, 1, 1),
    ];

    public void AddDetail(VoxelChunk chunk)
    {
        var e = VoxelEnvironment.Current;
        if (e is null || NetworkManager.singleton?.server is not { active: true } server || !_done.Add(chunk.Key))
            return;
        var w = e.World;
        var c = w.WorldToScene(new Vector3d(chunk.Key.cx * 16 + 8, chunk.Key.cy * 16 + 8, chunk.Key.cz * 16 + 8));
        if (ServerPrefabSpawner.KeyedValue(c.X + 0.5f, c.Y + 77f + detailGeneratorIndex, c.Z - 0.5f) > probability)
            return;
        var rnd = new RandomSource((ulong)(ServerPrefabSpawner.KeyedValue(c.Z, c.X + 13f, c.Y) * uint.MaxValue) + 1);
        var q = new Vector3(c.X + rnd.Range(-5, 6) + 0.5f, 0, c.Z + rnd.Range(-5, 6) + 0.5f);
        float h = e.TerrainHeightAt(new Vector3(q.X, c.Y, q.Z));
        // Only ground inside this chunk's height, above the sea.
        if (!float.IsFinite(h) || h < c.Y - 8 || h >= c.Y + 8)
            return;
        q.Y = h;
        var wq = w.SceneToWorld(q);
        if (wq.y <= w.WaterLevel + 1 || !FreeSpot(w, w.GetVoxel(wq + new Vector3d(0, 0.5, 0))))
            return;
        string? biome = w.GetBiome(wq)?.Name;
        if (biome is null || Array.IndexOf(allowedBiomes, biome) < 0)
            return;
        var rot = Quaternion.CreateFromAxisAngle(Vector3.UnitY, rnd.Range(0, 4) * MathF.PI * 0.5f);
        if (Templates.Spawn(ItemTemplates.Chest, q, rot) is not { } obj)
            return;
        obj.GetComponent<NetworkChest>()!.loot = DefaultLoot(w.Content);
        server.Spawn(obj);
        placed++;
    }

    // Air or a plant to stand in; never water, never inside a block.
    private static bool FreeSpot(VoxelWorld w, Voxel v) =>
        v.IsVoid || w.GetVoxelDefinition(v) is { RenderType: RenderType.CutoutCross } d && !d.IsSolid;
}

/// <summary>
/// Hangs the chest placer on the scene's voxel world once it exists (not on test islands). It listens to
/// every generated chunk rather than joining the world's detail generators, which only run in one of the
/// world modes: chests belong on every island.
/// </summary>
public sealed class ChestPlacing : Component
{
    private VoxelWorld? _world;

    public ChestPlacer? placer { get; private set; }

    public override void OnCreate() => TryAdd();

    public override void OnStart() => TryAdd();

    private void TryAdd()
    {
        if (_world != null || VoxelEnvironment.Current?.World is not { } world || Context.Services.TryGet<Content.NoWildMobs>() != null)
            return;
        _world = world;
        placer = new ChestPlacer();
        world.ChunkGenerated += placer.AddDetail;
    }

    public override void OnDestroy()
    {
        if (_world != null && placer != null)
            _world.ChunkGenerated -= placer.AddDetail;
        _world = null;
    }
}
