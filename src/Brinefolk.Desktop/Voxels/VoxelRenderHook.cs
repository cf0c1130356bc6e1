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
/// passes: opaque (near to far), then cutout (both sides, alpha-tested), then water (blended, far to
/// near). Chunks are batched into regions (<see cref="ChunkRegions"/>), one vertex buffer per region
/// and pass, drawn with one shader bind per pass; a changed chunk repacks its region, a quad budget a
/// frame, nearest first. Chunks outside the frustum and face groups turned away are left out of the
/// draw ranges, as are far plants.
/// </summary>
public sealed unsafe class VoxelRenderHook : IRenderHook, IDisposable
{
    private const int GlFloat = 0x1406, GlUnsignedShort = 0x1403, GlUnsignedByte = 0x1401;

    private struct GpuPart
    {
        public uint Vao, Vbo;
        public int Quads;
    }

    private struct Slice
    {
        public int Chunk, Group, Part, First, Quads;
    }

    private sealed class GpuRegion
    {
        public readonly List<GpuPart>[] Parts = [new(), new(), new()];
        // Where each chunk's quads sit in the parts, per pass, and the runs of visible ones this frame.
        public readonly List<Slice>[] Slices = [new(), new(), new()];
        public readonly List<Slice>[] Runs = [new(), new(), new()];
        public readonly List<(Vector3 Min, Vector3 Max)> ChunkBoxes = new();
        public readonly List<Vector3> ChunkScene = new();
        public bool[] PlantsShown = [];
        public bool[] BacksShown = [];
        public readonly Dictionary<ChunkKey, int> ChunkIndex = new();
        public bool[] ChunkSeen = [];
        public Vector3 BoxMin, BoxMax;
        public Vector3 GlOrigin;
        public float Distance;
    }

    private sealed class ViewState
    {
        public ChunkMeshStreamer? Streamer;
        public VoxelWorld? World;
        public readonly ChunkRegions Regions = new();
        public readonly Dictionary<ChunkKey, ChunkMesh> Given = new();
        public readonly Queue<ChunkKey> Removed = new();
        public Action<ChunkKey>? OnRemoved;
    }

    private readonly GameContext _context;
    private readonly Action<string> _warn;
    private readonly ChunkShader _shader = new();
    private readonly Dictionary<VoxelWorldView, ViewState> _views = new(ReferenceEqualityComparer.Instance);
    private readonly List<VoxelWorldView> _gone = new();
    private readonly List<(ViewState View, ChunkRegions.Region Region)> _dirty = new();
    private readonly List<GpuRegion> _drawList = new();
    private readonly List<ChunkRange> _ranges = new();
    private TextureAtlas? _atlasSource;
    private Texture2D _atlas;
    private uint _quadIndices;
    private bool _warnedShader, _warnedAtlas;
    private long _frameSeen = -1;
    private Matrix4x4 _viewProj;
    private Vector3 _cameraScene;

    public VoxelRenderHook(GameContext context, Action<string> warn)
    {
        _context = context;
        _warn = warn;
    }

    /// <summary>Quads repacked and uploaded per frame (at least one region), so a burst of new chunks spreads over frames.</summary>
    public int RepackQuadsPerFrame { get; set; } = 24_000;
    /// <summary>Plants further than this (metres, nearest point of their chunk) are not drawn; the fog has them by then.</summary>
    public float PlantDistance { get; set; } = 48f;
    /// <summary>
    /// Beyond this (metres) leaves and glass show only their faces turned towards the camera: what
    /// shows through their holes from afar is a few pixels, and a forest's crowns are most of its triangles.
    /// </summary>
    public float SeeThroughBackDistance { get; set; } = 24f;
    public int DrawnChunks { get; private set; }
    public int Triangles { get; private set; }
    /// <summary>Draw calls issued for chunks this frame (all cameras, all passes).</summary>
    public int DrawCalls { get; private set; }
    /// <summary>Bytes the GPU holds for chunk meshes (vertex buffers and the shared index buffer).</summary>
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
        switch (pass)
        {
            case RenderPass.Opaque:
                DrawPass(ChunkPass.Opaque);
                break;
            case RenderPass.Cutout:
                Rlgl.DisableBackfaceCulling();
                DrawPass(ChunkPass.Cutout);
                Rlgl.EnableBackfaceCulling();
                break;
            case RenderPass.Transparent:
                Rlgl.DisableBackfaceCulling();
                DrawPass(ChunkPass.Water);
                Rlgl.EnableBackfaceCulling();
                break;
        }
    }

    /// <summary>
    /// The linear fog the chunks get under one camera: the scene's, none, or the camera's own, as the
    /// camera asks (the minimap looks down from high up and wants the ground, not the haze).
    /// </summary>
    public static (Engine.Color Colour, float Start, float End) FogFor(RenderSettings settings, Engine.Rendering.Camera? camera)
    {
        const float None = 1e6f;
        var mode = camera?.Fog ?? CameraFog.Scene;
        if (mode == CameraFog.Own) return (camera!.FogColor, camera.FogStart, camera.FogEnd);
        if (mode == CameraFog.Scene && settings.Fog) return (settings.FogColor, settings.FogStart, settings.FogEnd);
        return (settings.FogColor, None - 1, None);
    }

    private void BeginCamera(IReadOnlyList<VoxelWorldView> views, in RenderView view)
    {
        long frame = GameTime.FrameCount;
        bool firstCamera = frame != _frameSeen;
        _frameSeen = frame;
        _cameraScene = view.EngineCameraPosition;
        if (firstCamera)
        {
            DrawnChunks = 0;
            Triangles = 0;
            DrawCalls = 0;
            Sync(views);
        }
        var settings = RenderSettings.For(_context);
        var sun = settings.SunDirection;
        sun = sun.LengthSquared() > 1e-12f && float.IsFinite(sun.X + sun.Y + sun.Z) ? Vector3.Normalize(sun) : -Vector3.UnitY;
        var (fogColor, fogStart, fogEnd) = FogFor(settings, view.Camera);
        _viewProj = view.View * view.Projection;
        _shader.SetScene(GlSpace.ForRaylib(_viewProj), TileSize(), GlSpace.Direction(sun), Rgb(settings.SunColor), Rgb(settings.Ambient),
            GlSpace.Point(view.EngineCameraPosition), Rgb(fogColor), fogStart, fogEnd);

        // Frustum test once per camera; the three passes reuse it.
        var frustum = view.Frustum;
        var cam = view.EngineCameraPosition;
        var camGl = GlSpace.Point(cam);
        _drawList.Clear();
        foreach (var (v, vs) in _views)
        {
            bool seen = v.IsActiveAndEnabled && view.Camera.Sees(v.SceneObject.Layer);
            int drawn = 0, tris = 0;
            foreach (var region in vs.Regions.Regions)
            {
                if (region.DeviceData is not GpuRegion g) continue;
                if (!seen || !frustum.Box(g.BoxMin, g.BoxMax)) continue;
                int visible = 0;
                float plants = PlantDistance * PlantDistance, backs = SeeThroughBackDistance * SeeThroughBackDistance;
                for (int c = 0; c < g.ChunkBoxes.Count; c++)
                {
                    var (mn, mx) = g.ChunkBoxes[c];
                    bool vis = frustum.Box(mn, mx);
                    g.ChunkSeen[c] = vis;
                    if (!vis) continue;
                    visible++;
                    var nearest = Vector3.Clamp(camGl, mn, mx);
                    float d2 = Vector3.DistanceSquared(nearest, camGl);
                    g.PlantsShown[c] = d2 <= plants;
                    g.BacksShown[c] = d2 <= backs;
                }
                if (visible == 0) continue;
                drawn += visible;
                for (int p = 0; p < 3; p++) tris += Runs(g, p, cam) * 2;
                var centre = (g.BoxMin + g.BoxMax) * 0.5f;
                g.Distance = Vector3.DistanceSquared(camGl, centre);
                _drawList.Add(g);
            }
            if (firstCamera)
            {
                v.DrawnChunks = drawn;
                v.DrawnTriangles = tris;
                DrawnChunks += drawn;
                Triangles += tris;
            }
        }
        // Near to far: the depth test then throws away most hidden fragments before they are shaded.
        _drawList.Sort(static (a, b) => a.Distance.CompareTo(b.Distance));
    }

    /// <summary>
    /// Picks the slices worth drawing (chunk in view; in the opaque pass, and for far leaves, faces
    /// turned towards the camera; plants only near it) and joins those next to each other in one part;
    /// returns the quads.
    /// </summary>
    private int Runs(GpuRegion g, int p, Vector3 cam)
    {
        var runs = g.Runs[p];
        runs.Clear();
        int quads = 0;
        bool opaque = p == (int)ChunkPass.Opaque, cutout = p == (int)ChunkPass.Cutout;
        foreach (var s in g.Slices[p])
        {
            if (!g.ChunkSeen[s.Chunk]) continue;
            bool oneSided = opaque || (cutout && !g.BacksShown[s.Chunk]);
            if (s.Group == MeshSection.CrossGroup ? !g.PlantsShown[s.Chunk] : oneSided && !Faces(s.Group, g.ChunkScene[s.Chunk], cam)) continue;
            quads += s.Quads;
            if (runs.Count > 0)
            {
                var last = runs[^1];
                if (last.Part == s.Part && last.First + last.Quads == s.First)
                {
                    last.Quads += s.Quads;
                    runs[^1] = last;
                    continue;
                }
            }
            runs.Add(s);
        }
        return quads;
    }

    /// <summary>Whether any face of a direction group in the chunk at <paramref name="min"/> can face the camera.</summary>
    private static bool Faces(int group, Vector3 min, Vector3 cam) => group switch
    {
        ChunkMesher.PosX => cam.X > min.X,
        ChunkMesher.NegX => cam.X < min.X + VoxelChunk.Size,
        ChunkMesher.PosY => cam.Y > min.Y,
        ChunkMesher.NegY => cam.Y < min.Y + VoxelChunk.Size,
        ChunkMesher.PosZ => cam.Z > min.Z,
        ChunkMesher.NegZ => cam.Z < min.Z + VoxelChunk.Size,
        _ => true,
    };

    private Vector2 TileSize() => _atlasSource is { } a
        ? new Vector2((float)TextureAtlas.TileSize / a.Width, (float)TextureAtlas.TileSize / a.Height)
        : new Vector2(1f / 16f);

    // --- keeping regions and GPU copies in step with the streamers -----------------------------

    private void Sync(IReadOnlyList<VoxelWorldView> views)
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
        _dirty.Clear();
        foreach (var v in views)
        {
            if (v.Streamer is not { } streamer || v.World is not { } world) continue;
            if (!_views.TryGetValue(v, out var vs))
            {
                vs = new ViewState { Streamer = streamer, World = world };
                vs.OnRemoved = vs.Removed.Enqueue;
                streamer.MeshRemoved += vs.OnRemoved;
                _views.Add(v, vs);
            }
            EnsureAtlas(streamer.Tables.Atlas);
            while (vs.Removed.TryDequeue(out var key))
            {
                vs.Given.Remove(key);
                if (vs.Regions.Remove(key) is { ChunkCount: 0 } emptied) FreeRegion(emptied);
            }
            foreach (var (key, mesh) in streamer.Meshes)
            {
                if (vs.Given.TryGetValue(key, out var had) && ReferenceEquals(had, mesh)) continue;
                vs.Given[key] = mesh;
                if (mesh.IsEmpty)
                {
                    if (vs.Regions.Remove(key) is { ChunkCount: 0 } emptied) FreeRegion(emptied);
                }
                else vs.Regions.Set(mesh);
            }
            foreach (var region in vs.Regions.Regions)
                if (region.Dirty) _dirty.Add((vs, region));
        }
        if (_dirty.Count == 0) return;
        // Nearest first; the others keep drawing what they had until their turn.
        var cam = _cameraScene;
        _dirty.Sort((a, b) => RegionDistance(a.View, a.Region, cam).CompareTo(RegionDistance(b.View, b.Region, cam)));
        int budget = RepackQuadsPerFrame;
        for (int i = 0; i < _dirty.Count && (i == 0 || budget > 0); i++)
        {
            var r = _dirty[i].Region;
            budget -= r.QuadCount(ChunkPass.Opaque) + r.QuadCount(ChunkPass.Cutout) + r.QuadCount(ChunkPass.Water);
            Repack(_dirty[i].View, r);
        }
    }

    private static float RegionDistance(ViewState vs, ChunkRegions.Region r, Vector3 camScene)
    {
        var k = r.Key;
        var min = vs.World!.WorldToScene(new Vector3d(k.MinX, k.MinY, k.MinZ));
        return Vector3.DistanceSquared(camScene, min + new Vector3(ChunkRegions.EdgeVoxels / 2f));
    }

    private void Repack(ViewState vs, ChunkRegions.Region region)
    {
        region.Dirty = false;
        if (region.DeviceData is not GpuRegion g)
        {
            g = new GpuRegion();
            region.DeviceData = g;
        }
        FreeParts(g);
        var world = vs.World!;
        var k = region.Key;
        g.GlOrigin = GlSpace.Point(world.WorldToScene(new Vector3d(k.MinX, k.MinY, k.MinZ)));
        g.ChunkBoxes.Clear();
        g.ChunkScene.Clear();
        g.ChunkIndex.Clear();
        g.BoxMin = new Vector3(float.MaxValue);
        g.BoxMax = new Vector3(float.MinValue);
        foreach (var mesh in region.Chunks)
        {
            var a = world.WorldToScene(new Vector3d(mesh.Key.MinX, mesh.Key.MinY, mesh.Key.MinZ));
            // z is mirrored into GL space, so the box's z range flips.
            var mn = new Vector3(a.X, a.Y, -a.Z - VoxelChunk.Size);
            var mx = new Vector3(a.X + VoxelChunk.Size, a.Y + VoxelChunk.Size, -a.Z);
            g.ChunkIndex[mesh.Key] = g.ChunkBoxes.Count;
            g.ChunkBoxes.Add((mn, mx));
            g.ChunkScene.Add(a);
            g.BoxMin = Vector3.Min(g.BoxMin, mn);
            g.BoxMax = Vector3.Max(g.BoxMax, mx);
        }
        if (g.ChunkSeen.Length < g.ChunkBoxes.Count)
        {
            g.ChunkSeen = new bool[g.ChunkBoxes.Count];
            g.PlantsShown = new bool[g.ChunkBoxes.Count];
            g.BacksShown = new bool[g.ChunkBoxes.Count];
        }
        for (int p = 0; p < 3; p++)
        {
            var parts = g.Parts[p];
            _ranges.Clear();
            vs.Regions.Pack(region, (ChunkPass)p, (verts, quads) => parts.Add(UploadPart(verts, quads)), _ranges);
            var slices = g.Slices[p];
            slices.Clear();
            foreach (var r in _ranges)
                slices.Add(new Slice { Chunk = g.ChunkIndex[r.Chunk], Group = r.Group, Part = r.Part, First = r.FirstQuad, Quads = r.Quads });
        }
        // The chunks' CPU arrays stay: the next change in this region packs them again.
    }

    private GpuPart UploadPart(ReadOnlySpan<byte> vertices, int quads)
    {
        var part = new GpuPart { Quads = quads, Vao = Rlgl.LoadVertexArray() };
        Rlgl.EnableVertexArray(part.Vao);
        fixed (byte* p = vertices) part.Vbo = Rlgl.LoadVertexBuffer(p, vertices.Length, false);
        const int stride = ChunkRegions.VertexBytes;
        Attribute(_shader.PositionLoc, 3, GlFloat, false, stride, 0);
        Attribute(_shader.TexCoordLoc, 2, GlFloat, false, stride, 12);
        Attribute(_shader.TileLoc, 2, GlUnsignedShort, false, stride, 20);
        Attribute(_shader.ColorLoc, 4, GlUnsignedByte, true, stride, 24);
        // The element buffer is part of the vertex array's state; every part shares one.
        if (_quadIndices == 0) _quadIndices = LoadQuadIndices();
        else Rlgl.EnableVertexBufferElement(_quadIndices);
        Rlgl.DisableVertexArray();
        Rlgl.DisableVertexBuffer();
        GpuBytes += vertices.Length;
        return part;
    }

    private static void Attribute(int loc, int size, int type, bool normalised, int stride, int offset)
    {
        if (loc < 0) return;
        Rlgl.SetVertexAttribute((uint)loc, size, type, normalised, stride, offset);
        Rlgl.EnableVertexAttribute((uint)loc);
    }

    private uint LoadQuadIndices()
    {
        const int quads = ChunkRegions.MaxQuadsPerPart;
        var idx = new ushort[quads * 6];
        // Mirroring z into GL space flips the winding, so each triangle's last two corners swap.
        for (int q = 0; q < quads; q++)
        {
            ushort b = (ushort)(q * 4);
            int i = q * 6;
            idx[i] = b;
            idx[i + 1] = (ushort)(b + 2);
            idx[i + 2] = (ushort)(b + 1);
            idx[i + 3] = b;
            idx[i + 4] = (ushort)(b + 3);
            idx[i + 5] = (ushort)(b + 2);
        }
        GpuBytes += idx.Length * 2;
        fixed (ushort* p = idx) return Rlgl.LoadVertexBufferElement(p, idx.Length * 2, false);
    }

    private void EnsureAtlas(TextureAtlas atlas)
    {
        if (ReferenceEquals(_atlasSource, atlas)) return;
        if (_atlas.Id != 0 && _atlas.Id != Rlgl.GetTextureIdDefault()) Raylib.UnloadTexture(_atlas);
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

    private void FreeParts(GpuRegion g)
    {
        foreach (var list in g.Parts)
        {
            foreach (var part in list)
            {
                Rlgl.UnloadVertexArray(part.Vao);
                Rlgl.UnloadVertexBuffer(part.Vbo);
                GpuBytes -= (long)part.Quads * 4 * ChunkRegions.VertexBytes;
            }
            list.Clear();
        }
    }

    private void FreeRegion(ChunkRegions.Region region)
    {
        if (region.DeviceData is GpuRegion g) FreeParts(g);
        region.DeviceData = null;
    }

    private void FreeView(ViewState vs)
    {
        if (vs.Streamer is { } s && vs.OnRemoved is { } h) s.MeshRemoved -= h;
        foreach (var r in vs.Regions.Regions) FreeRegion(r);
        vs.Regions.Clear();
        vs.Given.Clear();
    }

    // --- drawing ------------------------------------------------------------------------------

    private void DrawPass(ChunkPass pass)
    {
        int p = (int)pass;
        // What raylib has batched so far goes first; from here on the GL state is ours until the end.
        Rlgl.DrawRenderBatchActive();
        _shader.Begin(pass, _atlas.Id);
        if (pass == ChunkPass.Water)
        {
            for (int i = _drawList.Count - 1; i >= 0; i--) DrawRegion(_drawList[i], p);
        }
        else
        {
            for (int i = 0; i < _drawList.Count; i++) DrawRegion(_drawList[i], p);
        }
        _shader.End();
    }

    private void DrawRegion(GpuRegion g, int p)
    {
        var runs = g.Runs[p];
        if (runs.Count == 0) return;
        _shader.SetOrigin(g.GlOrigin);
        var parts = g.Parts[p];
        int bound = -1;
        foreach (var run in runs)
        {
            if (run.Part != bound)
            {
                if (!Rlgl.EnableVertexArray(parts[run.Part].Vao)) continue;
                bound = run.Part;
            }
            // Six indices a quad in the shared index buffer; the offset counts indices.
            Rlgl.DrawVertexArrayElements(run.First * 6, run.Quads * 6, null);
            DrawCalls++;
        }
    }

    private static Vector3 Rgb(Engine.Color c) => new(c.R, c.G, c.B);

    public void Dispose()
    {
        foreach (var vs in _views.Values) FreeView(vs);
        _views.Clear();
        if (_quadIndices != 0) Rlgl.UnloadVertexBuffer(_quadIndices);
        _quadIndices = 0;
        if (_atlasSource is not null && _atlas.Id != 0 && _atlas.Id != Rlgl.GetTextureIdDefault()) Raylib.UnloadTexture(_atlas);
        _shader.Dispose();
    }
}
