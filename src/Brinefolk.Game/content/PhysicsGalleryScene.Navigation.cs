/*
 * Prepares the world's navigation grid, publishes it in the gallery's services and sets up a
 * component that demonstrates path finding on it. Build runs once: it scores candidate walks
 * across nearby chunk borders, builds the wall and props for the best one, and creates the walker
 * plus a pool of hidden boxes. From then on OnUpdate swings the legs, sends the walker to the
 * other end after a pause, and redraws the path when it differs from the one last shown. The
 * fields are the link between the two phases: without a walker, OnUpdate does nothing.
 */
using System.Numerics;
using Brinefolk.Engine;
using Brinefolk.Engine.Rendering;
using Brinefolk.Voxels;
using Brinefolk.Voxels.Navigation;

namespace Brinefolk.Game.Content;

public static partial class PhysicsGalleryScene
{
    static partial void BuildNavigationShowcase(PhysicsGallery gallery)
    {
        if (gallery.World is not { } world)
        {
            return;
        }

        // The grid has to exist and be built before show.Build, which looks up walkable cells in
        // it to choose the walk.
        var grid = world.EnableNavigation();
        grid.BuildPending();
        gallery.Context.Services.Set(grid);
        var show = new SceneObject("NavigationShowcase").AddComponent<NavigationShowcase>();
        // Both fields must be set before Build, which returns without building anything when
        // either is null.
        show.Gallery = gallery;
        show.Grid = grid;
        show.Build();
    }
}

/// <summary>
/// A walker going back and forth between a start pad and a marker on the far side of a chunk border,
/// around a brick wall built across the straight way. The path it follows is drawn as a line of
/// thin boxes, so the string-pulled corners show.
/// </summary>
public sealed class NavigationShowcase : Component
{
    /// <summary>
    /// Needed after Build too, because ShowPath reads its World to convert corners to scene
    /// positions.
    /// </summary>
    public PhysicsGallery? Gallery;
    public NavigationGrid? Grid;
    public float PauseSeconds = 1.5f;

    /// <summary>
    /// Twelve boxes can show a path of up to 13 corners; legs beyond that are not drawn.
    /// </summary>
    private const int LineSegments = 12;
    private readonly List<BoxRenderer> _line = new();
    private NavAgent? _walker;
    private Vector3 _start, _marker;
    /// <summary>
    /// The end to head for on the next trip. It starts true because the walker is created on the
    /// start pad, and flips only once a destination has been accepted.
    /// </summary>
    private bool _towardsMarker = true;
    /// <summary>
    /// Seconds spent without a path, so the first trip also begins only after PauseSeconds.
    /// </summary>
    private float _wait;
    private int _shownReplans = -1;
    private NavPath? _shownPath;

    public NavAgent? Walker => _walker;

    public Vector3 Start => _start;

    public Vector3 Marker => _marker;

    /// <summary>
    /// Call once, after Gallery and Grid are set: each call creates its own objects and adds
    /// another set of boxes to _line.
    /// </summary>
    public void Build()
    {
        if (Gallery is not { World: { } world } g || Grid is not { } grid)
        {
            return;
        }

        // Chunk borders are axis-aligned: walk along the world axis closest to the shore.
        bool alongX = MathF.Abs(g.Along.X) >= MathF.Abs(g.Along.Z);
        // Direction of the walk on the chosen axis, 1 or -1. It is 0 only when Along has neither
        // an X nor a Z part, and then +1 is used so the sums below still have a direction.
        int s = alongX ? Math.Sign(g.Along.X) : Math.Sign(g.Along.Z);
        if (s == 0)
        {
            s = 1;
        }

        // Inland direction on the other horizontal axis, as a step of 1 or -1 for moving between
        // columns.
        int inlandStep = alongX ? Math.Sign(g.Inland.Z) : Math.Sign(g.Inland.X);
        if (inlandStep == 0)
        {
            inlandStep = 1;
        }

        // Somewhere right of the drop area that the gallery camera sees whole, on dry ground, with a
        // chunk border between the two ends.
        var centre = world.SceneToWorld(g.Centre);
        // From here on positions are an axis and a cross coordinate, so one search serves both
        // orientations; Column turns them back into X and Z.
        int axisC = alongX ? centre.FloorX : centre.FloorZ;
        int crossC = alongX ? centre.FloorZ : centre.FloorX;
        float bestScore = float.NegativeInfinity;
        int border = 0, cross = 0, startAxis = 0;
        NavCell startCell = default, markerCell = default;
        // The shifts round down to a multiple of 16, also below zero. With axisC = 5 the borders
        // tried are -32, -16, 0, 16 and 32.
        for (int b = ((axisC - 32) >> 4) << 4; b <= axisC + 32; b += 16)
        {
            // Tries the centre's own line first, then up to eight columns further inland.
            for (int v = 0; v <= 8; v++)
            {
                int c = crossC + (v * inlandStep);
                for (int a1 = 6; a1 >= 4; a1--)
                {
                    for (int a2 = 5; a2 >= 3; a2--)
                    {
                        // The border is the first voxel of the next chunk along +axis; the cells either side.
                        int sa = s > 0 ? b - a1 : b - 1 + a1;
                        // Start and marker always lie on opposite sides of the border. With b =
                        // 16, a1 = 6 and a2 = 5, walking in + gives start 10 and marker 20;
                        // walking in - gives start 21 and marker 11.
                        int ma = s > 0 ? b + a2 - 1 : b - a2;
                        var sc = Column(alongX, sa, c);
                        var mc = Column(alongX, ma, c);
                        var sScene = world.WorldToScene(new Vector3d(sc.X + 0.5, 0, sc.Z + 0.5));
                        var mScene = world.WorldToScene(new Vector3d(mc.X + 0.5, 0, mc.Z + 0.5));
                        // Both ends must lie at least 6 along the shore from the centre. This
                        // needs no ground height, so it can drop candidates before the lookups
                        // below.
                        if (AlongOf(g, sScene) < 6f || AlongOf(g, mScene) < 6f)
                        {
                            continue;
                        }

                        if (!TryGround(world, grid, sc, out var sCell) || !TryGround(world, grid, mc, out var mCell))
                        {
                            continue;
                        }

                        var sAt = world.WorldToScene(sCell.Floor);
                        var mAt = world.WorldToScene(mCell.Floor);
                        // The ends are tested above the ground as well as at it, so the walker and
                        // the 2.2 high marker pole are in the picture too. The worst of the four
                        // values counts.
                        float margin = MathF.Min(Visibility(g.Camera, sAt + new Vector3(0, 2f, 0)), Visibility(g.Camera, mAt + new Vector3(0, 2.3f, 0)));
                        margin = MathF.Min(margin, MathF.Min(Visibility(g.Camera, sAt), Visibility(g.Camera, mAt)));
                        if (margin <= 0.05f)
                        {
                            continue;
                        }

                        // Favours long walks well inside the picture and near the centre line.
                        // Margin beyond 0.3 earns nothing more: 6 + 5 cells at margin 0.1 score
                        // 4.3, while 4 + 3 cells at margin 0.3 score 5.1 and win. On a tie the
                        // earlier candidate stays.
                        float score = ((a1 + a2) * 0.3f) + MathF.Min(margin, 0.3f) * 10f - (v * 0.2f);
                        if (score > bestScore)
                        {
                            bestScore = score;
                            border = b;
                            cross = c;
                            startAxis = sa;
                            startCell = sCell;
                            markerCell = mCell;
                        }
                    }
                }
            }
        }

        // No candidate passed every test. Nothing has been placed yet, and _walker stays null, so
        // OnUpdate remains idle.
        if (float.IsNegativeInfinity(bestScore))
        {
            Log.Warn("physics-gallery: no dry ground in view for the navigation walk; showcase left out.");
            return;
        }

        // Puts the wall on the start side, between the start and the border. For border 16, start
        // 10 gives 14, and start 21 walking in - gives 18.
        int wallAxis = startAxis + (s * (Math.Abs(border - startAxis) - 2));
        // A wall across the straight way, three bricks high, longer on the sea side so the walker goes inland.
        var brick = world.Content.GetVoxel("Brick");
        // Without a brick voxel only the wall is left out; the walk itself is still built.
        if (brick is not null)
        {
            // Four columns towards the sea, the walk's own line and two inland, so the inland end
            // is the shorter way round.
            for (int k = -4; k <= 2; k++)
            {
                int c = cross + (k * inlandStep);
                var (wx, wz) = Column(alongX, wallAxis, c);
                if (!TryGround(world, grid, (wx, wz), out var cell))
                {
                    continue;
                }

                // Stacked from each column's own walkable cell, so the wall follows uneven ground.
                for (int h = 0; h < 3; h++)
                {
                    world.PlaceVoxel(new Vector3d(wx, cell.Y + h, wz), brick, playSound: false);
                }
            }
        }

        _start = world.WorldToScene(startCell.Floor);
        _marker = world.WorldToScene(markerCell.Floor);
        MakePad(_start, new Color(0.35f, 0.75f, 0.45f), "start");
        MakeMarker(_marker);
        MakeBorderLine(world, grid, alongX, border, cross, inlandStep);
        MakeWalker(_start);
        for (int i = 0; i < LineSegments; i++)
        {
            var seg = new SceneObject("PathLine" + i);
            var r = seg.AddComponent<BoxRenderer>();
            r.Color = new Color(1f, 0.9f, 0.3f);
            r.Visible = false;
            _line.Add(r);
        }

        Log.Info($"physics-gallery: navigation walk from {IslandExplorer.Format(_start)} to {IslandExplorer.Format(_marker)} across the chunk border at {(alongX ? "x" : "z")} = {border}");
    }

    private static (int X, int Z) Column(bool alongX, int axis, int cross) => alongX ? (axis, cross) : (cross, axis);

    /// <summary>
    /// Signed: points on the other side of the centre come out negative and so fail the minimum of
    /// 6 in Build.
    /// </summary>
    private static float AlongOf(PhysicsGallery g, Vector3 p) => Vector3.Dot(p - g.Centre, g.Along);

    /// <summary>How far inside the camera's picture a point is: 0 on the edge, 1 in the middle, below 0 outside.</summary>
    private static float Visibility(Camera? cam, Vector3 p)
    {
        // With no camera every point counts as fully visible, so candidates are judged on length
        // and line alone.
        if (cam is null)
        {
            return 1f;
        }

        var local = cam.Transform.InverseTransformPoint(p);
        if (local.Z <= 0.5f)
        {
            return -1f;
        }

        // Dividing by 360 halves the angle as well as turning degrees into radians. At a field of
        // view of 60, a point 10 ahead and 2.89 up gives fy of about 0.5. The width assumes a 16:9
        // picture.
        float tanY = MathF.Tan(cam.FieldOfView * MathF.PI / 360f);
        float tanX = tanY * (16f / 9f);
        float fx = 1f - (MathF.Abs(local.X) / (local.Z * tanX));
        float fy = 1f - (MathF.Abs(local.Y) / (local.Z * tanY));
        return MathF.Min(fx, fy);
    }

    /// <summary>The walkable cell on top of a column's ground.</summary>
    private static bool TryGround(VoxelWorld world, NavigationGrid grid, (int X, int Z) column, out NavCell cell)
    {
        cell = default;
        if (!world.TryGetGroundLevel(column.X, column.Z, out int ground))
        {
            return false;
        }

        // Asks at the middle of the column, one voxel above its ground: ground 4 in column (10, 7)
        // becomes (10.5, 5, 7.5).
        return grid.TryFindCell(new Vector3d(column.X + 0.5, ground + 1, column.Z + 0.5), NavMode.Walk, out cell, below: 3);
    }

    private void MakeWalker(Vector3 at)
    {
        var o = new SceneObject("Walker");
        o.Transform.Position = at;
        Part(o, "Body", new Vector3(0f, 0.95f, 0f), new Vector3(0.55f, 0.7f, 0.35f), new Color(0.20f, 0.55f, 0.70f));
        Part(o, "Head", new Vector3(0f, 1.55f, 0f), new Vector3(0.42f, 0.42f, 0.42f), new Color(0.93f, 0.78f, 0.62f));
        // Sticks out of the head on the +Z side, which makes the walker's facing visible.
        Part(o, "Nose", new Vector3(0f, 1.55f, 0.26f), new Vector3(0.12f, 0.10f, 0.12f), new Color(0.85f, 0.55f, 0.45f));
        // Legs hang from hip joints so they can swing.
        _hipL = Hip(o, "HipL", -0.14f);
        _hipR = Hip(o, "HipR", 0.14f);
        var label = o.AddComponent<Label3D>();
        label.Text = "agent";
        label.Offset = new Vector3(0f, 2.2f, 0f);
        var agent = o.AddComponent<NavAgent>();
        agent.Grid = Grid;
        agent.Speed = 2.5f;
        agent.AngularSpeed = 120f;
        agent.Acceleration = 6f;
        agent.StoppingDistance = 0.3f;
        _walker = agent;
    }

    private Transform? _hipL, _hipR;
    /// <summary>
    /// Phase of the leg swing in radians. It grows with distance walked, so a full cycle takes
    /// about 1.96 units at any speed.
    /// </summary>
    private float _stride;

    /// <summary>
    /// The joint sits at 0.6, the underside of the body, and the leg hangs 0.6 below it, so the
    /// foot ends at the walker's origin on the ground.
    /// </summary>
    private static Transform Hip(SceneObject body, string name, float x)
    {
        var hip = new SceneObject(name);
        hip.Transform.SetParent(body.Transform, false);
        hip.Transform.LocalPosition = new Vector3(x, 0.6f, 0f);
        Part(hip, "Leg", new Vector3(0f, -0.3f, 0f), new Vector3(0.2f, 0.6f, 0.25f), new Color(0.25f, 0.25f, 0.35f));
        return hip.Transform;
    }

    /// <summary>Legs swing with the walking speed.</summary>
    private void SwingLegs(NavAgent w)
    {
        float speed = new Vector2(w.Velocity.X, w.Velocity.Z).Length();
        _stride += speed * GameTime.DeltaTime * 3.2f;
        // The swing scales with speed, up to 32 at full speed and 16 at half, and drops to 0 when
        // standing, which straightens the legs. The 0.1 floor avoids dividing by a zero Speed.
        float amount = Math.Clamp(speed / MathF.Max(0.1f, w.Speed), 0f, 1f) * 32f * MathF.Sin(_stride);
        if (_hipL != null)
        {
            _hipL.LocalRotation = Rotations.Euler(amount, 0f, 0f);
        }

        if (_hipR != null)
        {
            _hipR.LocalRotation = Rotations.Euler(-amount, 0f, 0f);
        }
    }

    private static SceneObject Part(SceneObject parent, string name, Vector3 at, Vector3 size, Color colour)
    {
        var o = new SceneObject(name);
        o.Transform.SetParent(parent.Transform, false);
        o.Transform.LocalPosition = at;
        var r = o.AddComponent<BoxRenderer>();
        r.Size = size;
        r.Color = colour;
        return o;
    }

    private static void MakePad(Vector3 at, Color colour, string text)
    {
        var o = new SceneObject("Pad");
        // Raised by half its thickness so the underside rests on the ground.
        o.Transform.Position = at + new Vector3(0f, 0.03f, 0f);
        var r = o.AddComponent<BoxRenderer>();
        r.Size = new Vector3(1.2f, 0.06f, 1.2f);
        r.Color = colour;
        var label = o.AddComponent<Label3D>();
        label.Text = text;
        label.Offset = new Vector3(0f, 0.6f, 0f);
    }

    private static void MakeMarker(Vector3 at)
    {
        MakePad(at, new Color(0.9f, 0.35f, 0.25f), "marker");
        var pole = new SceneObject("MarkerPole");
        pole.Transform.Position = at + new Vector3(0f, 1.1f, 0f);
        var r = pole.AddComponent<BoxRenderer>();
        r.Size = new Vector3(0.12f, 2.2f, 0.12f);
        r.Color = new Color(0.95f, 0.95f, 0.95f);
        var flag = new SceneObject("MarkerFlag");
        flag.Transform.Position = at + new Vector3(0.3f, 1.95f, 0f);
        var f = flag.AddComponent<BoxRenderer>();
        f.Size = new Vector3(0.55f, 0.35f, 0.04f);
        f.Color = new Color(0.95f, 0.25f, 0.2f);
    }

    /// <summary>A thin white strip on the ground where one chunk ends and the next begins.</summary>
    private static void MakeBorderLine(VoxelWorld world, NavigationGrid grid, bool alongX, int border, int cross, int inlandStep)
    {
        bool labelled = false;
        for (int k = -5; k <= 5; k++)
        {
            var (wx, wz) = Column(alongX, border, cross + (k * inlandStep));
            // Dry land only: a strip over the sea floor reads as a stray line.
            if (!TryGround(world, grid, (wx, wz), out var cell))
            {
                continue;
            }

            // Taken per column, so the strip steps up and down with the terrain.
            double gy = cell.Y;
            // On the border plane itself: x (or z) = border, halfway along the cross column.
            var p = alongX ? new Vector3d(border, gy + 0.02, wz + 0.5) : new Vector3d(wx + 0.5, gy + 0.02, border);
            var o = new SceneObject("ChunkBorder");
            o.Transform.Position = world.WorldToScene(p);
            var r = o.AddComponent<BoxRenderer>();
            r.Size = alongX ? new Vector3(0.08f, 0.04f, 1f) : new Vector3(1f, 0.04f, 0.08f);
            r.Color = new Color(1f, 1f, 1f, 0.8f);
            // Labelled on the sea side, in front of the wall as the camera sees it.
            if (!labelled && k >= -2)
            {
                // Only the first strip drawn from k = -2 onwards gets the label; if that column is
                // skipped, the next one drawn takes it.
                labelled = true;
                var label = o.AddComponent<Label3D>();
                label.Text = "chunk border";
                label.Offset = new Vector3(0f, 0.5f, 0f);
            }
        }
    }

    public override void OnUpdate()
    {
        if (_walker is not { } w || Grid is null)
        {
            return;
        }

        SwingLegs(w);
        if (!w.HasPath)
        {
            _wait += GameTime.DeltaTime;
            if (_wait >= PauseSeconds)
            {
                // Reset even if the destination is refused, so the same end is tried again after
                // another full pause.
                _wait = 0f;
                if (w.SetDestination(_towardsMarker ? _marker : _start))
                {
                    _towardsMarker = !_towardsMarker;
                }
            }
        }

        // Comparing the reference alone would miss a path object whose contents change, so the
        // replan count, corner count and first corner are checked as well.
        if (!ReferenceEquals(_shownPath, w.Path) || w.ReplanCount != _shownReplans || _shownCorners != w.Path.CornerCount || _shownFirst != FirstCorner(w.Path))
        {
            ShowPath(w.Path);
            _shownPath = w.Path;
            _shownReplans = w.ReplanCount;
        }
    }

    /// <summary>
    /// No path has -1 corners, so the first update with a walker always calls ShowPath.
    /// </summary>
    private int _shownCorners = -1;
    private Vector3d _shownFirst;

    /// <summary>
    /// An empty path yields the default value, so it can be compared without reading a corner that
    /// isn't there.
    /// </summary>
    private static Vector3d FirstCorner(NavPath p) => p.CornerCount > 0 ? p.Corner(0) : default;

    /// <summary>Draws the path's legs as thin boxes lying between the corners.</summary>
    private void ShowPath(NavPath path)
    {
        _shownCorners = path.CornerCount;
        _shownFirst = FirstCorner(path);
        var world = Gallery?.World;
        for (int i = 0; i < _line.Count; i++)
        {
            var r = _line[i];
            // A path of n corners has n - 1 legs: 4 corners use boxes 0 to 2 and hide the rest,
            // including any left from a longer path.
            if (world is null || i + 1 >= path.CornerCount)
            {
                r.Visible = false;
                continue;
            }

            var a = world.WorldToScene(path.Corner(i)) + new Vector3(0f, 0.08f, 0f);
            var b = world.WorldToScene(path.Corner(i + 1)) + new Vector3(0f, 0.08f, 0f);
            var d = b - a;
            float len = d.Length();
            // Corners this close give no usable direction, and dividing by len below would break
            // the rotation.
            if (len < 1e-3f)
            {
                r.Visible = false;
                continue;
            }

            // The box is centred between the corners and turned so that its Z side, sized to len,
            // spans the leg.
            r.Transform.Position = (a + b) * 0.5f;
            r.Transform.Rotation = Rotations.LookRotation(d / len);
            r.Size = new Vector3(0.07f, 0.05f, len);
            r.Visible = true;
        }
    }
}
