using System.Diagnostics;
using System.Globalization;

namespace Brinefolk.Voxels;

/// <summary>
/// What a save takes from the world on the main thread: the keys and voxels of the modified chunks,
/// and the saved differences of chunks this run has not generated. One buffer is reused save after save.
/// </summary>
public sealed class WorldSaveSnapshot
{
    internal string Path = "";
    internal int Seed;
    internal string Signature = "";
    internal long Stamp;
    internal readonly List<ChunkKey> ToCopy = new();
    internal readonly List<ChunkKey> Keys = new();
    internal readonly List<SavedChunk> Pending = new();
    internal int Copied;
    // Blocks of chunk slots, grown while the copy runs (its time budget covers the allocation) and
    // kept for the next save: one big array would cost a long zeroing on the frame that makes it.
    private readonly List<Voxel[]> _blocks = new();
    private const int BlockChunks = 32;

    public int ChunkCount => Keys.Count + Pending.Count;

    internal void Reset(string path, int seed, string signature, long stamp)
    {
        Path = path;
        Seed = seed;
        Signature = signature;
        Stamp = stamp;
        ToCopy.Clear();
        Keys.Clear();
        Pending.Clear();
        Copied = 0;
    }

    internal Span<Voxel> VoxelsOf(int i)
    {
        int block = i / BlockChunks;
        while (_blocks.Count <= block) _blocks.Add(new Voxel[BlockChunks * VoxelCount]);
        return _blocks[block].AsSpan(i % BlockChunks * VoxelCount, VoxelCount);
    }

    private const int VoxelCount = VoxelChunk.VoxelCount;
}

/// <summary>How a save went, in the words the server log and the in-game menu use.</summary>
public sealed record WorldSaveResult(bool Ok, string Path, int Chunks, long Bytes, double Milliseconds, string Error)
{
    public string Describe() => Ok
        ? string.Create(CultureInfo.InvariantCulture, $"Saved {Chunks} {(Chunks == 1 ? "chunk" : "chunks")} ({Kilobytes(Bytes)} KB) to {Path} in {Milliseconds:0} ms.")
        : $"World not saved to {Path}: {Error}.";

    private static string Kilobytes(long bytes) =>
        bytes < 10 * 1024 ? (bytes / 1024.0).ToString("0.0", CultureInfo.InvariantCulture) : ((bytes + 512) / 1024).ToString(CultureInfo.InvariantCulture);
}

/// <summary>Where a save asked for in the game stands (the menu shows it).</summary>
public enum SaveState
{
    Saving,
    Saved,
    Failed,
}

/// <summary>One save asked for; its state moves on as the saver works.</summary>
public sealed class SaveRequest
{
    public SaveState State { get; internal set; } = SaveState.Saving;
    public WorldSaveResult? Result { get; internal set; }
    public string Reason { get; }

    internal SaveRequest(string reason) => Reason = reason;

    /// <summary>A short line for the player.</summary>
    public string Message => State switch
    {
        SaveState.Saving => "Saving the island...",
        SaveState.Saved => "Island saved.",
        _ => "The island could not be saved" + (Result is { Error.Length: > 0 } r ? ": " + r.Error : "") + ".",
    };
}

/// <summary>
/// Saves a world without stalling its frames: the modified chunks are copied on the main thread a
/// few milliseconds at a time, then encoded, compressed and written atomically on a worker. Saves
/// every <see cref="AutosaveSeconds"/> while something changed; a request during a save is done right
/// after it. <see cref="SaveNow"/> blocks (quitting, leaving the game).
/// </summary>
public sealed class WorldSaver
{
    private readonly VoxelWorld _world;
    private readonly WorldSaveSnapshot _snapshot = new();
    private ITerrainGenerator? _generator;
    private bool _capturing;
    private Task<WorldSaveResult>? _writing;
    private readonly List<SaveRequest> _current = new();
    private readonly List<SaveRequest> _next = new();
    private double _lastSaveTime;
    private bool _started;

    public WorldSaver(VoxelWorld world)
    {
        _world = world ?? throw new ArgumentNullException(nameof(world));
    }

    /// <summary>Seconds between saves while chunks are dirty; 0 or less saves only when asked.</summary>
    public double AutosaveSeconds { get; set; } = 60;

    /// <summary>Main-thread time a frame may spend copying chunks.</summary>
    public TimeSpan CaptureBudget { get; set; } = TimeSpan.FromMilliseconds(3);

    public bool Busy => _capturing || _writing is not null;

    /// <summary>The last finished save (tests, stats).</summary>
    public WorldSaveResult? LastResult { get; private set; }

    /// <summary>A save finished (main thread).</summary>
    public event Action<WorldSaveResult>? Completed;

    /// <summary>Asks for a save; it starts at the next <see cref="Update"/> (or after the one running).</summary>
    public SaveRequest RequestSave(string reason)
    {
        var r = new SaveRequest(reason);
        if (_capturing || _writing is not null) _next.Add(r);
        else
        {
            _current.Add(r);
            _pendingStart = true;
        }
        return r;
    }

    private bool _pendingStart;

    /// <summary>Per frame: moves the running save on, and starts an autosave when one is due.</summary>
    public void Update(double now)
    {
        if (!_started)
        {
            _started = true;
            _lastSaveTime = now;
        }
        if (_writing is { IsCompleted: true } done)
        {
            _writing = null;
            Finish(done.Result);
            _lastSaveTime = now;
            if (_next.Count > 0)
            {
                _current.AddRange(_next);
                _next.Clear();
                _pendingStart = true;
            }
        }
        if (!_capturing && _writing is null)
        {
            bool due = AutosaveSeconds > 0 && now - _lastSaveTime >= AutosaveSeconds && _world.HasUnsavedEdits;
            if (!_pendingStart && !due) return;
            if (due && !_pendingStart) _current.Add(new SaveRequest("autosave"));
            _pendingStart = false;
            _lastSaveTime = now;
            if (_world.BeginSaveSnapshot(_snapshot) is null)
            {
                Finish(new WorldSaveResult(false, _world.SaveDirectory ?? "", 0, 0, 0, "the save directory or name is not usable"), log: false);
                return;
            }
            _capturing = true;
        }
        if (_capturing && _world.CaptureSaveStep(_snapshot, CaptureBudget))
        {
            _capturing = false;
            var snapshot = _snapshot;
            _writing = Task.Run(() => Write(snapshot));
        }
    }

    private WorldSaveResult Write(WorldSaveSnapshot snapshot)
    {
        try
        {
            _generator ??= MakeGenerator();
            return _world.WriteSaveSnapshot(snapshot, _generator);
        }
        catch (Exception e)
        {
            return new WorldSaveResult(false, snapshot.Path, 0, 0, 0, e.Message);
        }
    }

    private ITerrainGenerator? MakeGenerator()
    {
        if (_world.GeneratorFactory is not { } f) return null;
        var g = f();
        g.Init(_world);
        return g;
    }

    /// <summary>
    /// Saves now and waits for it: finishes a running save, then writes whatever changed since (or
    /// everything, if <paramref name="always"/>). Null when there was nothing to save.
    /// </summary>
    public WorldSaveResult? SaveNow(string reason, bool always = false)
    {
        if (_writing is { } w)
        {
            w.Wait();
            _writing = null;
            Finish(w.Result);
        }
        if (!always && !_world.HasUnsavedEdits && !_capturing && _next.Count == 0 && !_pendingStart) return null;
        _capturing = false;
        _pendingStart = false;
        _current.AddRange(_next);
        _next.Clear();
        _current.Add(new SaveRequest(reason));
        if (_world.BeginSaveSnapshot(_snapshot) is null)
        {
            var bad = new WorldSaveResult(false, _world.SaveDirectory ?? "", 0, 0, 0, "the save directory or name is not usable");
            Finish(bad, log: false);
            return bad;
        }
        _world.CaptureSaveStep(_snapshot, TimeSpan.MaxValue);
        var result = Write(_snapshot);
        Finish(result);
        return result;
    }

    private void Finish(WorldSaveResult result, bool log = true)
    {
        LastResult = result;
        if (result.Ok) _world.MarkSaved(_snapshot.Stamp);
        if (log)
        {
            if (result.Ok) VoxelLog.Info(result.Describe());
            else VoxelLog.Warn(result.Describe());
        }
        foreach (var r in _current)
        {
            r.Result = result;
            r.State = result.Ok ? SaveState.Saved : SaveState.Failed;
        }
        _current.Clear();
        Completed?.Invoke(result);
    }
}
