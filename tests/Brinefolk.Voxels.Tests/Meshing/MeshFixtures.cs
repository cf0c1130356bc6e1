using System.Numerics;
using Brinefolk.Voxels.Meshing;
using Brinefolk.Voxels.Tests.World;

namespace Brinefolk.Voxels.Tests.Meshing;

/// <summary>One visible unit face as a mesh shows it: owning voxel, direction, tile and its four corner colours.</summary>
public readonly record struct UnitFace(ChunkPass Pass, int Dir, int X, int Y, int Z, int TileCol, int TileRow, string Corners, float Top);

public static class MeshFixtures
{
    private static readonly Lazy<VoxelMeshTables> s_tables = new(() => VoxelMeshTables.Build(TestWorlds.Content));
    public static VoxelMeshTables Tables => s_tables.Value;

    public static Voxel Of(string name, byte flags = 0)
    {
        var d = TestWorlds.V(name);
        return new Voxel(d.Index, d.Content, d.Opacity, d.RenderType == RenderType.Water && flags == 0 ? d.Height : flags);
    }

    /// <summary>An all-air neighbourhood under an open sky.</summary>
    public static ChunkNeighbourhood Open()
    {
        var n = new ChunkNeighbourhood();
        n.SetOpenSky();
        return n;
    }

    /// <summary>Sets a voxel by centre-chunk coordinates; -1 and 16 reach the neighbours' border voxels.</summary>
    public static void Put(this ChunkNeighbourhood n, int x, int y, int z, Voxel v) => n.Voxels[ChunkNeighbourhood.IndexOf(x, y, z)] = v;

    /// <summary>A floor of <paramref name="name"/> filling layer y = 0 across the whole padded box.</summary>
    public static void Floor(this ChunkNeighbourhood n, string name, int y = 0)
    {
        var v = Of(name);
        for (int z = -1; z <= 16; z++)
            for (int x = -1; x <= 16; x++)
                n.Put(x, y, z, v);
    }

    /// <summary>Seeded random voxels of every face class, the neighbours' borders included.</summary>
    public static ChunkNeighbourhood Random(int seed, float fill)
    {
        var rng = new Random(seed);
        string[] kinds = ["Stone", "Dirt", "Grass", "Sand", "OakLeaves", "PineLeaves", "Water", "FlowerRed", "TallGrass", "Glass", "TNT", "OakWood", "GoldOre"];
        var n = new ChunkNeighbourhood();
        for (int i = 0; i < ChunkNeighbourhood.Layer; i++) n.SkyTop[i] = (byte)rng.Next(0, 16);
        for (int i = 0; i < ChunkNeighbourhood.Count; i++)
        {
            if (rng.NextDouble() > fill) continue;
            var name = kinds[rng.Next(kinds.Length)];
            byte flags = name == "Water" ? (byte)rng.Next(0, 17) : (byte)0;
            n.Voxels[i] = Of(name, flags);
        }
        // A few voxels a raw load could never produce: an unknown type and a typed hole. Both are air to the mesher.
        n.Voxels[ChunkNeighbourhood.IndexOf(3, 3, 3)] = new Voxel(60000, 1, 15, 0);
        n.Voxels[ChunkNeighbourhood.IndexOf(4, 3, 3)] = new Voxel(TestWorlds.V("Stone").Index, Voxel.ContentHole, 15, 0);
        return n;
    }

    /// <summary>Chunks painted by the stripe terrain, with its trees, by key.</summary>
    public static VoxelWorld StripeWorld()
    {
        var w = TestWorlds.Make(threads: 0);
        Assert.True(w.GenerateAround(new Vector3d(8, 20, 8), 2, TimeSpan.FromSeconds(60)));
        return w;
    }

    public static Vector3 Vertex(MeshSection s, int q, int k) =>
        new(s.Positions[q * 12 + k * 3], s.Positions[q * 12 + k * 3 + 1], s.Positions[q * 12 + k * 3 + 2]);

    /// <summary>Direction 0..5 (+X -X +Y -Y +Z -Z) of a quad's front, from its winding.</summary>
    public static int DirOf(MeshSection s, int q)
    {
        var p0 = Vertex(s, q, 0);
        var n = Vector3.Cross(Vertex(s, q, 1) - p0, Vertex(s, q, 2) - p0);
        var a = Vector3.Abs(n);
        if (a.X > a.Y && a.X > a.Z) return n.X > 0 ? 0 : 1;
        if (a.Y > a.Z) return n.Y > 0 ? 2 : 3;
        return n.Z > 0 ? 4 : 5;
    }

    /// <summary>Breaks every axis-aligned quad of a mesh back into the unit faces it covers (cross quads are skipped).</summary>
    public static List<UnitFace> Rasterise(ChunkMesh mesh)
    {
        var faces = new List<UnitFace>();
        foreach (var pass in new[] { ChunkPass.Opaque, ChunkPass.Cutout, ChunkPass.Water })
        {
            var s = mesh[pass];
            for (int q = 0; q < s.QuadCount; q++)
            {
                var min = new Vector3(float.MaxValue);
                var max = new Vector3(float.MinValue);
                for (int k = 0; k < 4; k++)
                {
                    min = Vector3.Min(min, Vertex(s, q, k));
                    max = Vector3.Max(max, Vertex(s, q, k));
                }
                int axis = max.X - min.X < 1e-5f ? 0 : max.Y - min.Y < 1e-5f ? 1 : max.Z - min.Z < 1e-5f ? 2 : -1;
                if (axis < 0) continue;
                int dir = DirOf(s, q);
                Assert.Equal(axis, dir / 2);
                // Corner colours by corner of the rectangle (low/high on the two in-plane axes).
                var corners = new string[4];
                for (int k = 0; k < 4; k++)
                {
                    var p = Vertex(s, q, k);
                    var (u, v) = InPlane(p, axis);
                    var (u0, v0) = InPlane(min, axis);
                    int id = (u > u0 + 1e-4f ? 1 : 0) + (v > v0 + 1e-4f ? 2 : 0);
                    corners[id] = $"{s.Colors[q * 16 + k * 4]}/{s.Colors[q * 16 + k * 4 + 1]}";
                }
                string cs = string.Join(",", corners);
                int col = (int)s.Tiles[q * 8], row = (int)s.Tiles[q * 8 + 1];
                float plane = axis == 0 ? min.X : axis == 1 ? min.Y : min.Z;
                int cell = dir % 2 == 0 ? (int)MathF.Ceiling(plane - 1e-4f) - 1 : (int)MathF.Floor(plane + 1e-4f);
                var (lo0, lo1) = InPlane(min, axis);
                var (hi0, hi1) = InPlane(max, axis);
                for (int i = (int)MathF.Floor(lo0 + 1e-4f); i < (int)MathF.Ceiling(hi0 - 1e-4f); i++)
                    for (int j = (int)MathF.Floor(lo1 + 1e-4f); j < (int)MathF.Ceiling(hi1 - 1e-4f); j++)
                    {
                        // The top of a unit face: what a merged water side must keep for each voxel.
                        float top = axis == 1 ? plane : MathF.Min(hi1, j + 1);
                        var (x, y, z) = axis switch
                        {
                            0 => (cell, j, i),
                            1 => (i, cell, j),
                            _ => (i, j, cell),
                        };
                        faces.Add(new UnitFace(pass, dir, x, y, z, col, row, cs, MathF.Round(top - (axis == 1 ? 0 : j), 4)));
                    }
            }
        }
        return faces;
    }

    // In-plane coordinates, ordered as the mesher's slice axes: x→(z, y), y→(x, z), z→(x, y).
    private static (float, float) InPlane(Vector3 p, int axis) => axis switch
    {
        0 => (p.Z, p.Y),
        1 => (p.X, p.Z),
        _ => (p.X, p.Y),
    };
}
