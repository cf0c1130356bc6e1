/*
 * Paints islands outside the game, either as hashes that make two runs comparable or as a PNG seen
 * from above. Main parses the arguments and hands over to IslandPainter, which ties one world, one
 * settings object and one generator together. Painting a chunk can also queue tree and plant
 * requests on the world, so both outputs paint all their chunks first and drain the queues
 * afterwards. The PNG is encoded here by hand, with only the compression left to the library.
 */
using System.IO.Compression;
using Brinefolk.Game;
using Brinefolk.Voxels;

namespace Brinefolk.IslandTool;

/// <summary>
/// Paints an island chunk by chunk on one thread.
///   hashes SEED SIZE CHUNKRADIUS  — prints "cx cy cz hash" per chunk, then "requests hash"
///   map SEED SIZE FILE.png        — writes a top-down picture of the island
/// </summary>
public static class Program
{
    public static int Main(string[] args)
    {
        // Seed and size are checked here, but both commands also need a fourth argument. If that
        // is missing, or the radius is no number, the case guards fail and the default branch
        // returns 2.
        if (args.Length < 3 || !int.TryParse(args[1], out int seed) || !int.TryParse(args[2], out int size))
        {
            Console.Error.WriteLine("usage: hashes SEED SIZE RADIUS | map SEED SIZE FILE.png");
            return 2;
        }
        var content = VoxelContent.LoadDefault();
        var island = new IslandPainter(content, seed, size);
        switch (args[0])
        {
            case "hashes" when args.Length >= 4 && int.TryParse(args[3], out int radius):
                foreach (var line in island.HashLines(radius))
                    Console.WriteLine(line);
                return 0;
            case "map" when args.Length >= 4:
                island.WriteMap(args[3]);
                return 0;
            default:
                Console.Error.WriteLine("unknown command");
                return 2;
        }
    }
}

/// <summary>A world, its painter and a single-threaded way to paint chunks: shared by the tool and the tests.</summary>
public sealed class IslandPainter
{
    /// <summary>
    /// Indexed by island size, so the order of the entries matters.
    /// </summary>
    public static readonly (float Radius, float Slope)[] Sizes = [(0f, 0.15f), (50f, 0.1f), (100f, 0.075f)];

    /// <summary>
    /// The order counts: the tweak runs after the island size so it can override it, and before the
    /// settings reach the world and generator. The water level is set after Install but before
    /// Init, so the generator starts with the override.
    /// </summary>
    public IslandPainter(VoxelContent content, int seed, int islandSize,
        Action<TerrainSettings>? tweak = null, int? waterLevel = null)
    {
        Content = content;
        Settings = content.CreateTerrainSettings();
        // Sizes out of range are pulled to the nearest entry: -1 uses the first, 7 the last.
        var (r, s) = Sizes[Math.Clamp(islandSize, 0, 2)];
        Settings.ApplyIslandSize(r, s);
        tweak?.Invoke(Settings);
        World = new VoxelWorld(content, seed);
        TerrainGeneratorMoreVoxels.Install(World, Settings);
        if (waterLevel is int wl)
            World.WaterLevel = wl;
        Generator = new TerrainGeneratorMoreVoxels(Settings);
        Generator.Init(World);
    }

    public VoxelContent Content { get; }
    public TerrainSettings Settings { get; }
    public VoxelWorld World { get; }
    public TerrainGeneratorMoreVoxels Generator { get; }

    public VoxelChunk Paint(int cx, int cy, int cz, out bool hasContent)
    {
        var chunk = new VoxelChunk(new ChunkKey(cx, cy, cz));
        hasContent = Generator.PaintChunk(chunk);
        return chunk;
    }

    /// <summary>
    /// FNV-1a style hash, fed a whole voxel's bits per step instead of single bytes. It depends on
    /// voxel order and on ulong multiplication wrapping, and the surface flag goes in last, so
    /// chunks with equal voxels but different flags differ.
    /// </summary>
    public static ulong HashChunk(VoxelChunk chunk)
    {
        ulong h = 14695981039346656037UL;
        for (int i = 0; i < VoxelChunk.VoxelCount; i++)
        {
            h = (h ^ chunk.Get(i).Bits) * 1099511628211UL;
        }
        return (h ^ (chunk.AboveSurface ? 1UL : 0UL)) * 1099511628211UL;
    }

    /// <summary>
    /// The cast to uint keeps a negative coordinate in the low 32 bits: -1 enters as 0xFFFFFFFF and
    /// isn't sign-extended to 64 bits.
    /// </summary>
    private static ulong Fnv(ulong h, int v) => (h ^ (uint)v) * 1099511628211UL;

    /// <summary>
    /// Lazy: chunks are painted as the caller enumerates, so the requests line is complete only
    /// because it comes last. Radius 1 gives 9 columns of 8 chunks, so 72 lines and then the
    /// requests line. Loop order is part of the output.
    /// </summary>
    public IEnumerable<string> HashLines(int radius)
    {
        for (int cz = -radius; cz <= radius; cz++)
            for (int cx = -radius; cx <= radius; cx++)
                for (int cy = -1; cy <= 6; cy++)
                {
                    var c = Paint(cx, cy, cz, out bool any);
                    yield return FormattableString.Invariant($"{cx} {cy} {cz} {HashChunk(c):x16} {any}");
                }
        ulong r = 14695981039346656037UL;
        while (World.Requests.TryTakeTree(out var t))
            r = Fnv(Fnv(Fnv(Fnv(r, t.X), t.Y), t.Z), t.Model.Name.Length);
        while (World.Requests.TryTakePlant(out var p))
            r = Fnv(Fnv(Fnv(Fnv(r, p.X), p.Y), p.Z), p.Voxel.Index);
        yield return FormattableString.Invariant($"requests {r:x16}");
    }

    /// <summary>Top-down picture: the highest voxel of each column, shaded by height, trees drawn over it.</summary>
    public void WriteMap(string path)
    {
        // Half the picture's width in chunks, from radius, slope length and a margin of 40. Size 1
        // gives 50 + 12 / 0.1 + 40 = 210, and integer division by 16 makes 13, so the picture is
        // 27 chunks or 432 pixels wide.
        int half = (int)(Settings.IslandStep!.Param1 + 12 / Settings.IslandStep.Param2 + 40) / 16;
        int w = (half * 2 + 1) * 16;
        var top = new VoxelDefinition?[w * w];
        var topY = new int[w * w];
        // Lets the first voxel found in a column win, even one at height 0.
        Array.Fill(topY, int.MinValue);
        for (int cz = -half; cz <= half; cz++)
            for (int cx = -half; cx <= half; cx++)
                for (int cy = 0; cy <= 7; cy++)
                {
                    var c = Paint(cx, cy, cz, out _);
                    for (int i = 0; i < 4096; i++)
                    {
                        var v = c.Get(i);
                        if (v.TypeIndex == 0)
                            continue;
                        // The index packs x in the low four bits, z in the next four and y above
                        // them: 675 is x 3, z 10, y 2. Adding half moves chunk -half to pixel 0.
                        int px = (cx + half) * 16 + (i & 15), pz = (cz + half) * 16 + ((i >> 4) & 15);
                        int y = cy * 16 + (i >> 8);
                        int k = pz * w + px;
                        if (y > topY[k])
                        {
                            topY[k] = y;
                            top[k] = Content.Voxels[v.TypeIndex];
                        }
                    }
                }
        // Trees wait until the ground is finished, since each of their voxels is compared with the
        // final column height.
        while (World.Requests.TryTakeTree(out var t))
        {
            foreach (var b in t.Model.Bits)
            {
                int px = t.X + b.X + half * 16, pz = t.Z + b.Z + half * 16;
                // A tree near the border can reach past the picture, and without this test px
                // could wrap into a neighbouring row.
                if (px < 0 || pz < 0 || px >= w || pz >= w)
                    continue;
                int k = pz * w + px;
                if (t.Y + b.Y > topY[k])
                {
                    topY[k] = t.Y + b.Y;
                    top[k] = b.Voxel;
                }
            }
        }
        var rgb = new byte[w * w * 3];
        for (int k = 0; k < w * w; k++)
        {
            var v = top[k];
            if (v is null)
                continue;
            // Height 10 or less gives 0.55, 50 gives 0.85 and 90 or more gives 1.15. The last is
            // above 1, hence the limit of 255 on each colour.
            float shade = 0.55f + Math.Clamp((topY[k] - 10) / 80f, 0f, 1f) * 0.6f;
            rgb[k * 3] = (byte)Math.Min(255, v.Color.R * shade);
            rgb[k * 3 + 1] = (byte)Math.Min(255, v.Color.G * shade);
            rgb[k * 3 + 2] = (byte)Math.Min(255, v.Color.B * shade);
        }
        File.WriteAllBytes(path, Png(w, w, rgb));
    }

    private static byte[] Png(int w, int h, byte[] rgb)
    {
        using var raw = new MemoryStream();
        // The inner using closes the compressor before raw is read. Without that the last block
        // and the checksum would be missing.
        using (var z = new ZLibStream(raw, CompressionLevel.Fastest, leaveOpen: true))
        {
            for (int y = 0; y < h; y++)
            {
                // PNG puts a filter type before each row, and 0 means the bytes are stored
                // unfiltered.
                z.WriteByte(0);
                z.Write(rgb, y * w * 3, w * 3);
            }
        }
        using var png = new MemoryStream();
        png.Write([0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A]);
        var ihdr = new byte[13];
        System.Buffers.Binary.BinaryPrimitives.WriteInt32BigEndian(ihdr, w);
        System.Buffers.Binary.BinaryPrimitives.WriteInt32BigEndian(ihdr.AsSpan(4), h);
        // Eight bits per channel and colour type 2, plain RGB. The three remaining header bytes
        // stay 0 for the standard compression and filter methods and no interlacing.
        ihdr[8] = 8;
        ihdr[9] = 2;
        Chunk(png, "IHDR", ihdr);
        Chunk(png, "IDAT", raw.ToArray());
        Chunk(png, "IEND", []);
        return png.ToArray();
    }

    /// <summary>
    /// The length counts the data alone, while the checksum covers type and data, which is why both
    /// are joined in td. For IEND the length is 0 and the checksum covers just the four letters.
    /// </summary>
    private static void Chunk(Stream s, string type, byte[] data)
    {
        Span<byte> len = stackalloc byte[4];
        System.Buffers.Binary.BinaryPrimitives.WriteInt32BigEndian(len, data.Length);
        s.Write(len);
        var td = new byte[4 + data.Length];
        System.Text.Encoding.ASCII.GetBytes(type, td);
        data.CopyTo(td, 4);
        s.Write(td);
        System.Buffers.Binary.BinaryPrimitives.WriteUInt32BigEndian(len, Crc(td));
        s.Write(len);
    }

    /// <summary>
    /// Bitwise CRC-32 in its reflected form, as PNG requires: it starts with all ones, shifts right
    /// and inverts the result.
    /// </summary>
    private static uint Crc(byte[] d)
    {
        uint c = 0xFFFFFFFF;
        foreach (byte b in d)
        {
            c ^= b;
            for (int k = 0; k < 8; k++)
                c = (c & 1) != 0 ? 0xEDB88320 ^ (c >> 1) : c >> 1;
        }
        return ~c;
    }
}
