/*
 * Turns an ordered list of terrain steps into a ground level and a biome per column. The
 * constructor bakes settings and seed into steps, rule vectors and scratch arrays. Fill first
 * samples the coarse noise grids, then runs the steps over the 256 columns into the channel
 * scratch, and last floors the heights and matches the biome rules; GetColumn does the same for
 * one column without the grids. The code path depends on the hardware's vector width, so a change
 * to a formula must be made alike in the scalar, eight-lane and sixteen-lane versions. Fill and
 * GetColumn write to the same instance arrays, so calls on one instance must not overlap.
 */
using System.Runtime.CompilerServices;
using System.Runtime.Intrinsics;

namespace Brinefolk.Voxels;

/// <summary>
/// Runs the height-map steps for columns: ground level and biome per column. Works on a copy of the
/// steps taken at construction. The 8-wide path and the scalar path give the same bits.
/// </summary>
public sealed class HeightMapper
{
    /// <summary>
    /// Run in settings order, and the order matters: each step reads the height left by those
    /// before it, and a Mountain step sees only the mountain noise already added.
    /// </summary>
    private readonly Step[] _steps;
    /// <summary>
    /// In order of priority: the first rule that matches a column decides its biome.
    /// </summary>
    private readonly BiomeRule[] _rules;
    /// <summary>
    /// Five vectors per rule, so rule k starts at k * 5. The biome loops read this layout by raw
    /// offset, so it must change together with them and the constructor.
    /// </summary>
    private readonly Vector256<float>[] _ruleVectors;
    private readonly Vector512<float>[] _ruleVectors512;
    // The biome each rule picks, one slot on: slot 0 is the default, for columns no rule takes.
    private readonly BiomeDefinition?[] _ruleBiomes;
    private readonly BiomeDefinition? _defaultBiome;
    private readonly float _baseHeight;
    private readonly int _waterLevel;
    // Per-area scratch of the four channels (256 columns each).
    private readonly float[] _h = new float[256], _m = new float[256], _mt = new float[256], _d = new float[256];

    /// <summary>
    /// A terrain step with its noise parameters and mountain geometry worked out beforehand, so the
    /// column loops need only read it by reference.
    /// </summary>
    private readonly struct Step
    {
        public readonly int Kind;
        public readonly TerrainChannel Channel;
        public readonly FractalParams Fractal;
        /// <summary>
        /// P1 to P4 change meaning with Kind. Mountain: P1 is the dome's height. Island: radius,
        /// fall per voxel beyond it (times Amplitude), lowest height, wobble strength. Flatten:
        /// level relative to water, half-width of the band, slope kept inside it. Clamp: lowest and
        /// highest height.
        /// </summary>
        public readonly float Amplitude, Offset, P1, P2, P3, P4;
        /// <summary>
        /// Set for Mountain steps; zero for the other kinds, which do not read them.
        /// </summary>
        public readonly float CentreX, CentreZ, InvRadius;
        public readonly bool Coarse;

        public Step(TerrainStep s, FractalParams f, float cx, float cz, float invRadius)
        {
            Kind = s.Kind;
            Channel = s.Channel;
            Fractal = f;
            Amplitude = s.Amplitude;
            Offset = s.Offset;
            P1 = s.Param1;
            P2 = s.Param2;
            P3 = s.Param3;
            P4 = s.Param4;
            CentreX = cx;
            CentreZ = cz;
            InvRadius = invRadius;
            // The kinds joined by "or" form one pattern, so the flag needs both the setting and
            // one of these three kinds. The other kinds sample no noise and would have nothing to
            // blend.
            Coarse = s.Coarse && s.Kind is TerrainStepKind.Noise or TerrainStepKind.Ridged or TerrainStepKind.Island;
        }
    }

    public HeightMapper(TerrainSettings settings, BiomeDefinition? defaultBiome, int seed, int waterLevel)
    {
        _baseHeight = settings.BaseHeight;
        _waterLevel = waterLevel;
        _defaultBiome = defaultBiome;
        _rules = [.. settings.BiomeRules];
        // Per rule: jitter, altitude range, moisture range, each ready in all eight lanes (one spare slot
        // keeps the array non-empty for rule-less settings).
        _ruleBiomes = [defaultBiome, .. _rules.Select(r => r.Biome)];
        // Five slots per rule and one over. The biome loops take a reference to element 0 even
        // when there are no rules, which would throw on an empty array.
        _ruleVectors = new Vector256<float>[_rules.Length * 5 + 1];
        _ruleVectors512 = new Vector512<float>[_rules.Length * 5 + 1];
        for (int k = 0; k < _rules.Length; k++)
        {
            var r = _rules[k];
            // This order is the layout the biome loops rely on: offset 0 jitter, 1 and 2 altitude,
            // 3 and 4 moisture.
            float[] values = [r.AltitudeJitter, r.MinAltitude, r.MaxAltitude, r.MinMoisture, r.MaxMoisture];
            for (int f = 0; f < 5; f++)
            {
                _ruleVectors[k * 5 + f] = Vector256.Create(values[f]);
                _ruleVectors512[k * 5 + f] = Vector512.Create(values[f]);
            }
        }
        // Mountains are placed and sized relative to the island. Without an island step the radius
        // is 0, so they sit at the origin and only Param2 gives their size.
        float islandRadius = settings.IslandStep?.Param1 ?? 0f;
        var steps = new List<Step>();
        foreach (var s in settings.Steps)
        {
            // One seed per step, from the world seed and the step's SeedOffset. It drives the
            // step's noise and, for a mountain, the direction of its centre as well.
            uint stepSeed = Noise.Hash(seed, s.SeedOffset, 0xB5297A4Du);
            var f = new FractalParams(s.Frequency, s.Octaves, s.Lacunarity, s.Gain, stepSeed);
            float cx = 0, cz = 0, inv = 0;
            if (s.Kind == TerrainStepKind.Mountain)
            {
                // Eight fixed directions: no trig, so the same centre on every machine.
                int dir = (int)(stepSeed & 7);
                // For example, a seed ending in binary 011 gives dir 3, the pair (-0.7071,
                // 0.7071). With Param4 = 0.5 and an island radius of 1000 the distance is 500 and
                // the centre is about (-353.6, 353.6).
                float dx = Dirs[dir * 2], dz = Dirs[dir * 2 + 1];
                float dist = s.Param4 * islandRadius;
                cx = dx * dist;
                cz = dz * dist;
                float radius = s.Param2 + s.Param3 * islandRadius;
                // Stored inverted so that each column multiplies rather than divides. A radius of
                // zero or less gives 0 instead of an infinite or negative factor.
                inv = radius > 0 ? 1f / radius : 0f;
            }
            steps.Add(new Step(s, f, cx, cz, inv));
        }
        _steps = [.. steps];
        // Indexed like _steps. Steps that are not coarse get an empty array, so look at Coarse
        // before reading a slot.
        _coarse = new float[_steps.Length][];
        for (int k = 0; k < _steps.Length; k++)
            _coarse[k] = _steps[k].Coarse ? new float[256] : [];
    }

    // Per coarse step: its noise for the 256 columns of the area being filled, blended from a 5 × 5 grid.
    private readonly float[][] _coarse;
    /// <summary>
    /// The 5 × 5 grid of one step at a time, row by row along x. The vector paths store whole
    /// vectors up to index 31, and BlendVector loads eight floats from index 20, so 25 slots would
    /// be too few.
    /// </summary>
    private readonly float[] _grid = new float[32];
    /// <summary>
    /// Scalar path only: the five grid values of the current row of columns, already blended along
    /// z.
    /// </summary>
    private readonly float[] _row = new float[5];

    /// <summary>
    /// Any kind but Ridged takes fractal noise; that includes Island, whose wobble can be coarse
    /// too.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static float StepNoise(in Step s, float x, float z) => s.Kind == TerrainStepKind.Ridged
        ? Noise.Ridged(x, z, s.Fractal)
        : Noise.Fractal(x, z, s.Fractal);

    // Along z first, then x: a whole row of 16 columns then shares its five z-blended grid values.
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static float Blend(float g00, float g10, float g01, float g11, float fx, float fz)
    {
        // The blend must keep this form and order in CoarseValue, FillCoarse and BlendVector. An
        // equal formula in algebra, such as a * (1 - f) + b * f, rounds differently and would
        // break the match between area and single column.
        float a = g00 + (g01 - g00) * fz;
        float b = g10 + (g11 - g10) * fz;
        return a + (b - a) * fx;
    }

    /// <summary>A coarse step's noise at one column: the same bits the area fill blends for it.</summary>
    private static float CoarseValue(in Step s, int x, int z)
    {
        // Clearing the low two bits rounds down to a multiple of four, for negative numbers as
        // well: x = -3 gives gx = -4 and fx = 0.25. FillCoarse starts its grid at the area's
        // corner, so the two agree only when that corner lies on a multiple of four.
        int gx = x & ~3, gz = z & ~3;
        float fx = (x - gx) * 0.25f, fz = (z - gz) * 0.25f;
        return Blend(StepNoise(s, gx, gz), StepNoise(s, gx + 4, gz), StepNoise(s, gx, gz + 4), StepNoise(s, gx + 4, gz + 4), fx, fz);
    }

    /// <summary>
    /// Samples every coarse step at each fourth column and blends the results into _coarse, 25
    /// noise samples instead of 256. Five points per side are needed because columns 12 to 15 blend
    /// towards the point at 16, which is also the next area's first point, so neighbouring areas
    /// meet without a seam. The flag wide is only ever set together with vector.
    /// </summary>
    private void FillCoarse(int minX, int minZ, bool vector, bool wide)
    {
        for (int k = 0; k < _steps.Length; k++)
        {
            ref readonly var s = ref _steps[k];
            if (!s.Coarse)
                continue;
            // Grid point (i, j) is column (minX + 4i, minZ + 4j); 25 points, padded to 32.
            if (wide)
            {
                for (int b = 0; b < 2; b++)
                {
                    var idx = Vector512.Create(b * 16) + Vector512.Create(0, 1, 2, 3, 4, 5, 6, 7, 8, 9, 10, 11, 12, 13, 14, 15);
                    // Splits a point's index into x = idx % 5 and z = idx / 5 without an integer
                    // division. Multiplying by 13108 and shifting by 16 divides by slightly less
                    // than 5, exact after truncation for the indices 0 to 31 used here: 24 * 13108
                    // = 314592, shifted gives 4, and 24 - 4 * 5 = 4.
                    var i = idx - (idx * Vector512.Create(13108) >>> 16) * Vector512.Create(5);
                    var j = (idx * Vector512.Create(13108)) >>> 16;
                    var gx = Vector512.ConvertToSingle(Vector512.Create(minX) + i * Vector512.Create(4));
                    var gz = Vector512.ConvertToSingle(Vector512.Create(minZ) + j * Vector512.Create(4));
                    var n = s.Kind == TerrainStepKind.Ridged ? Noise.Ridged(gx, gz, s.Fractal) : Noise.Fractal(gx, gz, s.Fractal);
                    n.StoreUnsafe(ref _grid[b * 16]);
                }
            }
            else if (vector)
            {
                for (int b = 0; b < 4; b++)
                {
                    var idx = Vector256.Create(b * 8) + Vector256.Create(0, 1, 2, 3, 4, 5, 6, 7);
                    // The same division by 5 through multiply and shift as in the sixteen-lane
                    // branch, here over four batches of eight.
                    var i = idx - (idx * Vector256.Create(13108) >>> 16) * Vector256.Create(5);
                    var j = (idx * Vector256.Create(13108)) >>> 16;
                    var gx = Vector256.ConvertToSingle(Vector256.Create(minX) + i * Vector256.Create(4));
                    var gz = Vector256.ConvertToSingle(Vector256.Create(minZ) + j * Vector256.Create(4));
                    var n = s.Kind == TerrainStepKind.Ridged ? Noise.Ridged(gx, gz, s.Fractal) : Noise.Fractal(gx, gz, s.Fractal);
                    n.StoreUnsafe(ref _grid[b * 8]);
                }
            }
            else
            {
                // Point 7, for instance, has p % 5 = 2 and p / 5 = 1, so it samples column (minX +
                // 8, minZ + 4).
                for (int p = 0; p < 25; p++)
                    _grid[p] = StepNoise(s, minX + 4 * (p % 5), minZ + 4 * (p / 5));
            }
            var dst = _coarse[k];
            // The sixteen-lane path comes through here too: only its sampling is wider, the blend
            // stays at eight lanes.
            if (vector)
            {
                BlendVector(dst);
                continue;
            }
            var row = _row;
            for (int r = 0; r < 16; r++)
            {
                // Row 6, for example, lies in grid cell 1 at fraction 0.5, halfway between grid
                // rows 1 and 2.
                int cz = r >> 2;
                float fz = (r & 3) * 0.25f;
                for (int c = 0; c < 5; c++)
                {
                    float g0 = _grid[cz * 5 + c], g1 = _grid[cz * 5 + 5 + c];
                    row[c] = g0 + (g1 - g0) * fz;
                }
                for (int i = 0; i < 16; i++)
                {
                    // Column 13 has i >> 2 = 3 and i & 3 = 1, so it takes row[3] plus a quarter of
                    // the way to row[4].
                    float a = row[i >> 2], b = row[(i >> 2) + 1];
                    dst[r * 16 + i] = a + (b - a) * ((i & 3) * 0.25f);
                }
            }
        }
    }

    // The scalar blend above, eight lanes at a time: the same operations on the same values per column.
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void BlendVector(float[] dst)
    {
        // The fraction along x for eight columns in a row, which span two grid cells of four
        // columns.
        var quarter = Vector256.Create(0f, 0.25f, 0.5f, 0.75f, 0f, 0.25f, 0.5f, 0.75f);
        ref float grid = ref _grid[0];
        for (int r = 0; r < 16; r++)
        {
            int cz = r >> 2;
            var fz = Vector256.Create((r & 3) * 0.25f);
            // Lanes 0..4 hold the five grid columns; the rest is padding nobody reads.
            var g0 = Vector256.LoadUnsafe(ref grid, (nuint)(cz * 5));
            var g1 = Vector256.LoadUnsafe(ref grid, (nuint)(cz * 5 + 5));
            var row = g0 + (g1 - g0) * fz;
            // Each shuffle spreads grid values over the columns that use them: a holds the left
            // grid value of a column, b the right one. Columns 0 to 3 lie between grid values 0
            // and 1, columns 4 to 7 between 1 and 2; a1 and b1 do the same for columns 8 to 15.
            var a0 = Vector256.Shuffle(row, Vector256.Create(0, 0, 0, 0, 1, 1, 1, 1));
            var b0 = Vector256.Shuffle(row, Vector256.Create(1, 1, 1, 1, 2, 2, 2, 2));
            var a1 = Vector256.Shuffle(row, Vector256.Create(2, 2, 2, 2, 3, 3, 3, 3));
            var b1 = Vector256.Shuffle(row, Vector256.Create(3, 3, 3, 3, 4, 4, 4, 4));
            (a0 + (b0 - a0) * quarter).StoreUnsafe(ref dst[r * 16]);
            (a1 + (b1 - a1) * quarter).StoreUnsafe(ref dst[r * 16 + 8]);
        }
    }

    /// <summary>
    /// Unit vectors as (x, z) pairs, in steps of 45 degrees starting at +x. The constructor picks a
    /// pair with three bits of the seed, so there must be exactly eight.
    /// </summary>
    private static readonly float[] Dirs =
    [
        1f, 0f, 0.70710677f, 0.70710677f, 0f, 1f, -0.70710677f, 0.70710677f,
        -1f, 0f, -0.70710677f, -0.70710677f, 0f, -1f, 0.70710677f, -0.70710677f,
    ];

    public int WaterLevel => _waterLevel;

    /// <summary>Forces the scalar path (tests compare it with the vector path).</summary>
    internal bool ForceScalar { get; set; }

    /// <summary>Keeps to eight lanes where the machine has sixteen (tests compare the two).</summary>
    internal bool ForceEightLanes { get; set; }

    /// <summary>Fills 256 cells for the 16 × 16 columns whose minimum corner is (minX, minZ), scene coordinates.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void Fill(int minX, int minZ, Span<HeightMapCell> cells)
    {
        // A longer span is accepted, but only its first 256 cells are written, row by row along x.
        if (cells.Length < 256)
            throw new ArgumentException("needs 256 cells", nameof(cells));
        bool vector = Vector256.IsHardwareAccelerated && !ForceScalar;
        // Sixteen lanes take a whole row of the area at once.
        bool wide = vector && Vector512.IsHardwareAccelerated && !ForceEightLanes;
        // Must come before the column loops, which read the blended noise from _coarse. Otherwise
        // they would use that of the previous area.
        FillCoarse(minX, minZ, vector, wide);
        if (wide)
        {
            // The x coordinates are the same in each row, so they are built once; only z changes.
            var x = Vector512.ConvertToSingle(Vector512.Create(minX) + Vector512.Create(0, 1, 2, 3, 4, 5, 6, 7, 8, 9, 10, 11, 12, 13, 14, 15));
            for (int row = 0; row < 16; row++)
                ColumnsVector512(x, Vector512.Create((float)(minZ + row)), row * 16);
            PickBiomesVector512(cells);
            return;
        }
        if (vector)
        {
            var lanes = Vector256.Create(0, 1, 2, 3, 4, 5, 6, 7);
            for (int row = 0; row < 16; row++)
            {
                var z = Vector256.Create((float)(minZ + row));
                for (int half = 0; half < 2; half++)
                {
                    var x = Vector256.ConvertToSingle(Vector256.Create(minX + half * 8) + lanes);
                    ColumnsVector(x, z, row * 16 + half * 8);
                }
            }
        }
        else
        {
            // Slot i is column i & 15 of row i >> 4: slot 37 is (minX + 5, minZ + 2).
            for (int i = 0; i < 256; i++)
                ColumnScalar(minX + (i & 15), minZ + (i >> 4), i, fromArea: true);
        }
        if (vector)
        {
            PickBiomesVector(cells);
            return;
        }
        for (int i = 0; i < 256; i++)
        {
            // Floor rather than a plain cast, which rounds towards zero: a height of -0.5 belongs
            // to level -1, not 0.
            int g = (int)MathF.Floor(_h[i]);
            cells[i].GroundLevel = g;
            cells[i].Biome = PickBiome(g, _m[i], _d[i]);
        }
    }

    /// <summary>
    /// Ground levels of the area on their way from the vector loop to the cells.
    /// </summary>
    private readonly int[] _ground = new int[256];

    /// <summary>
    /// <see cref="PickBiome"/> for eight columns at a time: every rule is tried on all lanes and each
    /// lane keeps its first match, so neighbouring columns with different biomes cost no missed branch.
    /// </summary>
    private void PickBiomesVector(Span<HeightMapCell> cells)
    {
        var ground = _ground;
        var rules = _rules;
        var biomes = _ruleBiomes;
        // Marks a lane that no rule has taken; adding one later turns it into slot 0 of the biome
        // list, the default.
        var none = Vector256.Create(-1);
        var water = Vector256.Create(_waterLevel);
        Span<int> picks = stackalloc int[8];
        for (int i = 0; i < 256; i += 8)
        {
            // (int)MathF.Floor per lane: both conversions saturate the same way.
            var g = Vector256.ConvertToInt32(Vector256.Floor(Vector256.LoadUnsafe(ref _h[i])));
            g.StoreUnsafe(ref ground[i]);
            var alt = Vector256.ConvertToSingle(g - water);
            var m = Vector256.LoadUnsafe(ref _m[i]);
            var d = Vector256.LoadUnsafe(ref _d[i]);
            var pick = none;
            var open = Vector256<int>.AllBitsSet;
            // Every rule on every lane: a lane already taken keeps its first match through the mask.
            ref var rv = ref _ruleVectors[0];
            for (int k = 0; k < rules.Length; k++)
            {
                // Unsafe.Add checks no bounds. It stays inside the array because k is below the
                // rule count and offsets 0 to 4 are the five slots the constructor filled: rule 2
                // uses 10 to 14.
                ref var r = ref System.Runtime.CompilerServices.Unsafe.Add(ref rv, k * 5);
                var a = alt + r * d;
                var hit = Vector256.GreaterThanOrEqual(a, System.Runtime.CompilerServices.Unsafe.Add(ref r, 1))
                    & Vector256.LessThanOrEqual(a, System.Runtime.CompilerServices.Unsafe.Add(ref r, 2))
                    & Vector256.GreaterThanOrEqual(m, System.Runtime.CompilerServices.Unsafe.Add(ref r, 3))
                    & Vector256.LessThanOrEqual(m, System.Runtime.CompilerServices.Unsafe.Add(ref r, 4));
                // A comparison gives all ones or all zeros per lane, so the result works directly
                // as a mask. If rules 1 and 3 both fit a lane, rule 1 closes it in open and rule 3
                // no longer changes pick.
                var take = hit.AsInt32() & open;
                pick = Vector256.ConditionalSelect(take, Vector256.Create(k), pick);
                open &= ~take;
            }
            pick.CopyTo(picks);
            for (int l = 0; l < 8; l++)
            {
                int k = picks[l];
                ref var c = ref cells[i + l];
                // Written for each cell, unlike the biome, since an integer store has no such
                // extra cost.
                c.GroundLevel = ground[i + l];
                // Storing a reference costs a write barrier; neighbouring areas mostly keep the biome.
                var biome = biomes[k + 1];
                if (!ReferenceEquals(c.Biome, biome))
                    c.Biome = biome;
            }
        }
    }

    /// <summary>
    /// <see cref="PickBiome"/> for sixteen columns at a time: every rule is tried on all lanes and each
    /// lane keeps its first match, so neighbouring columns with different biomes cost no missed branch.
    /// </summary>
    private void PickBiomesVector512(Span<HeightMapCell> cells)
    {
        var ground = _ground;
        var rules = _rules;
        var biomes = _ruleBiomes;
        var none = Vector512.Create(-1);
        var water = Vector512.Create(_waterLevel);
        Span<int> picks = stackalloc int[16];
        for (int i = 0; i < 256; i += 16)
        {
            // (int)MathF.Floor per lane: both conversions saturate the same way.
            var g = Vector512.ConvertToInt32(Vector512.Floor(Vector512.LoadUnsafe(ref _h[i])));
            g.StoreUnsafe(ref ground[i]);
            var alt = Vector512.ConvertToSingle(g - water);
            var m = Vector512.LoadUnsafe(ref _m[i]);
            var d = Vector512.LoadUnsafe(ref _d[i]);
            var pick = none;
            var open = Vector512<int>.AllBitsSet;
            // Every rule on every lane: a lane already taken keeps its first match through the mask.
            ref var rv = ref _ruleVectors512[0];
            // Same rule layout, mask and first-match logic as the eight-lane version; keep the two
            // in step.
            for (int k = 0; k < rules.Length; k++)
            {
                ref var r = ref System.Runtime.CompilerServices.Unsafe.Add(ref rv, k * 5);
                var a = alt + r * d;
                var hit = Vector512.GreaterThanOrEqual(a, System.Runtime.CompilerServices.Unsafe.Add(ref r, 1))
                    & Vector512.LessThanOrEqual(a, System.Runtime.CompilerServices.Unsafe.Add(ref r, 2))
                    & Vector512.GreaterThanOrEqual(m, System.Runtime.CompilerServices.Unsafe.Add(ref r, 3))
                    & Vector512.LessThanOrEqual(m, System.Runtime.CompilerServices.Unsafe.Add(ref r, 4));
                var take = hit.AsInt32() & open;
                pick = Vector512.ConditionalSelect(take, Vector512.Create(k), pick);
                open &= ~take;
            }
            pick.CopyTo(picks);
            for (int l = 0; l < 16; l++)
            {
                // A pick of -1 reads slot 0, the default biome; a pick of 2 reads slot 3, the
                // biome of rule 2.
                int k = picks[l];
                ref var c = ref cells[i + l];
                c.GroundLevel = ground[i + l];
                // Storing a reference costs a write barrier; neighbouring areas mostly keep the biome.
                var biome = biomes[k + 1];
                if (!ReferenceEquals(c.Biome, biome))
                    c.Biome = biome;
            }
        }
    }

    /// <summary>One column, scalar: the same values <see cref="Fill"/> gives for it.</summary>
    public HeightMapCell GetColumn(int x, int z)
    {
        // Borrows slot 0 of the channel scratch. It must pass fromArea: false, because _coarse
        // holds the noise of whichever area was filled last, not of this column.
        ColumnScalar(x, z, 0, fromArea: false);
        int g = (int)MathF.Floor(_h[0]);
        return new HeightMapCell { GroundLevel = g, Biome = PickBiome(g, _m[0], _d[0]) };
    }

    /// <summary>
    /// Goes through the rules in order and returns the first whose ranges, both ends included, hold
    /// the column. The detail channel shifts the altitude and so roughens biome borders: ground 70,
    /// water 62, jitter 4 and detail 0.5 give 8 + 2 = 10. The shift affects only the choice of
    /// biome, not the ground level.
    /// </summary>
    private BiomeDefinition? PickBiome(int g, float moisture, float detail)
    {
        float alt = g - _waterLevel;
        foreach (var r in _rules)
        {
            float a = alt + r.AltitudeJitter * detail;
            if (a >= r.MinAltitude && a <= r.MaxAltitude && moisture >= r.MinMoisture && moisture <= r.MaxMoisture)
                return r.Biome;
        }
        return _defaultBiome;
    }

    /// <summary>
    /// Written as a comparison so that it matches the vector paths' compare-and-select bit for bit:
    /// NaN fails the test and becomes 0 in both.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static float Pos(float v) => v > 0f ? v : 0f;

    /// <summary>
    /// The reference for what each step does; the vector versions repeat its operations in the same
    /// order, because another grouping of floats may round differently. With fromArea, slot must be
    /// the column's place in the area FillCoarse last prepared; without it, slot only says where
    /// the results go.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void ColumnScalar(int xi, int zi, int slot, bool fromArea)
    {
        float x = xi, z = zi;
        // Height starts at the base height, the other channels at zero, so a channel that no step
        // writes to has no effect beyond that.
        float h = _baseHeight, m = 0f, mt = 0f, d = 0f;
        for (int k = 0; k < _steps.Length; k++)
        {
            ref readonly var s = ref _steps[k];
            float coarse = !s.Coarse ? 0f : fromArea ? _coarse[k][slot] : CoarseValue(s, xi, zi);
            switch (s.Kind)
            {
                case TerrainStepKind.Noise:
                case TerrainStepKind.Ridged:
                {
                    float v = s.Coarse ? coarse : s.Kind == TerrainStepKind.Noise ? Noise.Fractal(x, z, s.Fractal) : Noise.Ridged(x, z, s.Fractal);
                    float add = v * s.Amplitude + s.Offset;
                    switch (s.Channel)
                    {
                        case TerrainChannel.Height: h += add; break;
                        case TerrainChannel.Moisture: m += add; break;
                        case TerrainChannel.Mountain: mt += add; break;
                        // Takes every channel value not named above.
                        default: d += add; break;
                    }
                    break;
                }
                case TerrainStepKind.Mountain:
                {
                    float dx = x - s.CentreX, dz = z - s.CentreZ;
                    float dist = MathF.Sqrt(dx * dx + dz * dz);
                    // 1 at the centre, falling evenly to 0 at the radius, and held at 0 beyond it
                    // so that distant columns gain nothing.
                    float q = Pos(1f - dist * s.InvRadius);
                    // A smoothstep curve, level at both the centre and the foot, so the mountain
                    // joins the ground without a crease. At half the radius q = 0.5 and dome =
                    // 0.25 * 2 = 0.5; with P1 = 100 that adds 27.5 when mt is 0 and 50 when mt is
                    // 1.
                    float dome = q * q * (3f - 2f * q);
                    h += s.P1 * dome * (0.55f + 0.45f * mt);
                    break;
                }
                case TerrainStepKind.Island:
                {
                    float dist = MathF.Sqrt(x * x + z * z);
                    float wobble = (s.Coarse ? coarse : Noise.Fractal(x, z, s.Fractal)) * s.P4;
                    // How far the column lies beyond the shore; the wobble moves the shoreline in
                    // and out. With P1 = 1000, P2 = 0.1, Amplitude 1 and no wobble, a column at
                    // distance 1100 drops by 10.
                    float over = Pos(dist + wobble - s.P1);
                    h -= over * s.P2 * s.Amplitude;
                    // The floor applies to every column, inside the island as well, not just to
                    // those that were lowered.
                    h = h > s.P3 ? h : s.P3;
                    break;
                }
                case TerrainStepKind.Flatten:
                {
                    float level = _waterLevel + s.P1;
                    float dh = h - level;
                    float adh = dh < 0f ? -dh : dh;
                    // Heights outside the band move towards the level by exactly what the band
                    // loses, so there is no step at its edge. With P2 = 4 and P3 = 0.25 the shift
                    // is 3: just inside, dh = 4 becomes 4 * 0.25 = 1, and just outside it becomes
                    // 4 - 3 = 1.
                    float shift = s.P2 * (1f - s.P3);
                    float outside = dh > 0f ? h - shift : h + shift;
                    h = adh < s.P2 ? level + dh * s.P3 : outside;
                    break;
                }
                case TerrainStepKind.Clamp:
                    // The upper limit is applied last, so it wins if the two limits cross.
                    h = h < s.P1 ? s.P1 : h;
                    h = h > s.P2 ? s.P2 : h;
                    break;
            }
        }
        _h[slot] = h;
        _m[slot] = m;
        _mt[slot] = mt;
        _d[slot] = d;
    }

    /// <summary>
    /// Eight neighbouring columns of one row. The stores fill slot to slot + 7 and check only the
    /// first index, so slot must not exceed 248.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void ColumnsVector(Vector256<float> x, Vector256<float> z, int slot)
    {
        var h = Vector256.Create(_baseHeight);
        var m = Vector256<float>.Zero;
        var mt = Vector256<float>.Zero;
        var d = Vector256<float>.Zero;
        var zero = Vector256<float>.Zero;
        for (int k = 0; k < _steps.Length; k++)
        {
            ref readonly var s = ref _steps[k];
            // The kind belongs to the step, not to the column, so one branch serves all lanes;
            // choices that differ by column are made with masks instead.
            switch (s.Kind)
            {
                case TerrainStepKind.Noise:
                case TerrainStepKind.Ridged:
                {
                    var v = s.Coarse ? Vector256.LoadUnsafe(ref _coarse[k][slot])
                        : s.Kind == TerrainStepKind.Noise ? Noise.Fractal(x, z, s.Fractal) : Noise.Ridged(x, z, s.Fractal);
                    var add = v * Vector256.Create(s.Amplitude) + Vector256.Create(s.Offset);
                    switch (s.Channel)
                    {
                        case TerrainChannel.Height: h += add; break;
                        case TerrainChannel.Moisture: m += add; break;
                        case TerrainChannel.Mountain: mt += add; break;
                        default: d += add; break;
                    }
                    break;
                }
                case TerrainStepKind.Mountain:
                {
                    var dx = x - Vector256.Create(s.CentreX);
                    var dz = z - Vector256.Create(s.CentreZ);
                    var dist = Vector256.Sqrt(dx * dx + dz * dz);
                    var q = Vector256.Create(1f) - dist * Vector256.Create(s.InvRadius);
                    // Compare-and-select stands in for the scalar Pos; a Max call could treat NaN
                    // differently.
                    q = Vector256.ConditionalSelect(Vector256.GreaterThan(q, zero), q, zero);
                    var dome = q * q * (Vector256.Create(3f) - Vector256.Create(2f) * q);
                    h += Vector256.Create(s.P1) * dome * (Vector256.Create(0.55f) + Vector256.Create(0.45f) * mt);
                    break;
                }
                case TerrainStepKind.Island:
                {
                    var dist = Vector256.Sqrt(x * x + z * z);
                    var wobble = (s.Coarse ? Vector256.LoadUnsafe(ref _coarse[k][slot]) : Noise.Fractal(x, z, s.Fractal)) * Vector256.Create(s.P4);
                    var over = dist + wobble - Vector256.Create(s.P1);
                    over = Vector256.ConditionalSelect(Vector256.GreaterThan(over, zero), over, zero);
                    h -= over * Vector256.Create(s.P2) * Vector256.Create(s.Amplitude);
                    var floor = Vector256.Create(s.P3);
                    h = Vector256.ConditionalSelect(Vector256.GreaterThan(h, floor), h, floor);
                    break;
                }
                case TerrainStepKind.Flatten:
                {
                    var level = Vector256.Create(_waterLevel + s.P1);
                    var dh = h - level;
                    var adh = Vector256.ConditionalSelect(Vector256.LessThan(dh, zero), -dh, dh);
                    var shift = Vector256.Create(s.P2 * (1f - s.P3));
                    // Both outcomes are computed for all lanes and the masks choose between them,
                    // in the same way as the scalar conditionals.
                    var outside = Vector256.ConditionalSelect(Vector256.GreaterThan(dh, zero), h - shift, h + shift);
                    h = Vector256.ConditionalSelect(Vector256.LessThan(adh, Vector256.Create(s.P2)), level + dh * Vector256.Create(s.P3), outside);
                    break;
                }
                case TerrainStepKind.Clamp:
                {
                    var lo = Vector256.Create(s.P1);
                    var hi = Vector256.Create(s.P2);
                    h = Vector256.ConditionalSelect(Vector256.LessThan(h, lo), lo, h);
                    h = Vector256.ConditionalSelect(Vector256.GreaterThan(h, hi), hi, h);
                    break;
                }
            }
        }
        h.StoreUnsafe(ref _h[slot]);
        m.StoreUnsafe(ref _m[slot]);
        mt.StoreUnsafe(ref _mt[slot]);
        d.StoreUnsafe(ref _d[slot]);
    }

    /// <summary>
    /// The eight-lane version at double width: one call covers a whole row of the area, so slot is
    /// a multiple of 16 up to 240.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void ColumnsVector512(Vector512<float> x, Vector512<float> z, int slot)
    {
        var h = Vector512.Create(_baseHeight);
        var m = Vector512<float>.Zero;
        var mt = Vector512<float>.Zero;
        var d = Vector512<float>.Zero;
        var zero = Vector512<float>.Zero;
        for (int k = 0; k < _steps.Length; k++)
        {
            ref readonly var s = ref _steps[k];
            switch (s.Kind)
            {
                case TerrainStepKind.Noise:
                case TerrainStepKind.Ridged:
                {
                    // The sixteen values lie side by side because FillCoarse stores its result in
                    // the same row order as the channel scratch.
                    var v = s.Coarse ? Vector512.LoadUnsafe(ref _coarse[k][slot])
                        : s.Kind == TerrainStepKind.Noise ? Noise.Fractal(x, z, s.Fractal) : Noise.Ridged(x, z, s.Fractal);
                    var add = v * Vector512.Create(s.Amplitude) + Vector512.Create(s.Offset);
                    switch (s.Channel)
                    {
                        case TerrainChannel.Height: h += add; break;
                        case TerrainChannel.Moisture: m += add; break;
                        case TerrainChannel.Mountain: mt += add; break;
                        default: d += add; break;
                    }
                    break;
                }
                case TerrainStepKind.Mountain:
                {
                    var dx = x - Vector512.Create(s.CentreX);
                    var dz = z - Vector512.Create(s.CentreZ);
                    var dist = Vector512.Sqrt(dx * dx + dz * dz);
                    var q = Vector512.Create(1f) - dist * Vector512.Create(s.InvRadius);
                    q = Vector512.ConditionalSelect(Vector512.GreaterThan(q, zero), q, zero);
                    var dome = q * q * (Vector512.Create(3f) - Vector512.Create(2f) * q);
                    h += Vector512.Create(s.P1) * dome * (Vector512.Create(0.55f) + Vector512.Create(0.45f) * mt);
                    break;
                }
                case TerrainStepKind.Island:
                {
                    var dist = Vector512.Sqrt(x * x + z * z);
                    var wobble = (s.Coarse ? Vector512.LoadUnsafe(ref _coarse[k][slot]) : Noise.Fractal(x, z, s.Fractal)) * Vector512.Create(s.P4);
                    var over = dist + wobble - Vector512.Create(s.P1);
                    over = Vector512.ConditionalSelect(Vector512.GreaterThan(over, zero), over, zero);
                    h -= over * Vector512.Create(s.P2) * Vector512.Create(s.Amplitude);
                    var floor = Vector512.Create(s.P3);
                    h = Vector512.ConditionalSelect(Vector512.GreaterThan(h, floor), h, floor);
                    break;
                }
                case TerrainStepKind.Flatten:
                {
                    var level = Vector512.Create(_waterLevel + s.P1);
                    var dh = h - level;
                    var adh = Vector512.ConditionalSelect(Vector512.LessThan(dh, zero), -dh, dh);
                    var shift = Vector512.Create(s.P2 * (1f - s.P3));
                    var outside = Vector512.ConditionalSelect(Vector512.GreaterThan(dh, zero), h - shift, h + shift);
                    // Strictly less than P2, as in the scalar code: a height exactly on the band's
                    // edge takes the shifted value.
                    h = Vector512.ConditionalSelect(Vector512.LessThan(adh, Vector512.Create(s.P2)), level + dh * Vector512.Create(s.P3), outside);
                    break;
                }
                case TerrainStepKind.Clamp:
                {
                    var lo = Vector512.Create(s.P1);
                    var hi = Vector512.Create(s.P2);
                    h = Vector512.ConditionalSelect(Vector512.LessThan(h, lo), lo, h);
                    h = Vector512.ConditionalSelect(Vector512.GreaterThan(h, hi), hi, h);
                    break;
                }
            }
        }
        // The channels are written only after the last step, since later steps build on the
        // running values. PickBiomesVector512 then reads them from here.
        h.StoreUnsafe(ref _h[slot]);
        m.StoreUnsafe(ref _m[slot]);
        mt.StoreUnsafe(ref _mt[slot]);
        d.StoreUnsafe(ref _d[slot]);
    }
}
