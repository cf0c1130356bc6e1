/*
 * Checks what the mesher hands to the drawer, reading the raw vertex buffers instead of drawing
 * anything. Voxels are set up in a neighbourhood, ChunkMesher turns them into sections, and the
 * tests look up quads by group, then by quad and corner index. The later tests feed such meshes
 * into ChunkRegions and compare the packed bytes with the source buffers. The meshes rest on the
 * shared Tables and helpers of MeshFixtures, and each test makes its own mesher input and regions,
 * so no state passes from one test to the next.
 */
using System.Runtime.InteropServices;
using Brinefolk.Voxels.Meshing;
using static Brinefolk.Voxels.Tests.Meshing.MeshFixtures;

namespace Brinefolk.Voxels.Tests.Meshing;

/// <summary>What the drawer relies on: face groups, the colour bytes it lights with, water depth and region packing.</summary>
public class DrawDataTests
{
    /// <summary>
    /// Colors holds 4 bytes a corner and 4 corners a quad, so quad 2, corner 1 starts at byte 2 *
    /// 16 + 1 * 4 = 36 and its blue is byte 38. Alpha sits one byte further on.
    /// </summary>
    private static byte Blue(MeshSection s, int q, int k) => s.Colors[q * 16 + k * 4 + 2];
    private static byte Alpha(MeshSection s, int q, int k) => s.Colors[q * 16 + k * 4 + 3];

    [Theory]
    [InlineData(1, 0.3f)]
    [InlineData(7, 0.5f)]
    [InlineData(42, 0.8f)]
    public void Greedy_quads_lie_in_their_face_groups_and_carry_their_direction(int seed, float fill)
    {
        var mesh = new ChunkMesher(Tables).Mesh(Random(seed, fill));
        foreach (var pass in new[] { ChunkPass.Opaque, ChunkPass.Cutout, ChunkPass.Water })
        {
            var s = mesh[pass];
            if (s.IsEmpty) continue;
            Assert.True(s.HasGroups);
            // Tracks which group claimed each quad. The -1 check inside the loop catches two
            // groups overlapping, and the last check after it catches a quad that no group covers.
            var owner = new int[s.QuadCount];
            Array.Fill(owner, -1);
            for (int g = 0; g < MeshSection.Groups; g++)
            {
                var (first, count) = s.Group(g);
                for (int q = first; q < first + count; q++)
                {
                    Assert.Equal(-1, owner[q]);
                    owner[q] = g;
                    // Groups other than the cross group store their own number in alpha, while
                    // cross quads store CrossFace. Cross quads also skip the winding check below,
                    // as DirOf only answers with axis directions.
                    int expected = g == MeshSection.CrossGroup ? ChunkMesher.CrossFace : g;
                    for (int k = 0; k < 4; k++) Assert.Equal(expected, Alpha(s, q, k));
                    if (g != MeshSection.CrossGroup) Assert.Equal(g, DirOf(s, q));
                }
            }
            Assert.DoesNotContain(-1, owner);
        }
        // The plain mesher gives one mixed group.
        var naive = new ChunkMesher(Tables).MeshNaive(Random(seed, fill)).Opaque;
        Assert.False(naive.HasGroups);
        Assert.Equal((0, naive.QuadCount), naive.Group(0));
    }

    [Theory]
    // Water voxels over a stone floor, and water voxels filling the top of the chunk below (its floor beneath them).
    [InlineData(1, 0, 1)]
    [InlineData(3, 0, 3)]
    [InlineData(9, 0, 6)]   // deeper than the drawer tells apart
    [InlineData(2, 1, 3)]   // the sea goes on into the chunk below
    [InlineData(1, 16, 6)]
    public void Water_surfaces_carry_the_depth_of_water_beneath_them(int waterHere, int waterBelow, int expected)
    {
        // Voxel indices run y * 256 + c, so c walks the 256 columns of one layer and each column
        // gets the same stack. With waterBelow = 3 the layers 13 to 15 of this chunk are water and
        // the rest stone.
        var below = new VoxelChunk(new ChunkKey(0, -1, 0));
        var centre = new VoxelChunk(new ChunkKey(0, 0, 0));
        for (int c = 0; c < 256; c++)
        {
            for (int y = 0; y < 16; y++)
                below.Set(y * 256 + c, y >= 16 - waterBelow ? Of("Water") : Of("Stone"));
            // Highest stone layer of the centre chunk. For (3, 0) it is 12, so water fills 13 to
            // 15. With water below it is -1, so the centre has no stone and its water starts at y
            // = 0, joining the water underneath: (2, 1) gives a depth of 3.
            int floor = waterBelow > 0 ? -1 : 15 - waterHere;
            for (int y = 0; y < 16; y++)
                centre.Set(y * 256 + c, y <= floor ? Of("Stone") : y <= floor + waterHere ? Of("Water") : Voxel.Empty);
        }
        // The 27 slots form a 3x3x3 box with y as the slowest axis: 13 = 1 * 9 + 1 * 3 + 1 is the
        // middle and 4 = 0 * 9 + 1 * 3 + 1 lies straight below. The other slots stay null.
        var around = new VoxelChunk?[27];
        around[13] = centre;
        around[4] = below;
        var n = new ChunkNeighbourhood();
        n.Load(around);
        n.SetOpenSky();
        var water = new ChunkMesher(Tables).Mesh(n).Water;
        var (first, count) = water.Group(ChunkMesher.PosY);
        Assert.True(count > 0);
        // Depth is stored in blue as steps of 17, and the cases stop at 6 steps, so both 9 and 17
        // voxels of water give 102.
        for (int q = first; q < first + count; q++)
            for (int k = 0; k < 4; k++)
                Assert.Equal(expected * 17, Blue(water, q, k));
        // Faces that are not water keep a full blue.
        var opaque = new ChunkMesher(Tables).Mesh(n).Opaque;
        for (int q = 0; q < opaque.QuadCount; q++) Assert.Equal(255, Blue(opaque, q, 0));
    }

    [Fact]
    public void A_merged_sea_surface_shades_from_the_shallows_to_the_deep_at_its_corners()
    {
        // A floor sloping down along x under water standing at y = 7: one surface quad, shallow at x = 0.
        var n = Open();
        for (int z = -1; z <= 16; z++)
            for (int x = -1; x <= 16; x++)
            {
                // At x = 0 the floor is 6, leaving water at y = 6 and 7, a depth of 2. From x = 12
                // on it is 0, leaving 8 layers, which count as the deepest step, 6.
                int floor = Math.Clamp(6 - x / 2, 0, 6);
                for (int y = 0; y <= 7; y++) n.Put(x, y, z, y < floor ? Of("Stone") : Of("Water"));
            }
        var water = new ChunkMesher(Tables).Mesh(n).Water;
        var (first, count) = water.Group(ChunkMesher.PosY);
        // The whole surface has to merge into one quad although the depth differs along it, so
        // only its corners, at x = 0 and x = 16, carry the shades checked below.
        Assert.Equal(1, count);
        for (int k = 0; k < 4; k++)
        {
            float x = water.Positions[first * 12 + k * 3];
            Assert.Equal(x < 1 ? 2 * 17 : 6 * 17, Blue(water, first, k));
        }
    }

    /// <summary>
    /// Meshes a one-voxel layer, then wraps the sections in a new mesh under the wanted key. The
    /// vertices stay chunk-local, which is why the same kind of slab can stand for any chunk.
    /// </summary>
    private static ChunkMesh Slab(ChunkKey key, string voxel, int y = 0)
    {
        var n = Open();
        n.Floor(voxel, y);
        var m = new ChunkMesher(Tables).Mesh(n);
        return new ChunkMesh(key, 1, m.Opaque, m.Cutout, m.Water);
    }

    /// <summary>
    /// Runs Pack and collects its parts. The callback copies the bytes so they can be compared
    /// after Pack has returned, and ranges is filled by the same call.
    /// </summary>
    private static List<(byte[] Bytes, int Quads)> Pack(ChunkRegions regions, ChunkRegions.Region r, ChunkPass pass, List<ChunkRange> ranges)
    {
        var parts = new List<(byte[], int)>();
        regions.Pack(r, pass, (v, q) => parts.Add((v.ToArray(), q)), ranges);
        return parts;
    }

    [Fact]
    public void A_region_packs_its_chunks_at_their_offsets_with_every_quad_placed_once()
    {
        var regions = new ChunkRegions();
        // Chunks (4, 0, 4) and (5, 1, 7) share region (1, 0, 1), while x = 8 below falls in the
        // next one. Sand lies at y = 3 so the two slabs differ in height.
        var a = Slab(new ChunkKey(4, 0, 4), "Stone");
        var b = Slab(new ChunkKey(5, 1, 7), "Sand", 3);
        regions.Set(a);
        regions.Set(b);
        // A chunk of another region, and an empty mesh that only removes.
        regions.Set(Slab(new ChunkKey(8, 0, 4), "Stone"));
        regions.Set(new ChunkMesh(new ChunkKey(6, 0, 4), 1, MeshSection.Empty, MeshSection.Empty, MeshSection.Empty));
        // Count is the number of regions, not chunks: three slabs are held, but two of them share
        // a region.
        Assert.Equal(2, regions.Count);
        var r = regions.RegionOf(a.Key)!;
        Assert.Same(r, regions.RegionOf(b.Key));
        Assert.Equal(new RegionKey(1, 0, 1), r.Key);
        Assert.True(r.Dirty);

        var ranges = new List<ChunkRange>();
        var parts = Pack(regions, r, ChunkPass.Opaque, ranges);
        int quads = a.Opaque.QuadCount + b.Opaque.QuadCount;
        Assert.Equal(quads, Assert.Single(parts).Quads);
        Assert.Equal(quads * 4 * ChunkRegions.VertexBytes, parts[0].Bytes.Length);
        Assert.Equal(quads, ranges.Sum(x => x.Quads));
        // Ranges tile the part without gaps or overlaps, group by group.
        int next = 0;
        foreach (var x in ranges)
        {
            Assert.Equal(next, x.FirstQuad);
            next += x.Quads;
        }
        Assert.Equal(ranges.Select(x => x.Group).Order(), ranges.Select(x => x.Group));

        // Every vertex is the chunk's own vertex moved by the chunk's place in the region.
        foreach (var x in ranges)
        {
            var mesh = x.Chunk == a.Key ? a : b;
            var (first, _) = mesh.Opaque.Group(x.Group);
            for (int i = 0; i < x.Quads * 4; i++)
            {
                // Reads the first 20 bytes of the vertex as five floats, of which the first three
                // are the position. The colour is read separately, from byte 24 on.
                var v = MemoryMarshal.Cast<byte, float>(parts[0].Bytes.AsSpan((x.FirstQuad * 4 + i) * ChunkRegions.VertexBytes, 20));
                int src = (first * 4 + i) * 3;
                Assert.Equal(mesh.Opaque.Positions[src] + mesh.Key.MinX - r.Key.MinX, v[0]);
                Assert.Equal(mesh.Opaque.Positions[src + 1] + mesh.Key.MinY - r.Key.MinY, v[1]);
                Assert.Equal(mesh.Opaque.Positions[src + 2] + mesh.Key.MinZ - r.Key.MinZ, v[2]);
                var colour = parts[0].Bytes.AsSpan((x.FirstQuad * 4 + i) * ChunkRegions.VertexBytes + 24, 4).ToArray();
                Assert.Equal(mesh.Opaque.Colors.AsSpan((first * 4 + i) * 4, 4).ToArray(), colour);
            }
        }
        // Packing the same meshes again gives the same bytes.
        Assert.Equal(parts[0].Bytes, Pack(regions, r, ChunkPass.Opaque, []).Single().Bytes);

        Assert.NotNull(regions.Remove(a.Key));
        // The region outlives its first chunk because b still holds quads in it. It goes only when
        // b is removed, which also shows that the empty mesh at (6, 0, 4) left nothing behind.
        Assert.Equal(2, regions.Count);
        Assert.Equal(b.Opaque.QuadCount, r.QuadCount(ChunkPass.Opaque));
        regions.Remove(b.Key);
        Assert.Null(regions.RegionOf(b.Key));
        Assert.Equal(1, regions.Count);
        Assert.Null(regions.Remove(b.Key));
    }

    [Fact]
    public void A_pass_larger_than_sixteen_bit_indices_reach_splits_into_parts()
    {
        const int quads = ChunkRegions.MaxQuadsPerPart + 1000;
        // The arrays are sized by quad: 12 position floats and 16 colour bytes each. No groups are
        // given, so the ranges below come out as Mixed.
        var s = new MeshSection(new float[quads * 12], new float[quads * 8], new float[quads * 8], new byte[quads * 16], quads);
        var regions = new ChunkRegions();
        var mesh = new ChunkMesh(new ChunkKey(0, 0, 0), 1, s, MeshSection.Empty, MeshSection.Empty);
        regions.Set(mesh);
        var ranges = new List<ChunkRange>();
        var parts = Pack(regions, regions.RegionOf(mesh.Key)!, ChunkPass.Opaque, ranges);
        Assert.Equal([ChunkRegions.MaxQuadsPerPart, 1000], parts.Select(p => p.Quads));
        // The chunk is cut across two parts, and the first quad starts again at 0 in part 1
        // because it counts within its own part.
        Assert.Equal([new ChunkRange(mesh.Key, ChunkRange.Mixed, 0, 0, ChunkRegions.MaxQuadsPerPart), new ChunkRange(mesh.Key, ChunkRange.Mixed, 1, 0, 1000)], ranges);
        Assert.True(ChunkRegions.MaxQuadsPerPart * 4 - 1 <= ushort.MaxValue);
    }
}
