using System.Numerics;
using Brinefolk.Desktop.Rendering;
using Brinefolk.Engine;
using Brinefolk.Engine.Rendering;
using Brinefolk.Voxels;
using Brinefolk.Voxels.Meshing;
using Brinefolk.Voxels.Streaming;
using Raylib_cs;

namespace Brinefolk.Desktop.Voxels;

/// <summary>
/// Draws the chunk meshes of every live <see cref="VoxelWorldView"/> inside the scene renderer's
/// passes: opaque, then cutout (both sides, alpha-tested), then water (blended, far to near). Meshes
/// go to the GPU a few per frame, nearest first; chunks outside the camera's frustum are skipped.
/// </summary>
public sealed unsafe class VoxelRenderHook : IRenderHook, IDisposable
{
    private const int MaxQuadsPerPart = 65535 / 4;
    private static readonly float ChunkRadius = MathF.Sqrt(3f) * 8f;

    private sealed class GpuChunk
    {
        public ChunkMesh? Source;
        public readonly List<Mesh>[] Parts = [new(), new(), new()];
        public Vector3 MinScene;
        public Vector3 GlCentre;
        public bool Visible;
        public float Distance;
    }

    private sealed class ViewState
    {
        public ChunkMeshStreamer? Streamer;
        public readonly Dictionary<ChunkKey, GpuChunk> Chunks = new();
        public readonly Queue<ChunkKey> Removed = new();
        public Action<ChunkKey>? OnRemoved;
    }

    private readonly GameContext _context;
    private readonly Action<string> _warn;
    private readonly ChunkShader _shader = new();
    private readonly Dictionary<VoxelWorldView, ViewState> _views = new(ReferenceEqualityComparer.Instance);
    private readonly List<VoxelWorldView> _gone = new();
    private readonly List<GpuChunk> _water = new();
    private readonly List<GpuChunk> _pendingUpload = new();
    private readonly Dictionary<GpuChunk, ChunkMesh> _pendingMesh = new(ReferenceEqualityComparer.Instance);
    private TextureAtlas? _atlasSource;
    private Texture2D _atlas;
    private bool _warnedShader, _warnedAtlas;
    private long _frameSeen = -1;

    public VoxelRenderHook(GameContext context, Action<string> warn)
    {
        _context = context;
        _warn = warn;
    }

    /// <summary>Chunk meshes handed to the GPU per frame, so a burst of new chunks spreads over frames.</summary>
    public int UploadsPerFrame { get; set; } = 8;
    public int DrawnChunks { get; private set; }
    public int Triangles { get; private set; }
    /// <summary>Bytes the GPU holds for chunk meshes (vertices and indices).</summary>
    public long GpuBytes { get; private set; }

    public void Draw(in RenderView view, RenderPass pass)
    {
        var views = VoxelViews.For(_context).Views;
        if (views.Count == 0 && _views.Count == 0) return;
        if (pass == RenderPass.Opaque) BeginCamera(views, in view);
        if (!_shader.Valid)
        {
            if (!_warnedShader) _warn("voxels: the chunk shader did not compile; the island is not drawn");
            _warnedShader = true;
            return;
        }
        _shader.Material.Maps[0].Texture = _atlas;
        _shader.Material.Maps[0].Color = new Raylib_cs.Color(255, 255, 255, 255);
        switch (pass)
        {
            case RenderPass.Opaque:
                _shader.SetAlphaCutoff(0.01f);
                DrawAll(0);
                break;
            case RenderPass.Cutout:
                _shader.SetAlphaCutoff(0.5f);
                Rlgl.DisableBackfaceCulling();
                DrawAll(1);
                Rlgl.EnableBackfaceCulling();
                break;
            case RenderPass.Transparent:
                _shader.SetAlphaCutoff(0.003f);
                Rlgl.DisableBackfaceCulling();
                DrawWater();
                Rlgl.EnableBackfaceCulling();
                break;
        }
    }

    private void BeginCamera(IReadOnlyList<VoxelWorldView> views, in RenderView view)
    {
        long frame = GameTime.FrameCount;
        bool firstCamera = frame != _frameSeen;
        _frameSeen = frame;
        if (firstCamera)
        {
            DrawnChunks = 0;
            Triangles = 0;
            Sync(views, view.EngineCameraPosition);
        }
        var settings = RenderSettings.For(_context);
        var sun = settings.SunDirection;
        sun = sun.LengthSquared() > 1e-12f && float.IsFinite(sun.X + sun.Y + sun.Z) ? Vector3.Normalize(sun) : -Vector3.UnitY;
        float fogEnd = settings.Fog ? settings.FogEnd : 1e6f, fogStart = settings.Fog ? settings.FogStart : 1e6f - 1;
        _shader.SetScene(TileSize(), GlSpace.Direction(sun), Rgb(settings.SunColor), Rgb(settings.Ambient),
            GlSpace.Point(view.EngineCameraPosition), Rgb(settings.FogColor), fogStart, fogEnd);

        // Frustum test once per camera; the three passes reuse it.
        var frustum = view.Frustum;
        var cam = view.EngineCameraPosition;
        foreach (var (v, vs) in _views)
        {
            bool seen = v.IsActiveAndEnabled && view.Camera.Sees(v.SceneObject.Layer);
            int drawn = 0, tris = 0;
            foreach (var g in vs.Chunks.Values)
            {
                g.Visible = seen && frustum.Sphere(g.GlCentre, ChunkRadius);
                if (!g.Visible || g.Source is null) continue;
                g.Distance = Vector3.DistanceSquared(cam, g.MinScene + new Vector3(8f));
                drawn++;
                tris += g.Source.TriangleCount;
            }
            if (firstCamera)
            {
                v.DrawnChunks = drawn;
                v.DrawnTriangles = tris;
                DrawnChunks += drawn;
                Triangles += tris;
            }
        }
    }

    private Vector2 TileSize() => _atlasSource is { } a
        ? new Vector2((float)TextureAtlas.TileSize / a.Width, (float)TextureAtlas.TileSize / a.Height)
        : new Vector2(1f / 16f);

    // --- keeping GPU copies in step with the streamers ----------------------------------------

    private void Sync(IReadOnlyList<VoxelWorldView> views, Vector3 cameraScene)
    {
        _gone.Clear();
        foreach (var v in _views.Keys)
        {
            bool live = false;
            foreach (var x in views) live |= ReferenceEquals(x, v);
            if (!live || !ReferenceEquals(_views[v].Streamer, v.Streamer)) _gone.Add(v);
        }
        foreach (var v in _gone)
        {
            FreeView(_views[v]);
            _views.Remove(v);
        }
        _pendingUpload.Clear();
        foreach (var v in views)
        {
            if (v.Streamer is not { } streamer || v.World is not { } world) continue;
            if (!_views.TryGetValue(v, out var vs))
            {
                vs = new ViewState { Streamer = streamer };
                vs.OnRemoved = vs.Removed.Enqueue;
                streamer.MeshRemoved += vs.OnRemoved;
                _views.Add(v, vs);
            }
            EnsureAtlas(streamer.Tables.Atlas);
            while (vs.Removed.TryDequeue(out var key))
            {
                if (vs.Chunks.Remove(key, out var g)) Free(g);
            }
            foreach (var (key, mesh) in streamer.Meshes)
            {
                if (!vs.Chunks.TryGetValue(key, out var g))
                {
                    g = new GpuChunk();
                    g.MinScene = world.WorldToScene(new Vector3d(key.MinX, key.MinY, key.MinZ));
                    g.GlCentre = GlSpace.Point(g.MinScene + new Vector3(8f));
                    vs.Chunks.Add(key, g);
                }
                if (!ReferenceEquals(g.Source, mesh))
                {
                    g.Distance = Vector3.DistanceSquared(cameraScene, g.MinScene + new Vector3(8f));
                    _pendingUpload.Add(g);
                    _pendingMesh[g] = mesh;
                }
            }
        }
        // Nearest first; the rest keep their older copy (or nothing) until a later frame.
        _pendingUpload.Sort(static (a, b) => a.Distance.CompareTo(b.Distance));
        int n = Math.Min(UploadsPerFrame, _pendingUpload.Count);
        for (int i = 0; i < n; i++) Upload(_pendingUpload[i], _pendingMesh[_pendingUpload[i]]);
        _pendingMesh.Clear();
    }

    private void EnsureAtlas(TextureAtlas atlas)
    {
        if (ReferenceEquals(_atlasSource, atlas)) return;
        if (_atlas.Id != 0) Raylib.UnloadTexture(_atlas);
        _atlasSource = atlas;
        fixed (byte* p = atlas.Pixels)
        {
            var img = new Image { Data = p, Width = atlas.Width, Height = atlas.Height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            _atlas = Raylib.LoadTextureFromImage(img);
        }
        if (_atlas.Id == 0)
        {
            if (!_warnedAtlas) _warn("voxels: the voxel texture atlas could not be uploaded; chunks draw untextured");
            _warnedAtlas = true;
            _atlas = new Texture2D { Id = Rlgl.GetTextureIdDefault(), Width = 1, Height = 1, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            return;
        }
        Raylib.SetTextureFilter(_atlas, TextureFilter.Point);
        Raylib.SetTextureWrap(_atlas, TextureWrap.Clamp);
    }

    private void Upload(GpuChunk g, ChunkMesh mesh)
    {
        FreeParts(g);
        g.Source = mesh;
        for (int p = 0; p < 3; p++)
        {
            var section = mesh[(ChunkPass)p];
            if (section.IsEmpty || !section.HasCpuData) continue;
            for (int start = 0; start < section.QuadCount; start += MaxQuadsPerPart)
                g.Parts[p].Add(UploadPart(section, start, Math.Min(MaxQuadsPerPart, section.QuadCount - start)));
            GpuBytes += section.GpuBytes;
            // The GPU has it now; the CPU arrays are not needed again.
            section.ReleaseCpuData();
        }
    }

    private static Mesh UploadPart(MeshSection s, int firstQuad, int quads)
    {
        int n = quads * 4;
        var mesh = new Mesh { VertexCount = n, TriangleCount = quads * 2 };
        mesh.Vertices = Raylib.New<float>((uint)(n * 3));
        mesh.TexCoords = Raylib.New<float>((uint)(n * 2));
        mesh.TexCoords2 = Raylib.New<float>((uint)(n * 2));
        mesh.Colors = Raylib.New<byte>((uint)(n * 4));
        mesh.Indices = Raylib.New<ushort>((uint)(quads * 6));
        int v0 = firstQuad * 4;
        for (int i = 0; i < n; i++)
        {
            int src = (v0 + i) * 3;
            // Engine space to GL space: z is negated.
            mesh.Vertices[i * 3] = s.Positions[src];
            mesh.Vertices[i * 3 + 1] = s.Positions[src + 1];
            mesh.Vertices[i * 3 + 2] = -s.Positions[src + 2];
        }
        new ReadOnlySpan<float>(s.Uvs, v0 * 2, n * 2).CopyTo(new Span<float>(mesh.TexCoords, n * 2));
        new ReadOnlySpan<float>(s.Tiles, v0 * 2, n * 2).CopyTo(new Span<float>(mesh.TexCoords2, n * 2));
        new ReadOnlySpan<byte>(s.Colors, v0 * 4, n * 4).CopyTo(new Span<byte>(mesh.Colors, n * 4));
        // Mirroring z flips the winding, so each triangle's last two corners swap to stay front-facing.
        for (int q = 0; q < quads; q++)
        {
            ushort b = (ushort)(q * 4);
            int i = q * 6;
            mesh.Indices[i] = b;
            mesh.Indices[i + 1] = (ushort)(b + 2);
            mesh.Indices[i + 2] = (ushort)(b + 1);
            mesh.Indices[i + 3] = b;
            mesh.Indices[i + 4] = (ushort)(b + 3);
            mesh.Indices[i + 5] = (ushort)(b + 2);
        }
        Raylib.UploadMesh(ref mesh, false);
        Raylib.MemFree(mesh.Vertices); mesh.Vertices = null;
        Raylib.MemFree(mesh.TexCoords); mesh.TexCoords = null;
        Raylib.MemFree(mesh.TexCoords2); mesh.TexCoords2 = null;
        Raylib.MemFree(mesh.Colors); mesh.Colors = null;
        return mesh;
    }

    private void FreeParts(GpuChunk g)
    {
        if (g.Source is { } old) GpuBytes -= old.GpuBytes;
        foreach (var list in g.Parts)
        {
            foreach (var m in list) Raylib.UnloadMesh(m);
            list.Clear();
        }
    }

    private void Free(GpuChunk g)
    {
        FreeParts(g);
        g.Source = null;
    }

    private void FreeView(ViewState vs)
    {
        if (vs.Streamer is { } s && vs.OnRemoved is { } h) s.MeshRemoved -= h;
        foreach (var g in vs.Chunks.Values) Free(g);
        vs.Chunks.Clear();
    }

    // --- drawing ------------------------------------------------------------------------------

    private void DrawAll(int pass)
    {
        foreach (var vs in _views.Values)
            foreach (var g in vs.Chunks.Values)
                if (g.Visible) DrawParts(g, pass);
    }

    private void DrawWater()
    {
        _water.Clear();
        foreach (var vs in _views.Values)
            foreach (var g in vs.Chunks.Values)
                if (g.Visible && g.Parts[2].Count > 0) _water.Add(g);
        _water.Sort(static (a, b) => b.Distance.CompareTo(a.Distance));
        foreach (var g in _water) DrawParts(g, 2);
    }

    private void DrawParts(GpuChunk g, int pass)
    {
        var parts = g.Parts[pass];
        if (parts.Count == 0) return;
        var m = GlSpace.ForRaylib(Matrix4x4.CreateTranslation(GlSpace.Point(g.MinScene)));
        foreach (var part in parts) Raylib.DrawMesh(part, _shader.Material, m);
    }

    private static Vector3 Rgb(Engine.Color c) => new(c.R, c.G, c.B);

    public void Dispose()
    {
        foreach (var vs in _views.Values) FreeView(vs);
        _views.Clear();
        if (_atlasSource is not null && _atlas.Id != 0 && _atlas.Id != Rlgl.GetTextureIdDefault()) Raylib.UnloadTexture(_atlas);
        _shader.Dispose();
    }
}
