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
        // A drawn chunk keeps its GPU vertices and indices; the CPU copy is dropped after upload.
        ctx.Report("mesh_gpu_bytes_per_chunk", Median(bytes));
        ctx.Report("mesh_build_alloc_bytes", BenchContext.AllocatedBytesPerCall(() => mesher.Build(sample)));
    }

    private static double Median(List<double> values)
    {
        values.Sort();
        return values[values.Count / 2];
    }
}
