using System.Diagnostics;
using System.Runtime.InteropServices;

namespace Brinefolk.Voxels;

public sealed partial class VoxelWorld
{
    /// <summary>Saved differences of chunks not generated yet in this run; applied at hand-over.</summary>
    private readonly Dictionary<ChunkKey, byte[]> _savedDiffs = new();

    /// <summary>Directory the save file lives in (the game's data directory); null: no saves.</summary>
    public string? SaveDirectory { get; set; }

    /// <summary>Save file name without extension ("TAMBRIX", "TAMBRIX 1").</summary>
    public string SaveFileName { get; set; } = "TAMBRIX";

    /// <summary>
    /// What else shapes the island besides the seed (island size and so on). A save made under
    /// another signature is kept aside instead of being applied to the wrong terrain.
    /// </summary>
    public string IslandSignature { get; set; } = "";

    /// <summary>
    /// Whether a save made under the first signature may be read into a world of the second; none
    /// asks for the same text. (The game lets a save through when voxel types were only added.)
    /// </summary>
    public Func<string, string, bool>? SignatureAccepts { get; set; }

    public const string SaveExtension = ".world";

    public int SavedChunkCount => _savedDiffs.Count;

    /// <summary>Full path of the save file, or null (logged) when the directory or name is unusable.</summary>
    public string? SavePath
    {
        get
        {
            if (string.IsNullOrWhiteSpace(SaveDirectory)) return null;
            if (!IsUsableSaveName(SaveFileName)) return null;
            return Path.Combine(SaveDirectory, SaveFileName + SaveExtension);
        }
    }

    public static bool IsUsableSaveName(string? name) =>
        !string.IsNullOrWhiteSpace(name) && name.Length <= 64 && name != "." && name != ".."
        && name.IndexOfAny(Path.GetInvalidFileNameChars()) < 0 && name.IndexOfAny(['/', '\\', ':']) < 0;

    /// <summary>
    /// Writes every modified chunk (and saved ones not generated this run) as its difference from the
    /// generator's own chunk, to a temporary file that then replaces the save in one rename. Blocks;
    /// the game saves through <see cref="WorldSaver"/>, which keeps the slow part off the frame.
    /// </summary>
    public bool SaveWorld()
    {
        var snapshot = BeginSaveSnapshot();
        if (snapshot is null) return false;
        CaptureSaveStep(snapshot, TimeSpan.MaxValue);
        var result = WriteSaveSnapshot(snapshot, MainGenerator);
        if (result.Ok) MarkSaved(snapshot.Stamp);
        if (result.Ok) VoxelLog.Info(result.Describe());
        else VoxelLog.Warn(result.Describe());
        return result.Ok;
    }

    /// <summary>Counts every change of a chunk's contents (edits, raw loads, applied saves); a save remembers the count it holds.</summary>
    public long EditStamp { get; private set; }

    /// <summary>The edit count the last finished save holds.</summary>
    public long SavedStamp { get; private set; }

    /// <summary>Something changed since the last finished save (or since the save was read).</summary>
    public bool HasUnsavedEdits => EditStamp != SavedStamp;

    /// <summary>A save holding everything up to <paramref name="stamp"/> is on disk.</summary>
    public void MarkSaved(long stamp)
    {
        if (stamp > SavedStamp) SavedStamp = stamp;
    }

    private void NoteEdited(VoxelChunk chunk)
    {
        chunk.Modified = true;
        EditStamp++;
    }

    /// <summary>
    /// Starts a save: notes which chunks it takes and the saved differences of chunks not generated
    /// this run (immutable, so shared). The voxels are copied by <see cref="CaptureSaveStep"/>. Null
    /// (logged) when the save path is not usable.
    /// </summary>
    public WorldSaveSnapshot? BeginSaveSnapshot(WorldSaveSnapshot? reuse = null)
    {
        var path = SavePath;
        if (path is null)
        {
            VoxelLog.Warn($"World not saved: save directory \"{SaveDirectory}\" or name \"{SaveFileName}\" is not usable.");
            return null;
        }
        var s = reuse ?? new WorldSaveSnapshot();
        s.Reset(path, Seed, IslandSignature, EditStamp);
        foreach (var chunk in _chunks.Values)
            if (chunk.Modified && chunk.IsGenerated) s.ToCopy.Add(chunk.Key);
        foreach (var (key, diff) in _savedDiffs)
            if (!_chunks.TryGetValue(key, out var c) || !c.IsGenerated) s.Pending.Add(new SavedChunk(key, diff));
        return s;
    }

    /// <summary>
    /// Copies the voxels of the snapshot's chunks, for at most <paramref name="budget"/> (main thread).
    /// True once every chunk is copied. A chunk edited after its copy was taken is left to the next save.
    /// </summary>
    public bool CaptureSaveStep(WorldSaveSnapshot s, TimeSpan budget)
    {
        long start = Stopwatch.GetTimestamp();
        long limit = budget == TimeSpan.MaxValue ? long.MaxValue : (long)(budget.TotalSeconds * Stopwatch.Frequency);
        while (s.Copied < s.ToCopy.Count)
        {
            var key = s.ToCopy[s.Copied];
            if (_chunks.TryGetValue(key, out var chunk) && chunk.IsGenerated)
            {
                chunk.CopyVoxelsTo(s.VoxelsOf(s.Keys.Count));
                s.Keys.Add(key);
            }
            s.Copied++;
            // Look at the clock every few chunks: one copy is well under a microsecond.
            if ((s.Copied & 15) == 0 && Stopwatch.GetTimestamp() - start > limit) break;
        }
        return s.Copied >= s.ToCopy.Count;
    }

    /// <summary>
    /// Encodes a captured snapshot against what <paramref name="generator"/> paints and writes it
    /// atomically (temporary file, flushed to disk, renamed over the old save). Runs on any thread:
    /// it touches only the snapshot, the generator and the file system.
    /// </summary>
    public WorldSaveResult WriteSaveSnapshot(WorldSaveSnapshot s, ITerrainGenerator? generator)
    {
        var sw = Stopwatch.StartNew();
        var entries = new List<SavedChunk>(s.Keys.Count + s.Pending.Count);
        var scratchBase = new Voxel[VoxelChunk.VoxelCount];
        var buffer = new byte[RawChunkData.BufferSize];
        var written = new HashSet<ChunkKey>();
        byte[] bytes;
        try
        {
            for (int i = 0; i < s.Keys.Count; i++)
            {
                var key = s.Keys[i];
                var baseChunk = new VoxelChunk(key);
                PaintQuiet(generator, baseChunk);
                baseChunk.CopyVoxelsTo(scratchBase);
                var now = s.VoxelsOf(i);
                var a = MemoryMarshal.Cast<Voxel, uint>(now);
                var b = MemoryMarshal.Cast<Voxel, uint>(scratchBase.AsSpan());
                for (int j = 0; j < a.Length; j++) a[j] ^= b[j];
                int n = RawChunkData.Encode(now, buffer);
                entries.Add(new SavedChunk(key, buffer.AsSpan(0, n).ToArray()));
                written.Add(key);
            }
            foreach (var p in s.Pending)
                if (written.Add(p.Key)) entries.Add(p);
            entries.Sort(static (a, b) => a.Key.cy != b.Key.cy ? a.Key.cy.CompareTo(b.Key.cy)
                : a.Key.cz != b.Key.cz ? a.Key.cz.CompareTo(b.Key.cz) : a.Key.cx.CompareTo(b.Key.cx));
            bytes = WorldSaveFile.Encode(s.Seed, s.Signature, entries);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            return new WorldSaveResult(false, s.Path, 0, 0, sw.Elapsed.TotalMilliseconds, "encoding failed: " + e.Message);
        }

        string path = s.Path;
        string tmp = path + ".tmp";
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            using (var fs = new FileStream(tmp, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                fs.Write(bytes);
                fs.Flush(flushToDisk: true);
            }
            File.Move(tmp, path, overwrite: true);
            return new WorldSaveResult(true, path, entries.Count, bytes.Length, sw.Elapsed.TotalMilliseconds, "");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            try { File.Delete(tmp); } catch (Exception) { /* best effort */ }
            return new WorldSaveResult(false, path, 0, 0, sw.Elapsed.TotalMilliseconds, e.Message + "; the previous save is unchanged");
        }
    }

    // Painting errors go to the log on the main thread only; a worker paints quietly and lets the
    // difference carry whatever the chunk holds.
    private static void PaintQuiet(ITerrainGenerator? generator, VoxelChunk chunk)
    {
        if (generator is null) return;
        try { generator.PaintChunk(chunk); }
        catch (Exception) { chunk.Fill(Voxel.Empty); }
    }

    /// <summary>
    /// Moves a save file aside (to NAME.world.REASON-TIME) so the next game starts on a fresh island;
    /// nothing is deleted. Returns the new path; null when there was no save, or (logged) when the move failed.
    /// </summary>
    public static string? MoveSaveAside(string directory, string saveName, string reason)
    {
        if (string.IsNullOrWhiteSpace(directory) || !IsUsableSaveName(saveName)) return null;
        string path = Path.Combine(directory, saveName + SaveExtension);
        if (!File.Exists(path)) return null;
        string stamp = DateTime.UtcNow.ToString("yyyyMMdd-HHmmss", System.Globalization.CultureInfo.InvariantCulture);
        string aside = $"{path}.{reason}-{stamp}";
        for (int n = 1; File.Exists(aside); n++) aside = $"{path}.{reason}-{stamp}-{n}";
        try
        {
            File.Move(path, aside);
            VoxelLog.Info($"World save {path} moved to {aside}; the next game starts on a fresh island.");
            return aside;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            VoxelLog.Warn($"World save {path} could not be moved aside: {e.Message}; it stays in place.");
            return null;
        }
    }

    /// <summary>
    /// Reads the save. A damaged save, or one made for another island, is reported, moved aside and
    /// ignored whole (the island regenerates); true when a save was applied or none exists.
    /// </summary>
    /// <summary>Why the last save read found a save it could not use (damaged, another island's, unreadable); none otherwise.</summary>
    public string? SaveProblem { get; private set; }

    public bool LoadSave()
    {
        _savedDiffs.Clear();
        SaveProblem = null;
        var path = SavePath;
        if (path is null)
        {
            VoxelLog.Warn($"No world save read: save directory \"{SaveDirectory}\" or name \"{SaveFileName}\" is not usable.");
            return false;
        }
        if (!File.Exists(path))
        {
            VoxelLog.Info($"No world save at {path} yet; the island starts fresh.");
            return true;
        }
        byte[] file;
        try
        {
            file = File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            VoxelLog.Warn($"World save {path} could not be read ({e.Message}); the island is generated afresh.");
            SaveProblem = "it could not be read";
            return false;
        }
        if (!WorldSaveFile.TryDecode(file, out int seed, out string signature, out var entries, out string error))
            return Reject(path, "damaged", error);
        if (seed != Seed || !(SignatureAccepts?.Invoke(signature, IslandSignature) ?? signature == IslandSignature))
            return Reject(path, "other-island", $"it belongs to another island (seed {seed}, \"{signature}\")");

        // Check every chunk before applying any, so a save is never half loaded.
        var diff = new Voxel[VoxelChunk.VoxelCount];
        var baseVoxels = new Voxel[VoxelChunk.VoxelCount];
        var finals = new Dictionary<ChunkKey, Voxel[]>();
        int typeCount = Content.Voxels.Count;
        foreach (var e in entries)
        {
            if (e.Key.cy < MinChunkY || e.Key.cy > MaxChunkY)
                return Reject(path, "damaged", $"chunk {e.Key} lies outside the world's layers");
            var r = RawChunkData.Decode(e.Difference, diff, typeCount: -1);
            if (r != RawLoadResult.Ok) return Reject(path, "damaged", $"chunk {e.Key}: {RawChunkData.Describe(r)}");
            var baseChunk = new VoxelChunk(e.Key);
            PaintBase(baseChunk);
            baseChunk.CopyVoxelsTo(baseVoxels);
            XorInto(diff, baseVoxels);
            for (int i = 0; i < diff.Length; i++)
            {
                var v = diff[i];
                if (v.Content > Voxel.MaxContent || v.TypeIndex >= typeCount)
                    return Reject(path, "damaged", $"chunk {e.Key} holds an invalid voxel ({v})");
            }
            var existing = _chunks.GetValueOrDefault(e.Key);
            if (existing is { IsGenerated: true }) finals[e.Key] = (Voxel[])diff.Clone();
        }
        foreach (var e in entries)
        {
            if (finals.TryGetValue(e.Key, out var voxels))
            {
                var chunk = _chunks[e.Key];
                chunk.CopyVoxelsFrom(voxels);
                NoteEdited(chunk);
                Navigation?.OnChunkReplaced(chunk);
                RedrawChunk(chunk);
            }
            else
            {
                _savedDiffs[e.Key] = e.Difference;
            }
        }
        // What was just read is on disk already: nothing to save until the next edit.
        SavedStamp = EditStamp;
        VoxelLog.Info($"World save {path} read: {entries.Count} modified chunks.");
        return true;
    }

    private static void XorInto(Voxel[] target, Voxel[] other)
    {
        var a = MemoryMarshal.Cast<Voxel, uint>(target.AsSpan());
        var b = MemoryMarshal.Cast<Voxel, uint>(other.AsSpan());
        for (int i = 0; i < a.Length; i++) a[i] ^= b[i];
    }

    private bool Reject(string path, string kind, string reason)
    {
        _savedDiffs.Clear();
        SaveProblem = reason;
        string aside = $"{path}.{kind}-{DateTime.UtcNow:yyyyMMdd-HHmmss}";
        try
        {
            int n = 1;
            while (File.Exists(aside)) aside = $"{path}.{kind}-{DateTime.UtcNow:yyyyMMdd-HHmmss}-{n++}";
            File.Move(path, aside);
            VoxelLog.Warn($"World save {path} not loaded: {reason}. It was moved to {aside}; the island is generated afresh.");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            VoxelLog.Warn($"World save {path} not loaded: {reason}. Moving it aside failed ({e.Message}); saving is off so it is not overwritten.");
            SaveDirectory = null;
        }
        return false;
    }

    /// <summary>Applies a saved difference to a freshly painted chunk.</summary>
    private void ApplySavedDifference(VoxelChunk chunk)
    {
        if (_savedDiffs.Count == 0 || !_savedDiffs.Remove(chunk.Key, out var diffBytes)) return;
        var diff = new Voxel[VoxelChunk.VoxelCount];
        var now = new Voxel[VoxelChunk.VoxelCount];
        if (RawChunkData.Decode(diffBytes, diff, -1) != RawLoadResult.Ok) return; // checked at load
        chunk.CopyVoxelsTo(now);
        XorInto(diff, now);
        chunk.CopyVoxelsFrom(diff);
        chunk.Modified = true;
    }
}
