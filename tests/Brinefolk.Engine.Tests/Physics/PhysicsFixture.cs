/*
 * Shared scene kit for the physics tests: a terrain made of cells, a context wrapper that builds
 * common bodies and runs time, and a component that records callbacks. PhysicsScene creates the
 * context and, unless told not to, a Terrain object whose collider reads a CellTerrain. Tests add
 * bodies through its helpers, attach a CallbackLog where they need one, call Run, and dispose the
 * scene at the end. The names given to the helpers' objects matter, since the log lines are built
 * from them.
 */
using System.Numerics;

namespace Brinefolk.Engine.Tests.Physics;

/// <summary>A terrain of unit cells from a set, with a flat floor whose top is at y = 0 (row -1 and below).</summary>
internal sealed class CellTerrain : ITerrainShape
{
    private readonly HashSet<(int, int, int)> solid = new();
    /// <summary>
    /// Keyed by x and z only: a whole column is unknown, not a single cell.
    /// </summary>
    private readonly HashSet<(int, int)> pending = new();

    public int FloorTop { get; set; } = 0;

    public int MinCellY => -8;

    public int MaxCellY => 64;

    /// <summary>
    /// Goes up on each Set and Pending call, even when the cell was already in that state, so a
    /// reader can tell that cells may have changed.
    /// </summary>
    public int Version { get; private set; }

    public void Set(int x, int y, int z, bool on = true)
    {
        if (on)
        {
            solid.Add((x, y, z));
        }
        else
        {
            solid.Remove((x, y, z));
        }

        Version++;
    }

    /// <summary>A column whose cells are not there yet (unknown), as an island chunk before it is generated.</summary>
    public void Pending(int x, int z, bool on = true)
    {
        if (on)
        {
            pending.Add((x, z));
        }
        else
        {
            pending.Remove((x, z));
        }

        Version++;
    }

    /// <summary>
    /// Order matters: a pending column is Unknown at every height, even below the floor or where a
    /// cell was set. Otherwise, with FloorTop 0, row -1 is solid and row 0 is empty unless it is in
    /// the set.
    /// </summary>
    public TerrainCell GetCell(int x, int y, int z) =>
        pending.Contains((x, z)) ? TerrainCell.Unknown :
        y < FloorTop || solid.Contains((x, y, z)) ? TerrainCell.Solid : TerrainCell.Empty;
}

/// <summary>A context with a physics world and, optionally, a cell terrain; frames of a given length.</summary>
internal sealed class PhysicsScene : IDisposable
{
    public PhysicsScene(bool terrain = true)
    {
        // Comes before any object is made: SceneObject is given no context here, yet these objects
        // are stepped through Ctx.
        Ctx = new GameContext("physics-test");
        if (terrain)
        {
            Terrain = new CellTerrain();
            var t = new SceneObject("Terrain").AddComponent<TerrainCollider>();
            t.Terrain = Terrain;
            TerrainCollider = t;
        }
    }

    public GameContext Ctx { get; }

    public PhysicsWorld World => Ctx.Physics;

    public CellTerrain? Terrain { get; }

    public TerrainCollider? TerrainCollider { get; }

    public void Run(float seconds, double frame = GameTime.FixedStep)
    {
        // Rounds up, so a run covers at least the time asked for: 1 second in frames of 0.4 takes
        // 3 steps, not 2. Zero seconds runs none.
        int n = (int)Math.Ceiling(seconds / frame);
        for (int i = 0; i < n; i++)
        {
            Ctx.Step(frame);
        }
    }

    public RigidBody Box(Vector3 at, Vector3 size, float mass = 1f, int layer = 0)
    {
        // This name is what the other side's CallbackLog writes, as in "enter Box". Two boxes in
        // one scene cannot be told apart unless a test renames them.
        var o = new SceneObject("Box") { Layer = layer };
        o.Transform.Position = at;
        o.AddComponent<BoxCollider>().Size = size;
        var b = o.AddComponent<RigidBody>();
        b.Mass = mass;
        return b;
    }

    public RigidBody Ball(Vector3 at, float radius, float mass = 1f, int layer = 0)
    {
        var o = new SceneObject("Ball") { Layer = layer };
        o.Transform.Position = at;
        o.AddComponent<SphereCollider>().Radius = radius;
        var b = o.AddComponent<RigidBody>();
        b.Mass = mass;
        return b;
    }

    public BoxCollider StaticBox(Vector3 at, Vector3 size, int layer = 0, bool trigger = false)
    {
        // No body is added, so the collider stays static. The name follows the trigger flag, and
        // tests look for "Zone" or "Wall" in the log.
        var o = new SceneObject(trigger ? "Zone" : "Wall") { Layer = layer };
        o.Transform.Position = at;
        var c = o.AddComponent<BoxCollider>();
        c.Size = size;
        c.IsTrigger = trigger;
        return c;
    }

    public void Dispose() => Ctx.Dispose();
}

/// <summary>Counts every contact and trigger callback its object gets, by the other side's name.</summary>
internal sealed class CallbackLog : Component
{
    public readonly List<string> Lines = new();
    /// <summary>
    /// Set on enter only, along with the point and count below, so after later stays they still
    /// describe the latest enter.
    /// </summary>
    public Vector3 LastNormal;
    public Vector3 LastPoint;
    public int LastContactCount;

    /// <summary>
    /// Matches from the start of the line: "exit" counts exits from anything, while trigger lines
    /// stay out because they begin with "t".
    /// </summary>
    public int Count(string prefix) => Lines.Count(l => l.StartsWith(prefix, StringComparison.Ordinal));

    public override void OnCollisionEnter(Collision collision)
    {
        Lines.Add("enter " + collision.Collider.SceneObject.Name);
        LastNormal = collision.Normal;
        LastPoint = collision.Point;
        LastContactCount = collision.ContactCount;
    }

    public override void OnCollisionStay(Collision collision) => Lines.Add("stay " + collision.Collider.SceneObject.Name);

    public override void OnCollisionExit(Collision collision) => Lines.Add("exit " + collision.Collider.SceneObject.Name);

    public override void OnTriggerEnter(Collider other) => Lines.Add("tenter " + other.SceneObject.Name);

    public override void OnTriggerStay(Collider other) => Lines.Add("tstay " + other.SceneObject.Name);

    public override void OnTriggerExit(Collider other) => Lines.Add("texit " + other.SceneObject.Name);
}
