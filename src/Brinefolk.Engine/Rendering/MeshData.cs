using System.Numerics;

namespace Brinefolk.Engine.Rendering;

/// <summary>
/// A mesh on the CPU, in engine coordinates (left-handed, Y up, +Z forward). Front faces wind clockwise
/// when seen from the front. Arrays may be longer than the counts so builders can reuse them; call
/// <see cref="MarkChanged"/> after editing so renderers upload the new contents.
/// </summary>
public sealed class MeshData
{
    public string Name { get; set; } = "";
    public Vector3[] Positions { get; set; } = [];
    /// <summary>Optional; without them the mesh is lit as if facing up.</summary>
    public Vector3[]? Normals { get; set; }
    public Color32[]? Colors { get; set; }
    public Vector2[]? Uvs { get; set; }
    /// <summary>Set at most one of the two index arrays; none draws the vertices as a triangle list.</summary>
    public ushort[]? Indices16 { get; set; }
    public int[]? Indices32 { get; set; }
    public int VertexCount { get; set; }
    public int IndexCount { get; set; }

    /// <summary>Bumped by <see cref="MarkChanged"/>; the desktop re-uploads when it differs from what it holds.</summary>
    public int Version { get; private set; }

    public void MarkChanged() => Version++;

    public bool HasIndices => Indices16 is not null || Indices32 is not null;

    public int TriangleCount => (HasIndices ? IndexCount : VertexCount) / 3;

    public int IndexAt(int i) => Indices32 is not null ? Indices32[i] : Indices16![i];

    /// <summary>Replaces the contents with the given arrays (counts from their lengths) and bumps the version.</summary>
    public void Set(Vector3[] positions, int[]? indices = null, Vector3[]? normals = null, Color32[]? colors = null, Vector2[]? uvs = null)
    {
        Positions = positions;
        VertexCount = positions.Length;
        Normals = normals;
        Colors = colors;
        Uvs = uvs;
        Indices16 = null;
        Indices32 = indices;
        IndexCount = indices?.Length ?? 0;
        MarkChanged();
    }

    /// <summary>Checks that counts fit the arrays and every index names a vertex; a renderer draws nothing it cannot trust.</summary>
    public bool Validate(out string problem)
    {
        problem = "";
        if (VertexCount < 0 || VertexCount > Positions.Length)
            problem = $"vertex count {VertexCount} does not fit {Positions.Length} positions";
        else if (Normals is not null && Normals.Length < VertexCount)
            problem = $"{Normals.Length} normals for {VertexCount} vertices";
        else if (Colors is not null && Colors.Length < VertexCount)
            problem = $"{Colors.Length} colours for {VertexCount} vertices";
        else if (Uvs is not null && Uvs.Length < VertexCount)
            problem = $"{Uvs.Length} uvs for {VertexCount} vertices";
        else if (Indices16 is not null && Indices32 is not null)
            problem = "both 16-bit and 32-bit indices are set";
        else if (HasIndices)
        {
            int len = Indices32?.Length ?? Indices16!.Length;
            if (IndexCount < 0 || IndexCount > len) problem = $"index count {IndexCount} does not fit {len} indices";
            else if (IndexCount % 3 != 0) problem = $"index count {IndexCount} is not a whole number of triangles";
            else
            {
                for (int i = 0; i < IndexCount; i++)
                {
                    int ix = IndexAt(i);
                    if (ix < 0 || ix >= VertexCount)
                    {
                        problem = $"index {ix} at {i} is outside {VertexCount} vertices";
                        break;
                    }
                }
            }
        }
        else if (VertexCount % 3 != 0)
            problem = $"vertex count {VertexCount} is not a whole number of triangles";
        if (problem.Length == 0)
        {
            for (int i = 0; i < VertexCount; i++)
            {
                var p = Positions[i];
                if (!float.IsFinite(p.X) || !float.IsFinite(p.Y) || !float.IsFinite(p.Z))
                {
                    problem = $"position {i} is not finite";
                    break;
                }
            }
        }
        return problem.Length == 0;
    }

    /// <summary>Smooth normals from the triangles (area weighted), for meshes built without them.</summary>
    public void RecalculateNormals()
    {
        var n = Normals is not null && Normals.Length >= VertexCount ? Normals : new Vector3[VertexCount];
        Array.Clear(n, 0, VertexCount);
        int tris = TriangleCount;
        for (int t = 0; t < tris; t++)
        {
            int a = HasIndices ? IndexAt(t * 3) : t * 3;
            int b = HasIndices ? IndexAt(t * 3 + 1) : t * 3 + 1;
            int c = HasIndices ? IndexAt(t * 3 + 2) : t * 3 + 2;
            // Clockwise front faces in a left-handed space: (b - a) x (c - a) points out of the front.
            var face = Vector3.Cross(Positions[b] - Positions[a], Positions[c] - Positions[a]);
            n[a] += face;
            n[b] += face;
            n[c] += face;
        }
        for (int i = 0; i < VertexCount; i++)
            n[i] = n[i].LengthSquared() > 1e-20f ? Vector3.Normalize(n[i]) : Vector3.UnitY;
        Normals = n;
        MarkChanged();
    }

    /// <summary>A box of the given size centred on the origin, 24 vertices with face normals, white.</summary>
    public static MeshData CreateBox(Vector3 size) => CreateBox(size, new Vector4(0, 0, 1, 1));

    /// <summary>
    /// A box whose every face shows the same rectangle of a texture (x, y from the top, width, height in
    /// 0..1): one atlas tile on all six sides.
    /// </summary>
    public static MeshData CreateBox(Vector3 size, Vector4 uvRect)
    {
        var h = size * 0.5f;
        var positions = new Vector3[24];
        var normals = new Vector3[24];
        var uvs = new Vector2[24];
        var indices = new int[36];
        // Each face: outward normal n, and the viewer's right (u) and up (v) when looking at it from outside.
        (Vector3 n, Vector3 u, Vector3 v)[] faces =
        [
            (Vector3.UnitX, Vector3.UnitZ, Vector3.UnitY),
            (-Vector3.UnitX, -Vector3.UnitZ, Vector3.UnitY),
            (Vector3.UnitY, Vector3.UnitX, Vector3.UnitZ),
            (-Vector3.UnitY, -Vector3.UnitX, Vector3.UnitZ),
            (Vector3.UnitZ, -Vector3.UnitX, Vector3.UnitY),
            (-Vector3.UnitZ, Vector3.UnitX, Vector3.UnitY),
        ];
        for (int f = 0; f < 6; f++)
        {
            var (n, u, v) = faces[f];
            // Bottom-left, top-left, top-right runs clockwise for the viewer.
            Vector3 c = n * h;
            Vector3 du = u * h;
            Vector3 dv = v * h;
            int b = f * 4;
            positions[b + 0] = c - du - dv;
            positions[b + 1] = c - du + dv;
            positions[b + 2] = c + du + dv;
            positions[b + 3] = c + du - dv;
            float u0 = uvRect.X, v0 = uvRect.Y, u1 = uvRect.X + uvRect.Z, v1 = uvRect.Y + uvRect.W;
            uvs[b + 0] = new Vector2(u0, v1);
            uvs[b + 1] = new Vector2(u0, v0);
            uvs[b + 2] = new Vector2(u1, v0);
            uvs[b + 3] = new Vector2(u1, v1);
            for (int k = 0; k < 4; k++) normals[b + k] = n;
            int i = f * 6;
            indices[i + 0] = b;
            indices[i + 1] = b + 1;
            indices[i + 2] = b + 2;
            indices[i + 3] = b;
            indices[i + 4] = b + 2;
            indices[i + 5] = b + 3;
        }
        var mesh = new MeshData { Name = "box" };
        mesh.Set(positions, indices, normals, null, uvs);
        return mesh;
    }
}
