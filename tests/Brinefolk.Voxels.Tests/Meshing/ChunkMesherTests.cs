using System.Numerics;
using Brinefolk.Voxels.Meshing;
using Brinefolk.Voxels.Tests.World;
using static Brinefolk.Voxels.Tests.Meshing.MeshFixtures;

namespace Brinefolk.Voxels.Tests.Meshing;

public class ChunkMesherTests
{
    private static readonly int[] Dx = [1, -1, 0, 0, 0, 0], Dy = [0, 0, 1, -1, 0, 0], Dz = [0, 0, 0, 0, 1, -1];

    private static (ChunkMesh Greedy, ChunkMesh Naive) Both(ChunkNeighbourhood n)
    {
        var m = new ChunkMesher(Tables);
        return (m.Mesh(n), m.MeshNaive(n));
    }

    private static void AssertSameCoverage(ChunkNeighbourhood n, string what)
    {
        var (greedy, naive) = Both(n);
        var g = Rasterise(greedy);
        var v = Rasterise(naive);
        // No unit face drawn twice, and the same set with the same tiles, corner light and occlusion.
        Assert.Equal(g.Count, g.Distinct().Count());
        Assert.Equal(v.Count, v.Distinct().Count());
        var missing = v.Except(g).Take(3).ToList();
        var extra = g.Except(v).Take(3).ToList();
        Assert.True(missing.Count == 0 && extra.Count == 0,
            $"{what}: greedy lacks {string.Join("; ", missing)} and adds {string.Join("; ", extra)}");
        Assert.True(greedy.TriangleCount <= naive.TriangleCount, what);
        Assert.Equal(CrossQuads(naive), CrossQuads(greedy));
    }

    private static int CrossQuads(ChunkMesh m)
    {
        int n = 0;
        for (int q = 0; q < m.Cutout.QuadCount; q++)
        {
            var p0 = Vertex(m.Cutout, q, 0);
            var nn = Vector3.Cross(Vertex(m.Cutout, q, 1) - p0, Vertex(m.Cutout, q, 2) - p0);
            if (MathF.Abs(nn.X) > 1e-4f && MathF.Abs(nn.Z) > 1e-4f) n++;
        }
        return n;
    }

    private static FaceClass ClassAt(ChunkNeighbourhood n, int x, int y, int z)
    {
        var v = n.Voxels[ChunkNeighbourhood.IndexOf(x, y, z)];
        return v.Content == Voxel.ContentSolid && v.TypeIndex < Tables.TypeCount ? Tables.Classes[v.TypeIndex] : FaceClass.Air;
    }

    [Theory]
    [InlineData(1, 0.15f)]
    [InlineData(2, 0.5f)]
    [InlineData(3, 0.85f)]
    [InlineData(4, 0.97f)]
    public void Greedy_and_naive_cover_the_same_faces_on_random_chunks(int seed, float fill)
    {
        var n = Random(seed, fill);
        AssertSameCoverage(n, $"seed {seed}");

        // Every face sits on a voxel that draws faces and fronts a voxel that does not hide it.
        foreach (var f in Rasterise(new ChunkMesher(Tables).MeshNaive(n)))
        {
            var own = ClassAt(n, f.X, f.Y, f.Z);
            var front = ClassAt(n, f.X + Dx[f.Dir], f.Y + Dy[f.Dir], f.Z + Dz[f.Dir]);
            // A sea plant carries the water's surface; nothing else without faces of its own shows one.
            bool seaPlant = own == FaceClass.Cross && f.Pass == ChunkPass.Water && f.Dir == ChunkMesher.PosY;
            Assert.True(own is FaceClass.Opaque or FaceClass.SeeThrough or FaceClass.Water || seaPlant, $"{f} on {own}");
            if (own != FaceClass.Water || f.Dir != ChunkMesher.PosY) Assert.NotEqual(FaceClass.Opaque, front);
            if (own == FaceClass.Water) Assert.NotEqual(FaceClass.Water, front);
        }
    }

    private static void AssertSameMesh(ChunkMesh expected, ChunkMesh actual, string what)
    {
        foreach (var pass in new[] { ChunkPass.Opaque, ChunkPass.Cutout, ChunkPass.Water })
        {
            var e = expected[pass];
            var a = actual[pass];
            Assert.True(e.QuadCount == a.QuadCount, $"{what}: {pass} has {a.QuadCount} quads, expected {e.QuadCount}");
            Assert.True(e.Positions.AsSpan().SequenceEqual(a.Positions), $"{what}: {pass} positions");
            Assert.True(e.Uvs.AsSpan().SequenceEqual(a.Uvs), $"{what}: {pass} uvs");
            Assert.True(e.Tiles.AsSpan().SequenceEqual(a.Tiles), $"{what}: {pass} tiles");
            Assert.True(e.Colors.AsSpan().SequenceEqual(a.Colors), $"{what}: {pass} colours");
        }
    }

    [Theory]
    [InlineData(1, 0.15f)]
    [InlineData(2, 0.5f)]
    [InlineData(3, 0.85f)]
    public void A_reused_mesher_and_the_plain_quad_writer_give_exactly_the_fresh_mesh(int seed, float fill)
    {
        var n = Random(seed, fill);
        var fresh = new ChunkMesher(Tables);
        var greedy = fresh.Mesh(n);
        var naive = fresh.MeshNaive(n);

        // A mesher keeps scratch from chunk to chunk: none of an earlier chunk's faces may leak in.
        var reused = new ChunkMesher(Tables);
        reused.Mesh(Random(seed + 10, 0.6f));
        reused.MeshNaive(Random(seed + 20, 0.3f));
        var stone = new ChunkNeighbourhood();
        stone.Voxels.AsSpan().Fill(Of("Stone"));
        reused.Mesh(stone);
        AssertSameMesh(greedy, reused.Mesh(n), "reused");

        // Processors without the vector permutes write quads the plain way: the same bytes.
        var plain = new ChunkMesher(Tables) { VectorEmit = false };
        AssertSameMesh(greedy, plain.Mesh(n), "plain greedy");
        AssertSameMesh(naive, plain.MeshNaive(n), "plain naive");
    }

    [Fact]
    public void Greedy_and_naive_cover_the_same_faces_on_generated_chunks_with_trees_and_water()
    {
        using var w = StripeWorld();
        var n = new ChunkNeighbourhood();
        int quads = 0;
        foreach (var key in new[] { new ChunkKey(0, 1, 0), new ChunkKey(1, 1, 0), new ChunkKey(0, 1, 1), new ChunkKey(-1, 1, -1), new ChunkKey(1, 2, 1) })
        {
            n.LoadFrom(w, key);
            AssertSameCoverage(n, $"chunk {key}");
            var (g, _) = Both(n);
            quads += g.Opaque.QuadCount + g.Water.QuadCount + g.Cutout.QuadCount;
        }
        Assert.True(quads > 100);
    }

    [Fact]
    public void A_flat_floor_is_one_quad_and_a_buried_chunk_has_none()
    {
        var n = Open();
        n.Floor("Stone", 0);
        for (int y = -1; y < 0; y++)
            for (int z = -1; z <= 16; z++)
                for (int x = -1; x <= 16; x++)
                    n.Put(x, y, z, Of("Stone"));
        var mesh = new ChunkMesher(Tables).Mesh(n);
        Assert.Equal(1, mesh.Opaque.QuadCount);
        Assert.Equal(ChunkMesher.PosY, DirOf(mesh.Opaque, 0));
        Assert.True(mesh.Cutout.IsEmpty && mesh.Water.IsEmpty);

        var rock = new ChunkNeighbourhood();
        rock.Voxels.AsSpan().Fill(Of("Stone"));
        Assert.True(new ChunkMesher(Tables).Mesh(rock).IsEmpty);
    }

    public static TheoryData<int, string?, int> BorderCases => new()
    {
        // Stone chunk; one neighbour side is replaced by the given voxel (null: air, as a missing chunk).
        { ChunkMesher.PosX, null, 1 },
        { ChunkMesher.NegX, null, 1 },
        { ChunkMesher.PosY, "Water", 1 },
        { ChunkMesher.NegY, "OakLeaves", 1 },
        { ChunkMesher.PosZ, "Stone", 0 },
        { ChunkMesher.NegZ, "FlowerRed", 1 },
    };

    [Theory]
    [MemberData(nameof(BorderCases))]
    public void Faces_at_chunk_borders_are_hidden_only_by_solid_neighbours(int dir, string? neighbour, int expectedQuads)
    {
        var n = new ChunkNeighbourhood();
        n.SetOpenSky();
        n.Voxels.AsSpan().Fill(Of("Stone"));
        var v = neighbour is null ? Voxel.Empty : Of(neighbour);
        for (int i = -1; i <= 16; i++)
            for (int j = -1; j <= 16; j++)
            {
                var (x, y, z) = dir switch
                {
                    ChunkMesher.PosX => (16, i, j),
                    ChunkMesher.NegX => (-1, i, j),
                    ChunkMesher.PosY => (i, 16, j),
                    ChunkMesher.NegY => (i, -1, j),
                    ChunkMesher.PosZ => (i, j, 16),
                    _ => (i, j, -1),
                };
                n.Put(x, y, z, v);
            }
        var mesh = new ChunkMesher(Tables).Mesh(n);
        Assert.Equal(expectedQuads, mesh.Opaque.QuadCount);
        for (int q = 0; q < mesh.Opaque.QuadCount; q++) Assert.Equal(dir, DirOf(mesh.Opaque, q));
        // Nothing of the neighbour itself is drawn: its own mesh does that.
        Assert.True(mesh.Water.IsEmpty && mesh.Cutout.IsEmpty);
        if (expectedQuads == 1)
        {
            var faces = Rasterise(mesh);
            Assert.Equal(256, faces.Count);
        }
    }

    /// <summary>The corner colour of the naive quad of (cell, +Y) at the given corner position.</summary>
    private static (int Light, int Ao) TopCorner(ChunkNeighbourhood n, int x, int y, int z, float cx, float cz)
    {
        var mesh = new ChunkMesher(Tables).MeshNaive(n);
        var s = mesh.Opaque;
        for (int q = 0; q < s.QuadCount; q++)
        {
            if (DirOf(s, q) != ChunkMesher.PosY) continue;
            for (int k = 0; k < 4; k++)
            {
                var p = Vertex(s, q, k);
                if (p != new Vector3(cx, y + 1, cz)) continue;
                // Only the quad of this cell: its other corners lie within the cell's square.
                bool mine = true;
                for (int j = 0; j < 4; j++)
                {
                    var o = Vertex(s, q, j);
                    if (o.X < x || o.X > x + 1 || o.Z < z || o.Z > z + 1) mine = false;
                }
                if (mine) return (s.Colors[q * 16 + k * 4] / 17, s.Colors[q * 16 + k * 4 + 1] / 85);
            }
        }
        throw new InvalidOperationException($"no top face at {x},{y},{z}");
    }

    [Theory]
    // Floor at y 0 with stone blocks on it at (5,1,5) and (4,1,6). Cell, corner → occlusion 0..3.
    [InlineData(4, 4, 4, 4, 3)]   // open corner
    [InlineData(4, 4, 5, 5, 2)]   // only the diagonal block touches this corner
    [InlineData(4, 5, 5, 5, 2)]   // one side block
    [InlineData(4, 5, 5, 6, 0)]   // both side blocks: fully occluded, whatever the diagonal
    [InlineData(3, 5, 4, 6, 2)]   // beside (4,1,6) only
    public void Ambient_occlusion_at_known_corners(int x, int z, float cx, float cz, int expectedAo)
    {
        var n = Open();
        n.Floor("Stone");
        n.Put(5, 1, 5, Of("Stone"));
        n.Put(4, 1, 6, Of("Stone"));
        Assert.Equal(expectedAo, TopCorner(n, x, 0, z, cx, cz).Ao);
    }

    [Fact]
    public void Sky_light_falls_through_water_dims_under_a_roof_and_follows_the_sky_above()
    {
        var n = Open();
        n.Floor("Stone");
        // A 3-deep pool over x 0..3 (water takes away its opacity per voxel), a roof over x 10..14.
        for (int z = -1; z <= 16; z++)
            for (int x = 0; x <= 3; x++)
                for (int y = 1; y <= 3; y++)
                    n.Put(x, y, z, Of("Water"));
        for (int z = -1; z <= 16; z++)
            for (int x = 10; x <= 14; x++)
                n.Put(x, 5, z, Of("Stone"));
        int waterOpacity = TestWorlds.V("Water").Opacity;

        Assert.Equal(15, TopCorner(n, 7, 0, 7, 7, 7).Light);
        Assert.Equal(15 - 2 * waterOpacity, TopCorner(n, 1, 0, 7, 2, 7).Light);
        Assert.Equal(0, TopCorner(n, 12, 0, 7, 12, 7).Light);
        // Half in the open, half under the roof's edge: the corner averages the voxels around it.
        Assert.InRange(TopCorner(n, 9, 0, 7, 10, 7).Light, 7, 8);

        n.SkyTop.AsSpan().Fill(4);
        Assert.Equal(4, TopCorner(n, 7, 0, 7, 7, 7).Light);
    }

    [Fact]
    public void Sky_light_from_the_world_counts_the_opacity_of_every_chunk_above()
    {
        using var w = TestWorlds.Empty();
        var top = w.GetOrCreateChunk(new ChunkKey(0, 3, 0));
        var leaves = Of("OakLeaves");
        top.Set(VoxelChunk.IndexOf(5, 2, 5), leaves);
        w.GetOrCreateChunk(new ChunkKey(0, 2, 0)).Set(VoxelChunk.IndexOf(5, 9, 5), Of("Stone"));
        var n = new ChunkNeighbourhood();
        n.LoadFrom(w, new ChunkKey(0, 0, 0));
        Assert.Equal(0, n.SkyTop[ChunkNeighbourhood.IndexOf(5, 0, 5) % ChunkNeighbourhood.Layer]);
        Assert.Equal(15, n.SkyTop[ChunkNeighbourhood.IndexOf(6, 0, 5) % ChunkNeighbourhood.Layer]);
        n.LoadFrom(w, new ChunkKey(0, 2, 0));
        Assert.Equal(15 - leaves.Opacity, n.SkyTop[ChunkNeighbourhood.IndexOf(5, 0, 5) % ChunkNeighbourhood.Layer]);
    }

    [Theory]
    // Water depth over a sea floor that steps up one voxel at x = 8 → occlusion at the foot of the step.
    [InlineData(1, 1)]
    [InlineData(2, 1)]
    [InlineData(3, 3)]   // three deep: the surface hides the corner shading, so there is none
    [InlineData(6, 3)]
    public void Corner_shading_is_left_out_only_under_deep_water(int depth, int expectedAo)
    {
        var n = Open();
        n.Floor("Sand");
        for (int z = -1; z <= 16; z++)
            for (int x = -1; x <= 16; x++)
            {
                if (x >= 8) n.Put(x, 1, z, Of("Sand"));
                for (int y = x >= 8 ? 2 : 1; y <= depth; y++) n.Put(x, y, z, Of("Water"));
            }
        AssertSameCoverage(n, $"depth {depth}");
        var (light, ao) = TopCorner(n, 7, 0, 5, 8, 5);
        Assert.Equal(expectedAo, ao);
        // Light keeps its corner blend whatever the depth.
        Assert.Equal(TopCorner(n, 3, 0, 5, 3, 5).Light, light);

        // Deep enough, the floor under the water is one quad up to the step's foot.
        var floor = new ChunkMesher(Tables).Mesh(n).Opaque;
        int floorQuads = Enumerable.Range(0, floor.QuadCount).Count(q => DirOf(floor, q) == ChunkMesher.PosY && Vertex(floor, q, 0).Y == 1);
        Assert.Equal(expectedAo == 3 ? 1 : 2, floorQuads);
    }

    [Theory]
    [InlineData(15, 1f)]
    [InlineData(8, 8f / 15f)]
    [InlineData(1, 1f / 15f)]
    [InlineData(0, 1f)]    // no amount recorded: a full voxel
    [InlineData(200, 1f)]  // more than full is clamped
    public void Water_surface_sits_at_the_water_amount(int amount, float height)
    {
        var n = Open();
        n.Floor("Stone");
        for (int z = -1; z <= 16; z++)
            for (int x = -1; x <= 16; x++)
                n.Put(x, 1, z, Of("Water", (byte)amount));
        var mesh = new ChunkMesher(Tables).Mesh(n);
        Assert.Equal(1, mesh.Water.QuadCount);
        Assert.Equal(ChunkMesher.PosY, DirOf(mesh.Water, 0));
        for (int k = 0; k < 4; k++) Assert.Equal(1 + height, Vertex(mesh.Water, 0, k).Y, 4);
    }

    [Fact]
    public void Water_shows_no_surface_under_water_and_its_open_sides_stop_at_the_amount()
    {
        var n = Open();
        n.Floor("Stone");
        // A column of two water voxels, the upper one half full, standing alone in air.
        n.Put(7, 1, 7, Of("Water", 15));
        n.Put(7, 2, 7, Of("Water", 8));
        var faces = Rasterise(new ChunkMesher(Tables).Mesh(n)).Where(f => f.Pass == ChunkPass.Water).ToList();
        Assert.Single(faces, f => f.Dir == ChunkMesher.PosY);
        Assert.Equal(2, faces.Single(f => f.Dir == ChunkMesher.PosY).Y);
        Assert.DoesNotContain(faces, f => f.Dir == ChunkMesher.NegY);
        foreach (var dir in new[] { ChunkMesher.PosX, ChunkMesher.NegX, ChunkMesher.PosZ, ChunkMesher.NegZ })
        {
            Assert.Equal(1f, faces.Single(f => f.Dir == dir && f.Y == 1).Top, 4);
            Assert.Equal(8f / 15f, faces.Single(f => f.Dir == dir && f.Y == 2).Top, 4);
        }
    }

    [Fact]
    public void Plants_are_two_crossed_quads_and_hide_nothing()
    {
        var n = Open();
        n.Floor("Grass");
        n.Put(3, 1, 4, Of("FlowerRed"));
        var mesh = new ChunkMesher(Tables).Mesh(n);
        Assert.Equal(2, mesh.Cutout.QuadCount);
        var tile = TextureAtlas.CellOf(Tables.TileSide[TestWorlds.V("FlowerRed").Index]);
        var (u0, v0, u1, v1) = Tables.CrossBox[TestWorlds.V("FlowerRed").Index];
        Assert.True((u1 - u0) * (v1 - v0) < 0.9f, "a flower's see-through margins are cut off");
        // No opaque pixel of the picture lies outside the box.
        int t = Tables.TileSide[TestWorlds.V("FlowerRed").Index];
        for (int py = 0; py < TextureAtlas.TileSize; py++)
            for (int px = 0; px < TextureAtlas.TileSize; px++)
                if ((Tables.Atlas.PixelOf(t, px, py) & 0xFF) >= 128)
                    Assert.True(px >= u0 * 16 && px < u1 * 16 && py >= v0 * 16 && py < v1 * 16);
        for (int q = 0; q < 2; q++)
        {
            var min = new Vector3(float.MaxValue);
            var max = new Vector3(float.MinValue);
            for (int k = 0; k < 4; k++)
            {
                min = Vector3.Min(min, Vertex(mesh.Cutout, q, k));
                max = Vector3.Max(max, Vertex(mesh.Cutout, q, k));
            }
            // Inside the voxel, as wide and tall as the flower picture's opaque part.
            Assert.Equal(2 - v1, min.Y, 4);
            Assert.Equal(2 - v0, max.Y, 4);
            Assert.Equal(4 + u0, min.Z, 4);
            Assert.Equal(4 + u1, max.Z, 4);
            Assert.Equal(u1 - u0, max.X - min.X, 4);
            Assert.InRange(min.X, 3f, 4f);
            Assert.InRange(max.X, 3f, 4f);
            var p0 = Vertex(mesh.Cutout, q, 0);
            var normal = Vector3.Normalize(Vector3.Cross(Vertex(mesh.Cutout, q, 1) - p0, Vertex(mesh.Cutout, q, 2) - p0));
            Assert.Equal(0f, normal.Y, 4);
            Assert.Equal(MathF.Sqrt(0.5f), MathF.Abs(normal.X), 4);
            Assert.Equal(MathF.Sqrt(0.5f), MathF.Abs(normal.Z), 4);
            Assert.Equal(tile, ((int)mesh.Cutout.Tiles[q * 8], (int)mesh.Cutout.Tiles[q * 8 + 1]));
        }
        // The grass under the flower is still one merged top.
        Assert.Single(Enumerable.Range(0, mesh.Opaque.QuadCount), q => DirOf(mesh.Opaque, q) == ChunkMesher.PosY);
    }

    [Fact]
    public void Leaves_hide_the_faces_between_them_but_not_those_against_other_see_through_voxels()
    {
        var n = Open();
        n.Put(5, 5, 5, Of("OakLeaves"));
        n.Put(6, 5, 5, Of("OakLeaves"));
        n.Put(5, 6, 5, Of("Glass"));
        var faces = Rasterise(new ChunkMesher(Tables).Mesh(n));
        Assert.All(faces, f => Assert.Equal(ChunkPass.Cutout, f.Pass));
        Assert.DoesNotContain(faces, f => f.X == 5 && f.Y == 5 && f.Dir == ChunkMesher.PosX);
        Assert.DoesNotContain(faces, f => f.X == 6 && f.Y == 5 && f.Dir == ChunkMesher.NegX);
        Assert.Contains(faces, f => f.X == 5 && f.Y == 5 && f.Dir == ChunkMesher.PosY);
        Assert.Contains(faces, f => f.X == 5 && f.Y == 6 && f.Dir == ChunkMesher.NegY);
        // Three cubes' faces less the two between the leaves; leaves and glass both keep the faces between them.
        Assert.Equal(3 * 6 - 2, faces.Count);
    }

    [Fact]
    public void A_sea_plant_at_the_surface_keeps_the_water_surface_over_it_and_a_land_plant_gets_none()
    {
        var n = Open();
        n.Floor("Sand");
        for (int z = -1; z <= 16; z++)
            for (int x = -1; x <= 8; x++)
                n.Put(x, 1, z, Of("Water"));
        n.Put(3, 1, 3, Of("Seagrass"));
        n.Put(12, 1, 3, Of("TallGrass"));
        var faces = Rasterise(new ChunkMesher(Tables).Mesh(n)).Where(f => f.Pass == ChunkPass.Water).ToList();
        Assert.Contains(faces, f => f.Dir == ChunkMesher.PosY && f.X == 3 && f.Z == 3 && f.Y == 1);
        Assert.DoesNotContain(faces, f => f.Dir == ChunkMesher.PosY && f.X == 12);
        // No water wall faces the plant from the water around it.
        Assert.DoesNotContain(faces, f => f.Dir != ChunkMesher.PosY && f.Y == 1 && Math.Abs(f.X - 3) + Math.Abs(f.Z - 3) == 1);
    }
}
