using System.Numerics;
using Brinefolk.Engine;
using Brinefolk.Net;
using Brinefolk.Voxels;

namespace Brinefolk.Game;

/// <summary>
/// Keeps mobs coming on the server: every <see cref="interval"/> seconds a roll of <see cref="probability"/>
/// places one at a random point of the area that is neither too near nor too far from the nearest player,
/// and damaging one of the sacred voxels summons one to four at once. Clients never place anything (they
/// know no players).
/// </summary>
public sealed class ServerRepeatingSpawner : Component
{
    public const float NearDistance = 10f;
    public const float FarDistance = 50f;
    /// <summary>Shortest period we run: a period of zero or less would be a busy loop.</summary>
    public const float MinInterval = 0.5f;

    public float interval = 5f;
    public float probability = 0.1f;
    public Vector3 spawnAreaCentre = Vector3.Zero;
    public Vector3 spawnAreaSize = new(30, 0, 30);
    public string[] prefab = [];
    public string[] sacredVoxels = [];
    /// <summary>Mobs this spawner keeps alive at most: sacred-voxel hits must not grow the crowd without end.</summary>
    public int maxAlive = 40;
    public VoxelEnvironment? env;
    /// <summary>The server tunes the roll from the stored cannibal amount (the menu's slider, server.config).</summary>
    public bool tuneFromStoredAmount;
    /// <summary>Flat distances from the nearest player between which a mob may come (both exclusive).</summary>
    public float nearDistance = NearDistance, farDistance = FarDistance;
    /// <summary>Water mobs: the point must be deep water and the nearest player must be swimming.</summary>
    public bool inWater;
    /// <summary>With <see cref="tuneFromWildLife"/>: the period and chance at a wildlife amount of one.</summary>
    public float usualInterval = 5f, usualProbability = 0.1f;
    public bool tuneFromWildLife;

    private readonly List<SceneObject> _alive = new();
    private bool _rolling;

    /// <summary>Mobs placed so far (stats, tests).</summary>
    public int spawned { get; private set; }

    public override void OnStart()
    {
        if (prefab is null || prefab.Length == 0)
        {
            Log.Warn("No prefabs set in Nightly Spawner.");
            Enabled = false;
            return;
        }
        env = VoxelEnvironment.Current;
        if (env is null)
            return;
        if (tuneFromWildLife && Context.Services.TryGet<Content.NoWildMobs>() != null)
        {
            Enabled = false;
            return;
        }
        if (tuneFromStoredAmount && IsServerActive)
            ApplyAmount(StoredKeys.CannibalsAmount.Get());
        if (tuneFromWildLife && IsServerActive)
            ApplyWildLife(StoredKeys.WildLifeAmount.Get());
        env.World.Initialised += OnWorldInitialised;
        env.World.VoxelDamaged += OnVoxelDamaged;
        if (env.World.IsInitialised)
            OnWorldInitialised();
    }

    public override void OnDestroy()
    {
        if (env is null)
            return;
        env.World.Initialised -= OnWorldInitialised;
        env.World.VoxelDamaged -= OnVoxelDamaged;
    }

    private void OnWorldInitialised()
    {
        if (_rolling || IsDestroyed)
            return;
        _rolling = true;
        InvokeRepeating(nameof(CheckSpawn), interval, interval);
    }

    /// <summary>The period and chance of the roll; a period of zero or less is raised to a short floor.</summary>
    public void SetSpawnRate(float newInterval, float newProbability)
    {
        if (!float.IsFinite(newInterval) || newInterval < MinInterval)
        {
            Log.Warn($"Spawner period {newInterval} s is too short; using {MinInterval} s.");
            newInterval = MinInterval;
        }
        interval = newInterval;
        probability = float.IsFinite(newProbability) ? newProbability : 0f;
        if (_rolling)
        {
            CancelInvoke(nameof(CheckSpawn));
            InvokeRepeating(nameof(CheckSpawn), interval, interval);
        }
    }

    /// <summary>The stored cannibal amount sets how often skeletons come: one gives a roll every 3 s at 0.35.</summary>
    public void ApplyAmount(float amount)
    {
        if (!float.IsFinite(amount))
            amount = 1f;
        SetSpawnRate(5f - 2f * amount, 0.15f * amount + 0.2f);
    }

    /// <summary>The wildlife amount scales the chance (none at zero, double at two) and keeps the period.</summary>
    public void ApplyWildLife(float amount) => SetSpawnRate(usualInterval, ServerPrefabSpawner.Tuned(usualProbability, amount));

    public void CheckSpawn()
    {
        if (!Enabled)
            return;
        if (GameRandom.Value < probability)
            SpawnOne();
    }

    private void OnVoxelDamaged(VoxelChunk chunk, int index, float damage)
    {
        if (sacredVoxels.Length == 0 || env is null || !IsServerActive)
            return;
        var def = env.World.GetVoxelDefinition(chunk.Get(index));
        if (def is null || Array.IndexOf(sacredVoxels, def.Name) < 0)
            return;
        int k = GameRandom.Range(1, 5);
        for (int i = 0; i < k; i++)
            SpawnOne();
    }

    private static bool IsServerActive => NetworkManager.singleton?.server is { active: true };

    /// <summary>Whether a point this far (flat) from the nearest player may get a mob.</summary>
    public static bool InBand(float d) => d > NearDistance && d < FarDistance;

    /// <summary>Deeper water than this under a point lets a water mob come there.</summary>
    public const int MinWaterDepth = 3;

    /// <summary>One try: a random point of the area, kept only inside the band around the nearest player.</summary>
    public SceneObject? SpawnOne()
    {
        if (!IsServerActive || WorldState.instance is not { } ws || env is null)
            return null;
        _alive.RemoveAll(o => o.IsDestroyed);
        if (_alive.Count >= maxAlive)
            return null;
        var min = spawnAreaCentre - spawnAreaSize * 0.5f;
        var max = spawnAreaCentre + spawnAreaSize * 0.5f;
        float x = GameRandom.Range(min.X, max.X), z = GameRandom.Range(min.Z, max.Z);
        var p = ws.GetNearestPlayer(new Vector3(x, 0, z));
        if (p is null)
            return null;
        var pp = p.Transform.Position;
        float d = new Vector2(x - pp.X, z - pp.Z).Length();
        if (!(d > nearDistance && d < farDistance))
            return null;
        string template = prefab[GameRandom.Range(0, prefab.Length)];
        float y;
        if (inWater)
        {
            var w = env.World;
            float level = w.WaterLevel;
            if (w.GetWaterDepth(w.SceneToWorld(new Vector3(x, pp.Y, z))) < MinWaterDepth
                || w.GetWaterDepth(w.SceneToWorld(pp)) < 2 || pp.Y > level + 0.5f)
                return null;
            y = level - 1.5f;
        }
        else
        {
            y = env.TerrainHeightAt(new Vector3(x, pp.Y, z));
            // A walker put on the bed of the sea never finds walkable ground: it would stand there for good.
            if (env.World.IsWaterAt(env.World.SceneToWorld(new Vector3(x, y + 0.5f, z))))
                return null;
        }
        var obj = Templates.Spawn(template, new Vector3(x, y, z), Quaternion.Identity);
        if (obj is null)
            return null;
        NetworkManager.singleton!.server!.Spawn(obj);
        _alive.Add(obj);
        spawned++;
        return obj;
    }
}
