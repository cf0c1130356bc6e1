using Brinefolk.Engine;
using Brinefolk.Game;
using Brinefolk.Voxels;
using Brinefolk.Voxels.Meshing;

namespace Brinefolk.Bench.Render;

/// <summary>
/// Chunk meshing on the island's surface chunks: the greedy mesher against a one-quad-per-face one,
/// run side by side on the same chunks, plus what a drawn chunk costs in memory.
/// </summary>
public sealed class MeshBench : IBenchSuite
{
    public string Name => "render";

    public void Run(BenchContext ctx)
    {
        Log.ConsoleEnabled = false;
        try
        {
            Measure(ctx);
        }
        finally
        {
            Log.ConsoleEnabled = true;
        }
    }

    private static void Measure(BenchContext ctx)
    {
        var content = VoxelContent.LoadDefault();
        var settings = content.CreateTerrainSettings();
        settings.ApplyIslandSize(50f, 0.1f);
        using var world = new VoxelWorld(content, 1234) { GenerationThreads = 0, Headless = true };
        TerrainGeneratorMoreVoxels.Install(world, settings);
        world.Start();
        // The whole island: mountain, forest, beach and a rim of sea.
        const int radius = 13;
        world.GenerateAround(new Vector3d(0, 0, 0), radius + 1, TimeSpan.FromMinutes(5));
        int step = ctx.Quick ? 3 : 1;

        var tables = VoxelMeshTables.Build(content);
        var mesher = new ChunkMesher(tables);
        var n = new ChunkNeighbourhood();

        // Surface chunks: generated, with the sky above them, and something to draw.
        var surface = new List<ChunkNeighbourhood>();
        for (int cz = -radius; cz <= radius; cz += step)
            for (int cx = -radius; cx <= radius; cx += step)
                for (int cy = world.MinChunkY; cy <= world.MaxChunkY; cy++)
                {
                    var key = new ChunkKey(cx, cy, cz);
                    if (world.GetChunk(key) is not { IsGenerated: true, AboveSurface: true, IsUniform: false }) continue;
                    var copy = new ChunkNeighbourhood();
                    copy.LoadFrom(world, key);
                    mesher.Build(copy);
                    if (mesher.Output.Opaque.QuadCount == 0) continue;
                    surface.Add(copy);
                }
        ctx.Report("mesh_surface_chunks", surface.Count);
        if (surface.Count == 0) return;

        int samples = ctx.Quick ? 9 : 31;
        var greedyUs = new List<double>();
        var naiveUs = new List<double>();
        var greedyTris = new List<double>();
        var naiveTris = new List<double>();
        var ratios = new List<double>();
        var bytes = new List<double>();
        var prepareUs = new List<double>();
        var facesUs = new List<double>();
        foreach (var c in surface)
        {
            prepareUs.Add(BenchContext.MedianMicros(() => mesher.StagePrepare(c), samples, 4, 20));
            facesUs.Add(BenchContext.MedianMicros(() => mesher.StageFaces(c), samples, 4, 20));
            greedyUs.Add(BenchContext.MedianMicros(() => mesher.Build(c), samples, 4, 20));
            var greedy = mesher.Mesh(c);
            naiveUs.Add(BenchContext.MedianMicros(() => mesher.BuildNaive(c), samples, 4, 20));
            var naive = mesher.MeshNaive(c);
            greedyTris.Add(greedy.TriangleCount);
            naiveTris.Add(naive.TriangleCount);
            ratios.Add(naive.TriangleCount > 0 ? (double)greedy.TriangleCount / naive.TriangleCount : 0);
            bytes.Add(greedy.GpuBytes);
        }
        ctx.Report("mesh_chunk_us", Median(greedyUs));
        ctx.Report("mesh_triangles", Median(greedyTris));
        ctx.Report("mesh_chunk_naive_us", Median(naiveUs));
        ctx.Report("mesh_triangles_naive", Median(naiveTris));
        ctx.Report("mesh_triangle_ratio", Median(ratios));
        ctx.Report("mesh_ns_per_voxel", Median(greedyUs) * 1000.0 / VoxelChunk.VoxelCount);
        // Where a greedy build's time goes: the copy's classes, masks and light; then finding faces and
        // their keys (plants included); the rest of mesh_chunk_us is merging and writing quads.
        ctx.Report("mesh_stage_prepare_us", Median(prepareUs));
        ctx.Report("mesh_stage_prepare_faces_us", Median(facesUs));

        var sample = surface[surface.Count / 2];
        var key0 = sample.Key;
        ctx.Report("mesh_gather_us", BenchContext.MedianMicros(() => n.LoadFrom(world, key0), samples, 4, 20));
        ctx.Report("mesh_freeze_us", BenchContext.MedianMicros(() => mesher.Output.ToMesh(key0, 0), samples, 4, 20));
        // A drawn chunk's vertices on the GPU (its region's buffers; the quad index buffer is shared).
        ctx.Report("mesh_gpu_bytes_per_chunk", Median(bytes));
        ctx.Report("mesh_build_alloc_bytes", BenchContext.AllocatedBytesPerCall(() => mesher.Build(sample)));

        MeasureRegions(ctx, world, mesher, radius, samples);
    }

    /// <summary>
    /// What drawing by regions costs on the CPU: every island chunk's mesh grouped into regions, then
    /// one region's three passes packed into vertex bytes (what a changed chunk costs its region), and
    /// how many draw ranges the packed regions hold before culling.
    /// </summary>
    private static void MeasureRegions(BenchContext ctx, VoxelWorld world, ChunkMesher mesher, int radius, int samples)
    {
        var regions = new ChunkRegions();
        var hood = new ChunkNeighbourhood();
        int chunks = 0;
        for (int cz = -radius; cz <= radius; cz++)
            for (int cx = -radius; cx <= radius; cx++)
                for (int cy = world.MinChunkY; cy <= world.MaxChunkY; cy++)
                {
                    var key = new ChunkKey(cx, cy, cz);
                    if (world.GetChunk(key) is not { IsGenerated: true }) continue;
                    hood.LoadFrom(world, key);
                    var mesh = mesher.Mesh(hood);
                    if (mesh.IsEmpty) continue;
                    regions.Set(mesh);
                    chunks++;
                }
        ctx.Report("region_chunks", chunks);
        ctx.Report("region_count", regions.Count);
        if (regions.Count == 0) return;
        var list = regions.Regions.OrderByDescending(r => r.TriangleCount).ToList();
        var ranges = new List<ChunkRange>();
        long bytes = 0;
        ChunkRegions.PartSink sink = (v, q) => bytes += v.Length;
        int totalRanges = 0;
        foreach (var r in list)
            for (int p = 0; p < 3; p++)
            {
                ranges.Clear();
                regions.Pack(r, (ChunkPass)p, sink, ranges);
                totalRanges += ranges.Count;
            }
        ctx.Report("region_ranges_total", totalRanges);
        ctx.Report("region_vertex_bytes_per_quad", bytes / Math.Max(1.0, list.Sum(r => r.TriangleCount) / 2.0));
        // The busiest region and a middling one: a repack is what a new or changed chunk costs.
        foreach (var (name, r) in new[] { ("busiest", list[0]), ("median", list[list.Count / 2]) })
        {
            double us = BenchContext.MedianMicros(() =>
            {
                for (int p = 0; p < 3; p++)
                {
                    ranges.Clear();
                    regions.Pack(r, (ChunkPass)p, sink, ranges);
                }
            }, samples, 2, 5);
            ctx.Report($"region_pack_{name}_us", us);
            ctx.Report($"region_pack_{name}_quads", r.TriangleCount / 2);
            if (name == "busiest") ctx.Report("region_pack_ns_per_quad", us * 1000.0 / Math.Max(1, r.TriangleCount / 2));
        }
        ctx.Report("region_pack_alloc_bytes", BenchContext.AllocatedBytesPerCall(() =>
        {
            ranges.Clear();
            regions.Pack(list[0], ChunkPass.Opaque, sink, ranges);
        }));
    }

    private static double Median(List<double> values)
    {
        values.Sort();
        return values[values.Count / 2];
    }
}
