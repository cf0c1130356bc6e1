namespace Brinefolk.Engine.Rendering;

/// <summary>
/// GPU meshes here take 16-bit indices, so a mesh with more than 65,535 vertices is cut into parts,
/// each with its own vertex subset and remapped indices. Triangles keep their order and winding.
/// </summary>
public static class MeshSplitter
{
    public const int MaxVertices = 65535;

    public readonly record struct Part(int[] Vertices, ushort[] Indices);

    /// <summary>Parts of an indexed mesh; <paramref name="mesh"/> must have passed validation.</summary>
    public static List<Part> Split(MeshData mesh, int maxVertices = MaxVertices)
    {
        var parts = new List<Part>();
        int tris = mesh.TriangleCount;
        var map = new int[mesh.VertexCount];
        var stamp = new int[mesh.VertexCount];
        int gen = 1;
        var verts = new List<int>();
        var idx = new List<ushort>();
        for (int t = 0; t < tris; t++)
        {
            int a = Index(mesh, t * 3), b = Index(mesh, t * 3 + 1), c = Index(mesh, t * 3 + 2);
            int fresh = (stamp[a] != gen ? 1 : 0) + (stamp[b] != gen && b != a ? 1 : 0) + (stamp[c] != gen && c != a && c != b ? 1 : 0);
            if (verts.Count + fresh > maxVertices)
            {
                parts.Add(new Part([.. verts], [.. idx]));
                verts.Clear();
                idx.Clear();
                gen++;
            }
            idx.Add(Map(a));
            idx.Add(Map(b));
            idx.Add(Map(c));
        }
        if (idx.Count > 0) parts.Add(new Part([.. verts], [.. idx]));
        return parts;

        ushort Map(int v)
        {
            if (stamp[v] != gen)
            {
                stamp[v] = gen;
                map[v] = verts.Count;
                verts.Add(v);
            }
            return (ushort)map[v];
        }
    }

    private static int Index(MeshData m, int i) => m.HasIndices ? m.IndexAt(i) : i;
}
