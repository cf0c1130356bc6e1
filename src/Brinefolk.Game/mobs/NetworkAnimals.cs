using System.Numerics;
using Brinefolk.Engine;
using Brinefolk.Net;
using Brinefolk.Voxels;

namespace Brinefolk.Game;

/// <summary>
/// The biting kinds that walk (panther, gator, crab): wait, notice a player who comes close, run up,
/// bite at a fixed cadence, give up when the player escapes or dies. The hunters also grow hungry while
/// idle and walk off to a random place of their biome.
/// </summary>
public abstract class NetworkBiter : NetworkMob
{
    public int damage = 40;
    public float attackDelay = 2f;
    /// <summary>Squared distance under which it bites instead of walking up.</summary>
    public float strikeDistanceSq = 9f;
    public float idleNotice = 5f;
    /// <summary>Zero: the kind never hunts.</summary>
    public float huntNotice;
    public string? huntBiome;
    public bool hearsShots;
    public float meleeSpeed = -1f;
    public Vector3 destination;
    public float hunger;
    public float nextHunger;

    protected override int BlowDamage => damage;

    protected override void InitMob() => nextHunger = GameRandom.Range(5, 50);

    protected override void ManageState()
    {
        switch (mobState)
        {
            case MobState.Idle:
                if (agent != null && huntNotice > 0)
                    agent.Speed = 2f;
                if (FindPlayer(idleNotice, MobState.EngagingPlayerMelee) || huntNotice <= 0)
                    return;
                hunger += 1;
                if (hunger > nextHunger)
                {
                    if (RandomPointIn(huntBiome) is { } p)
                    {
                        destination = p;
                        MoveTo(p);
                    }
                    SwitchState(MobState.Hunting);
                }
                return;
            case MobState.Hunting:
                if (FindPlayer(huntNotice, MobState.EngagingPlayerMelee))
                    return;
                if (Vector3.DistanceSquared(Transform.Position, destination) < 9f)
                {
                    nextHunger = GameRandom.Range(5, 50);
                    SwitchState(MobState.Idle);
                }
                return;
            case MobState.EngagingPlayerMelee:
            {
                if (target?.GetTransform() is not { } tt)
                    return;
                if (agent != null && meleeSpeed > 0)
                {
                    agent.Speed = meleeSpeed;
                    agent.AngularSpeed = 100f;
                    SetSpeed(1f);
                }
                var t = tt.Position;
                float a = Vector3.DistanceSquared(Transform.Position, t);
                if (a > maxEngageDistance * maxEngageDistance || !target.isAlive)
                    SwitchState(MobState.ReturnToStartPosition);
                else if (a >= strikeDistanceSq)
                    MoveTo(ApproachPoint(t, Transform.Position));
                else
                    MeleeStrike(attackDelay);
                return;
            }
            case MobState.ReturnToStartPosition:
                ReturnHome();
                return;
        }
    }

    /// <summary>Up to a hundred tries within fifty units for a point of the biome; its height is the ground's.</summary>
    protected Vector3? RandomPointIn(string? biome)
    {
        var e = env ?? VoxelEnvironment.Current;
        if (string.IsNullOrEmpty(biome) || e is null || agent is null)
            return null;
        for (int i = 0; i < 100; i++)
        {
            var c = Transform.Position + 50f * GameRandom.InsideUnitSphere;
            if (e.World.GetBiome(e.World.SceneToWorld(c))?.Name != biome)
                continue;
            c.Y = e.TerrainHeightAt(c);
            return c;
        }
        return null;
    }

    public override void Disengage(ILivingEntity t)
    {
        if (t != target)
            return;
        target = null;
        nextHunger = GameRandom.Range(5, 50);
        SwitchState(MobState.ReturnToStartPosition);
    }

    public override void NotifyLoudSound(Vector3 soundSourcePosition, object? shooter)
    {
        base.NotifyLoudSound(soundSourcePosition, shooter);
        if (!hearsShots || !isServer || mobState.InCombat() || !Hears(Transform.Position, soundSourcePosition, shooter))
            return;
        target = (ILivingEntity)shooter!;
        SwitchState(MobState.EngagingPlayerMelee);
    }
}

/// <summary>The highland hunter: notices at 5 (15 while hunting), hears shots, runs at 5 to bite.</summary>
public sealed class NetworkPanther : NetworkBiter
{
    public NetworkPanther()
    {
        screenName = "Panther";
        huntBiome = "Highlands";
        idleNotice = 5f;
        huntNotice = 15f;
        hearsShots = true;
        meleeSpeed = 5f;
    }

    protected override void InitMob()
    {
        base.InitMob();
        if (string.IsNullOrEmpty(huntBiome))
            Log.Warn("Hunt biome not set for panther");
    }
}

/// <summary>The shore hunter: notices at 4 (15 while hunting), bites within 2.65.</summary>
public sealed class NetworkGator : NetworkBiter
{
    public NetworkGator()
    {
        screenName = "Gator";
        huntBiome = "Beach";
        idleNotice = 4f;
        huntNotice = 15f;
        strikeDistanceSq = 7.0225f;
    }
}

/// <summary>The beach crab: never hunts, nips whoever comes within 4.</summary>
public sealed class NetworkCrab : NetworkBiter
{
    public NetworkCrab()
    {
        screenName = "Crab";
        damage = 10;
        attackDelay = 3f;
        strikeDistanceSq = 8f;
        idleNotice = 4f;
        huntNotice = 0f;
        huntBiome = null;
    }
}

/// <summary>Prey: runs to random places of its biome from a player who comes close, shoots or hits it.</summary>
public sealed class NetworkPig : NetworkBiter
{
    public NetworkPig()
    {
        screenName = "Pig";
        huntBiome = "Grassland";
        damage = 0;
    }

    protected override void InitMob()
    {
        if (string.IsNullOrEmpty(huntBiome))
            Log.Warn("Hunt biome not set for pig");
    }

    private void FleeToRandomPosition()
    {
        if (RandomPointIn(huntBiome) is not { } p)
            return;
        destination = p;
        SwitchState(MobState.Fleeing);
        MoveTo(destination);
    }

    protected override void ManageState()
    {
        switch (mobState)
        {
            case MobState.Idle:
            {
                var n = WorldState.instance?.GetNearestPlayer(Transform.Position);
                if (n != null && Vector3.DistanceSquared(n.Transform.Position, Transform.Position) < 16f)
                {
                    target = n;
                    FleeToRandomPosition();
                }
                return;
            }
            case MobState.EngagingPlayerMelee:
                SwitchState(MobState.Fleeing);
                return;
            case MobState.Fleeing:
                if (Vector3.DistanceSquared(Transform.Position, destination) < 9f)
                    FleeToRandomPosition();
                if (target?.GetTransform() is not { } tt || !target.isAlive || Vector3.Distance(tt.Position, Transform.Position) > 50f)
                    SwitchState(MobState.ReturnToStartPosition);
                return;
            case MobState.ReturnToStartPosition:
                ReturnHome();
                return;
        }
    }

    public override void Disengage(ILivingEntity t) { }

    public override void NotifyLoudSound(Vector3 soundSourcePosition, object? shooter)
    {
        if (!isServer || !Hears(Transform.Position, soundSourcePosition, shooter))
            return;
        target = (ILivingEntity)shooter!;
        FleeToRandomPosition();
    }
}

/// <summary>
/// The jungle's bird: it flies a wide circle round its home high over the ground, steering a little each
/// frame towards the point its think step aims at.
/// </summary>
public sealed class NetworkParrot : NetworkMob
{
    public float maxAltitude = 50f;
    /// <summary>Units a second along its heading (a bird's pace: the aim circles its home slowly).</summary>
    public float flySpeed = 6f;
    public float ascendSpeed = 2f;
    public float steerSpeed = 30f;
    public float flyRadius = 100f;
    public float lastAltitudeCheckTime = float.NegativeInfinity;
    public float targetAltitude;
    public Vector3 flyDirection = Vector3.One;

    public NetworkParrot() => screenName = "Parrot";

    protected override void InitMob() => animator?.SetBool("Flying", true);

    public override void OnUpdate()
    {
        if (!isServer || !isReady || !isAlive || mobState != MobState.Flying)
            return;
        float dt = GameTime.DeltaTime;
        var flat = new Vector3(flyDirection.X, 0, flyDirection.Z);
        if (flat.LengthSquared() > 1e-8f)
        {
            float want = MathF.Atan2(flat.X, flat.Z);
            var f = Transform.Forward;
            float have = MathF.Atan2(f.X, f.Z);
            float turn = MathF.IEEERemainder(want - have, MathF.Tau);
            float step = steerSpeed * MathF.PI / 180f * dt;
            have += Math.Clamp(turn, -step, step);
            Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, have);
        }
        var p = Transform.Position + Transform.Forward * (flySpeed * dt);
        float dy = targetAltitude - p.Y;
        p.Y += Math.Clamp(dy, -ascendSpeed * dt, ascendSpeed * dt);
        Transform.Position = p;
    }

    protected override void ManageState()
    {
        switch (mobState)
        {
            case MobState.Idle:
                SwitchState(MobState.Flying);
                SetSpeed(0f);
                return;
            case MobState.Flying:
            {
                float now = GameTime.Time;
                var e = env ?? VoxelEnvironment.Current;
                if (now - lastAltitudeCheckTime > 3f && e != null)
                {
                    lastAltitudeCheckTime = now;
                    targetAltitude = (float)e.World.GetTerrainHeight(e.World.SceneToWorld(Transform.Position), includeWater: true) + maxAltitude;
                }
                float theta = (now % 360f) * MathF.PI / 180f;
                var aim = new Vector3(initialPosition.X + MathF.Cos(theta) * flyRadius, targetAltitude, initialPosition.Z + MathF.Sin(theta) * flyRadius);
                var d = aim - Transform.Position;
                flyDirection = d.LengthSquared() > 1e-10f ? Vector3.Normalize(d) : Vector3.Zero;
                SetSpeed(1f);
                return;
            }
        }
    }
}

/// <summary>
/// The lagoon's biter: no agent, it swims itself towards the nearest player (following at the surface
/// when the player is out of the water), and leaves the game rather than idling at home.
/// </summary>
public sealed class NetworkPiranha : NetworkMob
{
    public float speed = 10f;
    public float steerSpeed = 20f;
    public int damage = 10;
    public float attackDelay = 3f;
    public Vector3 destination;

    public NetworkPiranha()
    {
        screenName = "Piranha";
        usesNavMesh = false;
    }

    protected override int BlowDamage => damage;

    private static float Yaw(Vector3 forward) => MathF.Atan2(forward.X, forward.Z);

    /// <summary>
    /// Share of full speed for a goal off the nose (cosine of the angle still to turn) and this far: full
    /// within some fifteen degrees of it, else a twentieth (it turns nearly on the spot), easing off within
    /// four units. At full speed and its slow turn a piranha would circle some sixty units wide and never
    /// reach a swimmer it has passed; it turns first, then dashes, and stays at the prey on arrival.
    /// </summary>
    public static float SwimPace(float cos, float distance) =>
        Math.Clamp((cos - 0.9f) / 0.1f, 0.05f, 1f) * Math.Clamp(distance / 4f, 0.1f, 1f);

    protected override void InitMob() => animator?.SetBool("Swimming", true);

    public override void OnUpdate()
    {
        if (!isServer || !isReady || !isAlive || mobState == MobState.Idle)
            return;
        float dt = GameTime.DeltaTime;
        var pos = Transform.Position;
        var to = destination - pos;
        var flat = new Vector3(to.X, 0, to.Z);
        float pace = speed;
        float yaw = Yaw(Transform.Forward);
        float flatDistance = flat.Length();
        if (flatDistance > 1e-4f)
        {
            // It turns in the level, a fish's turn, and rises or sinks on its own.
            float turn = MathF.IEEERemainder(MathF.Atan2(flat.X, flat.Z) - yaw, MathF.Tau);
            float step = steerSpeed * MathF.PI / 180f * dt;
            float done = Math.Clamp(turn, -step, step);
            yaw += done;
            Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, yaw);
            pace = speed * SwimPace(MathF.Cos(turn - done), flatDistance);
        }
        pos += new Vector3(MathF.Sin(yaw), 0, MathF.Cos(yaw)) * (pace * dt);
        float rise = speed * 0.5f * dt;
        pos.Y += Math.Clamp(to.Y, -rise, rise);
        Transform.Position = pos;
    }

    private void Leave()
    {
        var server = NetworkManager.singleton?.server;
        if (server is not null)
            server.Destroy(SceneObject);
        else
            SceneObject.Destroy(SceneObject);
    }

    protected override void ManageState()
    {
        var ws = WorldState.instance;
        switch (mobState)
        {
            case MobState.Idle:
            {
                var p = ws?.GetNearestPlayer(Transform.Position);
                if (p is null)
                {
                    Leave();
                    return;
                }
                target = p;
                SwitchState(MobState.EngagingPlayerMelee);
                return;
            }
            case MobState.EngagingPlayerMelee:
            {
                if (target?.GetTransform() is not { } tt || !target.isAlive)
                {
                    SwitchState(MobState.ReturnToStartPosition);
                    return;
                }
                float a = Vector3.DistanceSquared(Transform.Position, tt.Position);
                if (a > maxEngageDistance * maxEngageDistance)
                {
                    Leave();
                    return;
                }
                if (a < 8f)
                {
                    MeleeStrike(attackDelay);
                    return;
                }
                var dest = ApproachPoint(tt.Position, Transform.Position);
                var e = env ?? VoxelEnvironment.Current;
                if (e != null)
                {
                    float level = e.World.WaterLevel;
                    if (dest.Y > level)
                        dest.Y = level;
                    destination = dest;
                    if (e.World.GetWaterDepth(e.World.SceneToWorld(dest)) <= 2)
                        SwitchState(MobState.Idle);
                }
                else
                    destination = dest;
                return;
            }
            case MobState.ReturnToStartPosition:
                destination = initialPosition;
                if (Vector3.DistanceSquared(Transform.Position, initialPosition) < 3f)
                    Leave();
                return;
        }
    }

    public override void Disengage(ILivingEntity t)
    {
        if (t != target)
            return;
        target = null;
        SwitchState(MobState.ReturnToStartPosition);
    }
}
