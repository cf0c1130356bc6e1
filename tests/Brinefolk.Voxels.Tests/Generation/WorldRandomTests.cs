/*
 * Checks the world's random draws, which are computed from seed and position and so don't depend
 * on the order of asking. The tests take the plain GetValue as the reference and hold the faster
 * forms to it: column lookups, batches of 16 and whole 16 by 16 by 16 areas on scalar and vector
 * paths. Sequences and Range, which move on with each call, are tested last.
 */
namespace Brinefolk.Voxels.Tests.Generation;

public class WorldRandomTests
{
    [Fact]
    public void Position_values_depend_only_on_seed_and_position()
    {
        var a = new WorldRandom(7);
        var b = new WorldRandom(7);
        var other = new WorldRandom(8);
        int differ = 0;
        for (int i = -200; i < 200; i++)
        {
            // The remainder keeps the sign of i in C#, so y runs from -16 to 16 and all three axes
            // see negative values.
            double x = i * 3.5, y = i % 17, z = -i * 0.25;
            double v = a.GetValue(x, y, z);
            Assert.InRange(v, 0.0, 0.9999999999);
            Assert.Equal(v, b.GetValue(x, y, z));
            Assert.Equal(v, a.GetValue(new Vector3d(x, y, z)));
            if (v != other.GetValue(x, y, z))
                differ++;
            var vec = a.GetVector(x, y, z);
            foreach (var c in new[] { vec.x, vec.y, vec.z })
                Assert.InRange(c, 0.0, 15.9999999);
        }
        // Two seeds may agree by chance now and then, so up to nine equal draws among the 400 are
        // tolerated.
        Assert.True(differ > 390);
        // A draw with the vegetation order shuffled is still the same draw.
        Assert.Equal(a.GetValue(1, 2, 3), new WorldRandom(7).GetValue(1, 2, 3));
    }

    [Fact]
    public void Whole_number_lookups_match_the_double_ones_and_spread_evenly()
    {
        var r = new WorldRandom(-12345);
        var buckets = new int[10];
        for (int x = -40; x < 40; x++)
            for (int z = -40; z < 40; z++)
            {
                double v = r.GetValue(x, 500 + z, z);
                Assert.Equal(r.GetValue((double)x, 500.0 + z, z), v);
                Assert.Equal(r.Column(x, z).GetValue(500 + z), v);
                // A slot is the draw times 100, cut to a whole number: 0.257 gives slot 25.
                Assert.Equal((int)(100 * v), r.Column(x, z).Slot100(500 + z));
                buckets[(int)(v * 10)]++;
            }
        // 80 by 80 points make 6,400 draws, about 640 per bucket. The bounds leave room for chance
        // but catch a clear lean.
        foreach (int n in buckets)
            Assert.InRange(n, 500, 780);
    }

    [Fact]
    public void Batched_column_slots_match_one_at_a_time()
    {
        var r = new WorldRandom(77);
        Span<int> slots = stackalloc int[16];
        foreach (var (x, z) in new[] { (0, 0), (-5, 9), (123456, -654321) })
        {
            var column = r.Column(x, z);
            // The starts include negative, unaligned and very high values, because a batch may
            // begin at any height.
            foreach (int y0 in new[] { -520, -16, -7, 0, 483, 500, 999, 200_000 })
            {
                column.Slots100(y0, slots);
                for (int k = 0; k < 16; k++)
                {
                    Assert.Equal(column.Slot100(y0 + k), slots[k]);
                    Assert.Equal((int)(100 * r.GetValue(x, y0 + k, z)), slots[k]);
                }
            }
        }
    }

    [Theory]
    [InlineData(0, 0, 500)]
    [InlineData(-8, 24, -520)]
    [InlineData(123456, -654321, 483)]
    [InlineData(-300000, 300000, 200_000)]
    public void Area_slots_match_the_single_draws_on_both_paths(int minX, int minZ, int y0)
    {
        // The four buffers hold the automatic vector path, the scalar path, and the 8-lane and
        // 16-lane paths asked for by name.
        var r = new WorldRandom(-9);
        var vector = new byte[4096];
        var scalar = new byte[4096];
        var eight = new byte[4096];
        var sixteen = new byte[4096];
        r.Slots100Area(minX, minZ, y0, vector, vector: true);
        r.Slots100Area(minX, minZ, y0, scalar, vector: false);
        r.Slots100AreaLanes(minX, minZ, y0, eight, 8);
        r.Slots100AreaLanes(minX, minZ, y0, sixteen, 16);
        for (int k = 0; k < 4096; k++)
        {
            // Slots are ordered x first, then z, then y: k 291 is x 3, z 2, y 1 from the corner.
            int x = minX + (k & 15), z = minZ + ((k >> 4) & 15), y = y0 + (k >> 8);
            int expected = (int)(100 * r.GetValue(x, y, z));
            if (vector[k] != expected || scalar[k] != expected || eight[k] != expected || sixteen[k] != expected)
                Assert.Fail($"slot {k} ({x}, {y}, {z}): draw {expected}, vector {vector[k]}, scalar {scalar[k]}, 8 {eight[k]}, 16 {sixteen[k]}");
        }
        // An area has 4,096 slots, and a buffer just one short must be refused.
        Assert.Throws<ArgumentException>(() => r.Slots100Area(minX, minZ, y0, new byte[4095]));

        // Drawing only the lowest layers leaves the ones above as they were.
        var keys = new uint[256];
        r.AreaKeys(minX, minZ, keys);
        // Real slots run from 0 to 99, so 200 marks bytes that were not written. Five layers fill
        // the first 1,280 bytes.
        var partial = Enumerable.Repeat((byte)200, 4096).ToArray();
        r.Slots100Area(keys, y0, partial, layers: 5);
        Assert.Equal(vector.AsSpan(0, 5 * 256).ToArray(), partial.AsSpan(0, 5 * 256).ToArray());
        Assert.All(partial.Skip(5 * 256), s => Assert.Equal(200, s));
    }

    [Fact]
    public void Sequences_repeat_for_the_same_key_and_ranges_keep_their_bounds()
    {
        var r = new WorldRandom(3);
        // The same seed and position must start the same sequence, even from a separate
        // WorldRandom. The check after the loop uses another position and expects a different
        // first value.
        var s1 = r.SequenceAt(8, 24, 8);
        var s2 = new WorldRandom(3).SequenceAt(8, 24, 8);
        for (int k = 0; k < 50; k++)
            Assert.Equal(s1.NextValue(), s2.NextValue());
        Assert.NotEqual(r.SequenceAt(8, 24, 8).NextValue(), r.SequenceAt(24, 24, 8).NextValue());

        var seen = new HashSet<int>();
        // The upper bound is exclusive, so 2 to 12 offers ten values, and 500 draws are plenty to
        // see them all.
        for (int k = 0; k < 500; k++)
        {
            int v = r.Range(2, 12);
            Assert.InRange(v, 2, 11);
            seen.Add(v);
        }
        Assert.Equal(10, seen.Count);
        // An empty or reversed range gives the lower bound and doesn't throw.
        Assert.Equal(5, r.Range(5, 5));
        Assert.Equal(5, r.Range(5, -1));
        // Coordinates that fit no whole number must still give a draw within range.
        Assert.InRange(r.GetValue(double.NaN, double.PositiveInfinity, 1e300), 0.0, 1.0);
    }
}
