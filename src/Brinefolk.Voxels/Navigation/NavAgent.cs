using System.Numerics;
using Brinefolk.Engine;

namespace Brinefolk.Voxels.Navigation;

/// <summary>
/// Walks its scene object over the walkable grid: give it a destination and it plans a path, follows
/// the string-pulled corners with its speed, acceleration and turn rate, keeps a little apart from
/// other agents, slows to a stop within its stopping distance, and plans again when an edit cuts
/// the way. The object's position is the agent's feet. Without a grid (a client) it does nothing.
/// </summary>
public sealed class NavAgent : Component
{
    private const float CornerReach = 0.15f;
    private const float MaxSubstep = 0.45f;

    private readonly NavPath _path = new();
    private NavigationGrid? _grid;
    private bool _hasPath;
    private int _corner;
    private int _epoch = -1;
    private NavCell _cell;
    private bool _hasCell;
    private Vector3 _destination;
    private Vector3 _velocity;
    private bool _registered;
    private bool _pending;
    private float _travelLeft = float.MaxValue;
    // Where the agent stood after its last update: what the others keep apart from, without asking
    // every transform for its world position each frame.
    private Vector3 _lastPosition;
    // The last failed look for a cell, and what the grid looked like then.
    private bool _offGrid;
    private Vector3 _offGridAt;
    private NavMode _offGridMode;
    private NavigationGrid? _offGridOn;
    private long _offGridBuilds;
    private int _offGridChunks;
    private static int s_serials;
    private readonly int _serial = Interlocked.Increment(ref s_serials);

    /// <summary>Top speed, units per second.</summary>
    public float Speed { get; set; } = 3.5f;
    /// <summary>Turn rate, degrees per second.</summary>
    public float AngularSpeed { get; set; } = 120f;
    /// <summary>Speed gained or lost per second.</summary>
    public float Acceleration { get; set; } = 8f;
    /// <summary>Stops this far (along the path) short of the destination.</summary>
    public float StoppingDistance { get; set; }
    /// <summary>Half width: walls are kept this far off, other agents twice it.</summary>
    public float Radius
    {
        get => _radius;
        set
        {
            _radius = value;
            if (_registered) _registeredGrid?.Crowd.Moved(this, _lastPosition);
        }
    }

    private float _radius = 0.35f;

    // Where the crowd of the grid has it filed (see AgentCrowd).
    internal int CrowdIndex = -1;
    internal bool CrowdWide;
    internal int CrowdX, CrowdZ;
    internal NavAgent? CrowdNext;
    public NavMode Mode { get; set; } = NavMode.Walk;
    /// <summary>Turns the object to face where it goes.</summary>
    public bool UpdateRotation { get; set; } = true;
    /// <summary>Held in place, path kept.</summary>
    public bool IsStopped { get; set; }
    /// <summary>Search budget for this agent's paths; 0 takes the grid's.</summary>
    public int NodeBudget { get; set; }

    /// <summary>The grid to walk on; when not set, the one hung on the context's services.</summary>
    public NavigationGrid? Grid
    {
        get => _grid ?? Context.Services.TryGet<NavigationGrid>();
        set
        {
            Unregister();
            _grid = value;
            if (IsActiveAndEnabled) Register();
        }
    }

    public Vector3 Destination => _destination;
    public bool HasPath => _hasPath;
    public NavPath Path => _path;
    public NavPathStatus PathStatus => _path.Status;
    public Vector3 Velocity => _velocity;
    /// <summary>Paths planned again because an edit cut the old one.</summary>
    public int ReplanCount { get; private set; }
    /// <summary>Distance left along the path (0 without one).</summary>
    public float RemainingDistance { get; private set; }

    /// <summary>Whether the agent stands on a cell of its mode.</summary>
    public bool IsOnGrid
    {
        get
        {
            var g = Grid;
            return g is not null && g.IsOnGrid(g.World.SceneToWorld(Transform.Position), Mode);
        }
    }

    /// <summary>Plans a path to a scene position; false (and no path) when the agent is not on the grid.</summary>
    public bool SetDestination(Vector3 target)
    {
        if (!float.IsFinite(target.X) || !float.IsFinite(target.Y) || !float.IsFinite(target.Z))
        {
            Log.Warn($"NavAgent on '{Name}': destination {target} is not a finite position; ignored.");
            return false;
        }
        var g = Grid;
        if (g is null) return false;
        _destination = target;
        if (!g.MayPlan)
        {
            // This frame's searching is spent: plan at the next one that has room.
            if (!g.IsOnGrid(g.World.SceneToWorld(Transform.Position), Mode)) return false;
            _pending = true;
            return true;
        }
        return Plan(g);
    }

    /// <summary>A destination is set but its path waits for a frame with search budget left.</summary>
    public bool PathPending => _pending;

    /// <summary>Drops the path; the agent slows to a stop.</summary>
    public void ResetPath()
    {
        _pending = false;
        _hasPath = false;
        _path.Clear();
        RemainingDistance = 0;
    }

    /// <summary>Puts the agent somewhere at once, without a path.</summary>
    public void Warp(Vector3 position)
    {
        ResetPath();
        Transform.Position = position;
        SetLast(position);
        _velocity = Vector3.Zero;
        _hasCell = false;
    }

    private bool Plan(NavigationGrid g)
    {
        _pending = false;
        var from = g.World.SceneToWorld(Transform.Position);
        var to = g.World.SceneToWorld(_destination);
        if (!g.FindPath(from, to, Mode, _path, NodeBudget))
        {
            _hasPath = false;
            return false;
        }
        _hasPath = true;
        // Standing beside the start cell (snapped onto the grid): go to it first.
        bool atStart = from.FloorX == _path.Start.X && from.FloorZ == _path.Start.Z;
        _corner = atStart ? Math.Min(1, _path.CornerCount - 1) : 0;
        _epoch = g.Epoch;
        _cell = _path.Start;
        _hasCell = true;
        SetLast(Transform.Position);
        return true;
    }

    public override void OnEnable() => Register();

    public override void OnDisable()
    {
        Unregister();
        _velocity = Vector3.Zero;
    }

    public override void OnDestroy() => Unregister();

    private void Register()
    {
        if (_registered || Grid is not { } g) return;
        _lastPosition = Transform.Position;
        g.Crowd.Add(this, _lastPosition);
        _registered = true;
        _registeredGrid = g;
    }

    private NavigationGrid? _registeredGrid;

    private void Unregister()
    {
        if (!_registered) return;
        _registeredGrid?.Crowd.Remove(this);
        _registeredGrid = null;
        _registered = false;
    }

    public override void OnUpdate()
    {
        var g = Grid;
        if (g is null) return;
        if (!_registered) Register();
        float dt = GameTime.DeltaTime;
        if (!(dt > 0)) return;
        var world = g.World;
        g.BeginQuery();

        if (_hasPath && g.Epoch != _epoch)
        {
            _epoch = g.Epoch;
            if (_path.GroundChanged(world))
            {
                if (g.PathHolds(_path, world.SceneToWorld(Transform.Position), _corner)) _path.AcceptGround();
                else
                {
                    ReplanCount++;
                    if (g.MayPlan) Plan(g);
                    else _pending = true;
                }
            }
        }
        if (_pending && g.MayPlan) Plan(g);

        var pos = Transform.Position;
        var feet = world.SceneToWorld(pos);
        // Moved by someone else since the last frame (a spawner, a push): find the cell again.
        bool moved = _hasCell && Vector3.DistanceSquared(pos, _lastPosition) > 1e-6f;
        if (!_hasCell || moved)
        {
            _hasCell = false;
            // Off the grid where it stood last frame, and no cells came since: still off it.
            bool sameLook = _offGrid && pos == _offGridAt && Mode == _offGridMode && ReferenceEquals(g, _offGridOn)
                && g.BuildCount == _offGridBuilds && world.ChunkCount == _offGridChunks;
            if (sameLook || !g.FindCell(feet, Mode, 0, g.MaxDrop + 1, out _cell))
            {
                // Off the grid: stand still until put back on it.
                _offGrid = true;
                _offGridAt = pos;
                _offGridMode = Mode;
                _offGridOn = g;
                _offGridBuilds = g.BuildCount;
                _offGridChunks = world.ChunkCount;
                _velocity = Vector3.Zero;
                return;
            }
            _offGrid = false;
            _offGridOn = null;
            _hasCell = true;
            // The old path started somewhere else.
            if (moved && _hasPath) Plan(g);
        }

        Vector3 desired = Vector3.Zero;
        Vector3 target3 = pos;
        var separation = Separation(g, pos, out bool crowded);
        // In the water a swimmer moves in three dimensions; everything else keeps to the floor.
        bool swimming = (Mode & NavMode.Swim) != 0 && IsWater(g, _cell);
        if (_hasPath && !IsStopped) desired = Steer(world, pos, crowded, swimming, out target3);
        else RemainingDistance = 0;
        if (!swimming) desired.Y = 0;

        _velocity = Vectors.MoveTowards(_velocity, desired, Math.Max(0f, Acceleration) * dt);
        var travel = _velocity * dt;
        // Never past the stopping point, however long the frame.
        if (_hasPath && travel.Length() > _travelLeft) travel = Vectors.NormalizedOrZero(travel) * _travelLeft;
        var move = travel + separation;
        MoveOnGrid(g, ref pos, move);

        if (swimming)
        {
            // Up and down through the water of the column; never out of it.
            float ny = pos.Y + travel.Y;
            int vy = (int)MathF.Floor(ny);
            if (vy != _cell.Y)
            {
                if ((g.Flags(_cell.X, vy, _cell.Z) & NavCellFlags.Water) != 0 && Math.Abs(vy - _cell.Y) == 1) _cell = _cell with { Y = vy };
                else ny = Math.Clamp(ny, _cell.Y, _cell.Y + 0.99f);
            }
            pos.Y = ny;
        }
        else
        {
            // Walkers ride the floor of their cell: up a step at once (never inside the step's
            // voxel), down one as a short fall.
            _velocity.Y = 0;
            float floor = _cell.Y;
            if (pos.Y < floor) pos.Y = floor;
            float rate = floor > pos.Y ? 6f : 10f;
            pos.Y = Vectors.MoveTowards(pos.Y, floor, rate * dt);
        }
        // A standing agent leaves its transform alone: a write marks the whole figure moved (colliders, bones).
        if (pos != _lastPosition || pos != Transform.Position)
            Transform.Position = pos;
        SetLast(pos);

        var flat = new Vector3(_velocity.X, 0, _velocity.Z);
        if (UpdateRotation && flat.LengthSquared() > 0.0025f)
            Transform.Rotation = Rotations.RotateTowards(Transform.Rotation, Rotations.LookRotation(flat), Math.Max(0f, AngularSpeed) * dt);
    }

    private void SetLast(Vector3 at)
    {
        _lastPosition = at;
        if (_registered) _registeredGrid?.Crowd.Moved(this, at);
    }

    private static bool IsWater(NavigationGrid g, NavCell c) => (g.Flags(c.X, c.Y, c.Z) & NavCellFlags.Water) != 0;

    /// <summary>The velocity the path asks for now; passes corners that are reached.</summary>
    private Vector3 Steer(VoxelWorld world, Vector3 pos, bool crowded, bool swimming, out Vector3 target)
    {
        int last = _path.CornerCount - 1;
        target = world.WorldToScene(_path.Corner(_corner));
        while (_corner < last && Distance(pos, target, swimming) < CornerReach)
        {
            _corner++;
            target = world.WorldToScene(_path.Corner(_corner));
        }
        float toCorner = Distance(pos, target, swimming);
        float remaining = toCorner;
        for (int i = _corner + 1; i <= last; i++)
            remaining += (float)(_path.Corner(i) - _path.Corner(i - 1)).Length;
        RemainingDistance = remaining;

        float stop = Math.Max(StoppingDistance, 0.05f);
        // Someone already stands on the spot: close enough is arrived, instead of shoving for ever.
        if (crowded && _corner == last && remaining < stop + 2f * Radius + 0.3f) stop = remaining;
        if (remaining <= stop)
        {
            // Arrived (or close enough): the path is done.
            _hasPath = false;
            RemainingDistance = 0;
            _velocity = Vector3.Zero;
            return Vector3.Zero;
        }
        var dir = new Vector3(target.X - pos.X, swimming ? target.Y - pos.Y : 0, target.Z - pos.Z);
        if (toCorner > 1e-5f) dir /= toCorner;
        float speed = Math.Max(0f, Speed);
        // Brake so that the stop lands on the stopping distance.
        float brake = MathF.Sqrt(2f * Math.Max(0.1f, Acceleration) * Math.Max(0f, remaining - StoppingDistance));
        speed = MathF.Min(speed, brake);
        _travelLeft = _corner == last ? Math.Max(0f, remaining - StoppingDistance) : float.MaxValue;
        // Slow while facing away, so a sharp turn is a turn and not a skid.
        var fwd = Transform.Forward;
        float facing = fwd.X * dir.X + fwd.Z * dir.Z;
        if (UpdateRotation && dir.X * dir.X + dir.Z * dir.Z > 0.1f) speed *= Math.Clamp((facing + 0.6f) / 1.6f, 0.2f, 1f);
        return dir * speed;
    }

    private static float Distance(Vector3 a, Vector3 b, bool threeD) =>
        threeD ? Vector3.Distance(a, b) : FlatDistance(a, b);

    private static float FlatDistance(Vector3 a, Vector3 b)
    {
        float dx = a.X - b.X, dz = a.Z - b.Z;
        return MathF.Sqrt(dx * dx + dz * dz);
    }

    /// <summary>
    /// Half of each overlap with agents closer than both radii, as a move away from them (the other
    /// agent takes the other half in its own update). Crowded: one of them is nearer our destination.
    /// </summary>
    private Vector3 Separation(NavigationGrid g, Vector3 pos, out bool crowded)
    {
        Vector3 push = Vector3.Zero;
        crowded = false;
        float ownLeft = _hasPath ? FlatDistance(pos, _destination) : 0f;
        var near = g.Crowd.Near(this, pos, Radius);
        for (int i = 0; i < near.Length; i++)
        {
            var other = near[i];
            var q = other._lastPosition;
            if (MathF.Abs(q.Y - pos.Y) > 1.5f) continue;
            float dx = pos.X - q.X, dz = pos.Z - q.Z;
            float min = Radius + other.Radius;
            float d2 = dx * dx + dz * dz;
            if (d2 >= min * min) continue;
            float d = MathF.Sqrt(d2);
            if (d < 1e-4f)
            {
                // Exactly on top of each other: split by creation order so the two go opposite ways.
                dx = _serial < other._serial ? 1f : -1f;
                dz = 0;
                d = 1f;
            }
            push += new Vector3(dx / d, 0, dz / d) * ((min - MathF.Min(d, min)) * 0.5f);
            if (_hasPath && FlatDistance(q, _destination) < ownLeft) crowded = true;
        }
        return push;
    }

    /// <summary>Moves horizontally in short steps, each one a legal move on the grid; blocked axes slide or stop.</summary>
    private void MoveOnGrid(NavigationGrid g, ref Vector3 pos, Vector3 move)
    {
        var world = g.World;
        float len = MathF.Sqrt(move.X * move.X + move.Z * move.Z);
        if (len < 1e-6f) return;
        int steps = (int)MathF.Ceiling(len / MaxSubstep);
        var step = new Vector3(move.X, 0, move.Z) / steps;
        for (int s = 0; s < steps; s++)
        {
            var w = world.SceneToWorld(pos + step);
            int tx = w.FloorX, tz = w.FloorZ;
            int dx = tx - _cell.X, dz = tz - _cell.Z;
            if (dx == 0 && dz == 0)
            {
                pos += step;
                continue;
            }
            if (Math.Abs(dx) <= 1 && Math.Abs(dz) <= 1 && TryEnter(g, dx, dz, pos.Y))
            {
                pos += step;
                continue;
            }
            // Slide along whichever axis stays legal.
            var alongX = new Vector3(step.X, 0, 0);
            var alongZ = new Vector3(0, 0, step.Z);
            if (dx != 0 && Math.Abs(dx) <= 1 && TryEnter(g, dx, 0, pos.Y)) pos += alongX;
            else if (dz != 0 && Math.Abs(dz) <= 1 && TryEnter(g, 0, dz, pos.Y)) pos += alongZ;
            else if (dx == 0) pos += alongX;
            else if (dz == 0) pos += alongZ;
            else
            {
                _velocity = Vector3.Zero;
                break;
            }
        }
        KeepOffWalls(g, ref pos);
    }

    private bool TryEnter(NavigationGrid g, int dx, int dz, float y)
    {
        int targets = g.StepTargets(_cell.X, _cell.Y, _cell.Z, dx, dz, Mode);
        if (targets == 0) return false;
        _cell = new NavCell(_cell.X + dx, g.PickHeight(_cell.Y, targets, y), _cell.Z + dz);
        return true;
    }

    /// <summary>Something the body would hit at this height: solid at the feet with no step on top, or at the head.</summary>
    private bool IsWall(NavigationGrid g, int x, int y, int z)
    {
        var feet = g.Flags(x, y, z);
        var head = g.Flags(x, y + 1, z);
        if ((head & NavCellFlags.Solid) != 0) return true;
        return (feet & NavCellFlags.Solid) != 0 && !NavigationGrid.Passable(head, Mode);
    }

    /// <summary>Keeps the body's half width away from the faces of columns it cannot step into.</summary>
    private void KeepOffWalls(NavigationGrid g, ref Vector3 pos)
    {
        float r = Math.Clamp(Radius, 0f, 0.45f);
        if (r <= 0) return;
        var world = g.World;
        var w = world.SceneToWorld(pos);
        double lx = w.x - _cell.X, lz = w.z - _cell.Z;
        // Only while still inside the cell's column (a slide may sit right on its border).
        if (lx < 0 || lx > 1 || lz < 0 || lz > 1) return;
        double nx = lx, nz = lz;
        if (lx < r && g.StepTargets(_cell.X, _cell.Y, _cell.Z, -1, 0, Mode) == 0) nx = r;
        if (lx > 1 - r && g.StepTargets(_cell.X, _cell.Y, _cell.Z, 1, 0, Mode) == 0) nx = 1 - r;
        if (lz < r && g.StepTargets(_cell.X, _cell.Y, _cell.Z, 0, -1, Mode) == 0) nz = r;
        if (lz > 1 - r && g.StepTargets(_cell.X, _cell.Y, _cell.Z, 0, 1, Mode) == 0) nz = 1 - r;
        // The corner of a wall standing diagonally: out of it radially, so a string-pulled leg that
        // grazes the corner slides round it instead of cutting through.
        int sx = nx < r ? -1 : nx > 1 - r ? 1 : 0;
        int sz = nz < r ? -1 : nz > 1 - r ? 1 : 0;
        if (sx != 0 && sz != 0 && IsWall(g, _cell.X + sx, _cell.Y, _cell.Z + sz))
        {
            double cx = sx > 0 ? 1 : 0, cz = sz > 0 ? 1 : 0;
            double dx = nx - cx, dz = nz - cz;
            double len = Math.Sqrt(dx * dx + dz * dz);
            if (len < r)
            {
                if (len < 1e-6)
                {
                    dx = -sx;
                    dz = -sz;
                    len = Math.Sqrt(2);
                }
                nx = cx + (dx / len * r);
                nz = cz + (dz / len * r);
            }
        }
        if (nx == lx && nz == lz) return;
        pos.X += (float)(nx - lx);
        pos.Z += (float)(nz - lz);
    }
}
