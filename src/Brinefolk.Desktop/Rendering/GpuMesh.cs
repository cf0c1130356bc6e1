using System.Numerics;
using Brinefolk.Engine.Rendering;
using Raylib_cs;

namespace Brinefolk.Desktop.Rendering;

/// <summary>The uploaded copy of one <see cref="MeshData"/>: one or more 16-bit-indexed GPU meshes plus bounds.</summary>
public sealed unsafe class GpuMesh : IDisposable
{
    private readonly List<Mesh> _parts = [];

    public MeshData? Source { get; private set; }
    public int Version { get; private set; } = -1;
    /// <summary>Bounding sphere in the mesh's own (engine) space.</summary>
    public Vector3 Centre { get; private set; }
    public float Radius { get; private set; }
    public int TriangleCount { get; private set; }
    /// <summary>Set when the source failed validation; drawing is skipped until it changes.</summary>
    public bool Broken { get; private set; }

    public IReadOnlyList<Mesh> Parts => _parts;

    public bool IsCurrent(MeshData data) => ReferenceEquals(Source, data) && Version == data.Version;

    /// <summary>Replaces the GPU copy with <paramref name="data"/>; returns false (and draws nothing) for a mesh that fails validation.</summary>
    public bool Upload(MeshData data, out string problem)
    {
        Release();
        Source = data;
        Version = data.Version;
        if (!data.Validate(out problem))
        {
            Broken = true;
            return false;
        }
        Broken = false;
        Bounds(data);
        foreach (var part in MeshSplitter.Split(data)) _parts.Add(UploadPart(data, part));
        TriangleCount = data.TriangleCount;
        return true;
    }

    private void Bounds(MeshData d)
    {
        if (d.VertexCount == 0)
        {
            Centre = Vector3.Zero;
            Radius = 0;
            return;
        }
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        for (int i = 0; i < d.VertexCount; i++)
        {
            min = Vector3.Min(min, d.Positions[i]);
            max = Vector3.Max(max, d.Positions[i]);
        }
        Centre = (min + max) * 0.5f;
        Radius = (max - min).Length() * 0.5f;
    }

    private static Mesh UploadPart(MeshData d, MeshSplitter.Part part)
    {
        int n = part.Vertices.Length;
        var mesh = new Mesh { VertexCount = n, TriangleCount = part.Indices.Length / 3 };
        mesh.Vertices = Raylib.New<float>((uint)(n * 3));
        mesh.Normals = Raylib.New<float>((uint)(n * 3));
        mesh.TexCoords = Raylib.New<float>((uint)(n * 2));
        if (d.Colors is not null) mesh.Colors = Raylib.New<byte>((uint)(n * 4));
        mesh.Indices = Raylib.New<ushort>((uint)part.Indices.Length);
        for (int i = 0; i < n; i++)
        {
            int v = part.Vertices[i];
            var p = GlSpace.Point(d.Positions[v]);
            mesh.Vertices[i * 3] = p.X;
            mesh.Vertices[i * 3 + 1] = p.Y;
            mesh.Vertices[i * 3 + 2] = p.Z;
            var nn = d.Normals is not null ? GlSpace.Direction(d.Normals[v]) : Vector3.UnitY;
            mesh.Normals[i * 3] = nn.X;
            mesh.Normals[i * 3 + 1] = nn.Y;
            mesh.Normals[i * 3 + 2] = nn.Z;
            var uv = d.Uvs is not null ? d.Uvs[v] : Vector2.Zero;
            mesh.TexCoords[i * 2] = uv.X;
            mesh.TexCoords[i * 2 + 1] = uv.Y;
            if (d.Colors is not null)
            {
                var c = d.Colors[v];
                mesh.Colors[i * 4] = c.R;
                mesh.Colors[i * 4 + 1] = c.G;
                mesh.Colors[i * 4 + 2] = c.B;
                mesh.Colors[i * 4 + 3] = c.A;
            }
        }
        // Mirroring z turns our clockwise front faces into clockwise-on-screen ones; GL wants
        // counter-clockwise, so swap two corners of every triangle.
        for (int t = 0; t < part.Indices.Length; t += 3)
        {
            mesh.Indices[t] = part.Indices[t];
            mesh.Indices[t + 1] = part.Indices[t + 2];
            mesh.Indices[t + 2] = part.Indices[t + 1];
        }
        Raylib.UploadMesh(ref mesh, false);
        // The GPU holds the data now; free the CPU copies (UnloadMesh skips null pointers). The
        // indices stay: DrawMesh takes a null index pointer to mean an unindexed mesh.
        FreeCpu(ref mesh);
        return mesh;
    }

    private static void FreeCpu(ref Mesh m)
    {
        Raylib.MemFree(m.Vertices); m.Vertices = null;
        Raylib.MemFree(m.Normals); m.Normals = null;
        Raylib.MemFree(m.TexCoords); m.TexCoords = null;
        if (m.Colors != null) { Raylib.MemFree(m.Colors); m.Colors = null; }
    }

    public void Release()
    {
        foreach (var m in _parts) Raylib.UnloadMesh(m);
        _parts.Clear();
        TriangleCount = 0;
    }

    public void Dispose()
    {
        Release();
        Source = null;
    }
}
