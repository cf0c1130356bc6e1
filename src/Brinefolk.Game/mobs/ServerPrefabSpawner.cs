using System.Numerics;
using Brinefolk.Engine;
using Brinefolk.Net;
using Brinefolk.Voxels;

namespace Brinefolk.Game;

/// <summary>
/// A detail generator of the island: while the server generates a chunk whose surface crosses it and
/// whose biome is allowed, it may stand a few mobs on it. The per-chunk draw is keyed by position, so
/// the same chunk always draws the same way for the same spawner.
/// </summary>
public sealed class ServerPrefabSpawner : IDetailGenerator
{
    public const int PantherCap = 10;

    public float seed = 1f;
    public float spawnProbability = 0.02f;
    public int minInstances = 1, maxInstances = 1;
    public string[] allowedBiomes = [];
    public string[] prefabs = [];
    public readonly List<SceneObject> pant = new();
    public VoxelEnvironment? env;
    /// <summary>The index the voxel world gave this generator.</summary>
    public int detailGeneratorIndex;

    /// <summary>Mobs placed (stats, tests).</summary>
    public int placed { get; private set; }

    public void Init() => env = VoxelEnvironment.Current;

    /// <summary>
    /// The chance for a chunk from the kind's usual chance and a stored amount (the menu's slider or
    /// server.config, 0..2): one keeps the usual chance, zero places none, two doubles it.
    /// </summary>
    public static float Tuned(float usual, float amount)
    {
        if (!float.IsFinite(amount))
            amount = 1f;
        return Math.Clamp(usual * Math.Max(0f, amount), 0f, 1f);
    }

    /// <summary>A value in [0, 1) for a position key: the same key always gives the same value.</summary>
    public static float KeyedValue(float a, float b, float c)
    {
        ulong h = 1469598103934665603UL;
        foreach (float f in (ReadOnlySpan<float>)[a, b, c])
        {
            h ^= (ulong)BitConverter.SingleToUInt32Bits(f);
            h *= 1099511628211UL;
            h ^= h >> 29;
        }
        h *= 0x9E3779B97F4A7C15UL;
        return (h >> 40) / (float)(1UL << 24);
    }

    public void AddDetail(VoxelChunk chunk)
    {
        var e = env ??= VoxelEnvironment.Current;
        if (prefabs.Length == 0 || e is null || NetworkManager.singleton?.server is not { active: true } server)
            return;
        var w = e.World;
        var c = w.WorldToScene(new Vector3d(chunk.Key.cx * 16 + 8, chunk.Key.cy * 16 + 8, chunk.Key.cz * 16 + 8));
        if (KeyedValue(seed + detailGeneratorIndex + c.X, c.Y, c.Z) > spawnProbability)
            return;
        float h = e.TerrainHeightAt(c);
        if (h < c.Y - 8 || h > c.Y + 8)
            return;
        string? biome = w.GetBiome(w.SceneToWorld(c))?.Name;
        if (biome is null || Array.IndexOf(allowedBiomes, biome) < 0)
            return;
        int n = GameRandom.Range(minInstances, maxInstances + 1);
        // The chunk's own sequence for template and offsets.
        var rnd = new RandomSource((ulong)(KeyedValue(c.X, c.Y + seed, c.Z + detailGeneratorIndex) * uint.MaxValue) + 1);
        for (int k = 0; k < n; k++)
            PlaceOne(server, e, c, rnd);
    }

    private void PlaceOne(NetworkServer server, VoxelEnvironment e, Vector3 c, RandomSource rnd)
    {
        int i = rnd.Range(0, prefabs.Length);
        int dx = rnd.Range(2, 12) - 7, dz = rnd.Range(2, 12) - 7;
        var q = new Vector3(c.X + dx, 0, c.Z + dz);
        q.Y = e.TerrainHeightAt(new Vector3(q.X, c.Y, q.Z));
        pant.RemoveAll(p => p.IsDestroyed);
        if (prefabs[i].Contains("Panther", StringComparison.Ordinal) && pant.Count >= PantherCap)
            return;
        var obj = Templates.Spawn(prefabs[i], q, Quaternion.Identity);
        if (obj is null)
            return;
        if (prefabs[i].Contains("Panther", StringComparison.Ordinal))
            pant.Add(obj);
        var look = new Vector3(c.X, q.Y, c.Z) - q;
        if (look.LengthSquared() > 1e-4f)
            obj.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.Atan2(look.X, look.Z));
        server.Spawn(obj);
        placed++;
    }
}
