using System.Runtime.CompilerServices;
using Brinefolk.Engine;
using Brinefolk.Engine.Hosting;
using Brinefolk.Engine.Rendering;
using Brinefolk.Voxels.Meshing;

namespace Brinefolk.Voxels.Streaming;

/// <summary>
/// Puts a voxel world on screen: meshes the chunks around the viewer (the main camera unless set),
/// and sets the sky, sun, ambient light and fog from the world's sun each frame. The desktop finds
/// the live views through <see cref="VoxelViews"/> and draws their meshes. On a headless world it
/// builds nothing.
/// </summary>
public sealed class VoxelWorldView : Component
{
    private static readonly ConditionalWeakTable<VoxelContent, VoxelMeshTables> s_tables = new();
    private VoxelWorld? _world;
    private int _viewDistance = 6;
    private int _followed;

    public VoxelWorld? World
    {
        get => _world;
        set
        {
            if (ReferenceEquals(_world, value)) return;
            StopStreaming();
            _world = value;
            if (IsActiveAndEnabled) StartStreaming();
        }
    }

    /// <summary>Whose surroundings are meshed; null follows the main camera.</summary>
    public Transform? Viewer { get; set; }

    /// <summary>Chunks meshed and drawn around the viewer, 2..16 (the world generates one ring more).</summary>
    public int ViewDistance
    {
        get => _viewDistance;
        set
        {
            int v = Math.Clamp(value, 2, 16);
            if (v != value) Log.Warn($"View distance {value} is outside 2..16; using {v}.");
            _viewDistance = v;
            Apply();
        }
    }

    /// <summary>Also move the world's generation focus, step its generation and advance its clock (a scene that owns the world).</summary>
    public bool DriveWorld { get; set; }
    /// <summary>Sky, sun, ambient and fog follow the world's sun.</summary>
    public bool ApplyDaylight { get; set; } = true;

    public ChunkMeshStreamer? Streamer { get; private set; }
    public VoxelMeshTables? Tables => Streamer?.Tables;

    /// <summary>Filled in by the desktop each frame: what it drew of this view.</summary>
    public int DrawnChunks { get; set; }
    public int DrawnTriangles { get; set; }

    /// <summary>The shared tables (and atlas) of a content, painted on first use.</summary>
    public static VoxelMeshTables TablesFor(VoxelContent content) => s_tables.GetValue(content, VoxelMeshTables.Build);

    public override void OnEnable()
    {
        VoxelViews.Current?.Add(this);
        StartStreaming();
    }

    public override void OnDisable()
    {
        VoxelViews.Current?.Remove(this);
        StopStreaming();
        DropSky();
    }

    // The sky this view painted goes with it, so the next scene (the menu) starts from its own colours.
    private void DropSky()
    {
        if (ApplyDaylight && GameContext.Current is { } ctx) RenderSettings.For(ctx).SkyDome = false;
    }

    public override void OnDestroy()
    {
        VoxelViews.Current?.Remove(this);
        StopStreaming();
        DropSky();
    }

    private void StartStreaming()
    {
        if (Streamer is not null || _world is null || _world.Headless) return;
        Streamer = new ChunkMeshStreamer(_world, TablesFor(_world.Content));
        Apply();
    }

    private void StopStreaming()
    {
        Streamer?.Dispose();
        Streamer = null;
    }

    private void Apply()
    {
        if (Streamer is { } s) s.ViewDistance = _viewDistance;
        // Meshing a chunk needs its neighbours, so generation reaches one ring further.
        if (_world is { } w && w.ViewDistance < _viewDistance + 1) w.ViewDistance = _viewDistance + 1;
    }

    public override void OnLateUpdate()
    {
        FollowSettings();
        var world = _world;
        if (world is null) return;
        var viewer = Viewer ?? Camera.Main?.Transform;
        if (viewer is not null)
        {
            var pos = world.SceneToWorld(viewer.Position);
            if (DriveWorld)
            {
                world.Focus = pos;
                if (!world.IsStarted) world.Start();
                world.Update();
                world.AdvanceTime(GameTime.DeltaTime);
            }
            Streamer?.Update(pos);
        }
        if (ApplyDaylight && !world.Headless && GameContext.Current is { } ctx)
            Daylight.For(world.SunRotation).ApplyTo(RenderSettings.For(ctx), _viewDistance * 16f);
        else if (GameContext.Current is { } other)
            RenderSettings.For(other).SkyDome = false; // under water the scene paints its own sky
    }

    // The graphics choice can change at any time (pause menu); take it up once per change so a value
    // this view clamps is not warned about every frame.
    private void FollowSettings()
    {
        if (GameContext.Current is not { } ctx) return;
        int wanted = RenderSettings.For(ctx).ViewDistance;
        if (wanted <= 0 || wanted == _followed) return;
        _followed = wanted;
        ViewDistance = wanted;
        // Far enough that the drawn ring ends in fog, not at the clip plane.
        if (Viewer is null && Camera.Main is { } cam)
            cam.FarClip = MathF.Max(cam.FarClip, (_viewDistance + 2) * 16f);
    }
}

/// <summary>The live voxel views of a context, for the desktop to draw, and the stats fields about them.</summary>
public sealed class VoxelViews
{
    private readonly List<VoxelWorldView> _views = new();

    public IReadOnlyList<VoxelWorldView> Views => _views;

    public static VoxelViews For(GameContext context)
    {
        if (context.Services.TryGet<VoxelViews>(out var v) && v is not null) return v;
        v = new VoxelViews();
        context.Services.Set(v);
        RegisterStats();
        return v;
    }

    internal static VoxelViews? Current => GameContext.Current is { } c ? For(c) : null;

    internal void Add(VoxelWorldView v)
    {
        if (!_views.Contains(v)) _views.Add(v);
    }

    internal void Remove(VoxelWorldView v) => _views.Remove(v);

    private static int s_statsRegistered;

    private static void RegisterStats()
    {
        if (Interlocked.Exchange(ref s_statsRegistered, 1) != 0) return;
        StatsFields.Register("chunks", () => Sum(static v => v.DrawnChunks));
        StatsFields.Register("mesh_queue", () => Sum(static v => v.Streamer?.QueueLength ?? 0));
    }

    private static double Sum(Func<VoxelWorldView, int> read)
    {
        if (GameContext.Current is not { } ctx || !ctx.Services.TryGet<VoxelViews>(out var views) || views is null) return 0;
        int n = 0;
        foreach (var v in views._views) n += read(v);
        return n;
    }
}
