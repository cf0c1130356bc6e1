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
    /// generator's own chunk, to a temporary file that then replaces the save in one rename.
    /// </summary>
    public bool SaveWorld()
    {
        var path = SavePath;
        if (path is null)
        {
            VoxelLog.Warn($"World not saved: save directory \"{SaveDirectory}\" or name \"{SaveFileName}\" is not usable.");
            return false;
        }
        var entries = new List<SavedChunk>();
        var scratchBase = new Voxel[VoxelChunk.VoxelCount];
        var scratchNow = new Voxel[VoxelChunk.VoxelCount];
        var buffer = new byte[RawChunkData.BufferSize];
        var written = new HashSet<ChunkKey>();
        foreach (var chunk in _chunks.Values)
        {
            if (!chunk.Modified || !chunk.IsGenerated) continue;
            var diff = EncodeDifference(chunk, scratchBase, scratchNow, buffer);
            entries.Add(new SavedChunk(chunk.Key, diff));
            written.Add(chunk.Key);
        }
        foreach (var (key, diff) in _savedDiffs)
            if (written.Add(key)) entries.Add(new SavedChunk(key, diff));
        entries.Sort(static (a, b) => a.Key.cy != b.Key.cy ? a.Key.cy.CompareTo(b.Key.cy)
            : a.Key.cz != b.Key.cz ? a.Key.cz.CompareTo(b.Key.cz) : a.Key.cx.CompareTo(b.Key.cx));

        string tmp = path + ".tmp";
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            var bytes = WorldSaveFile.Encode(Seed, IslandSignature, entries);
            using (var fs = new FileStream(tmp, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                fs.Write(bytes);
                fs.Flush(flushToDisk: true);
            }
            File.Move(tmp, path, overwrite: true);
            VoxelLog.Info($"World saved to {path}: {entries.Count} modified chunks, {bytes.Length} bytes.");
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            VoxelLog.Warn($"World not saved to {path}: {e.Message}. The previous save is unchanged.");
            try { File.Delete(tmp); } catch (Exception) { /* best effort */ }
            return false;
        }
    }

    private byte[] EncodeDifference(VoxelChunk chunk, Voxel[] scratchBase, Voxel[] scratchNow, byte[] buffer)
    {
        var baseChunk = new VoxelChunk(chunk.Key);
        PaintBase(baseChunk);
        baseChunk.CopyVoxelsTo(scratchBase);
        chunk.CopyVoxelsTo(scratchNow);
        var a = MemoryMarshal.Cast<Voxel, uint>(scratchNow.AsSpan());
        var b = MemoryMarshal.Cast<Voxel, uint>(scratchBase.AsSpan());
        for (int i = 0; i < a.Length; i++) a[i] ^= b[i];
        int n = RawChunkData.Encode(scratchNow, buffer);
        return buffer.AsSpan(0, n).ToArray();
    }

    /// <summary>
    /// Reads the save. A damaged save, or one made for another island, is reported, moved aside and
    /// ignored whole (the island regenerates); true when a save was applied or none exists.
    /// </summary>
    public bool LoadSave()
    {
        _savedDiffs.Clear();
        var path = SavePath;
        if (path is null)
        {
            VoxelLog.Warn($"No world save read: save directory \"{SaveDirectory}\" or name \"{SaveFileName}\" is not usable.");
            return false;
        }
        if (!File.Exists(path)) return true;
        byte[] file;
        try
        {
            file = File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            VoxelLog.Warn($"World save {path} could not be read ({e.Message}); the island is generated afresh.");
            return false;
        }
        if (!WorldSaveFile.TryDecode(file, out int seed, out string signature, out var entries, out string error))
            return Reject(path, "damaged", error);
        if (seed != Seed || signature != IslandSignature)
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
                chunk.Modified = true;
                RedrawChunk(chunk);
            }
            else
            {
                _savedDiffs[e.Key] = e.Difference;
            }
        }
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
