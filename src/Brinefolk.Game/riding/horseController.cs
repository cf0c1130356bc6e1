using System.Numerics;
using Brinefolk.Engine;
using Brinefolk.Engine.Animation;
using Brinefolk.Engine.Rendering;

namespace Brinefolk.Game;

/// <summary>
/// A horse of the island. Free, it drops to the ground and freezes there, lays out its route by dropping
/// its waypoints onto the terrain around it, and after a short rest walks the route, pausing at the end
/// (or before a waypoint that landed out of range) and starting over. The rider part is the manager's.
/// </summary>
public sealed class horseController : Component
{
    public const int RouteStartsAbove = 20;
    public const float RoutePause = 15f;
    public const float RestAfterRide = 3f;
    public const float ArriveDistance = 0.2f;
    public const string WalkParameter = "walk";

    public bool horserider;
    public int numbber;
    public SceneObject? pointer;
    public int selectedNumber;
    public bool[] pointCheck = [];
    public Transform[] wayPoint = [];
    public bool chechkForSystem;
    public float speed = 1f;
    public float animeTime;
    public float noRideTime;
    public int selectWaypoint;
    public Animator? horseAnim;

    private RigidBody? _body;

    public override void OnStart()
    {
        selectedNumber = 0;
        _body = SceneObject.GetComponent<RigidBody>();
        if (_body == null)
        {
            _body = SceneObject.AddComponent<RigidBody>();
            _body.Mass = 0.01f;
            _body.Drag = 2f;
        }
        pointer?.Transform.SetParent(Transform.Parent, true);
        animeTime = RoutePause;
        noRideTime = RestAfterRide;
        horseAnim ??= SceneObject.GetComponentInChildren<Animator>();
        if (pointCheck.Length < wayPoint.Length)
            pointCheck = new bool[wayPoint.Length];
    }

    public override void OnUpdate()
    {
        if (!horserider && numbber == 0)
        {
            if (_body != null)
            {
                _body.UseGravity = true;
                _body.IsKinematic = false;
            }
            numbber = 1;
        }
        else if (horserider)
        {
            numbber = 0;
        }

        if (selectedNumber == 1)
        {
            chechkForSystem = false;
            noRideTime = RestAfterRide;
        }
        else if (selectedNumber == 2 && !chechkForSystem)
        {
            LayOutRoute();
        }
        else if (selectedNumber == 2)
        {
            Walk(GameTime.DeltaTime);
        }
    }

    private void LayOutRoute()
    {
        if (pointer != null)
        {
            pointer.Transform.SetParent(Transform, false);
            pointer.Transform.LocalPosition = Vector3.Zero;
            pointer.Transform.LocalRotation = Quaternion.Identity;
            pointer.Transform.SetParent(Transform.Parent, true);
        }
        int processed = 0;
        foreach (var w in wayPoint)
        {
            if (w == null)
                continue;
            var lp = w.LocalPosition;
            w.LocalPosition = new Vector3(lp.X, 50f, lp.Z);
            if (w.SceneObject.GetComponent<RigidBody>() is { } rb)
            {
                rb.IsKinematic = false;
                rb.UseGravity = true;
                rb.Velocity = Vector3.Zero;
            }
            if (w.SceneObject.GetComponent<BoxCollider>() is { } box)
                box.IsTrigger = false;
            processed++;
        }
        if (processed > RouteStartsAbove)
            chechkForSystem = true;
    }

    private void Walk(float dt)
    {
        noRideTime -= dt;
        if (noRideTime > 0f || wayPoint.Length == 0)
            return;
        if (selectWaypoint < 0 || selectWaypoint >= wayPoint.Length)
            selectWaypoint = 0;
        var target = wayPoint[selectWaypoint];
        if (target == null)
            return;
        // A waypoint still dropping onto the ground is waited for where the horse stands (walking under it,
        // the horse would catch it on its back).
        if (target.SceneObject.GetComponent<RigidBody>() is { IsKinematic: false, UseGravity: true })
            return;
        var goal = target.Position;
        var pos = Transform.Position;
        // Across the ground, not through it: the step goes level towards the waypoint and the feet are then
        // set on whatever lies under them. Where no ground is found (a drop, a wall) it goes straight as before.
        var step = Vectors.MoveTowards(pos, new Vector3(goal.X, pos.Y, goal.Z), speed * dt);
        if (GroundUnder(step, out float ground))
            step.Y = ground;
        else
            step.Y = Vectors.MoveTowards(pos, goal, speed * dt).Y;
        Transform.Position = step;
        var look = new Vector3(goal.X - step.X, 0f, goal.Z - step.Z);
        if (look.LengthSquared() > 1e-6f)
            Transform.Rotation = Rotations.LookRotation(look, Vector3.UnitY);
        if (look.Length() > ArriveDistance)
            return;
        int next = selectWaypoint + 1;
        bool nextOut = next < pointCheck.Length && pointCheck[next];
        if (selectWaypoint > RouteStartsAbove - 1 || next >= wayPoint.Length || nextOut)
        {
            animeTime -= dt;
            if (animeTime > 0f)
            {
                horseAnim?.SetBool(WalkParameter, false);
            }
            else
            {
                selectWaypoint = 0;
                horseAnim?.SetBool(WalkParameter, true);
            }
        }
        else
        {
            horseAnim?.SetBool(WalkParameter, true);
            if (selectWaypoint >= pointCheck.Length || !pointCheck[selectWaypoint])
            {
                selectWaypoint = next;
                animeTime = RoutePause;
            }
        }
        if (horseAnim != null)
        {
            horseAnim.Enabled = false;
            horseAnim.Enabled = true;
        }
    }

    /// <summary>Highest step the horse walks up onto, and deepest it walks down, in one move.</summary>
    public const float StepUp = 1.2f;
    public const float StepDown = 3f;

    private readonly RayHit[] _hits = new RayHit[8];

    // The top of the first solid thing under the feet that is not the horse itself or a player.
    private bool GroundUnder(Vector3 feet, out float y)
    {
        y = feet.Y;
        var from = feet + new Vector3(0f, StepUp, 0f);
        int n = Physics.RayCastAll(from, -Vector3.UnitY, _hits, StepUp + StepDown, -1, TriggerQuery.Ignore);
        float best = float.PositiveInfinity;
        var self = SceneObject.Transform.Root.SceneObject;
        for (int i = 0; i < n; i++)
        {
            var h = _hits[i];
            if (h.Collider == null || h.Distance >= best)
                continue;
            var top = h.Collider.TopObject;
            if (ReferenceEquals(top, self) || top.CompareTag("Player"))
                continue;
            best = h.Distance;
        }
        // Started inside something (a wall taller than a step): no ground to stand on from here.
        if (!float.IsFinite(best) || best < 0.01f)
            return false;
        y = from.Y - best;
        return true;
    }

    /// <summary>Whether the horse walks now (tests, the gallop sound).</summary>
    public bool IsWalking => selectedNumber == 2 && chechkForSystem && noRideTime <= 0f;

    public override void OnCollisionEnter(Collision collision)
    {
        if (horserider || collision.Collider?.TopObject is { } o && o.CompareTag("Player"))
            return;
        if (_body != null)
        {
            _body.UseGravity = false;
            _body.IsKinematic = true;
        }
    }
}

/// <summary>A waypoint of a horse's route: dropped from above, it rests where it lands.</summary>
public sealed class wayPoinSystem : Component
{
    public const float InRange = 7f;

    public horseController? hrsTransform;
    public int myNumber;
    public float transformY;

    public override void OnStart()
    {
        if (SceneObject.GetComponent<BoxCollider>() is { } box)
            box.IsTrigger = false;
    }

    public override void OnUpdate()
    {
        float y = Transform.LocalPosition.Y;
        if (hrsTransform is { } h && myNumber >= 0 && myNumber < h.pointCheck.Length)
            h.pointCheck[myNumber] = !(y >= -InRange && y <= InRange);
        transformY = y;
    }

    public override void OnCollisionEnter(Collision collision) => Landed(collision.Collider?.TopObject);

    public override void OnTriggerEnter(Collider other) => Landed(other?.TopObject);

    /// <summary>Touched something that is not a horse while still falling: stays there.</summary>
    public void Landed(SceneObject? other)
    {
        if (other != null && other.CompareTag(HumanManager.HorseTag))
            return;
        if (SceneObject.GetComponent<RigidBody>() is not { UseGravity: true } rb)
            return;
        rb.UseGravity = false;
        rb.Velocity = Vector3.Zero;
        rb.IsKinematic = true;
        if (SceneObject.GetComponent<BoxCollider>() is { } box)
            box.IsTrigger = true;
    }
}

/// <summary>The horse's dress: its hide, horn and mane colours on the parts named for them, kept every frame.</summary>
public sealed class horseSkin : Component
{
    public Color body = new(0.52f, 0.32f, 0.18f);
    public Color horn = new(0.93f, 0.88f, 0.72f);
    public Color head = new(0.16f, 0.10f, 0.07f);

    private readonly List<BoxRenderer> meshrenderer = new();

    public override void OnStart() => SceneObject.GetComponentsInChildren(meshrenderer, includeInactive: true);

    public override void OnUpdate()
    {
        foreach (var r in meshrenderer)
        {
            var n = r.SceneObject.Name;
            if (n.StartsWith("Hide", StringComparison.Ordinal))
                r.Color = body;
            else if (n.StartsWith("Horn", StringComparison.Ordinal))
                r.Color = horn;
            else if (n.StartsWith("Mane", StringComparison.Ordinal))
                r.Color = head;
        }
    }
}
