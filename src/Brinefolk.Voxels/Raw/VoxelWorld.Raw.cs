namespace Brinefolk.Voxels;

public sealed partial class VoxelWorld
{
    /// <summary>A buffer of the raw size every peer uses (36,864 bytes).</summary>
    public static byte[] CreateRawBuffer() => RawChunkData.CreateBuffer();

    /// <summary>Writes a chunk's run-length raw form into the buffer; returns the byte count, or -1 (logged) on failure.</summary>
    public int WriteRawChunk(VoxelChunk chunk, byte[] buffer)
    {
        ArgumentNullException.ThrowIfNull(chunk);
        ArgumentNullException.ThrowIfNull(buffer);
        int n = RawChunkData.Write(chunk, buffer);
        if (n < 0) VoxelLog.Warn($"Raw chunk data of {chunk.Key} does not fit a {buffer.Length}-byte buffer.");
        return n;
    }

    /// <summary>
    /// Loads the first <paramref name="length"/> bytes of raw data into a chunk, after checking all of
    /// it. A refused load leaves the chunk as it was and logs why. Loading raises no chunk-changed
    /// event: the data came from the network, and echoing it would send it straight back.
    /// </summary>
    public RawLoadResult LoadRawChunk(VoxelChunk chunk, byte[]? data, int length)
    {
        ArgumentNullException.ThrowIfNull(chunk);
        RawLoadResult result;
        if (data is null || length <= 0) result = RawLoadResult.Empty;
        else if (length > data.Length || length > RawChunkData.BufferSize) result = RawLoadResult.BadLength;
        else result = RawChunkData.Load(chunk, data.AsSpan(0, length), Content.Voxels.Count);

        if (result != RawLoadResult.Ok)
        {
            VoxelLog.Warn($"Raw chunk data for {chunk.Key} refused ({length} bytes): {RawChunkData.Describe(result)}; the chunk is unchanged.");
            return result;
        }
        if (!chunk.IsGenerated)
        {
            RemovePending(chunk);
            chunk.IsGenerated = true;
            if (Headless) chunk.IsRendered = true;
        }
        NoteEdited(chunk);
        ForgetDamage(chunk.Key);
        _savedDiffs.Remove(chunk.Key);
        RedrawChunk(chunk, includeNeighbours: true);
        Navigation?.OnChunkReplaced(chunk);
        return RawLoadResult.Ok;
    }

    private void ForgetDamage(ChunkKey key)
    {
        if (_damage.Count == 0) return;
        List<(ChunkKey, int)>? drop = null;
        foreach (var k in _damage.Keys)
            if (k.Item1 == key) (drop ??= new()).Add(k);
        if (drop is null) return;
        foreach (var k in drop) _damage.Remove(k);
    }
}
