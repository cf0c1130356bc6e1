/*
 * Covers the geometry that is handed to the renderer: mesh construction and validation, splitting
 * into parts with 16-bit indices, and the change from engine space to OpenGL space. The mesh tests
 * build a box or a long strip, then check winding, tile coordinates and triangles against values
 * worked out independently. The GlSpace tests send points through the view, projection and model
 * matrices and check where they land, and the frustum test uses the same matrices for culling.
 */
using System.Numerics;
using Brinefolk.Desktop.Rendering;
using Brinefolk.Engine.Rendering;

namespace Brinefolk.Desktop.Tests;

public class MeshTests
{
    [Fact]
    public void Box_faces_wind_clockwise_seen_from_outside_and_match_their_normals()
    {
        var box = MeshData.CreateBox(new Vector3(2, 4, 6));
        Assert.True(box.Validate(out var problem), problem);
        // Copied first, because RecalculateNormals replaces the normals with ones derived from the
        // triangle winding. If a face were wound the wrong way, its new normal would point inwards
        // and differ from the copy.
        var given = box.Normals!.ToArray();
        box.RecalculateNormals();
        for (int i = 0; i < box.VertexCount; i++)
        {
            Assert.Equal(given[i], box.Normals![i]);
            // Every vertex lies on the face its normal points out of.
            float along = Vector3.Dot(box.Positions[i], given[i]);
            // A 2 by 4 by 6 box has half sizes 1, 2 and 3. For the normal (0, -1, 0) the vertex
            // has y = -2, so both sides give 2.
            Assert.Equal(Vector3.Dot(new Vector3(1, 2, 3), Vector3.Abs(given[i])), along, 4);
        }
    }

    [Fact]
    public void A_tiled_box_shows_the_whole_tile_upright_on_every_face()
    {
        // The rectangle is left, top, width, height: u runs from 0.25 to 0.3125 and v from 0.5 to
        // 0.625.
        var rect = new Vector4(0.25f, 0.5f, 0.0625f, 0.125f);
        var box = MeshData.CreateBox(Vector3.One, rect);
        for (int f = 0; f < 6; f++)
        {
            // Relies on faces being stored one after another with four vertices each, so face 2
            // owns vertices 8 to 11.
            var uv = box.Uvs!.AsSpan(f * 4, 4).ToArray();
            // Corners: bottom-left, top-left, top-right, bottom-right of the tile (v counts from the top).
            Assert.Equal(new Vector2(0.25f, 0.625f), uv[0]);
            Assert.Equal(new Vector2(0.25f, 0.5f), uv[1]);
            Assert.Equal(new Vector2(0.3125f, 0.5f), uv[2]);
            Assert.Equal(new Vector2(0.3125f, 0.625f), uv[3]);
        }
    }

    /// <summary>
    /// Each action spoils one thing in a valid box of 24 vertices and 36 indices. For example,
    /// index 99 is past the last vertex, and a count of 5 leaves a triangle unfinished.
    /// </summary>
    public static TheoryData<string, Action<MeshData>> Faults => new()
    {
        { "index outside", m => m.Indices32![4] = 99 },
        { "negative index", m => m.Indices32![0] = -1 },
        { "partial triangle", m => m.IndexCount = 5 },
        { "count beyond array", m => m.IndexCount = 600 },
        { "too few normals", m => m.Normals = new Vector3[3] },
        { "too few colours", m => m.Colors = new Color32[2] },
        { "vertex count beyond positions", m => m.VertexCount = 100 },
        { "not finite", m => m.Positions[2] = new Vector3(float.NaN, 0, 0) },
        { "two index arrays", m => m.Indices16 = new ushort[36] },
    };

    [Theory]
    [MemberData(nameof(Faults))]
    public void A_mesh_that_would_read_outside_its_arrays_fails_validation(string name, Action<MeshData> spoil)
    {
        var m = MeshData.CreateBox(Vector3.One);
        spoil(m);
        Assert.False(m.Validate(out var problem), name);
        Assert.NotEmpty(problem);
    }

    [Fact]
    public void Big_meshes_split_into_16_bit_parts_that_keep_every_triangle()
    {
        // A strip of quads with shared vertices: 2 * (q + 1) vertices, 2 q triangles.
        int quads = 40000;
        // 40000 quads need 80002 vertices, more than the 65536 that a 16-bit index can address, so
        // one part cannot be enough.
        var pos = new Vector3[2 * (quads + 1)];
        for (int i = 0; i <= quads; i++)
        {
            pos[2 * i] = new Vector3(i, 0, 0);
            pos[2 * i + 1] = new Vector3(i, 1, 0);
        }
        var idx = new List<int>();
        for (int i = 0; i < quads; i++)
        {
            int a = 2 * i;
            // Quad 0 gives the triangles 0, 1, 3 and 0, 3, 2. The next quad starts at vertex 2 and
            // shares the edge 2, 3.
            idx.AddRange([a, a + 1, a + 3, a, a + 3, a + 2]);
        }
        var mesh = new MeshData();
        mesh.Set(pos, [.. idx]);
        Assert.True(mesh.Validate(out var problem), problem);

        var parts = MeshSplitter.Split(mesh);
        Assert.True(parts.Count >= 2);
        var seen = new List<(Vector3, Vector3, Vector3)>();
        foreach (var p in parts)
        {
            Assert.InRange(p.Vertices.Length, 1, MeshSplitter.MaxVertices);
            // A part's indices are local: they point into its Vertices list, which holds the
            // vertex numbers of the source mesh. Both steps are needed to get back to a position.
            for (int t = 0; t < p.Indices.Length; t += 3)
                seen.Add((pos[p.Vertices[p.Indices[t]]], pos[p.Vertices[p.Indices[t + 1]]], pos[p.Vertices[p.Indices[t + 2]]]));
        }
        var expected = new List<(Vector3, Vector3, Vector3)>();
        for (int t = 0; t < idx.Count; t += 3) expected.Add((pos[idx[t]], pos[idx[t + 1]], pos[idx[t + 2]]));
        // The lists are compared in order, so the split must keep the triangle sequence and the
        // corner order, which carries the winding.
        Assert.Equal(expected, seen);
    }

    [Theory]
    [InlineData(3)]
    [InlineData(4)]
    [InlineData(5)]
    public void Splitting_at_a_tiny_limit_never_overfills_a_part(int limit)
    {
        var mesh = MeshData.CreateBox(Vector3.One);
        var parts = MeshSplitter.Split(mesh, limit);
        // Three is the least a part can hold, as a box triangle has three different vertices. At
        // limit 3 the two triangles of a face, which use four vertices together, must go to
        // different parts.
        Assert.All(parts, p => Assert.InRange(p.Vertices.Length, 3, limit));
        Assert.Equal(12, parts.Sum(p => p.Indices.Length / 3));
    }

    [Fact]
    public void Unindexed_meshes_split_too()
    {
        var mesh = new MeshData();
        mesh.Set([Vector3.Zero, Vector3.UnitX, Vector3.UnitY, Vector3.Zero, Vector3.UnitY, Vector3.UnitZ]);
        var part = Assert.Single(MeshSplitter.Split(mesh));
        // Positions 0 and 3 are equal, as are 2 and 4, yet they stay separate: without an index
        // array the vertices are simply numbered in order.
        Assert.Equal(new ushort[] { 0, 1, 2, 3, 4, 5 }, part.Indices);
    }
}

/// <summary>
/// The engine looks along +Z with +X to the right, while OpenGL's camera looks along -Z.
/// GlSpace.Point converts positions, and the matrices expect converted points, so mixing the two
/// spaces would mirror the picture or put it behind the camera.
/// </summary>
public class GlSpaceTests
{
    [Theory]
    // camera at origin looking +Z (engine forward): a point ahead and to the right
    [InlineData(0f, 0f, 0f, 0f, 0f, 1f, 2f, 1f, 10f, 1, 1)]
    // camera looking -Z: engine +X is now on the left
    [InlineData(0f, 0f, 0f, 0f, 0f, -1f, 2f, 1f, -10f, -1, 1)]
    // camera looking +X: engine -Z is on the right
    [InlineData(0f, 0f, 0f, 1f, 0f, 0f, 10f, -1f, -2f, 1, -1)]
    public void Points_land_on_the_side_of_the_screen_the_engine_expects(
        float cx, float cy, float cz, float fx, float fy, float fz, float px, float py, float pz, int screenRight, int screenUp)
    {
        var view = GlSpace.View(new Vector3(cx, cy, cz), new Vector3(fx, fy, fz), Vector3.UnitY);
        var proj = GlSpace.Perspective(60, 16f / 9f, 0.1f, 100f);
        // System.Numerics multiplies row vectors from the left, so the view comes before the
        // projection. In the third case the point is 10 ahead, 1 below and 2 to the right, hence
        // the signs 1 and -1.
        var clip = Vector4.Transform(new Vector4(GlSpace.Point(new Vector3(px, py, pz)), 1), view * proj);
        // Checked before the division, since a negative W would flip both signs.
        Assert.True(clip.W > 0, "point should be in front of the camera");
        var ndc = clip / clip.W;
        Assert.Equal(screenRight, Math.Sign(ndc.X));
        Assert.Equal(screenUp, Math.Sign(ndc.Y));
        Assert.InRange(ndc.Z, -1, 1);
    }

    [Fact]
    public void Model_matrix_moves_points_like_the_engine_does()
    {
        var engine = Matrix4x4.CreateScale(2) * Matrix4x4.CreateFromYawPitchRoll(0.7f, 0.2f, -0.4f) * Matrix4x4.CreateTranslation(3, 4, 5);
        var local = new Vector3(0.3f, -1.2f, 2.5f);
        // Transforming in engine space and then converting must equal converting first and then
        // applying the GL model matrix. Uneven angles and offsets keep a wrong sign on one axis
        // from cancelling out.
        var expected = GlSpace.Point(Vector3.Transform(local, engine));
        var actual = Vector3.Transform(GlSpace.Point(local), GlSpace.Model(engine));
        Assert.Equal(expected.X, actual.X, 4);
        Assert.Equal(expected.Y, actual.Y, 4);
        Assert.Equal(expected.Z, actual.Z, 4);
    }

    [Fact]
    public void Near_and_far_planes_map_to_the_ends_of_gl_depth()
    {
        var proj = GlSpace.Perspective(60, 1, 0.5f, 50f);
        // In GL space, points ahead have negative z, so the near plane at distance 0.5 is z =
        // -0.5. OpenGL depth runs from -1 to 1, not from 0 to 1.
        var near = Vector4.Transform(new Vector4(0, 0, -0.5f, 1), proj);
        var far = Vector4.Transform(new Vector4(0, 0, -50f, 1), proj);
        Assert.Equal(-1, near.Z / near.W, 4);
        Assert.Equal(1, far.Z / far.W, 4);
    }

    [Fact]
    public void Frustum_keeps_what_is_in_view_and_drops_what_is_behind()
    {
        var view = GlSpace.View(Vector3.Zero, Vector3.UnitZ, Vector3.UnitY);
        var f = Frustum.From(view * GlSpace.Perspective(60, 1, 0.1f, 100));
        Assert.True(f.Sphere(GlSpace.Point(new Vector3(0, 0, 10)), 1));
        Assert.False(f.Sphere(GlSpace.Point(new Vector3(0, 0, -10)), 1));
        Assert.False(f.Sphere(GlSpace.Point(new Vector3(0, 0, 200)), 1));
        // The centre is 1 behind the camera, but a radius of 2 reaches 1 ahead, past the near
        // plane at 0.1.
        Assert.True(f.Sphere(GlSpace.Point(new Vector3(0, 0, -1)), 2), "a sphere reaching into view counts");
        // At distance 10 a 60 degree view reaches about 5.8 to either side, so a sphere at 50 is
        // far outside.
        Assert.False(f.Sphere(GlSpace.Point(new Vector3(50, 0, 10)), 1));
    }
}
