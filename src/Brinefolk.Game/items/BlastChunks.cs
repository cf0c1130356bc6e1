using Brinefolk.Engine;
using Brinefolk.Voxels;

namespace Brinefolk.Game;

/// <summary>
/// Server side of voxel blasts: the damage is applied with the world's change events off, the chunks
/// that actually lost voxels are remembered, and each goes out once at the end of the frame, however
/// many blasts or blast steps touched it. A chain of bombs then costs one chunk call per chunk.
/// </summary>
public sealed class BlastChunks : Component
{
    private readonly HashSet<VoxelChunk> _pending = new();
    // Long blasts (TNT) send their chunks once, when they end: every peer runs the same steps meanwhile.
    private readonly HashSet<VoxelChunk> _deferred = new();
    private readonly List<(VoxelChunk Chunk, int Index)> _touched = new();
    private VoxelWorld? _world;

    /// <summary>Chunk calls this server sent for blasts (tests, stats).</summary>
    public long chunkCalls { get; private set; }

    /// <summary>Chunks waiting for the end of the frame.</summary>
    public int pendingChunks => _pending.Count;

    public static BlastChunks For(GameContext ctx)
    {
        if (ctx.Services.TryGet<BlastChunks>() is { IsDestroyed: false } b)
            return b;
        var obj = new SceneObject("BlastChunks");
        b = obj.AddComponent<BlastChunks>();
        ctx.Services.Set(b);
        return b;
    }

    /// <summary>Damages the voxels around a scene position on this server; returns how many broke.</summary>
    public int AreaDamage(VoxelWorld world, Vector3d centre, float damage, float radius, bool attenuate, bool particles, bool defer = false)
    {
        Bind(world);
        bool capture = world.EventCapture;
        world.EventCapture = false;
        _touched.Clear();
        int broke;
        try
        {
            broke = world.AreaDamage(centre, damage, radius, attenuate, particles);
        }
        finally
        {
            world.EventCapture = capture;
        }
        Collect(defer ? _deferred : _pending);
        return broke;
    }

    /// <summary>Destroys one voxel on this server, batched like a blast.</summary>
    public bool DestroyVoxel(VoxelWorld world, Vector3d position, bool defer = false)
    {
        Bind(world);
        bool capture = world.EventCapture;
        world.EventCapture = false;
        bool done;
        try
        {
            done = world.DestroyVoxel(position);
        }
        finally
        {
            world.EventCapture = capture;
        }
        if (done && world.GetChunkAt(position) is { } c)
            (defer ? _deferred : _pending).Add(c);
        return done;
    }

    private void Bind(VoxelWorld world)
    {
        if (ReferenceEquals(_world, world))
            return;
        if (_world != null)
            _world.VoxelDamaged -= OnDamaged;
        _world = world;
        world.VoxelDamaged += OnDamaged;
    }

    private void OnDamaged(VoxelChunk chunk, int index, float damage)
    {
        if (!_world!.EventCapture)
            _touched.Add((chunk, index));
    }

    private void Collect(HashSet<VoxelChunk> into)
    {
        foreach (var (chunk, index) in _touched)
            if (chunk.Get(index).IsVoid)
                into.Add(chunk);
        _touched.Clear();
    }

    public override void OnLateUpdate() => Flush();

    /// <summary>Sends every pending chunk now.</summary>
    public void Flush()
    {
        if (_pending.Count == 0)
            return;
        var ws = WorldState.instance;
        foreach (var c in _pending)
        {
            if (ws is null)
                break;
            ws.PushChunk(c);
            chunkCalls++;
        }
        _pending.Clear();
    }

    /// <summary>Queues the chunks a long blast changed for the end of this frame.</summary>
    public void FlushDeferred()
    {
        _pending.UnionWith(_deferred);
        _deferred.Clear();
    }

    public override void OnDestroy()
    {
        if (_world != null)
            _world.VoxelDamaged -= OnDamaged;
    }
}
