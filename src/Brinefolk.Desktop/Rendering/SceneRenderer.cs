/*
 * Draws a context's box and mesh renderers, plus the registered hooks, once for each enabled
 * camera. Draw resets the frame's counters and upload budget, frees the GPU copies of released
 * renderers and sorts the cameras; DrawCamera then sets up viewport, matrices and uniforms and
 * runs the opaque, cutout and transparent passes in that order. DrawOne culls each renderer and
 * uploads its mesh when the copy is out of date, keeping that copy in the renderer's DeviceData.
 * Positions stay in engine space until GlSpace converts them for culling, uniforms and drawing.
 */
using System.Numerics;
using Brinefolk.Engine;
using Brinefolk.Engine.Rendering;
using Raylib_cs;
using EngineCamera = Brinefolk.Engine.Rendering.Camera;
using EngineColor = Brinefolk.Engine.Color;
using RlColor = Raylib_cs.Color;

namespace Brinefolk.Desktop.Rendering;

/// <summary>What a pass hook gets to draw with: the camera's matrices (GL space, row-vector form) and our shader.</summary>
public readonly struct RenderView
{
    public EngineCamera Camera { get; init; }
    public Matrix4x4 View { get; init; }
    public Matrix4x4 Projection { get; init; }
    /// <summary>
    /// Built from the GL-space matrices, so points must go through GlSpace.Point before they are
    /// tested against it.
    /// </summary>
    public Frustum Frustum { get; init; }
    public LitShader Shader { get; init; }
    /// <summary>
    /// Unlike the matrices and the frustum, this is in engine space, with z not negated.
    /// </summary>
    public Vector3 EngineCameraPosition { get; init; }
}

/// <summary>Extra 3D drawing (voxel chunks, particles) that runs inside each camera's pass.</summary>
public interface IRenderHook
{
    /// <summary>
    /// Called once per pass for each camera, after that pass's renderers. In the transparent pass
    /// depth writes are off and alpha blending is on.
    /// </summary>
    void Draw(in RenderView view, RenderPass pass);
}

/// <summary>Draws the renderer components of a context with each enabled camera.</summary>
public sealed unsafe class SceneRenderer : IDisposable
{
    /// <summary>Uploads per frame, so a burst of new chunk meshes spreads over frames instead of stalling one.</summary>
    public int UploadsPerFrame { get; set; } = 12;

    private readonly LitShader _shader;
    private readonly TextureCache _textures = new();
    /// <summary>
    /// Unit cube for untextured boxes, and the fallback when TileCube has no cube of its own to
    /// give.
    /// </summary>
    private readonly GpuMesh _cube = new();
    // One unit cube per texture rectangle in use (a handful of atlas tiles), shared by every textured box.
    private readonly Dictionary<Vector4, GpuMesh> _tileCubes = new();
    private readonly List<EngineCamera> _cams = [];
    private readonly List<(float Dist, Renderer R)> _transparent = [];
    /// <summary>
    /// Renderers already warned about, so a bad mesh is reported once and not every frame. An entry
    /// goes when an upload succeeds or the renderer is released.
    /// </summary>
    private readonly HashSet<Renderer> _brokenLogged = new(ReferenceEqualityComparer.Instance);
    private readonly Action<string> _warn;
    /// <summary>
    /// Shared by all cameras of one Draw call, not granted to each.
    /// </summary>
    private int _uploadsLeft;
    private Textures? _textureSet;

    public List<IRenderHook> Hooks { get; } = [];
    public int DrawCalls { get; private set; }
    public int Triangles { get; private set; }

    /// <summary>
    /// Needs an open window, because the shader and the cube go to the GPU at once.
    /// </summary>
    public SceneRenderer(Action<string> warn)
    {
        _warn = warn;
        _shader = new LitShader();
        if (!_shader.Valid) _warn("renderer: the lit shader did not compile; drawing unlit");
        _cube.Upload(MeshData.CreateBox(Vector3.One), out _);
    }

    public LitShader Shader => _shader;

    /// <summary>Draws every camera of <paramref name="context"/>; returns false when there is none (the caller clears).</summary>
    public bool Draw(GameContext context, int screenW, int screenH)
    {
        DrawCalls = 0;
        Triangles = 0;
        _uploadsLeft = UploadsPerFrame;
        var world = RenderWorld.For(context);
        _textureSet = Textures.For(context);
        // Done before the camera check, so GPU memory is freed even in frames where nothing is
        // drawn.
        while (world.TryTakeReleased(out var gone))
        {
            if (gone.DeviceData is GpuMesh gm) gm.Dispose();
            gone.DeviceData = null;
            _brokenLogged.Remove(gone);
        }
        _cams.Clear();
        var cameras = world.Cameras;
        for (int i = 0; i < cameras.Count; i++) if (cameras[i].IsActiveAndEnabled) _cams.Add(cameras[i]);
        if (_cams.Count == 0) return false;
        // Lower Depth draws first, so higher ones land on top. List.Sort is not stable: cameras
        // with equal Depth have no guaranteed order.
        _cams.Sort(static (a, b) => a.Depth.CompareTo(b.Depth));
        var settings = RenderSettings.For(context);
        for (int i = 0; i < _cams.Count; i++) DrawCamera(world, settings, _cams[i], screenW, screenH);
        return true;
    }

    private void DrawCamera(RenderWorld world, RenderSettings settings, EngineCamera cam, int screenW, int screenH)
    {
        var vp = cam.Viewport;
        // The viewport is in fractions of the screen, with y counted from the top. On 1280x720,
        // (0.5, 0, 0.5, 0.5) gives x 640, y 0, w 640, h 360, and the GL row below becomes 720 - 0
        // - 360 = 360. The minimum of 1 keeps the aspect ratio from dividing by zero.
        int x = (int)(vp.X * screenW), y = (int)(vp.Y * screenH);
        int w = Math.Max(1, (int)(vp.Z * screenW)), h = Math.Max(1, (int)(vp.W * screenH));
        // Flushes what raylib has batched so far, which would otherwise be drawn with this
        // camera's viewport and matrices.
        Rlgl.DrawRenderBatchActive();
        // GL counts viewport rows from the bottom.
        Rlgl.Viewport(x, screenH - y - h, w, h);
        // A GL clear ignores the viewport but obeys the scissor, so without this one camera's
        // clear would wipe the whole screen.
        Rlgl.EnableScissorTest();
        Rlgl.Scissor(x, screenH - y - h, w, h);
        if (cam.Clear != CameraClear.DepthOnly)
        {
            // Under a sky dome the clear shows only where the dome leaves a gap: the horizon's colour.
            var cc = ToRl(cam.Clear == CameraClear.Sky ? (settings.SkyDome ? settings.SkyHorizonColor : settings.SkyColor) : cam.ClearColor);
            Rlgl.ClearColor(cc.R, cc.G, cc.B, 255);
            // rlgl clears colour and depth together, so an overlay camera draws over what is there.
            Rlgl.ClearScreenBuffers();
        }

        var t = cam.Transform;
        // Perspective divides by near - far, so far is kept beyond near.
        float near = Math.Max(0.01f, cam.NearClip), far = Math.Max(near + 0.01f, cam.FarClip);
        var view = GlSpace.View(t.Position, t.Forward, t.Up);
        // The clamp keeps the tangent in Perspective away from 0 degrees, where its inverse is
        // infinite, and from 180.
        var proj = GlSpace.Perspective(Math.Clamp(cam.FieldOfView, 1f, 179f), (float)w / h, near, far);
        var frustum = Frustum.From(view * proj);

        // Raylib's DrawMesh builds its matrices from rlgl's current projection and model-view, so
        // both must be loaded before any pass. Only the projection is pushed; the model-view is
        // left as identity at the end.
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.PushMatrix();
        Rlgl.LoadIdentity();
        Rlgl.MultMatrixf(GlSpace.ForRaylib(proj));
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.LoadIdentity();
        Rlgl.MultMatrixf(GlSpace.ForRaylib(view));
        Rlgl.EnableDepthTest();

        SetSceneUniforms(settings, cam);
        var rv = new RenderView { Camera = cam, View = view, Projection = proj, Frustum = frustum, Shader = _shader, EngineCameraPosition = t.Position };
        var camPos = t.Position;

        _shader.SetAlphaCutoff(0.01f);
        DrawPass(world, cam, in frustum, RenderPass.Opaque, in rv);
        _shader.SetAlphaCutoff(0.5f);
        DrawPass(world, cam, in frustum, RenderPass.Cutout, in rv);

        // Transparent renderers are collected by hand because blending needs them drawn back to
        // front. Distance is measured to the transform's position, and squared distance sorts the
        // same: 9 is drawn before 4.
        _transparent.Clear();
        var all = world.Renderers;
        for (int i = 0; i < all.Count; i++)
        {
            var r = all[i];
            if (r.Pass != RenderPass.Transparent || !Drawable(r, cam)) continue;
            _transparent.Add((Vector3.DistanceSquared(camPos, r.Transform.Position), r));
        }
        _transparent.Sort(static (a, b) => b.Dist.CompareTo(a.Dist));
        // Just under 1/255 (about 0.0039), so the faintest non-zero 8-bit alpha still draws while
        // 0 is discarded.
        _shader.SetAlphaCutoff(0.003f);
        Rlgl.DrawRenderBatchActive();
        // Depth is still tested, so opaque surfaces hide what lies behind them, but transparent
        // surfaces do not block one another.
        Rlgl.DisableDepthMask();
        Rlgl.SetBlendMode(BlendMode.Alpha);
        for (int i = 0; i < _transparent.Count; i++) DrawOne(_transparent[i].R, in frustum);
        for (int i = 0; i < Hooks.Count; i++) Hooks[i].Draw(in rv, RenderPass.Transparent);
        // Draws whatever the hooks batched while depth writes are still off and the camera's
        // matrices still loaded.
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableDepthMask();

        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.PopMatrix();
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.LoadIdentity();
        Rlgl.DisableDepthTest();
        Rlgl.DisableScissorTest();
        Rlgl.Viewport(0, 0, screenW, screenH);
    }

    private void SetSceneUniforms(RenderSettings s, EngineCamera cam)
    {
        // The shader's fog modes: 0 is none, 1 linear, 2 squared exponential. A camera with its
        // own fog gets it even when the scene's fog is switched off.
        int mode = 0;
        EngineColor fogColor = s.FogColor;
        float density = s.FogDensity, start = s.FogStart, end = s.FogEnd;
        if (cam.Fog == CameraFog.Scene && s.Fog)
            mode = s.FogMode == FogMode.Linear ? 1 : 2;
        else if (cam.Fog == CameraFog.Own)
        {
            mode = cam.FogMode == FogMode.Linear ? 1 : 2;
            fogColor = cam.FogColor;
            density = cam.FogDensity;
            start = cam.FogStart;
            end = cam.FogEnd;
        }
        var sun = s.SunDirection;
        // Normalizing a zero vector would give NaN and spoil the lighting, so a zero or non-finite
        // sun shines straight down.
        sun = sun.LengthSquared() > 1e-12f && float.IsFinite(sun.X + sun.Y + sun.Z) ? Vector3.Normalize(sun) : -Vector3.UnitY;
        _shader.SetScene(GlSpace.Direction(sun), Rgb(s.SunColor), Rgb(s.Ambient), GlSpace.Point(cam.Transform.Position),
            mode, Rgb(fogColor), density, start, end);
    }

    private void DrawPass(RenderWorld world, EngineCamera cam, in Frustum frustum, RenderPass pass, in RenderView rv)
    {
        var all = world.Renderers;
        for (int i = 0; i < all.Count; i++)
        {
            var r = all[i];
            if (r.Pass != pass || !Drawable(r, cam)) continue;
            DrawOne(r, in frustum);
        }
        for (int i = 0; i < Hooks.Count; i++) Hooks[i].Draw(in rv, pass);
    }

    /// <summary>
    /// A fully transparent tint counts as invisible, so such a renderer is skipped in every pass.
    /// </summary>
    private static bool Drawable(Renderer r, EngineCamera cam) =>
        r.Visible && !r.ShadowsOnly && r.Color.A > 0 && cam.Sees(r.SceneObject.Layer);

    /// <summary>
    /// A MeshRenderer without a mesh matches no case and draws nothing.
    /// </summary>
    private void DrawOne(Renderer r, in Frustum frustum)
    {
        switch (r)
        {
            case BoxRenderer box:
            {
                var m = box.BoxMatrix;
                var centre = m.Translation;
                // The rows' lengths are the box's sizes along its axes, and half the diagonal
                // reaches its corners: sizes (2, 2, 1) give a length of 3 and a radius of 1.5.
                var scale = new Vector3(new Vector3(m.M11, m.M12, m.M13).Length(), new Vector3(m.M21, m.M22, m.M23).Length(), new Vector3(m.M31, m.M32, m.M33).Length());
                if (!frustum.Sphere(GlSpace.Point(centre), scale.Length() * 0.5f)) return;
                if (box.TextureId != 0 && _textureSet?.Get(box.TextureId) is { } tex)
                    DrawMesh(TileCube(box.UvRect), m, box.Color, _textures.Get(tex));
                else
                    DrawMesh(_cube, m, box.Color, _textures.White);
                break;
            }
            case MeshRenderer mr when mr.Mesh is { } data:
            {
                var gm = mr.DeviceData as GpuMesh;
                // Uploading comes before culling because the bounding sphere is computed by the
                // upload, so meshes out of view use up the budget too. A failed mesh also counts
                // as current and is not tried again until its data or version changes.
                if ((gm is null || !gm.IsCurrent(data)) && _uploadsLeft > 0)
                {
                    _uploadsLeft--;
                    gm ??= new GpuMesh();
                    mr.DeviceData = gm;
                    if (!gm.Upload(data, out var problem))
                    {
                        if (_brokenLogged.Add(mr)) _warn($"renderer: mesh '{data.Name}' on '{mr.SceneObject.Name}' not drawn: {problem}");
                        return;
                    }
                    _brokenLogged.Remove(mr);
                }
                // Over the upload budget an older copy keeps drawing until its turn comes.
                if (gm is null) return;
                if (gm.Broken || gm.Parts.Count == 0) return;
                var world = mr.Transform.LocalToWorld;
                var c = Vector3.Transform(gm.Centre, world);
                // The largest axis scale keeps the sphere big enough under uneven scaling: scale
                // (1, 3, 1) turns radius 2 into 6.
                float s = MathF.Max(new Vector3(world.M11, world.M12, world.M13).Length(), MathF.Max(new Vector3(world.M21, world.M22, world.M23).Length(), new Vector3(world.M31, world.M32, world.M33).Length()));
                if (!frustum.Sphere(GlSpace.Point(c), gm.Radius * s)) return;
                DrawMesh(gm, world, mr.Color, _textures.Get(mr.TextureId == 0 ? null : _textureSet?.Get(mr.TextureId)));
                break;
            }
        }
    }

    /// <summary>
    /// Cubes are keyed by the exact rectangle values, kept until Dispose, and uploaded outside the
    /// per-frame budget.
    /// </summary>
    private GpuMesh TileCube(Vector4 rect)
    {
        if (_tileCubes.TryGetValue(rect, out var gm)) return gm;
        // A runaway number of distinct rectangles falls back to the whole texture rather than growing without end.
        if (_tileCubes.Count >= 1024) return _cube;
        gm = new GpuMesh();
        if (!gm.Upload(MeshData.CreateBox(Vector3.One, rect), out var problem))
        {
            _warn($"renderer: textured box not uploaded: {problem}");
            gm.Dispose();
            return _cube;
        }
        _tileCubes[rect] = gm;
        return gm;
    }

    private void DrawMesh(GpuMesh gm, in Matrix4x4 engineWorld, EngineColor tint, Texture2D tex)
    {
        // Map 0 is raylib's albedo map: its colour reaches the shader as colDiffuse and its
        // texture as texture0. The material is shared, so both are set again for each mesh.
        _shader.Material.Maps[0].Color = ToRl(tint);
        _shader.Material.Maps[0].Texture = tex;
        var m = GlSpace.ForRaylib(GlSpace.Model(engineWorld));
        var parts = gm.Parts;
        for (int i = 0; i < parts.Count; i++)
        {
            Raylib.DrawMesh(parts[i], _shader.Material, m);
            DrawCalls++;
        }
        // Added once after the loop, since TriangleCount already covers all the parts.
        Triangles += gm.TriangleCount;
    }

    private static Vector3 Rgb(EngineColor c) => new(c.R, c.G, c.B);

    public static RlColor ToRl(EngineColor c)
    {
        var (r, g, b, a) = c.ToBytes();
        return new RlColor(r, g, b, a);
    }

    /// <summary>
    /// Must run while the window is still open, because unloading needs the GL context.
    /// </summary>
    public void Dispose()
    {
        _cube.Dispose();
        foreach (var gm in _tileCubes.Values) gm.Dispose();
        _tileCubes.Clear();
        _textures.Dispose();
        _shader.Dispose();
    }
}
