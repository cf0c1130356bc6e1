/*
 * Tests the run-length encoding of a chunk: a format byte, then 6-byte runs of a count and a voxel
 * that together cover 4096 voxels. Make and its helpers build chunks from uniform to worst case
 * for the round trip, while Bad and Run assemble damaged data by hand. The rule checked throughout
 * is all or nothing: a load either replaces the whole chunk or leaves each voxel as it was.
 * Comparisons use the raw voxel bits from TestWorlds.Bits.
 */
using Brinefolk.Voxels.Tests.World;

namespace Brinefolk.Voxels.Tests.Raw;

public class RawChunkDataTests
{
    /// <summary>
    /// Exclusive upper bound for type indexes: TypeCount - 1 is the last valid one.
    /// </summary>
    private static readonly int TypeCount = TestWorlds.Content.Voxels.Count;

    private static VoxelChunk SurfaceChunk()
    {
        var w = TestWorlds.Make();
        Assert.True(w.GenerateAround(new Vector3d(8, 20, 8), 0, TimeSpan.FromSeconds(30)));
        var c = w.GetChunk(new ChunkKey(0, 1, 0))!;
        // A uniform chunk would encode as a single run and leave the mutation tests little to
        // damage.
        Assert.False(c.IsUniform);
        return c;
    }

    /// <summary>
    /// Content i % 3 differs between neighbours, so no two adjacent voxels can share a run. That
    /// makes 4096 runs, the longest encoding: 1 + 4096 * 6 = 24,577 bytes.
    /// </summary>
    private static VoxelChunk AllDifferent()
    {
        var c = new VoxelChunk(default);
        for (int i = 0; i < 4096; i++)
            c.Set(i, new Voxel((ushort)(i % TypeCount), (byte)(i % 3), (byte)(i % 16), (byte)(i * 7)));
        return c;
    }

    public static TheoryData<string> Shapes => new() { "air", "stone", "surface", "all-different" };

    private static VoxelChunk Make(string shape) => shape switch
    {
        "air" => new VoxelChunk(default),
        "stone" => Fill(TestWorlds.Of(TestWorlds.V("Stone"))),
        "surface" => SurfaceChunk(),
        _ => AllDifferent(),
    };

    private static VoxelChunk Fill(Voxel v)
    {
        var c = new VoxelChunk(default);
        c.Fill(v);
        return c;
    }

    [Theory]
    [MemberData(nameof(Shapes))]
    public void Written_chunk_loads_back_identical(string shape)
    {
        var src = Make(shape);
        var buf = RawChunkData.CreateBuffer();
        int n = RawChunkData.Write(src, buf);
        // The least is 7 bytes, the format byte and one run, which is what a uniform chunk needs.
        Assert.InRange(n, 7, RawChunkData.BufferSize);

        var dst = new VoxelChunk(new ChunkKey(3, 0, 3));
        // A leftover voxel in the target shows that loading replaces old content; without it the
        // air case would pass even if Load wrote nothing.
        dst.Set(5, new Voxel(1, 1, 15, 0));
        Assert.Equal(RawLoadResult.Ok, RawChunkData.Load(dst, buf.AsSpan(0, n), TypeCount));
        Assert.Equal(TestWorlds.Bits(src), TestWorlds.Bits(dst));
        Assert.Equal(src.IsUniform, dst.IsUniform);
    }

    [Fact]
    public void Worst_case_fits_the_shared_buffer()
    {
        Assert.Equal(36_864, RawChunkData.BufferSize);
        int n = RawChunkData.Write(AllDifferent(), RawChunkData.CreateBuffer());
        Assert.Equal(RawChunkData.WorstCaseBytes, n);
        Assert.True(n <= RawChunkData.BufferSize);
        Assert.Equal(-1, RawChunkData.Write(AllDifferent(), new byte[100])); // too small: refused, not overrun
    }

    public static TheoryData<string, RawLoadResult> BadInputs => new()
    {
        { "empty", RawLoadResult.Empty },
        { "header", RawLoadResult.BadHeader },
        { "truncated", RawLoadResult.Truncated },
        { "short-of-4096", RawLoadResult.TooFewVoxels },
        { "extra-run", RawLoadResult.TooManyVoxels },
        { "type", RawLoadResult.UnknownVoxelType },
        { "content", RawLoadResult.BadContentMarker },
    };

    /// <summary>
    /// Encodes one run by hand, independently of Write. The count is stored minus one, so 4096
    /// becomes 4095, and the voxel's 32 bits follow.
    /// </summary>
    private static byte[] Run(int count, Voxel v)
    {
        var b = new byte[6];
        BitConverter.TryWriteBytes(b.AsSpan(0, 2), (ushort)(count - 1));
        BitConverter.TryWriteBytes(b.AsSpan(2, 4), v.Bits);
        return b;
    }

    /// <summary>
    /// Each input breaks one rule and keeps the rest valid, so the expected result can't come from
    /// another check. For instance, "truncated" keeps 4 of a run's 6 bytes, "type" uses the first
    /// index past the end, and the last case has content 3 where 2 is the highest accepted.
    /// </summary>
    private static byte[] Bad(string kind)
    {
        var stone = TestWorlds.Of(TestWorlds.V("Stone"));
        byte[] tag = [RawChunkData.FormatTag];
        return kind switch
        {
            "empty" => [],
            "header" => [0x00, .. Run(4096, stone)],
            "truncated" => [.. tag, .. Run(4096, stone).AsSpan(0, 4)],
            "short-of-4096" => [.. tag, .. Run(4095, stone)],
            "extra-run" => [.. tag, .. Run(4096, stone), .. Run(1, stone)],
            "type" => [.. tag, .. Run(4096, new Voxel((ushort)TypeCount, 1, 15, 0))],
            _ => [.. tag, .. Run(4096, new Voxel(1, 3, 15, 0))],
        };
    }

    [Theory]
    [MemberData(nameof(BadInputs))]
    public void Bad_data_is_refused_and_the_chunk_stays_as_it_was(string kind, RawLoadResult expected)
    {
        var c = SurfaceChunk();
        var before = TestWorlds.Bits(c);
        Assert.Equal(expected, RawChunkData.Load(c, Bad(kind), TypeCount));
        Assert.Equal(before, TestWorlds.Bits(c));
    }

    [Theory]
    [InlineData(-1)]
    [InlineData(0)]
    [InlineData(40_000)]
    public void World_load_refuses_lengths_outside_the_array_with_a_log_line(int length)
    {
        var w = TestWorlds.Make();
        w.GenerateAround(new Vector3d(8, 20, 8), 0, TimeSpan.FromSeconds(30));
        var c = w.GetChunk(new ChunkKey(0, 1, 0))!;
        var buf = RawChunkData.CreateBuffer();
        // The buffer holds a valid encoding, so the length is the one thing wrong; 40,000 is more
        // than its 36,864 bytes.
        w.WriteRawChunk(c, buf);
        var before = TestWorlds.Bits(c);
        using var log = new TestWorlds.LogCapture();
        Assert.NotEqual(RawLoadResult.Ok, w.LoadRawChunk(c, buf, length));
        Assert.Equal(before, TestWorlds.Bits(c));
        Assert.Contains(log.Lines, l => l.Contains("refused") && l.Contains(c.Key.ToString()));
        Assert.False(c.Modified);
    }

    [Fact]
    public void Fuzz_random_and_mutated_data_never_throws_and_never_half_loads()
    {
        // The fixed seed repeats the same inputs on each run, so a failing round can be
        // reproduced.
        var rng = new Random(20240611);
        var surface = SurfaceChunk();
        var good = RawChunkData.CreateBuffer();
        int goodLen = RawChunkData.Write(surface, good);
        var target = SurfaceChunk();
        // What the target should hold now. It moves on after each accepted load, because later
        // refusals must preserve that newer content.
        var reference = TestWorlds.Bits(target);
        int accepted = 0;

        for (int round = 0; round < 3000; round++)
        {
            byte[] data;
            switch (round % 4)
            {
                case 0: // pure noise, sometimes with the right format byte
                    data = new byte[rng.Next(0, 400)];
                    rng.NextBytes(data);
                    if (data.Length > 0 && rng.Next(2) == 0) data[0] = RawChunkData.FormatTag;
                    break;
                case 1: // flipped bytes in a good encoding
                    data = good.AsSpan(0, goodLen).ToArray();
                    for (int k = rng.Next(1, 6); k > 0; k--) data[rng.Next(data.Length)] ^= (byte)(1 << rng.Next(8));
                    break;
                case 2: // cut or extended
                    // The new length runs from 0 to goodLen + 39; the extra bytes come from the
                    // buffer past the encoding, which has room for them.
                    data = good.AsSpan(0, Math.Max(0, goodLen + rng.Next(-goodLen, 40))).ToArray();
                    break;
                default: // a run count or voxel replaced
                    data = good.AsSpan(0, goodLen).ToArray();
                    // Skips the format byte, picks a run, then one of its 6 bytes: with goodLen 13
                    // there are two runs and the offset falls in 1 to 12.
                    int at = 1 + 6 * rng.Next((goodLen - 1) / 6) + rng.Next(6);
                    data[at] = (byte)rng.Next(256);
                    break;
            }
            var result = RawChunkData.Load(target, data, TypeCount);
            if (result != RawLoadResult.Ok)
            {
                Assert.Equal(reference, TestWorlds.Bits(target));
                continue;
            }
            // Accepted: every voxel must be valid and the chunk must match a clean decode of the bytes.
            accepted++;
            // Decoding into a separate array gives a second result to compare, since damaged data
            // can still be a valid encoding of other voxels.
            var decoded = new Voxel[4096];
            Assert.Equal(RawLoadResult.Ok, RawChunkData.Decode(data, decoded, TypeCount));
            Assert.Equal(decoded.Select(v => v.Bits).ToArray(), TestWorlds.Bits(target));
            Assert.All(decoded, v => Assert.True(v.Content <= 2 && v.TypeIndex < TypeCount));
            reference = TestWorlds.Bits(target);
        }
        // At least one round must have been refused, or the check for an unchanged chunk never
        // ran.
        Assert.True(accepted < 3000);
    }
}
