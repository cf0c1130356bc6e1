using System.Numerics;
using Brinefolk.Engine;
using Brinefolk.Net;
using Brinefolk.Voxels;

namespace Brinefolk.Game;

/// <summary>
/// An arrow in flight, simulated on the server: it leaves with an impulse on a light body, drops under
/// gravity, ignores its shooter, hurts the first character in its path through the damage route, and
/// turns into a pickup ("ImpactArrow") stuck where it struck anything else. Clients show it as the
/// network moves it, and a stuck copy on a character they hit.
/// </summary>
public sealed class NetworkArrow : NetworkBehaviour
{
    public const string ImpactArrowName = "ImpactArrow";
    public const float Mass = 0.1f;

    public float speed = 2.5f;
    public int damage = 20;
    public Collider? thisCollider;
    public ILivingEntity? owner;
    public bool spent;
    public string ArrowPickup = ItemTemplates.ArrowPickup;
    public string BloodParticles = ItemTemplates.BloodPuff;
    public ItemDefinition? arrowItem;

    /// <summary>Velocity of the flight (on clients, as they follow it).</summary>
    public Vector3 velocity { get; private set; }

    /// <summary>The launch velocity: clients fly the same curve themselves, so arrows cost no poses.</summary>
    public readonly SyncVar<Vector3> launchVelocity = new(Vector3.Zero);

    protected override void DeclareSyncVars(SyncVarList fields)
    {
        base.DeclareSyncVars(fields);
        fields.Add(launchVelocity);
    }

    [ThreadStatic] private static PhysicsWorld? s_syncedWorld;
    [ThreadStatic] private static int s_syncedFrame;

    private static readonly RayHit[] s_hits = new RayHit[16];
    private float _age;
    private bool _flying;
    private float _nextRunawayCheck;

    internal static readonly ClientCall<NetworkArrow, Transform, Vector3, Quaternion> s_rpcStick =
        new("RpcStick", static (a, target, localPos, localRot) => a.OnStick(target, localPos, localRot));

    public override void OnStart()
    {
        thisCollider = SceneObject.GetComponentInChildren<Collider>(true);
        if (!isServer)
        {
            velocity = launchVelocity.Value;
            _flying = IsFinite(velocity);
            return;
        }
        // The launch: an impulse on a body of 0.1, so 2.5 gives 25 units per second along the nose.
        velocity = Transform.Forward * (speed / Mass);
        launchVelocity.Value = velocity;
        _flying = true;
        _nextRunawayCheck = GameTime.Time + 5f;
    }

    /// <summary>Server: starts the flight now (the bench spawns many without a full spawn).</summary>
    internal void Launch(Vector3 v)
    {
        velocity = v;
        launchVelocity.Value = v;
        _flying = true;
        _nextRunawayCheck = GameTime.Time + 5f;
    }

    // A struck arrow lingers out of sight for a moment: the stick call must reach every client, the
    // host's own included (its calls are handled a step later), while the arrow still exists there.
    public const float StruckLinger = 0.25f;
    private float _destroyAt = float.PositiveInfinity;

    public override void OnUpdate()
    {
        if (spent && isServer && GameTime.Time >= _destroyAt)
        {
            _destroyAt = float.PositiveInfinity;
            NetworkManager.singleton?.server.Destroy(SceneObject);
            return;
        }
        if (!_flying || spent)
            return;
        float dt = GameTime.DeltaTime;
        if (dt <= 0)
            return;
        if (!isServer)
        {
            // Shown only: the same curve as the server's, until the server removes the arrow.
            var v = velocity + Physics.Gravity * dt;
            var move = (velocity + v) * 0.5f * dt;
            velocity = v;
            if (launchVelocity.Value != Vector3.Zero && move.LengthSquared() > 1e-10f)
            {
                Transform.Position += move;
                Transform.Rotation = LookRotation(move, Transform.Rotation);
            }
            return;
        }
        _age += dt;
        if (GameTime.Time >= _nextRunawayCheck)
        {
            _nextRunawayCheck += 5f;
            DestroyRunaways();
            if (spent)
                return;
        }
        Step(dt);
    }

    /// <summary>One stretch of the flight: a swept segment, so no wall is thin enough to pass through.</summary>
    internal void Step(float dt)
    {
        var pos = Transform.Position;
        var v = velocity + Physics.Gravity * dt;
        var move = (velocity + v) * 0.5f * dt;
        velocity = v;
        float len = move.Length();
        if (len < 1e-6f)
            return;
        var dir = move / len;

        float limit = len;
        var world = VoxelEnvironment.Current?.World;
        bool voxelHit = false;
        VoxelHit hit = default;
        if (world != null && world.RayCastScene(pos, dir, len, out hit, 1, ColliderMode.VoxelsOnly, -1, createChunks: false) && hit.Chunk != null)
        {
            voxelHit = true;
            limit = (float)hit.Distance;
        }
        if (CharacterAlong(pos, dir, limit, out var taker, out var at))
        {
            HitCharacter(taker, at, dir);
            return;
        }
        if (voxelHit)
        {
            Miss(pos + dir * Math.Max(0f, limit - 0.15f), dir);
            return;
        }
        Transform.Position = pos + move;
        Transform.Rotation = LookRotation(dir, Transform.Rotation);
    }

    private bool CharacterAlong(Vector3 origin, Vector3 dir, float limit, out NetworkDamageTaker taker, out Vector3 point)
    {
        taker = null!;
        point = default;
        int layer = WorldState.instance?.playersLayer ?? PlayerRig.HitZoneLayer;
        var physics = Context.Physics;
        // Characters moved this frame must be where the ray looks; once a frame is enough for every arrow.
        if (s_syncedFrame != GameTime.FrameCount || !ReferenceEquals(s_syncedWorld, physics))
        {
            s_syncedFrame = GameTime.FrameCount;
            s_syncedWorld = physics;
            physics.SyncTransforms();
        }
        int n = physics.RayCastAll(origin, dir, s_hits, limit, 1 << layer, TriggerQuery.Collide);
        var ownerTop = owner?.GetTransform()?.Root.SceneObject;
        for (int i = 0; i < n; i++)
        {
            var c = s_hits[i].Collider;
            if (c is null || c.TopObject == ownerTop)
                continue;
            var t = c.GetComponent<NetworkDamageTaker>() ?? c.SceneObject.GetComponentInChildren<NetworkDamageTaker>();
            if (t?.entity is null || ReferenceEquals(t.entity, owner))
                continue;
            taker = t;
            point = s_hits[i].Point;
            return true;
        }
        return false;
    }

    private void HitCharacter(NetworkDamageTaker taker, Vector3 at, Vector3 dir)
    {
        spent = true;
        _flying = false;
        if (owner != null)
            WorldState.instance?.CharacterGetDamage(taker, owner, damage);
        var server = NetworkManager.singleton?.server;
        if (server != null && Templates.Contains(BloodParticles))
        {
            var n = -dir;
            var rot = Quaternion.CreateFromYawPitchRoll(n.Y * MathF.PI / 180f, n.X * MathF.PI / 180f, n.Z * MathF.PI / 180f);
            if (Templates.Spawn(BloodParticles, at, rot) is { } blood)
                server.Spawn(blood);
        }
        // Every client leaves a copy of the arrow in the character it struck.
        var target = taker.Transform.Root;
        var localPos = target.InverseTransformPoint(at - dir * 0.2f);
        var localRot = Quaternion.Inverse(target.Rotation) * LookRotation(dir, Transform.Rotation);
        s_rpcStick.Send(this, target, localPos, localRot);
        ItemStats.For(Context).arrowHits++;
        Hide();
        _destroyAt = GameTime.Time + StruckLinger;
    }

    private void Miss(Vector3 at, Vector3 dir)
    {
        spent = true;
        _flying = false;
        var server = NetworkManager.singleton?.server;
        if (server != null && Templates.Contains(ArrowPickup))
        {
            var obj = Templates.Spawn(ArrowPickup, at, LookRotation(dir, Transform.Rotation));
            if (obj != null)
            {
                obj.Name = ImpactArrowName;
                if (obj.GetComponent<NetworkItem>() is { } item)
                {
                    item.stuck = true;
                    item.itemDefinition ??= arrowItem ?? VoxelEnvironment.Current?.World.Content.GetItem("Arrow");
                }
                server.Spawn(obj);
            }
        }
        ItemStats.For(Context).arrowMisses++;
        server?.Destroy(SceneObject);
    }

    public void DestroyRunaways()
    {
        if (Transform.Position.Y < NetworkItem.FallOutHeight)
        {
            spent = true;
            _flying = false;
            NetworkManager.singleton?.server.Destroy(SceneObject);
        }
    }

    private void Hide()
    {
        foreach (var r in SceneObject.Children<Engine.Rendering.Renderer>())
            r.Visible = false;
    }

    private void OnStick(Transform? target, Vector3 localPos, Quaternion localRot)
    {
        // The flying copy stops here: the stuck one takes its place.
        _flying = false;
        Hide();
        if (target is null || target.SceneObject.IsDestroyed || !float.IsFinite(localPos.X + localPos.Y + localPos.Z)
            || !float.IsFinite(localRot.X + localRot.Y + localRot.Z + localRot.W) || localRot.LengthSquared() < 1e-6f)
            return;
        var stuck = ItemTemplates.BuildStuckArrow();
        stuck.Transform.SetParent(target, false);
        stuck.Transform.LocalPosition = localPos;
        stuck.Transform.LocalRotation = Quaternion.Normalize(localRot);
        stuck.GetComponent<arrowOlaylari>()?.Stick(target);
        // In the own character it would poke into the first-person camera: like the own body, only a shadow.
        if (target.SceneObject.GetComponent<NetworkPlayer>() is { isLocalPlayer: true })
            foreach (var r in stuck.Children<Engine.Rendering.Renderer>())
                r.ShadowsOnly = true;
        ItemSounds.Play(stuck.GetComponent<arrowOlaylari>()!, ItemSounds.ArrowImpact);
    }

    private static bool IsFinite(Vector3 v) => float.IsFinite(v.X + v.Y + v.Z);

    internal static Quaternion LookRotation(Vector3 forward, Quaternion fallback)
    {
        if (forward.LengthSquared() < 1e-8f)
            return fallback;
        forward = Vector3.Normalize(forward);
        var up = MathF.Abs(forward.Y) > 0.999f ? Vector3.UnitZ : Vector3.UnitY;
        var right = Vector3.Normalize(Vector3.Cross(up, forward));
        var u = Vector3.Cross(forward, right);
        var m = new Matrix4x4(right.X, right.Y, right.Z, 0, u.X, u.Y, u.Z, 0, forward.X, forward.Y, forward.Z, 0, 0, 0, 0, 1);
        return Quaternion.Normalize(Quaternion.CreateFromRotationMatrix(m));
    }
}

/// <summary>
/// A local arrow that stays where it struck: it follows what it hit and disappears 10 s after it was
/// enabled, landed or not.
/// </summary>
public sealed class arrowOlaylari : Component
{
    public RigidBody? myRb;
    public float sayi;
    private bool _stuck;

    public override void OnEnable()
    {
        myRb = SceneObject.GetComponent<RigidBody>();
        sayi = 10f;
    }

    public override void OnUpdate()
    {
        sayi -= GameTime.DeltaTime;
        if (sayi <= 0)
            SceneObject.Destroy(SceneObject);
    }

    public override void OnTriggerEnter(Collider other) => Stick(other.Transform);

    public override void OnCollisionEnter(Collision collision)
    {
        Stick(collision.Collider.Transform);
    }

    /// <summary>Makes the arrow a child of what it struck and takes its physics away.</summary>
    public void Stick(Transform target)
    {
        if (_stuck)
            return;
        _stuck = true;
        if (Transform.Parent != target)
            Transform.SetParent(target, true);
        if (myRb != null)
            SceneObject.Destroy(myRb);
        if (SceneObject.GetComponent<BoxCollider>() is { } box)
            SceneObject.Destroy(box);
    }
}
