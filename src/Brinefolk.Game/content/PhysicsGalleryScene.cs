using System.Numerics;
using Brinefolk.Engine;
using Brinefolk.Engine.Hosting;
using Brinefolk.Engine.Rendering;
using Brinefolk.Voxels;
using Brinefolk.Voxels.Streaming;

namespace Brinefolk.Game.Content;

/// <summary>
/// The platform showcase on the island: boxes and balls dropped on the beach bounce and come to rest,
/// a trigger zone lights up while something is in it; the animation and navigation showcases plug in
/// beside it through their own partial files. Each showcase builds once the island around the gallery
/// is generated, in its own area of the beach (see <see cref="PhysicsGallery"/>).
/// </summary>
public static partial class PhysicsGalleryScene
{
    public const string Name = "physics-gallery";
    public const int BuildIndex = 85;

    public static void Build(Scene scene)
    {
        var ctx = GameContext.Current;
        var settings = RenderSettings.For(ctx);
        settings.SkyColor = new Color(0.55f, 0.75f, 0.93f);
        settings.Ambient = new Color(0.50f, 0.52f, 0.58f);
        settings.SunDirection = Vector3.Normalize(new Vector3(-0.35f, -1f, 0.45f));
        settings.SunColor = new Color(1f, 0.95f, 0.85f);
        settings.Fog = true;
        settings.FogMode = FogMode.Linear;
        settings.FogColor = settings.SkyColor;
        settings.FogStart = 40f;
        settings.FogEnd = 90f;

        var camObj = new SceneObject("Main Camera") { Tag = "MainCamera" };
        var cam = camObj.AddComponent<Camera>();
        cam.FieldOfView = 60f;
        cam.FarClip = 160f;
        camObj.AddComponent<AudioListener>();

        var host = new SceneObject("PhysicsGallery");
        var gallery = host.AddComponent<PhysicsGallery>();
        gallery.Camera = cam;
    }

    /// <summary>Called once when the island around the gallery is ready; each showcase adds its objects.</summary>
    internal static void BuildShowcases(PhysicsGallery gallery)
    {
        BuildPhysicsShowcase(gallery);
        BuildAnimationShowcase(gallery);
        BuildNavigationShowcase(gallery);
    }

    /// <summary>The five characters running their clips, around <see cref="PhysicsGallery.AnimationSpot"/>.</summary>
    static partial void BuildAnimationShowcase(PhysicsGallery gallery);

    /// <summary>An agent walking around a wall to a marker across a chunk border, around <see cref="PhysicsGallery.NavigationSpot"/>.</summary>
    static partial void BuildNavigationShowcase(PhysicsGallery gallery);

    // ---- physics showcase

    private static void BuildPhysicsShowcase(PhysicsGallery g)
    {
        var spot = g.PhysicsSpot;
        var dropper = new SceneObject("Dropper").AddComponent<GalleryDropper>();
        dropper.Gallery = g;
        dropper.Transform.Position = spot;

        // a glass zone over part of the drop area: it glows while bodies are inside
        var zone = new SceneObject("TriggerZone");
        var zonePos = spot + (g.Along * 2.5f);
        zone.Transform.Position = new Vector3(zonePos.X, g.GroundY(zonePos.X, zonePos.Z) + 1.5f, zonePos.Z);
        zone.Transform.Rotation = Rotations.LookRotation(g.Inland);
        var box = zone.AddComponent<BoxCollider>();
        box.Size = new Vector3(3f, 3f, 3f);
        box.IsTrigger = true;
        var look = zone.AddComponent<BoxRenderer>();
        look.Size = box.Size;
        look.Pass = RenderPass.Transparent;
        var light = zone.AddComponent<TriggerZoneLight>();
        light.Look = look;
        var label = zone.AddComponent<Label3D>();
        label.Offset = new Vector3(0f, 2.1f, 0f);
        label.FontSize = 18f;
        light.Label = label;
    }

    private static MeshData? ballMesh;

    /// <summary>A unit-radius ball mesh shared by every ball of the gallery.</summary>
    internal static MeshData BallMesh() => ballMesh ??= CreateBall(12, 16);

    private static MeshData CreateBall(int rings, int segments)
    {
        var pos = new List<Vector3>();
        var nrm = new List<Vector3>();
        var idx = new List<int>();
        for (int r = 0; r <= rings; r++)
        {
            float phi = MathF.PI * r / rings;
            for (int s = 0; s <= segments; s++)
            {
                float th = 2f * MathF.PI * s / segments;
                var n = new Vector3(MathF.Sin(phi) * MathF.Cos(th), MathF.Cos(phi), MathF.Sin(phi) * MathF.Sin(th));
                pos.Add(n);
                nrm.Add(n);
            }
        }

        int row = segments + 1;
        for (int r = 0; r < rings; r++)
        {
            for (int s = 0; s < segments; s++)
            {
                int a = (r * row) + s, b = a + row;
                // clockwise seen from outside
                idx.Add(a);
                idx.Add(a + 1);
                idx.Add(b);
                idx.Add(a + 1);
                idx.Add(b + 1);
                idx.Add(b);
            }
        }

        var mesh = new MeshData { Name = "ball" };
        mesh.Set([.. pos], [.. idx], [.. nrm]);
        return mesh;
    }
}

/// <summary>
/// The gallery's island: generates the beach area, picks the spot, aims the camera, then lets the
/// showcases in. Positions are scene coordinates on the ground.
/// </summary>
public sealed class PhysicsGallery : Component
{
    public Camera? Camera;
    public int ViewDistance = 4;

    private VoxelWorld? _world;
    private bool _ready;

    public VoxelWorld? World => _world;

    public bool IsReady => _ready;

    /// <summary>Centre of the gallery on the beach.</summary>
    public Vector3 Centre { get; private set; }

    /// <summary>Unit direction from the sea towards the island centre (horizontal).</summary>
    public Vector3 Inland { get; private set; } = Vector3.UnitZ;

    /// <summary>Unit direction along the shore, to the camera's right.</summary>
    public Vector3 Along { get; private set; } = Vector3.UnitX;

    /// <summary>Where the bodies drop (middle of the view).</summary>
    public Vector3 PhysicsSpot => OnGround(Centre + (Inland * 3f));

    /// <summary>The characters' row, left of the drop area.</summary>
    public Vector3 AnimationSpot => OnGround(Centre - (Along * 9f) + (Inland * 2f));

    /// <summary>The navigation walk, right of the drop area.</summary>
    public Vector3 NavigationSpot => OnGround(Centre + (Along * 10f) + (Inland * 3f));

    public override void OnCreate()
    {
        if (!VoxelContent.TryLoad(DataDir(), out var content, out var error) || content is null)
        {
            Log.Error("physics-gallery: the voxel data could not be loaded: " + error);
            return;
        }

        var terrain = content.CreateTerrainSettings();
        var (radius, slope) = IslandScene.IslandSizes[1];
        terrain.ApplyIslandSize(radius, slope);
        bool headless = Context.Services.TryGet<HostOptions>(out var options) && options.Headless;
        var world = new VoxelWorld(content, IslandScene.Seed)
        {
            ViewDistance = ViewDistance,
            InitialRadius = 2,
            Headless = headless,
        };
        TerrainGeneratorMoreVoxels.Install(world, terrain);
        _world = world;
        PickSpot(world);
        world.Focus = world.SceneToWorld(Centre);
        var view = SceneObject.AddComponent<VoxelWorldView>();
        view.World = world;
        view.ViewDistance = ViewDistance;
        VoxelTerrainShape.Attach(world);
        AimCamera();
        world.Initialised += OnInitialised;
        world.Start();
    }

    private static string DataDir()
    {
        try
        {
            return VoxelContent.FindDefaultDataDir();
        }
        catch (ContentException)
        {
            return Path.Combine(AppContext.BaseDirectory, "data");
        }
    }

    private void PickSpot(VoxelWorld world)
    {
        // the beach whose land behind it is the flattest
        float bestScore = float.PositiveInfinity;
        for (float angle = 0f; angle < 360f; angle += 15f)
        {
            if (!IslandScene.FindBeach(world, angle, out var feet))
            {
                continue;
            }

            var inland = Vector3.Normalize(new Vector3(-feet.X, 0f, -feet.Z));
            var along = new Vector3(inland.Z, 0f, -inland.X);
            float score = 0f;
            int baseLevel = (int)feet.Y - 1;
            for (int u = 0; u <= 8; u += 2)
            {
                for (int v = -12; v <= 12; v += 3)
                {
                    var p = feet + (inland * (u + 1)) + (along * v);
                    score += world.TryGetGroundLevel((int)MathF.Floor(p.X), (int)MathF.Floor(p.Z), out int gl) ? MathF.Abs(gl - baseLevel) : 10f;
                }
            }

            if (score < bestScore)
            {
                bestScore = score;
                Centre = feet + inland;
                Inland = inland;
                Along = along;
            }
        }
    }

    private void AimCamera()
    {
        if (Camera == null)
        {
            return;
        }

        var look = Centre + (Inland * 3f) + new Vector3(0f, 1f, 0f);
        Camera.Transform.Position = Centre - (Inland * 15f) + new Vector3(0f, 7f, 0f);
        Camera.Transform.LookAt(look);
    }

    /// <summary>Top of the solid ground at a column (scene coordinates), from the generated voxels.</summary>
    public float GroundY(float x, float z)
    {
        var w = _world;
        if (w is null)
        {
            return 0f;
        }

        var at = w.SceneToWorld(new Vector3(x, 0f, z));
        int vx = (int)Math.Floor(at.x), vz = (int)Math.Floor(at.z);
        var shape = _shape ??= new VoxelTerrainShape(w);
        for (int y = shape.MaxCellY; y >= shape.MinCellY; y--)
        {
            if (shape.GetCell(vx, y, vz) == TerrainCell.Solid)
            {
                return y + 1;
            }
        }

        return w.TryGetGroundLevel((int)MathF.Floor(x), (int)MathF.Floor(z), out int g) ? g + 1 : w.WaterLevel;
    }

    private VoxelTerrainShape? _shape;

    /// <summary>The point with its height put on the ground.</summary>
    public Vector3 OnGround(Vector3 p) => new(p.X, GroundY(p.X, p.Z), p.Z);

    public override void OnUpdate() => _world?.Update();

    private void OnInitialised()
    {
        if (_ready)
        {
            return;
        }

        _ready = true;
        Log.Info($"physics-gallery: ready at {IslandExplorer.Format(Centre)}");
        PhysicsGalleryScene.BuildShowcases(this);
    }

    public override void OnDestroy()
    {
        _shape?.Dispose();
        _shape = null;
        if (_world != null)
        {
            _world.Initialised -= OnInitialised;
        }

        _world?.Dispose();
        _world = null;
    }

    public override void OnQuit() => OnDestroy();
}

/// <summary>Drops a mix of boxes and balls over the spot, lets them settle, clears them and starts again.</summary>
public sealed class GalleryDropper : Component
{
    public PhysicsGallery? Gallery;
    public int Count = 24;
    public float Interval = 0.35f;
    public float RestSeconds = 6f;

    private readonly List<SceneObject> _dropped = new();
    private float _next;
    private float _settledFor;
    private int _made;

    private static readonly Color[] Palette =
    [
        new(0.90f, 0.45f, 0.20f), new(0.25f, 0.55f, 0.85f), new(0.95f, 0.80f, 0.25f),
        new(0.55f, 0.75f, 0.30f), new(0.80f, 0.30f, 0.45f), new(0.60f, 0.45f, 0.80f),
    ];

    public override void OnUpdate()
    {
        if (_made < Count)
        {
            _next -= GameTime.DeltaTime;
            if (_next <= 0f)
            {
                _next = Interval;
                Drop(_made++);
            }

            return;
        }

        bool allAsleep = true;
        foreach (var o in _dropped)
        {
            if (o.GetComponent<RigidBody>() is { IsSleeping: false })
            {
                allAsleep = false;
            }
        }

        _settledFor = allAsleep ? _settledFor + GameTime.DeltaTime : 0f;
        if (_settledFor >= RestSeconds)
        {
            foreach (var o in _dropped)
            {
                SceneObject.Destroy(o);
            }

            _dropped.Clear();
            _made = 0;
            _settledFor = 0f;
        }
    }

    private void Drop(int n)
    {
        var g = Gallery;
        if (g is null)
        {
            return;
        }

        var rnd = Context.Random;
        var spot = Transform.Position;
        var at = spot + (g.Along * ((rnd.Value * 6f) - 3f)) + (g.Inland * ((rnd.Value * 4f) - 2f));
        at.Y = g.GroundY(at.X, at.Z) + 6f + (rnd.Value * 3f);
        var colour = Palette[n % Palette.Length];
        bool ball = n % 3 == 1;
        var o = new SceneObject(ball ? "Ball" + n : "Box" + n);
        o.Transform.Position = at;
        o.Transform.Rotation = Rotations.Euler(rnd.Value * 360f, rnd.Value * 360f, rnd.Value * 360f);
        if (ball)
        {
            float r = 0.3f + (rnd.Value * 0.25f);
            var sc = o.AddComponent<SphereCollider>();
            sc.Radius = r;
            sc.Bounciness = 0.45f;
            var mr = o.AddComponent<MeshRenderer>();
            mr.Mesh = PhysicsGalleryScene.BallMesh();
            mr.Color = colour;
            o.Transform.LocalScale = new Vector3(r);
            sc.Radius = 1f; // the object's scale carries the size
        }
        else
        {
            var size = new Vector3(0.5f + (rnd.Value * 0.5f), 0.4f + (rnd.Value * 0.5f), 0.5f + (rnd.Value * 0.5f));
            var bc = o.AddComponent<BoxCollider>();
            bc.Size = size;
            bc.Bounciness = 0.15f;
            var br = o.AddComponent<BoxRenderer>();
            br.Size = size;
            br.Color = colour;
        }

        var body = o.AddComponent<RigidBody>();
        body.Mass = ball ? 0.6f : 1.2f;
        body.AngularVelocity = new Vector3((rnd.Value * 4f) - 2f, (rnd.Value * 4f) - 2f, (rnd.Value * 4f) - 2f);
        _dropped.Add(o);
    }
}

/// <summary>Glows while any collider is inside its trigger and tells how many.</summary>
public sealed class TriggerZoneLight : Component
{
    public BoxRenderer? Look;
    public Label3D? Label;
    public Color Idle = new(0.55f, 0.85f, 1f, 0.18f);
    public Color Lit = new(1f, 0.85f, 0.25f, 0.55f);

    private int _inside;

    public int Inside => _inside;

    public override void OnStart() => Paint();

    public override void OnTriggerEnter(Collider other)
    {
        _inside++;
        Paint();
    }

    public override void OnTriggerExit(Collider other)
    {
        _inside = Math.Max(0, _inside - 1);
        Paint();
    }

    private void Paint()
    {
        if (Look != null)
        {
            Look.Color = _inside > 0 ? Lit : Idle;
        }

        if (Label != null)
        {
            Label.Text = _inside > 0 ? "trigger zone: " + _inside.ToString(System.Globalization.CultureInfo.InvariantCulture) + " inside" : "trigger zone";
            Label.Color = _inside > 0 ? new Color(1f, 0.9f, 0.4f) : Color.White;
        }
    }
}
