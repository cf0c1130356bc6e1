/*
 * Guards the noise functions and the height map built on them, where the scalar and vector paths
 * must agree exactly. The tests compare the paths bit by bit, check the range and smoothness of
 * the noise, and pin a digest of its output. The height map tests do the same for HeightMapper and
 * also check how island settings reach it. Random inputs use fixed seeds, so a failure can be
 * repeated.
 */
using System.Runtime.Intrinsics;

namespace Brinefolk.Voxels.Tests.Generation;

public class NoiseTests
{
    /// <summary>
    /// Picked in turn by round number in two tests. The pinned digest depends on these values and
    /// their order, so changing them breaks it even when the noise is untouched.
    /// </summary>
    private static readonly FractalParams[] Fractals =
    [
        new(0.011f, 4, 2f, 0.5f, 12345u),
        new(0.06f, 2, 2.1f, 0.45f, 7u),
        new(1.7f, 1, 2f, 0.5f, 0xFFFFFFFFu),
    ];

    [Theory]
    [InlineData(8)]
    [InlineData(16)]
    public void The_wide_paths_give_the_scalar_bits_everywhere(int lanes)
    {
        var rng = new Random(4);
        var xs = new float[lanes];
        var zs = new float[lanes];
        var plain = new float[lanes];
        var frac = new float[lanes];
        var ridge = new float[lanes];
        for (int round = 0; round < 4000; round++)
        {
            // Rounds cycle through coordinates within 0.5, 150 and 20,000 of zero, so that
            // precision loss far from the origin is covered too.
            float scale = round % 3 == 0 ? 1f : round % 3 == 1 ? 300f : 40000f;
            for (int k = 0; k < lanes; k++)
            {
                xs[k] = (float)((rng.NextDouble() - 0.5) * scale);
                // Every fifth round puts z on a whole number right beside x, a spot that random
                // draws would hardly ever hit.
                zs[k] = round % 5 == 0 ? MathF.Round(xs[k]) : (float)((rng.NextDouble() - 0.5) * scale);
            }
            var p = Fractals[round % Fractals.Length];
            if (lanes == 8)
            {
                var vx = Vector256.Create(xs);
                var vz = Vector256.Create(zs);
                Noise.Simplex2(vx, vz, p.Seed).CopyTo(plain);
                Noise.Fractal(vx, vz, p).CopyTo(frac);
                Noise.Ridged(vx, vz, p).CopyTo(ridge);
            }
            else
            {
                var vx = Vector512.Create(xs);
                var vz = Vector512.Create(zs);
                Noise.Simplex2(vx, vz, p.Seed).CopyTo(plain);
                Noise.Fractal(vx, vz, p).CopyTo(frac);
                Noise.Ridged(vx, vz, p).CopyTo(ridge);
            }
            for (int k = 0; k < lanes; k++)
            {
                // Compares bit patterns, not float values, so even 0 and -0 count as different.
                Assert.Equal(BitConverter.SingleToInt32Bits(Noise.Simplex2(xs[k], zs[k], p.Seed)), BitConverter.SingleToInt32Bits(plain[k]));
                Assert.Equal(BitConverter.SingleToInt32Bits(Noise.Fractal(xs[k], zs[k], p)), BitConverter.SingleToInt32Bits(frac[k]));
                Assert.Equal(BitConverter.SingleToInt32Bits(Noise.Ridged(xs[k], zs[k], p)), BitConverter.SingleToInt32Bits(ridge[k]));
            }
        }
    }

    [Fact]
    public void Noise_stays_in_range_varies_and_is_continuous()
    {
        float min = 0, max = 0, largestStep = 0;
        uint seed = 99;
        for (int i = 0; i < 20000; i++)
        {
            // Walks x from 0 to 200 in steps of 0.01 while z cycles through 137 values, so the
            // samples don't all lie on one line.
            float x = i * 0.01f, z = (i % 137) * 0.37f;
            float n = Noise.Simplex2(x, z, seed);
            min = MathF.Min(min, n);
            max = MathF.Max(max, n);
            largestStep = MathF.Max(largestStep, MathF.Abs(Noise.Simplex2(x + 0.01f, z, seed) - n));
        }
        // Both limits matter: the outer ones cap the range, the inner ones make sure the noise
        // really swings and is not stuck near zero.
        Assert.InRange(min, -1.05f, -0.5f);
        Assert.InRange(max, 0.5f, 1.05f);
        Assert.True(largestStep < 0.1f, $"a step of 0.01 changed the noise by {largestStep}");
        Assert.NotEqual(Noise.Simplex2(3.3f, 4.4f, 1), Noise.Simplex2(3.3f, 4.4f, 2));
    }

    [Fact]
    public void The_height_map_is_the_same_on_the_vector_and_scalar_paths_and_per_column()
    {
        var content = VoxelContent.LoadDefault();
        var settings = content.CreateTerrainSettings();
        // Same settings and seed in all three, with just the code path forced. The scalar result
        // in b is the reference for both a and c.
        var vector = new HeightMapper(settings, content.DefaultBiome, 31337, 24);
        var eight = new HeightMapper(settings, content.DefaultBiome, 31337, 24) { ForceEightLanes = true };
        var scalar = new HeightMapper(settings, content.DefaultBiome, 31337, 24) { ForceScalar = true };
        var a = new HeightMapCell[256];
        var b = new HeightMapCell[256];
        var c = new HeightMapCell[256];
        // A few far areas, and a sweep over the island where coast, beach and mountain biomes meet.
        var areas = new List<(int, int)> { (0, 0), (-16, -16), (-208, 96), (4000, -4000), (-8, 40) };
        // Adds 11 by 11 areas, 48 voxels apart, to the five above.
        for (int mz = -240; mz <= 240; mz += 48)
            for (int mx = -240; mx <= 240; mx += 48)
                areas.Add((mx, mz));
        foreach (var (mx, mz) in areas)
        {
            vector.Fill(mx, mz, a);
            scalar.Fill(mx, mz, b);
            eight.Fill(mx, mz, c);
            for (int i = 0; i < 256; i++)
            {
                Assert.Equal(b[i].GroundLevel, a[i].GroundLevel);
                Assert.Same(b[i].Biome, a[i].Biome);
                Assert.Equal(b[i].GroundLevel, c[i].GroundLevel);
                Assert.Same(b[i].Biome, c[i].Biome);
                // Cells are stored row by row: cell 37 is x 5, z 2. A single-column lookup must
                // give what the filled area holds.
                var one = vector.GetColumn(mx + (i & 15), mz + (i >> 4));
                Assert.Equal(a[i].GroundLevel, one.GroundLevel);
                Assert.Same(a[i].Biome, one.Biome);
            }
        }
    }

    [Fact]
    public void The_island_step_follows_its_radius_and_slope_and_other_steps_stay_put()
    {
        var content = VoxelContent.LoadDefault();
        var small = content.CreateTerrainSettings();
        var big = content.CreateTerrainSettings();
        Assert.True(big.ApplyIslandSize(100, 0.075f));
        Assert.Equal(100, big.IslandStep!.Param1);
        Assert.Equal(0.075f, big.IslandStep.Param2);
        Assert.Equal(small.Steps.Count, big.Steps.Count);
        // The island step is left out because its radius was just changed. The others must keep
        // their first parameter.
        for (int k = 0; k < small.Steps.Count; k++)
        {
            if (small.Steps[k].Kind != TerrainStepKind.Island)
                Assert.Equal(small.Steps[k].Param1, big.Steps[k].Param1);
        }
        // The mapper is built between the two changes. At x 200 it must still show ground below
        // 24, so it works from the settings as they were at construction.
        small.ApplyIslandSize(0, 0.15f);
        // A copy taken before the change keeps the old island.
        var mapper = new HeightMapper(small, content.DefaultBiome, 1, 24);
        small.ApplyIslandSize(100, 0.075f);
        Assert.True(mapper.GetColumn(200, 0).GroundLevel < 24);
        // Coast noise can lower a single spot, so high ground at either 200 or 150 is enough.
        Assert.True(new HeightMapper(big, content.DefaultBiome, 1, 24).GetColumn(200, 0).GroundLevel >= 24
            || new HeightMapper(big, content.DefaultBiome, 1, 24).GetColumn(150, 0).GroundLevel >= 24);

        // Without an island step there is nothing to resize, and the call reports false.
        var none = new TerrainSettings();
        Assert.False(none.ApplyIslandSize(50, 0.1f));
    }

    // Saved islands and every peer rely on these bits: a rewrite of the noise for speed must give
    // the very same values, so a digest of both paths over a spread of points is pinned here.
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Noise_bits_stay_what_islands_were_built_with(bool vector)
    {
        // Each value is mixed in by xor and then a multiply, so the result depends on the order as
        // well as on the values. Both cases must therefore feed the same numbers in the same
        // sequence.
        ulong digest = 14695981039346656037UL;
        var xs = new float[8];
        var zs = new float[8];
        var rng = new Random(77);
        for (int round = 0; round < 3000; round++)
        {
            float scale = round % 3 == 0 ? 2f : round % 3 == 1 ? 500f : 60000f;
            for (int k = 0; k < 8; k++)
            {
                xs[k] = (float)((rng.NextDouble() - 0.5) * scale);
                zs[k] = round % 4 == 0 ? MathF.Round(xs[k]) : (float)((rng.NextDouble() - 0.5) * scale);
            }
            var p = Fractals[round % Fractals.Length];
            for (int k = 0; k < 8; k++)
            {
                float a, b, c;
                if (vector)
                {
                    // All eight lanes are worked out again for each k and one is picked. That is
                    // wasteful but keeps the order of the scalar branch: plain, fractal and ridged
                    // for one point, then the next point.
                    var vx = Vector256.Create(xs);
                    var vz = Vector256.Create(zs);
                    a = Noise.Simplex2(vx, vz, p.Seed)[k];
                    b = Noise.Fractal(vx, vz, p)[k];
                    c = Noise.Ridged(vx, vz, p)[k];
                }
                else
                {
                    a = Noise.Simplex2(xs[k], zs[k], p.Seed);
                    b = Noise.Fractal(xs[k], zs[k], p);
                    c = Noise.Ridged(xs[k], zs[k], p);
                }
                foreach (float f in new[] { a, b, c })
                    digest = (digest ^ (uint)BitConverter.SingleToInt32Bits(f)) * 1099511628211UL;
            }
        }
        // Covers 72,000 values: 3,000 rounds, 8 points, 3 kinds of noise. The random seed, scales
        // and loop order are part of it too, so changing them changes the digest without any
        // change to the noise.
        Assert.Equal(940599698175310026UL, digest);
    }
}
