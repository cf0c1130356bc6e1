/*
 * Measures what a chunk costs as raw bytes, in memory and in a save file. Measure generates a
 * small world with SurfacePainter, takes one chunk that the ground passes through, and times
 * encoding and decoding it beside a plain copy of its voxels. SaveFigures then edits a block of
 * chunks in that same world and compares the size of the real save with separately compressed raw
 * chunks. It has to come last, since its edits also change the chunk used for the earlier figures.
 */
using Brinefolk.Engine;
using Brinefolk.Voxels;
using ZstdSharp;

namespace Brinefolk.Bench.Voxels;

/// <summary>Raw chunk data, saves and chunk storage: the figures peers and save files pay per chunk.</summary>
public sealed class VoxelWorldBench : IBenchSuite
{
    public string Name => "voxels";

    public void Run(BenchContext ctx)
    {
        using var quiet = BenchContext.QuietLog();
        Measure(ctx);
    }

    private static void Measure(BenchContext ctx)
    {
        int samples = ctx.Quick ? 41 : 201;
        var content = VoxelContent.LoadDefault();
        using var world = new VoxelWorld(content, 1234)
        {
            GeneratorFactory = () => new SurfacePainter(),
            GenerationThreads = 0,
            Headless = true,
            WaterLevel = 24,
        };
        world.Start();
        world.GenerateAround(new Vector3d(0, 0, 0), 3, TimeSpan.FromMinutes(1));
        // Layer 1 spans heights 16 to 31, and the painter's ground stays within 17 to 31, so this
        // chunk holds the surface.
        var surface = world.GetChunk(new ChunkKey(0, 1, 0))!;

        var buf = VoxelWorld.CreateRawBuffer();
        int n = RawChunkData.Write(surface, buf);
        // A separate chunk to decode into, so that loading never writes to the one being encoded.
        var target = new VoxelChunk(surface.Key);
        int types = content.Voxels.Count;
        // Let the JIT finish optimising the codec before timing it.
        WarmUp(() =>
        {
            RawChunkData.Write(surface, buf);
            RawChunkData.Load(target, buf.AsSpan(0, n), types);
        });
        ctx.Report("raw_surface_bytes", n);
        ctx.Report("raw_encode_us", BenchContext.MedianMicros(() => RawChunkData.Write(surface, buf), samples, 50, 200));
        ctx.Report("raw_decode_us", BenchContext.MedianMicros(() => RawChunkData.Load(target, buf.AsSpan(0, n), types), samples, 50, 200));

        var src = new Voxel[VoxelChunk.VoxelCount];
        var dst = new Voxel[VoxelChunk.VoxelCount];
        surface.CopyVoxelsTo(src);
        // A bare memory copy of the same voxels, as a yardstick for the encode and decode times.
        ctx.Report("memcpy_chunk_us", BenchContext.MedianMicros(() => src.AsSpan().CopyTo(dst), samples, 200, 500));

        ctx.Report("chunk_voxel_bytes", surface.StorageBytes);
        var stone = new Voxel(content.GetVoxel("Stone")!.Index, 1, 15, 0);
        ctx.Report("chunk_object_bytes", BenchContext.AllocatedBytesPerCall(() =>
        {
            var c = new VoxelChunk(default);
            c.Set(0, stone);
        }));
        ctx.Report("uniform_chunk_bytes", BenchContext.AllocatedBytesPerCall(() =>
        {
            var c = new VoxelChunk(default);
            c.Fill(stone);
            // Writes the value that Fill has just put there, so the figure includes anything a
            // redundant write to a uniform chunk allocates.
            c.Set(7, stone);
        }));

        SaveFigures(ctx, world, content);
    }

    private static void WarmUp(Action action)
    {
        for (int round = 0; round < 3; round++)
        {
            // Frequency is ticks per second, so each round runs the action for 200 ms. The pause
            // after it gives the runtime's background compiler time to swap in optimised code
            // before the next round.
            var until = System.Diagnostics.Stopwatch.GetTimestamp() + System.Diagnostics.Stopwatch.Frequency / 5;
            while (System.Diagnostics.Stopwatch.GetTimestamp() < until) action();
            Thread.Sleep(100);
        }
    }

    /// <summary>
    /// A typical modified chunk: a player dug a few voxels and built a few on the surface. Stored as
    /// the save stores it, and, for comparison, as plain zstd of the raw form.
    /// </summary>
    private static void SaveFigures(BenchContext ctx, VoxelWorld world, VoxelContent content)
    {
        var planks = content.GetVoxel("Planks")!;
        // The process id keeps runs that overlap on one machine out of each other's directory.
        var dir = Path.Combine(Path.GetTempPath(), "bf-bench-save-" + Environment.ProcessId);
        world.SaveDirectory = dir;
        world.SaveFileName = "bench";
        // A fixed seed repeats the same edits in each run, which keeps the sizes comparable.
        var rng = new Random(5);
        int chunks = 0;
        var plainSizes = 0L;
        var buf = VoxelWorld.CreateRawBuffer();
        using var zstd = new Compressor(3);
        for (int cx = -2; cx <= 2; cx++)
            for (int cz = -2; cz <= 2; cz++)
            {
                var key = new ChunkKey(cx, 1, cz);
                // Six digs and six builds in turn, at random spots of this chunk. Spots can repeat
                // or already be empty, so twelve is the upper limit of voxels changed.
                for (int e = 0; e < 12; e++)
                {
                    var p = new Vector3d(cx * 16 + rng.Next(16), 16 + rng.Next(16), cz * 16 + rng.Next(16));
                    if (e % 2 == 0) world.DestroyVoxel(p);
                    else world.PlaceVoxel(p, planks, playSound: false);
                }
                var chunk = world.GetChunk(key)!;
                int n = RawChunkData.Write(chunk, buf);
                plainSizes += zstd.Wrap(buf.AsSpan(0, n)).Length;
                chunks++;
            }
        world.SaveWorld();
        // The size of the whole file, so the bytes per chunk include a share of whatever the save
        // holds besides chunks.
        long bytes = new FileInfo(Path.Combine(dir, "bench" + VoxelWorld.SaveExtension)).Length;
        ctx.Report("save_chunks", chunks);
        ctx.Report("save_bytes_per_chunk", (double)bytes / chunks);
        ctx.Report("save_plain_zstd_bytes_per_chunk", (double)plainSizes / chunks);
        // Five single saves after one warm-up call, with no edits in between; dividing by 1000
        // turns microseconds into milliseconds.
        ctx.Report("save_write_ms", BenchContext.MedianMicros(() => world.SaveWorld(), 5, 1, 1) / 1000.0);
        Directory.Delete(dir, recursive: true);
    }

    /// <summary>
    /// Surface-like terrain for the figures: rolling ground, a varied top layer, dirt over stone,
    /// water in the hollows and scattered plants.
    /// </summary>
    private sealed class SurfacePainter : ITerrainGenerator
    {
        private Voxel[] _tops = [];
        private Voxel _dirt, _stone, _water, _sand;
        private Voxel[] _plants = [];
        private int _waterLevel;

        /// <summary>
        /// Must run before PaintChunk: the top layer is picked modulo the length of _tops, which is
        /// zero until this fills it, and that would throw.
        /// </summary>
        public void Init(VoxelWorld world)
        {
            var c = world.Content;
            Voxel Of(string name, byte flags = 0)
            {
                var d = c.GetVoxel(name)!;
                return new Voxel(d.Index, d.Content, d.Opacity, flags);
            }
            // Grass is listed three times so that about three columns in five get it.
            _tops = [Of("Grass"), Of("Grass"), Of("Grass"), Of("JungleGrass"), Of("Gravel")];
            _plants = [Of("TallGrass"), Of("Fern"), Of("FlowerRed")];
            _dirt = Of("Dirt");
            _stone = Of("Stone");
            _sand = Of("Sand");
            _water = Of("Water", c.GetVoxel("Water")!.Height);
            _waterLevel = world.WaterLevel;
        }

        /// <summary>
        /// Depends on the column alone, so a column gets the same plant and top voxel whichever
        /// chunk is painted first, even when the two fall in different chunks. The products are
        /// expected to overflow and wrap, as C# does by default.
        /// </summary>
        private static uint Hash(int x, int z)
        {
            uint h = (uint)(x * 374761393 + z * 668265263);
            h = (h ^ (h >> 13)) * 1274126177;
            return h ^ (h >> 16);
        }

        public bool PaintChunk(VoxelChunk chunk)
        {
            var k = chunk.Key;
            for (int z = 0; z < 16; z++)
                for (int x = 0; x < 16; x++)
                {
                    int wx = k.MinX + x, wz = k.MinZ + z;
                    // At column 0, 0 the sine gives 0 and the cosine 3, so the ground lies at 27.
                    int g = 24 + (int)(4 * Math.Sin(wx * 0.13) + 3 * Math.Cos(wz * 0.11));
                    uint h = Hash(wx, wz);
                    for (int y = 0; y < 16; y++)
                    {
                        int wy = k.MinY + y;
                        // With ground at 27 and water at 24, heights 24 to 26 are dirt, lower ones
                        // stone, 27 a top voxel, and 28 a plant if the hash divides by 7. With
                        // ground at 20, the surface is sand and 21 to 24 are water.
                        Voxel v = wy > g ? (wy <= _waterLevel ? _water : (wy == g + 1 && h % 7 == 0 ? _plants[h % 3] : default))
                            : wy == g ? (g <= _waterLevel ? _sand : _tops[h % (uint)_tops.Length])
                            : wy > g - 4 ? _dirt : _stone;
                        // Air isn't written, so the chunk must arrive empty.
                        if (v != default) chunk.Set(VoxelChunk.IndexOf(x, y, z), v);
                    }
                }
            chunk.AboveSurface = true;
            return true;
        }
    }
}
