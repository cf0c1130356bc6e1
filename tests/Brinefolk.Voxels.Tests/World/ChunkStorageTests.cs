/*
 * Checks that chunks stored as a palette with indices give back the voxels written to them,
 * whichever form they are in. StorageKinds reports the capacity of the current form: 16, 256, or
 * int.MaxValue past that. Voxels builds repeatable data with a known number of kinds, and
 * AssertReadsBack compares a chunk with such data through each reading method. Further tests grow
 * a chunk edit by edit, compare the vector packing paths with the scalar one, and take a grown
 * chunk through a save file.
 */
using System.Runtime.InteropServices;

namespace Brinefolk.Voxels.Tests.World;

/// <summary>Packed chunk storage: every form reads back what was written, grows with edits, and encodes as before.</summary>
public sealed class ChunkStorageTests
{
    /// <summary>4096 voxels holding exactly <paramref name="kinds"/> distinct values, in runs along x like painted ground.</summary>
    private static Voxel[] Voxels(int kinds, int seed)
    {
        var rng = new Random(seed);
        // The type index k + 1 alone makes the kinds distinct; opacity and flags vary too, so that
        // the other fields are exercised.
        var kindsOf = Enumerable.Range(0, kinds).Select(k => new Voxel((ushort)(k + 1), 1, (byte)(k % 16), (byte)(k >> 4))).ToArray();
        var v = new Voxel[VoxelChunk.VoxelCount];
        int i = 0;
        while (i < v.Length)
        {
            // Runs are 1 to 12 voxels long, but at most 2 with more than 64 kinds.
            int run = Math.Min(v.Length - i, 1 + rng.Next(kinds > 64 ? 2 : 12));
            v.AsSpan(i, run).Fill(kindsOf[rng.Next(kinds)]);
            i += run;
        }
        // Every kind at least once, wherever the runs left it out.
        for (int k = 0; k < kinds; k++) v[(k * 97 + 13) % v.Length] = kindsOf[k];
        return v;
    }

    /// <summary>
    /// Covers single reads, a full copy, ReadVoxels and partial copies, since each may decode the
    /// packed indices in its own way.
    /// </summary>
    private static void AssertReadsBack(Voxel[] expected, VoxelChunk c)
    {
        for (int i = 0; i < VoxelChunk.VoxelCount; i++)
            if (c.Get(i) != expected[i])
                Assert.Fail($"voxel {i}: {c.Get(i)} where {expected[i]} was written");
        var copy = new Voxel[VoxelChunk.VoxelCount];
        c.CopyVoxelsTo(copy);
        Assert.True(copy.AsSpan().SequenceEqual(expected), "CopyVoxelsTo differs");
        Assert.True(c.ReadVoxels(new Voxel[VoxelChunk.VoxelCount]).SequenceEqual(expected), "ReadVoxels differs");
        // Ranges starting inside and on index words, odd and even word counts, a whole layer, the end.
        foreach (var (start, length) in new[] { (0, 23), (7, 23), (8, 24), (1000, 23), (768, 256), (16, 1), (4073, 23) })
        {
            var range = new Voxel[length];
            c.CopyVoxelsTo(start, range);
            Assert.True(range.AsSpan().SequenceEqual(expected.AsSpan(start, length)), $"{length} voxels from {start} differ");
        }
    }

    /// <summary>
    /// The rows sit on both sides of each limit: 16 kinds still fit the smallest form and 17 move
    /// to the next, and likewise 256 and 257.
    /// </summary>
    [Theory]
    [InlineData(2, 16)]
    [InlineData(16, 16)]
    [InlineData(17, 256)]
    [InlineData(256, 256)]
    [InlineData(257, int.MaxValue)]
    [InlineData(1500, int.MaxValue)]
    public void Every_form_reads_back_what_was_copied_in(int kinds, int formKinds)
    {
        var v = Voxels(kinds, seed: kinds);
        Assert.Equal(kinds, v.Distinct().Count());
        var c = new VoxelChunk(default);
        c.CopyVoxelsFrom(v);
        Assert.Equal(formKinds, c.StorageKinds);
        AssertReadsBack(v, c);
        // 4090 + 7 is 4097, one voxel past the end, so the range must be refused as a whole.
        Assert.Throws<ArgumentOutOfRangeException>(() => c.CopyVoxelsTo(4090, new Voxel[7]));
    }

    [Fact]
    public void Edits_grow_the_palette_past_16_and_256_kinds_and_keep_every_voxel()
    {
        var stone = new Voxel(5, 1, 15, 0);
        var c = new VoxelChunk(default);
        c.Fill(stone);
        var model = new Voxel[VoxelChunk.VoxelCount];
        model.AsSpan().Fill(stone);
        var rng = new Random(7);
        var seenForms = new List<int>();
        for (int k = 1; k <= 300; k++)
        {
            // A new kind, then a few voxels of older kinds and an overwrite of the new one's place.
            var v = new Voxel((ushort)(k % 40 + 1), 1, (byte)(k % 16), (byte)(k / 40));
            int at = rng.Next(VoxelCount);
            int version = c.Version;
            c.Set(at, v);
            model[at] = v;
            Assert.True(c.Version > version);
            for (int j = 0; j < 3; j++)
            {
                int p = rng.Next(VoxelCount);
                // Copies a value already in the model, so these writes add no new kind. p may hit
                // the same place as at, which is why the check after the loop compares with
                // model[at] and not with v.
                model[p] = model[rng.Next(VoxelCount)];
                c.Set(p, model[p]);
            }
            Assert.Equal(model[at], c.Get(at));
            if (seenForms.Count == 0 || seenForms[^1] != c.StorageKinds) seenForms.Add(c.StorageKinds);
            // Stone is a kind too, so k = 15 brings the 16th kind and k = 16 the 17th; 255 and 256
            // do the same around the second limit. Full comparisons are made there and at the end.
            if (k is 1 or 15 or 16 or 17 or 255 or 256 or 257 or 300) AssertReadsBack(model, c);
        }
        // Forms are recorded only when they change, so this also shows that the chunk never falls
        // back to a smaller form during the edits.
        Assert.Equal(new[] { 16, 256, int.MaxValue }, seenForms);

        // Raw bytes (network and saves) are those of the plain voxels, and load back to the same voxels.
        var buffer = RawChunkData.CreateBuffer();
        var expected = RawChunkData.CreateBuffer();
        int n = RawChunkData.Write(c, buffer);
        Assert.Equal(RawChunkData.Encode(model, expected), n);
        Assert.True(buffer.AsSpan(0, n).SequenceEqual(expected.AsSpan(0, n)));
        var loaded = new VoxelChunk(default);
        // The highest type index used is 40, well below the typeCount given here.
        Assert.Equal(RawLoadResult.Ok, RawChunkData.Load(loaded, buffer.AsSpan(0, n), typeCount: 1000));
        AssertReadsBack(model, loaded);
    }

    private const int VoxelCount = VoxelChunk.VoxelCount;

    /// <summary>
    /// Supplies the packing ways this processor can run, by name; the theory parses the name back
    /// into the enum.
    /// </summary>
    public static TheoryData<string> Ways()
    {
        var d = new TheoryData<string>();
        foreach (var w in Enum.GetValues<VoxelChunk.Way>())
            if (VoxelChunk.Supported(w)) d.Add(w.ToString());
        return d;
    }

    [Theory]
    [MemberData(nameof(Ways))]
    public void Every_packing_way_gives_the_plain_loops_result(string wayName)
    {
        var way = Enum.Parse<VoxelChunk.Way>(wayName);
        foreach (int kinds in new[] { 2, 3, 9, 16, 17 })
            for (int seed = 0; seed < 4; seed++)
            {
                var v = Voxels(kinds, seed);
                // Views the voxels as uints without copying, which works because a Voxel is
                // exactly four bytes.
                var bits = MemoryMarshal.Cast<Voxel, uint>(v.AsSpan());
                var plain = new uint[VoxelChunk.SmallStorageLength];
                var fast = new uint[VoxelChunk.SmallStorageLength];
                // The filler makes a word that the packer skipped differ from the scalar result,
                // whereas a zeroed array could hide it.
                fast.AsSpan().Fill(0xDEAD_BEEF); // packing writes every word
                bool packed = VoxelChunk.PackSmall(bits, plain, VoxelChunk.Way.Scalar);
                Assert.Equal(kinds <= 16, packed);
                // With 17 kinds each way must report that the data does not fit. The contents of
                // the arrays are not compared in that case.
                Assert.Equal(packed, VoxelChunk.PackSmall(bits, fast, way));
                if (!packed) continue;
                Assert.Equal(plain, fast);
                var back = new uint[VoxelCount];
                VoxelChunk.DecodeSmall(fast, ref back[0], way);
                Assert.True(back.AsSpan().SequenceEqual(bits), $"{kinds} kinds, seed {seed}: decoded voxels differ");
                var part = new uint[3 * 8];
                // A word holds eight 4-bit indices, so three words from word 5 decode to the 24
                // voxels starting at voxel 40. The destination is passed as a bare reference with
                // no length, so part has to be large enough by itself.
                VoxelChunk.DecodeSmall(fast, 5, 3, ref part[0], way);
                Assert.True(part.AsSpan().SequenceEqual(bits.Slice(5 * 8, part.Length)), $"{kinds} kinds, seed {seed}: three words from word 5 differ");
            }
    }

    [PackingWaysFact]
    public void This_machine_runs_every_packing_way() =>
        Assert.All(Enum.GetValues<VoxelChunk.Way>(), w => Assert.True(VoxelChunk.Supported(w)));
    [Fact]
    public void A_chunk_built_past_16_kinds_survives_a_save_and_reload()
    {
        string dir = Path.Combine(Path.GetTempPath(), "bf-storage-" + Guid.NewGuid().ToString("N"));
        try
        {
            var timeout = TimeSpan.FromSeconds(60);
            var types = TestWorlds.Content.Voxels.Where(d => !d.IsEmptyType && d.RenderType != RenderType.Water).Take(8).ToList();
            uint[] before;
            var key = ChunkKey.FromPosition(new Vector3d(4, 40, 4));
            using (var w = TestWorlds.Make(threads: 2, saveDir: dir))
            {
                w.Start();
                Assert.True(w.GenerateAround(new Vector3d(0, 0, 0), 2, timeout));
                int placed = 0;
                for (int t = 0; t < types.Count; t++)
                    for (int r = 0; r < 4; r++, placed++)
                        Assert.True(w.PlaceVoxel(new Vector3d(key.MinX + placed % 16, 40, key.MinZ + placed / 16), types[t], playSound: false, rotation: r));
                var chunk = w.GetChunk(key)!;
                Assert.True(chunk.StorageKinds > 16, $"{chunk.StorageKinds} kinds: the edits did not grow the palette");
                before = TestWorlds.Bits(chunk);
                Assert.True(w.SaveWorld());
            }
            // This world is disposed at the end of the try block, before the finally block deletes
            // its folder.
            using var again = TestWorlds.Make(threads: 2, saveDir: dir);
            again.Start();
            Assert.True(again.GenerateAround(new Vector3d(0, 0, 0), 2, timeout));
            Assert.Equal(before, TestWorlds.Bits(again.GetChunk(key)!));
        }
        finally
        {
            try { Directory.Delete(dir, recursive: true); } catch (DirectoryNotFoundException) { }
        }
    }
}

/// <summary>Skipped, with the reason, where the processor lacks a vector path (the packing theory then covers fewer ways).</summary>
public sealed class PackingWaysFactAttribute : FactAttribute
{
    /// <summary>
    /// Skip is set while the attribute is constructed, so the runner reports the test as skipped
    /// with the missing ways named; with none missing it stays unset and the test runs.
    /// </summary>
    public PackingWaysFactAttribute()
    {
        var missing = Enum.GetValues<VoxelChunk.Way>().Where(w => !VoxelChunk.Supported(w)).ToList();
        if (missing.Count > 0) Skip = $"this processor has no {string.Join(", ", missing)} path; those ways are not tested here";
    }
}
