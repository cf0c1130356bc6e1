/*
 * Turns a texture name into pixels in a buffer the caller supplies. The constructor settles one
 * colour per texture name; Paint offers the name to the shared icon painters first, then looks up
 * the colours and picks a pattern method by name. The patterns work out a brightness factor per
 * pixel, many from Noise or Smooth, and Shade and Rgba clamp and pack the result. The built-in
 * patterns keep no random state, so the same name and colours repeat the same pixels, and offsets
 * such as seed + 7 give one pattern several separate noise fields.
 */
namespace Brinefolk.Voxels.Meshing;

/// <summary>
/// Paints 16×16 voxel textures from a texture's name and the colour of the voxel that uses it. The
/// name picks the pattern (grass, bark, ore speckles, leaves with holes, ...); the pattern's noise is
/// seeded by the name, so two textures never come out the same even with equal colours.
/// </summary>
public sealed class AtlasPainter
{
    /// <summary>
    /// Buffers are row-major, pixel (x, y) at y * S + x, so they need at least S * S entries.
    /// Several patterns use fixed coordinates laid out for 16 pixels and would sit wrongly in a
    /// tile of another size.
    /// </summary>
    private const int S = TextureAtlas.TileSize;
    /// <summary>
    /// Filled only while the constructor runs; afterwards Paint just reads it through ColourOf.
    /// </summary>
    private readonly Dictionary<string, VoxelColor> _colours = new(StringComparer.Ordinal);

    public AtlasPainter(VoxelContent content)
    {
        // A texture takes the colour of the voxel it belongs to most: one that uses it on every face,
        // else one that uses it on its sides, else the first that uses it at all.
        var rank = new Dictionary<string, int>(StringComparer.Ordinal);
        foreach (var v in content.Voxels)
        {
            if (v.IsEmptyType) continue;
            // When all three names match, the first offer takes rank 3 and the other two are
            // turned away as ties.
            bool all = v.TextureTop == v.TextureSide && v.TextureSide == v.TextureBottom;
            Offer(v.TextureSide, all ? 3 : 2, v.Color);
            Offer(v.TextureTop, all ? 3 : 1, v.Color);
            Offer(v.TextureBottom, all ? 3 : 0, v.Color);
        }

        void Offer(string name, int r, VoxelColor c)
        {
            if (string.IsNullOrEmpty(name)) return;
            // A tie keeps the earlier voxel, so the order of content.Voxels matters between
            // equals. A higher rank overwrites: a texture first met as one voxel's bottom (0)
            // changes colour when a later voxel wears it on every face (3).
            if (rank.TryGetValue(name, out int have) && have >= r) return;
            rank[name] = r;
            _colours[name] = c;
        }
    }

    /// <summary>
    /// The fallback serves names that no voxel uses, such as those of item icons.
    /// </summary>
    private VoxelColor ColourOf(string name, VoxelColor fallback) => _colours.GetValueOrDefault(name, fallback);

    /// <summary>
    /// Shifting by 2 groups pixels into 4×4 squares: x = 3, y = 0 gives 0 + 0, even and magenta,
    /// while x = 4 gives 1 + 0, odd and near black.
    /// </summary>
    public static void PaintMissing(uint[] px)
    {
        for (int y = 0; y < S; y++)
            for (int x = 0; x < S; x++)
                px[y * S + x] = ((x >> 2) + (y >> 2)) % 2 == 0 ? Rgba(230, 0, 220) : Rgba(20, 20, 20);
    }

    /// <summary>
    /// Painters the game adds for item icons (pixels are RGBA, high byte red); the first that answers
    /// true paints the tile. Names no painter knows fall through to the voxel patterns.
    /// </summary>
    public static readonly List<Func<string, uint[], bool>> IconPainters = new();

    /// <summary>Icon names that no item carries in the data but that an item may take on in play.</summary>
    public static readonly List<string> ExtraIcons = new();

    /// <summary>
    /// Flower, blade, mushroom and coral patterns write only their own pixels, so whatever the
    /// buffer held before stays around them. A caller that wants a transparent background must pass
    /// a cleared buffer.
    /// </summary>
    public void Paint(string name, uint[] px)
    {
        // The list is its own lock, so code that adds painters must lock it too, or a change
        // during the loop makes the enumeration throw. Painters run while the lock is held, so a
        // slow one holds up other threads' Paint calls.
        lock (IconPainters)
        {
            foreach (var painter in IconPainters)
                if (painter(name, px))
                    return;
        }

        var c = ColourOf(name, new VoxelColor(200, 200, 200));
        uint seed = Hash(name);
        // Ore needs the stone colour and the grass side the dirt colour beneath their own, so both
        // are looked up apart from c.
        var stone = ColourOf("stone", new VoxelColor(125, 125, 125));
        var dirt = ColourOf("dirt", new VoxelColor(139, 90, 43));

        // The first matching test wins, so a new name must be checked against the looser Contains,
        // StartsWith and EndsWith tests above its place. Names without a case, "stone" among them,
        // end in the plain Blotches at the bottom.
        if (name.Contains("grass_side", StringComparison.Ordinal)) GrassSide(px, c, dirt, seed);
        else if (name.Contains("grass_top", StringComparison.Ordinal)) Speckle(px, c, seed, 0.22f, 2);
        else if (name.EndsWith("_ore", StringComparison.Ordinal)) Ore(px, stone, c, seed);
        else if (name.EndsWith("_log_top", StringComparison.Ordinal)) LogTop(px, c, seed);
        else if (name.EndsWith("_log", StringComparison.Ordinal)) Bark(px, c, seed);
        else if (name.EndsWith("_leaves", StringComparison.Ordinal)) Leaves(px, c, seed);
        else if (name.StartsWith("tnt", StringComparison.Ordinal)) Tnt(px, name, c, seed);
        else if (name.StartsWith("flower", StringComparison.Ordinal)) Flower(px, c, seed);
        else if (name is "tall_grass" or "seagrass" or "kelp" or "fern") Blades(px, c, seed, name == "fern", name == "kelp");
        else if (name == "mushroom") Mushroom(px, c);
        else if (name == "coral") Coral(px, c, seed);
        else if (name == "water") Water(px, c, seed);
        else if (name == "glass") Glass(px, c);
        else if (name == "planks") Planks(px, c, seed);
        else if (name == "cobblestone") Cobble(px, c, seed);
        else if (name == "brick") Brick(px, c, seed);
        else if (name == "gravel") Gravel(px, c, seed);
        else if (name == "sand") Speckle(px, c, seed, 0.12f, 1);
        else if (name == "snow") Speckle(px, c, seed, 0.05f, 1);
        else if (name == "bedrock") Blotches(px, c, seed, 0.55f);
        else if (name == "mossy_stone") { Blotches(px, c, seed, 0.25f); Moss(px, seed); }
        else if (name.StartsWith("skull", StringComparison.Ordinal)) Skull(px, c, seed, name.EndsWith("side", StringComparison.Ordinal));
        else if (name.StartsWith("tombstone", StringComparison.Ordinal)) Tombstone(px, c, seed, name.EndsWith("side", StringComparison.Ordinal));
        else if (name == "dirt") Speckle(px, c, seed, 0.25f, 2);
        else Blotches(px, c, seed, 0.3f);
    }

    // --- patterns -------------------------------------------------------------------------

    private static void Speckle(uint[] px, VoxelColor c, uint seed, float amount, int grain)
    {
        for (int y = 0; y < S; y++)
            for (int x = 0; x < S; x++)
            {
                // Integer division makes grain × grain pixels share one value, so grain 2 gives
                // 2×2 speckles. Noise is stretched from 0..1 to -1..1 to darken as often as it
                // brightens.
                float n = Noise(x / grain, y / grain, seed) * 2 - 1;
                float fine = Noise(x, y, seed + 7) * 2 - 1;
                // The two noises together move the factor by at most 1.4 × amount: 0.25 gives
                // about 0.65 to 1.35.
                px[y * S + x] = Shade(c, 1 + n * amount + fine * amount * 0.4f);
            }
    }

    private static void Blotches(uint[] px, VoxelColor c, uint seed, float amount)
    {
        for (int y = 0; y < S; y++)
            for (int x = 0; x < S; x++)
            {
                // Smooth blends between points four pixels apart, which gives soft patches where
                // Speckle gives hard blocks; the fine noise adds up to 8% of grain.
                float n = Smooth(x, y, 4, seed) * 2 - 1;
                float fine = Noise(x, y, seed + 3) * 2 - 1;
                px[y * S + x] = Shade(c, 1 + n * amount + fine * 0.08f);
            }
    }

    private static void GrassSide(uint[] px, VoxelColor grass, VoxelColor dirt, uint seed)
    {
        // Dirt covers the whole tile first, since the fringe below only overpaints the top of each
        // column.
        Speckle(px, dirt, seed, 0.22f, 2);
        for (int x = 0; x < S; x++)
        {
            // A ragged fringe, three to six pixels deep.
            int depth = 3 + (int)(Noise(x, 0, seed + 11) * 4);
            for (int y = 0; y < depth; y++)
                px[y * S + x] = Shade(grass, 0.92f + Noise(x, y, seed + 5) * 0.22f);
        }
    }

    private static void Ore(uint[] px, VoxelColor stone, VoxelColor ore, uint seed)
    {
        Blotches(px, stone, seed, 0.22f);
        // Four or five clusters of two-to-four pixels, each with a bright and a dark pixel.
        for (int k = 0; k < 5; k++)
        {
            // The centre falls in 2..13 on both axes. The second Noise argument differs for each
            // draw (1, 2, then j + 3 and j + 9), so centre and offsets do not follow one another.
            int cx = 2 + (int)(Noise(k, 1, seed) * 12), cy = 2 + (int)(Noise(k, 2, seed) * 12);
            for (int j = 0; j < 4; j++)
            {
                // The offset is -1, 0 or 1, which keeps a 16-pixel tile's clusters within 1..14
                // even before the clamp.
                int x = Math.Clamp(cx + (int)(Noise(k, j + 3, seed) * 3) - 1, 0, S - 1);
                int y = Math.Clamp(cy + (int)(Noise(k, j + 9, seed) * 3) - 1, 0, S - 1);
                // Pixels of a cluster may coincide and the later one wins, so the dark last pixel
                // can cover the bright first one.
                px[y * S + x] = Shade(ore, j == 0 ? 1.25f : j == 3 ? 0.7f : 1f);
            }
        }
    }

    private static void Bark(uint[] px, VoxelColor c, uint seed)
    {
        for (int x = 0; x < S; x++)
        {
            // One value per column, from -0.15 to 0.2, makes the vertical grain.
            float stripe = Noise(x, 0, seed) * 0.35f - 0.15f;
            for (int y = 0; y < S; y++)
            {
                // Dividing y by 3 makes a crack last up to three rows; about 15% of these runs
                // pass the threshold.
                float crack = Noise(x, y / 3, seed + 1) > 0.85f ? -0.3f : 0f;
                px[y * S + x] = Shade(c, 1 + stripe + crack + (Noise(x, y, seed + 2) - 0.5f) * 0.12f);
            }
        }
    }

    private static void LogTop(uint[] px, VoxelColor bark, uint seed)
    {
        var inner = Mix(bark, new VoxelColor(222, 190, 135), 0.6f);
        for (int y = 0; y < S; y++)
            for (int x = 0; x < S; x++)
            {
                // The centre lies between pixels 7 and 8, so the rings are centred on an
                // even-sized tile.
                float dx = x - 7.5f, dy = y - 7.5f;
                float d = MathF.Sqrt(dx * dx + dy * dy);
                // The outermost pixels show bark and skip the ring shading.
                if (x == 0 || y == 0 || x == S - 1 || y == S - 1) { px[y * S + x] = Shade(bark, 0.9f + Noise(x, y, seed) * 0.2f); continue; }
                // Every third whole distance is dark, and the noise frays the ring edges. Pixel
                // (7, 7) has d of about 0.71: noise 0.2 gives 0.87, which truncates to 0 and is
                // dark, while noise 0.5 gives 1.11, hence 1 and bright.
                float ring = (int)(d + Noise(x, y, seed) * 0.8f) % 3 == 0 ? 0.8f : 1f;
                px[y * S + x] = Shade(inner, ring + (Noise(x, y, seed + 4) - 0.5f) * 0.08f);
            }
    }

    private static void Leaves(uint[] px, VoxelColor c, uint seed)
    {
        for (int y = 0; y < S; y++)
            for (int x = 0; x < S; x++)
            {
                // Brightness below uses seed + 1, because reusing n would tie a pixel's shade to
                // how near it came to being a hole.
                float n = Noise(x, y, seed);
                // About one pixel in five is a hole the alpha test cuts away.
                px[y * S + x] = n < 0.2f ? 0u : Shade(c, 0.75f + Noise(x, y, seed + 1) * 0.5f);
            }
    }

    /// <summary>
    /// Five rows of twelve characters, drawn at columns 2..13 and rows 6..10. Longer or additional
    /// rows must still fit the white band in rows 4..11.
    /// </summary>
    private static readonly string[] TntLetters =
    [
        "### #  # ###",
        " #  ## #  # ",
        " #  # ##  # ",
        " #  #  #  # ",
        " #  #  #  # ",
    ];

    private static void Tnt(uint[] px, string name, VoxelColor red, uint seed)
    {
        var white = new VoxelColor(240, 236, 228);
        if (name.EndsWith("side", StringComparison.Ordinal))
        {
            for (int y = 0; y < S; y++)
                for (int x = 0; x < S; x++)
                {
                    bool band = y is >= 4 and <= 11;
                    float stick = x % 4 == 0 ? 0.8f : 1f;
                    px[y * S + x] = band ? Shade(white, 0.95f + Noise(x, y, seed) * 0.08f) : Shade(red, stick + (Noise(x, y, seed) - 0.5f) * 0.1f);
                }
            // Drawn after the background loop, which would otherwise cover the letters.
            for (int r = 0; r < TntLetters.Length; r++)
                for (int i = 0; i < TntLetters[r].Length; i++)
                    if (TntLetters[r][i] == '#') px[(5 + r + 1) * S + 2 + i] = Rgba(25, 20, 20);
        }
        else
        {
            bool top = name.EndsWith("top", StringComparison.Ordinal);
            for (int y = 0; y < S; y++)
                for (int x = 0; x < S; x++)
                {
                    // Remainders 1..3 of 5 give 3×3 pale squares starting at 1, 6 and 11 on both
                    // axes, with red between them.
                    bool stickEnd = (x % 5 is 1 or 2 or 3) && (y % 5 is 1 or 2 or 3);
                    var col = stickEnd ? Shade(white, 0.85f) : Shade(red, 0.85f + (Noise(x, y, seed) - 0.5f) * 0.1f);
                    px[y * S + x] = col;
                }
            // Only the top gets the dark 2×2 centre; a name ending in neither "side" nor "top"
            // keeps the plain stick ends.
            if (top)
                for (int y = 7; y <= 8; y++)
                    for (int x = 7; x <= 8; x++)
                        px[y * S + x] = Rgba(30, 30, 30);
        }
    }

    private static void Flower(uint[] px, VoxelColor petal, uint seed)
    {
        var stem = new VoxelColor(70, 140, 50);
        // The stem starts at row 6, under the head, which is drawn later and covers that pixel so
        // no gap shows.
        for (int y = 6; y < S; y++) px[y * S + 7] = Shade(stem, 0.9f + Noise(7, y, seed) * 0.2f);
        px[11 * S + 6] = Shade(stem, 1.1f);
        px[10 * S + 5] = Shade(stem, 1.1f);
        px[12 * S + 8] = Shade(stem, 1.0f);
        px[11 * S + 9] = Shade(stem, 1.0f);
        for (int y = 1; y <= 6; y++)
            for (int x = 4; x <= 10; x++)
            {
                float dx = x - 7, dy = y - 3.5f;
                // Cuts the box to a disc of radius about 3.1: (4, 3) gives 9.25 and stays, (4, 1)
                // gives 15.25 and goes. The yellow heart below 1.5 is three pixels wide and two
                // high.
                if (dx * dx + dy * dy > 9.5f) continue;
                px[y * S + x] = dx * dx + dy * dy < 1.5f ? Rgba(250, 220, 60) : Shade(petal, 0.85f + Noise(x, y, seed) * 0.3f);
            }
    }

    private static void Blades(uint[] px, VoxelColor c, uint seed, bool fern, bool kelp)
    {
        int blades = fern ? 4 : kelp ? 3 : 6;
        for (int b = 0; b < blades; b++)
        {
            float x0 = 2 + Noise(b, 0, seed) * 12;
            float lean = (Noise(b, 1, seed) - 0.5f) * (kelp ? 2f : 6f);
            int top = kelp ? 0 : (int)(Noise(b, 2, seed) * 8);
            for (int y = top; y < S; y++)
            {
                // t is 0 in the bottom row and grows upwards, so a blade stays rooted at x0, leans
                // further with height and gets brighter.
                float t = (S - 1 - y) / (float)S;
                int x = (int)(x0 + lean * t + (kelp ? MathF.Sin(y * 0.9f + b) : 0));
                // A leaning blade can reach x = 16, which would otherwise land in column 0 of the
                // next row. The unsigned cast checks both ends at once, as a negative x becomes a
                // huge number.
                if ((uint)x >= S) continue;
                px[y * S + x] = Shade(c, 0.75f + t * 0.5f);
                // Fern leaflets alternate: right on rows divisible by 3, left on the row after,
                // each with its own edge check.
                if (fern && y % 3 == 0 && x + 1 < S) px[y * S + x + 1] = Shade(c, 0.9f);
                if (fern && y % 3 == 1 && x > 0) px[y * S + x - 1] = Shade(c, 0.9f);
            }
        }
    }

    private static void Mushroom(uint[] px, VoxelColor cap)
    {
        var stem = new VoxelColor(232, 222, 200);
        for (int y = 9; y < S; y++)
            for (int x = 6; x <= 9; x++)
                px[y * S + x] = Shade(stem, x == 6 ? 0.85f : 1f);
        // The cap goes over the stem, whose row 9 it covers.
        for (int y = 4; y <= 9; y++)
            for (int x = 2; x <= 13; x++)
            {
                // Upper half of an ellipse centred at (7.5, 9). Row 9 spans columns 2..13 and row
                // 5 spans 4..11; row 4 falls just outside.
                float dx = (x - 7.5f) / 6f, dy = (y - 9f) / 5f;
                if (dx * dx + dy * dy > 1f) continue;
                bool dot = (x == 5 && y == 6) || (x == 9 && y == 5) || (x == 11 && y == 8) || (x == 4 && y == 8);
                px[y * S + x] = dot ? Rgba(245, 240, 235) : Shade(cap, 0.9f + (9 - y) * 0.03f);
            }
    }

    private static void Coral(uint[] px, VoxelColor c, uint seed)
    {
        for (int b = 0; b < 4; b++)
        {
            int x = 3 + b * 3;
            for (int y = S - 1; y >= 2 + (int)(Noise(b, 0, seed) * 5); y--)
            {
                // x carries over from row to row and moves by at most one, so a branch stays
                // connected. The y + 20 draw keeps direction independent of whether it steps,
                // which happens in about 30% of rows.
                if (Noise(b, y, seed) > 0.7f) x += Noise(b, y + 20, seed) > 0.5f ? 1 : -1;
                x = Math.Clamp(x, 0, S - 1);
                px[y * S + x] = Shade(c, 0.85f + Noise(x, y, seed) * 0.3f);
            }
        }
    }

    private static void Water(uint[] px, VoxelColor c, uint seed)
    {
        for (int y = 0; y < S; y++)
            for (int x = 0; x < S; x++)
            {
                float wave = MathF.Sin((x + y * 0.5f) * 0.8f + Noise(x, y, seed) * 1.5f);
                uint p = Shade(c, 1 + wave * 0.08f);
                // Shade packs alpha 255, so the low byte is swapped for the voxel's own alpha to
                // keep the water see-through where that is lower.
                px[y * S + x] = (p & 0xFFFFFF00u) | c.A;
            }
    }

    private static void Glass(uint[] px, VoxelColor c)
    {
        for (int y = 0; y < S; y++)
            for (int x = 0; x < S; x++)
            {
                bool frame = x == 0 || y == 0 || x == S - 1 || y == S - 1;
                // The pattern tests the sum x + y, giving a two-pixel and a one-pixel diagonal.
                // The frame is tested first and wins where they meet.
                bool streak = x + y is 9 or 10 or 18 && x > 2 && x < 13;
                px[y * S + x] = frame ? Shade(c, 0.8f) : streak ? Rgba(255, 255, 255, 200) : 0u;
            }
    }

    private static void Planks(uint[] px, VoxelColor c, uint seed)
    {
        for (int y = 0; y < S; y++)
        {
            int board = y / 4;
            float tone = 0.92f + Noise(board, 0, seed) * 0.16f;
            for (int x = 0; x < S; x++)
            {
                // Each board is three rows of wood and one seam row. The end joint moves with the
                // board, to columns 3, 10, 1 and 8, so joints do not line up.
                bool seam = y % 4 == 3 || x == (board * 7 + 3) % S;
                px[y * S + x] = Shade(c, seam ? 0.65f : tone + (Noise(x, y / 2, seed + 1) - 0.5f) * 0.1f);
            }
        }
    }

    private static void Cobble(uint[] px, VoxelColor c, uint seed)
    {
        for (int y = 0; y < S; y++)
            for (int x = 0; x < S; x++)
            {
                // Nearest of a few jittered centres per 6-pixel cell: the edges between them are gaps.
                float best = 99, second = 99;
                int cell = 0;
                // Cells 0..2 cover the 16 pixels; the ring from -1 to 3 adds neighbours whose
                // centres may be nearest to an edge pixel.
                for (int cy = -1; cy <= 3; cy++)
                    for (int cx = -1; cx <= 3; cx++)
                    {
                        float px0 = cx * 6 + Noise(cx & 3, cy & 3, seed) * 6, py0 = cy * 6 + Noise(cx & 3, cy & 3, seed + 9) * 6;
                        float d = (x - px0) * (x - px0) + (y - py0) * (y - py0);
                        // The old best must move to second before it is overwritten. The masks
                        // turn -1 into 3, so cell stays in 0..15, and it gives each stone a single
                        // tone.
                        if (d < best) { second = best; best = d; cell = (cx & 3) * 4 + (cy & 3); }
                        else if (d < second) second = d;
                    }
                // Roots are taken because the gap is measured in pixels: squared distances 4 and 9
                // differ by 1 after the root and make a gap, 4 and 16 differ by 2 and do not.
                bool gap = MathF.Sqrt(second) - MathF.Sqrt(best) < 1.1f;
                px[y * S + x] = Shade(c, gap ? 0.55f : 0.85f + Noise(cell, 0, seed) * 0.3f);
            }
    }

    private static void Brick(uint[] px, VoxelColor c, uint seed)
    {
        var mortar = new VoxelColor(200, 190, 175);
        for (int y = 0; y < S; y++)
            for (int x = 0; x < S; x++)
            {
                int row = y / 4;
                int off = row % 2 == 0 ? 0 : 4;
                // Odd rows shift by half a brick: upright joints fall at columns 7 and 15 in row
                // 0, and at 3 and 11 in row 1.
                bool m = y % 4 == 3 || (x + off) % 8 == 7;
                px[y * S + x] = m ? Shade(mortar, 1f) : Shade(c, 0.9f + Noise((x + off) / 8, row, seed) * 0.2f + (Noise(x, y, seed) - 0.5f) * 0.08f);
            }
    }

    private static void Gravel(uint[] px, VoxelColor c, uint seed)
    {
        for (int y = 0; y < S; y++)
            for (int x = 0; x < S; x++)
            {
                float n = Smooth(x, y, 2, seed);
                // Two thresholds turn the smooth noise into three flat tones, which read as
                // separate pebbles.
                px[y * S + x] = Shade(c, n < 0.3f ? 0.7f : n > 0.7f ? 1.25f : 1f);
            }
    }

    private static void Moss(uint[] px, uint seed)
    {
        var moss = new VoxelColor(80, 130, 50);
        // Paints only where the noise exceeds 0.6 and leaves the stone below elsewhere, so the
        // base must be painted first. The seed offset keeps moss from following the stone's own
        // blotches.
        for (int y = 0; y < S; y++)
            for (int x = 0; x < S; x++)
                if (Smooth(x, y, 4, seed + 17) > 0.6f) px[y * S + x] = Shade(moss, 0.85f + Noise(x, y, seed) * 0.3f);
    }

    private static void Skull(uint[] px, VoxelColor c, uint seed, bool face)
    {
        Speckle(px, c, seed, 0.06f, 1);
        if (!face) return;
        // The eye sockets are 4×3 pixels at columns 3..6 and 9..12, mirrored about the middle of
        // the tile.
        foreach (var (x0, y0) in (ReadOnlySpan<(int, int)>)[(3, 5), (9, 5)])
            for (int y = y0; y < y0 + 3; y++)
                for (int x = x0; x < x0 + 4; x++)
                    px[y * S + x] = Rgba(30, 25, 25);
        for (int x = 5; x <= 10; x += 2) px[12 * S + x] = Rgba(40, 35, 35);
        px[9 * S + 7] = px[9 * S + 8] = Rgba(50, 45, 45);
    }

    private static void Tombstone(uint[] px, VoxelColor c, uint seed, bool face)
    {
        Blotches(px, c, seed, 0.15f);
        if (!face) return;
        // Upright and crossbar use the same flat shade, so their overlap does not show.
        for (int y = 3; y <= 12; y++) px[y * S + 7] = px[y * S + 8] = Shade(c, 0.55f);
        for (int x = 4; x <= 11; x++) px[6 * S + x] = px[7 * S + x] = Shade(c, 0.55f);
    }

    // --- helpers --------------------------------------------------------------------------

    private static uint Rgba(int r, int g, int b, int a = 255) =>
        (uint)(Math.Clamp(r, 0, 255) << 24 | Math.Clamp(g, 0, 255) << 16 | Math.Clamp(b, 0, 255) << 8 | Math.Clamp(a, 0, 255));

    /// <summary>
    /// Factors above 1 rely on Rgba's clamp: 200 × 1.38 is 276 and becomes 255. The colour's own
    /// alpha is dropped and the pixel is opaque.
    /// </summary>
    private static uint Shade(VoxelColor c, float f) => Rgba((int)(c.R * f), (int)(c.G * f), (int)(c.B * f));

    /// <summary>
    /// t must stay within 0..1, since the byte casts do not clamp. A channel going from 100 to 222
    /// at 0.6 becomes 173.
    /// </summary>
    private static VoxelColor Mix(VoxelColor a, VoxelColor b, float t) =>
        new((byte)(a.R + (b.R - a.R) * t), (byte)(a.G + (b.G - a.G) * t), (byte)(a.B + (b.B - a.B) * t));

    /// <summary>
    /// FNV-1a over UTF-16 units, relying on wrapping multiplication. string.GetHashCode would not
    /// do, as .NET randomises it per process and textures would change from run to run.
    /// </summary>
    private static uint Hash(string s)
    {
        uint h = 2166136261;
        foreach (char ch in s) h = (h ^ ch) * 16777619;
        return h;
    }

    /// <summary>Hash noise in [0, 1).</summary>
    private static float Noise(int x, int y, uint seed)
    {
        // The int products overflow already at small coordinates (x = 6) and must wrap, so this
        // needs an unchecked context.
        uint h = seed ^ (uint)(x * 374761393) ^ (uint)(y * 668265263);
        h = (h ^ (h >> 13)) * 1274126177u;
        h ^= h >> 16;
        // A float holds 24 bits exactly, so the largest result stays just below 1. Callers count
        // on that: (int)(Noise * 4) must never reach 4.
        return (h & 0xFFFFFF) / 16777216f;
    }

    /// <summary>Value noise over cells of <paramref name="cell"/> pixels that wraps at the tile edge.</summary>
    private static float Smooth(int x, int y, int cell, uint seed)
    {
        // cell must divide S for the wrap to meet cleanly. With cell 4, n is 4: x = 14 lies
        // halfway between lattice columns 3 and 4 % 4 = 0, the same column that x = 0 starts from.
        int n = S / cell;
        float fx = (float)x / cell, fy = (float)y / cell;
        int x0 = (int)fx, y0 = (int)fy;
        float tx = fx - x0, ty = fy - y0;
        // Smoothstep flattens the slope at lattice points, so no creases show along the cell
        // borders.
        tx = tx * tx * (3 - 2 * tx);
        ty = ty * ty * (3 - 2 * ty);
        float a = Noise(x0 % n, y0 % n, seed), b = Noise((x0 + 1) % n, y0 % n, seed);
        float c = Noise(x0 % n, (y0 + 1) % n, seed), d = Noise((x0 + 1) % n, (y0 + 1) % n, seed);
        // Bilinear blend multiplied out: tx = ty = 0 leaves a, and tx = ty = 1 leaves d.
        return a + (b - a) * tx + (c - a) * ty + (a - b - c + d) * tx * ty;
    }
}
