using System.Collections;
using System.Numerics;
using Brinefolk.Engine;
using Brinefolk.Engine.Animation;
using Brinefolk.Engine.Rendering;
using Brinefolk.Net;
using Brinefolk.Voxels;
using Brinefolk.Voxels.Navigation;

namespace Brinefolk.Game;

/// <summary>What a mob is doing; the values travel in tests and logs, so they stay fixed.</summary>
public enum MobState
{
    Idle = 0,
    EngagingPlayerMelee = 1,
    EngagingPlayerRange = 2,
    ReturnToStartPosition = 3,
    Flying = 4,
    Hunting = 5,
    Fleeing = 6,
}

public static class MobStateExtensions
{
    public static bool InCombat(this MobState state) =>
        state is MobState.EngagingPlayerMelee or MobState.EngagingPlayerRange;
}

/// <summary>
/// A creature of the island. It lives on every peer but thinks only on the server: once a second (the
/// first think at a random moment, so a crowd does not think in one frame) the kind's state machine runs;
/// land mobs walk with a navigation agent once their chunk's walkable grid is ready. Clients see its pose
/// and clips through the network transform and animator, and its health through a synced field.
/// </summary>
/// <summary>A drop-table line by item name, looked up in the island's items when the mob starts.</summary>
public readonly record struct LootName(string item, float probability, int minAmount, int maxAmount);

public abstract class NetworkMob : NetworkBehaviour, ILivingEntity, INetworkMob
{
    /// <summary>Seconds a refused state switch must wait after an accepted one.</summary>
    public const float StateGuardSeconds = 1f;
    public const float DespawnDistance = 100f;
    public const float DespawnCheckSeconds = 5f;
    public const float SinkDelaySeconds = 10f;
    public const int SinkFrames = 100;
    public const float LoudSoundDistance = 50f;
    public const int PathNodeBudget = 1500;
    /// <summary>Think steps a fighter keeps at a target its way cannot reach before it walks home.</summary>
    public const int GiveUpThinks = 5;
    /// <summary>How far short of its goal a way may end and still count as reaching it.</summary>
    public const float WayEndSlack = 1.5f;

    /// <summary>Think steps in a row the way to the target has been cut.</summary>
    public int unreachableThinks;

    public float updateInterval = 1f;
    public int maxHealth = 100;
    /// <summary>Template of the food left at the body (local, not networked); none: nothing.</summary>
    public string? meat;
    /// <summary>Template of the coin left beside the body (local); with it the server's device earns XP.</summary>
    public string? coin;
    public int scoreByKill = 100;
    public int scoreByHit = 10;
    public readonly SyncVar<int> health = new(100);
    public Loot[] loot = [];
    public LootName[] lootNames = [];
    public string screenName = "Mob";
    public MobState mobState = MobState.Idle;
    public ILivingEntity? target;
    public float maxEngageDistance = 50f;
    public float maxEngageMeleeDistance = 10f;
    public bool usesNavMesh;
    public string userTag = "";
    public Vector3 initialPosition;

    public Animator? animator;
    public NetworkAnimator? networkAnimator;
    public RigidBody? rigidBody;
    public NavAgent? agent;
    public VoxelEnvironment? env;

    public bool isReady;
    /// <summary>Engine time of the last accepted switch; far in the past so the first switch is free.</summary>
    public float lastStateChange = float.NegativeInfinity;
    /// <summary>Engine time of the last blow or weapon change.</summary>
    public float lastAttackTime;

    /// <summary>Loot drops made (a death drops once; tests and stats read it).</summary>
    public int lootDrops { get; private set; }
    public bool isSinking { get; private set; }

    private bool _registered;
    private bool _started;

    protected override void DeclareSyncVars(SyncVarList fields)
    {
        base.DeclareSyncVars(fields);
        fields.Add(health);
    }

    // ---- living entity ---------------------------------------------------------------------------

    public bool isAlive => health.Value > 0;
    public float GetHealthPercentage() => maxHealth <= 0 ? 0f : Math.Clamp(health.Value / (float)maxHealth, 0f, 1f);
    public Transform GetTransform() => Transform;
    public virtual void IncreaseScore(int amount) { }
    public virtual void Disengage(ILivingEntity t) { }
    public string GetScreenName() => screenName;
    public int GetScoreByHit() => scoreByHit;
    public int GetScoreByKill() => scoreByKill;
    public bool targetIsValid => target != null;

    // ---- start-up --------------------------------------------------------------------------------

    public override void OnCreate()
    {
        base.OnCreate();
        // Each client holds the mobs near its player only; the server shows and takes them.
        if (SceneObject.GetComponent<NetworkIdentity>() is { } id)
            id.limitedInterest = true;
    }

    public override void OnStart()
    {
        if (_started)
            return;
        _started = true;
        StartRoutine(DespawnCheck());
        env = VoxelEnvironment.Current;
        // A client's copy takes its health from the server.
        if (isServer || netIdentity is null)
            health.Value = maxHealth;
        animator = SceneObject.GetComponent<Animator>();
        // A dedicated server keeps the parameters for the clients (the network animator reads them) but
        // plays nothing: nobody sees its bones, and the clips' events only make sounds.
        if (animator != null && isServer && WorldState.isDedicatedServer)
            animator.Enabled = false;
        else if (animator != null)
            StartRoutine(CullAnimation());
        networkAnimator = SceneObject.GetComponent<NetworkAnimator>();
        rigidBody = SceneObject.GetComponentInChildren<RigidBody>(true);
        if (rigidBody != null)
            rigidBody.IsKinematic = true;
        initialPosition = Transform.Position;
        if (loot.Length == 0 && lootNames.Length > 0 && env?.World.Content is { } content)
        {
            var list = new List<Loot>();
            foreach (var l in lootNames)
                if (content.GetItem(l.item) is { } item)
                    list.Add(new Loot(item, l.probability, l.minAmount, l.maxAmount));
            loot = list.ToArray();
        }
        InitMob();
        if (!isServer)
        {
            // Clients only show what the server decides.
            return;
        }
        WorldState.instance?.RegisterMob(this);
        _registered = WorldState.instance != null;
        if (rigidBody is null)
        {
            rigidBody = SceneObject.AddComponent<RigidBody>();
            rigidBody.IsKinematic = true;
        }
        isReady = false;
        StartRoutine(WaitForGround());
    }

    private IEnumerator WaitForGround()
    {
        if (usesNavMesh)
        {
            while (!ChunkWalkable())
                yield return new WaitSeconds(1f);
            agent = SceneObject.GetComponent<NavAgent>() ?? SceneObject.AddComponent<NavAgent>();
            agent.Mode = NavMode.Walk;
            // A mob's ways are short (it gives up beyond its engage distance): a smaller search keeps an
            // unreachable target from costing the whole default budget at every think.
            agent.NodeBudget = PathNodeBudget;
            while (!agent.IsOnGrid)
                yield return new WaitSeconds(1f);
        }
        if (health.Value <= 0)
            yield break;
        isReady = true;
        InvokeRepeating(nameof(DoSomething), GameRandom.Value * updateInterval, updateInterval);
    }

    private bool ChunkWalkable()
    {
        var e = env ?? VoxelEnvironment.Current;
        if (e is null)
            return false;
        var chunk = e.World.GetOrCreateChunkAt(e.World.SceneToWorld(Transform.Position));
        return chunk != null && e.IsChunkReady(chunk) && chunk.NavReady;
    }

    /// <summary>Once, on every peer, before the server test.</summary>
    protected virtual void InitMob() { }

    /// <summary>The kind's state machine: every think step and at once after an accepted switch.</summary>
    protected abstract void ManageState();

    /// <summary>The think step (called by name on the server).</summary>
    public void DoSomething()
    {
        if (health.Value <= 0)
        {
            CancelInvoke();
            return;
        }
        if (mobState == MobState.EngagingPlayerMelee && WayIsCut())
        {
            // Walled off (a player in a pit, behind a closed wall, up a pillar): rather than stand at the
            // wall for ever, it goes home and may notice the player again from there.
            if (++unreachableThinks >= GiveUpThinks)
            {
                unreachableThinks = 0;
                target = null;
                SwitchState(MobState.ReturnToStartPosition);
                return;
            }
        }
        else
            unreachableThinks = 0;
        ManageState();
    }

    /// <summary>Whether the agent's last way ends well short of where it was sent.</summary>
    public bool WayIsCut()
    {
        if (agent is null || !agent.Enabled || agent.PathPending || env is null)
            return false;
        if (agent.PathStatus != NavPathStatus.Partial)
            return false;
        var path = agent.Path;
        if (path.CornerCount > 0)
        {
            var end = env.World.WorldToScene(path.Corner(path.CornerCount - 1));
            var goal = agent.Destination;
            float dx = end.X - goal.X, dz = end.Z - goal.Z;
            if (dx * dx + dz * dz <= WayEndSlack * WayEndSlack)
                return false;
        }
        return true;
    }

    // ---- states and movement ---------------------------------------------------------------------

    /// <summary>Asks for a new state; refused within a second of the last accepted switch.</summary>
    public bool SwitchState(MobState newState)
    {
        if (newState == mobState)
            return false;
        float now = GameTime.Time;
        if (now - lastStateChange < StateGuardSeconds)
            return false;
        lastStateChange = now;
        mobState = newState;
        switch (newState)
        {
            case MobState.Idle: SetSpeed(0f); break;
            case MobState.EngagingPlayerMelee:
            case MobState.Fleeing: SetSpeed(1f); break;
            case MobState.Flying: break;
            default: SetSpeed(0.5f); break;
        }
        if (agent != null)
        {
            agent.Speed = 2.5f;
            agent.AngularSpeed = 120f;
        }
        ManageState();
        return true;
    }

    protected void SetSpeed(float v) => animator?.SetFloat("Speed", v);

    /// <summary>
    /// Whether a new destination is worth a new search: it moved more than a unit, and more than a quarter
    /// of the way still to go (a chaser far behind its prey keeps its path a little longer).
    /// </summary>
    public static bool WorthReplanning(Vector3 from, Vector3 oldDestination, Vector3 newDestination)
    {
        float moved = Vector3.DistanceSquared(oldDestination, newDestination);
        float slack = 0.25f * 0.25f * Vector3.DistanceSquared(from, newDestination);
        return moved >= Math.Max(1f, slack);
    }

    public void MoveTo(Vector3 destination)
    {
        if (agent is null || !agent.Enabled)
            return;
        // The path to (nearly) the same spot is already walked or waiting: planning it again costs a search.
        if ((agent.HasPath || agent.PathPending) && !WorthReplanning(Transform.Position, agent.Destination, destination))
            return;
        if (agent.IsOnGrid)
            agent.SetDestination(destination);
    }

    protected void Trigger(string name)
    {
        if (networkAnimator != null)
            networkAnimator.SetTrigger(name);
        else
            animator?.SetTrigger(name);
    }

    // ---- shared rules ----------------------------------------------------------------------------

    /// <summary>Two units short of <paramref name="t"/> on the mob's side.</summary>
    public static Vector3 ApproachPoint(Vector3 t, Vector3 mob)
    {
        var d = mob - t;
        float len = d.Length();
        return len <= 0.00001f ? t : t + 2f * (d / len);
    }

    /// <summary>A blow when the delay has passed; it lands half a second later, whatever happens meanwhile.</summary>
    protected void MeleeStrike(float delay)
    {
        float now = GameTime.Time;
        if (now - lastAttackTime > delay)
        {
            lastAttackTime = now;
            SetSpeed(0.1f);
            Trigger("Attack");
            Invoke(nameof(DamageTarget), 0.5f);
        }
    }

    /// <summary>Damage of one blow of this kind.</summary>
    protected virtual int BlowDamage => 10;

    public void DamageTarget()
    {
        if (target?.GetTransform() is not { } tt || WorldState.instance is not { } ws)
            return;
        var taker = tt.SceneObject.GetComponentInChildren<NetworkDamageTaker>(true);
        if (taker != null)
            ws.MobDamagesPlayer(taker, this, BlowDamage);
    }

    protected void ReturnHome()
    {
        if (Vector3.DistanceSquared(initialPosition, Transform.Position) > 1f)
            MoveTo(initialPosition);
        else
            SwitchState(MobState.Idle);
    }

    /// <summary>The nearest player within <paramref name="r"/> becomes the target and the mob reacts.</summary>
    protected bool FindPlayer(float r, MobState reaction)
    {
        var p = WorldState.instance?.GetNearestPlayer(Transform.Position);
        if (p is null || Vector3.DistanceSquared(p.Transform.Position, Transform.Position) >= r * r)
            return false;
        target = p;
        SwitchState(reaction);
        return true;
    }

    /// <summary>A loud sound counts only from a player within earshot.</summary>
    public static bool Hears(Vector3 mob, Vector3 sound, object? shooter) =>
        shooter is NetworkPlayer && Vector3.DistanceSquared(mob, sound) < LoudSoundDistance * LoudSoundDistance;

    public virtual void NotifyLoudSound(Vector3 soundSourcePosition, object? shooter)
    {
        if (!isServer)
            Log.Warn(GetType().Name + ".NotifyLoudSound called when server was not active");
    }

    // ---- damage and death ------------------------------------------------------------------------

    public virtual void ReceiveDamage(int damage, ILivingEntity attacker)
    {
        if (health.Value <= 0)
            return;
        // Anything that hurts a mob before it is thinking kills it outright.
        health.Value = isReady ? health.Value - Math.Max(0, damage) : 0;
        if (health.Value > 0)
        {
            Trigger("Hit");
            target = attacker;
            SwitchState(MobState.EngagingPlayerMelee);
            return;
        }
        health.Value = 0;
        Die();
    }

    private void Die()
    {
        Trigger("Death");
        CancelInvoke(nameof(DamageTarget));
        if (rigidBody != null)
            rigidBody.IsKinematic = false;
        if (agent != null)
            agent.Enabled = false;
        var at = Transform.Position;
        if (!string.IsNullOrEmpty(meat) && Templates.Contains(meat))
            Templates.Spawn(meat, at, Quaternion.Identity);
        if (!string.IsNullOrEmpty(coin))
        {
            if (Templates.Contains(coin))
                Templates.Spawn(coin, at + Vector3.One, Quaternion.Identity);
            LevelUp.LevelUpp();
        }
        DropLoot();
        StartRoutine(Sink());
    }

    public void DropLoot()
    {
        lootDrops++;
        var ws = WorldState.instance;
        var server = NetworkManager.singleton?.server;
        if (ws is null)
            return;
        foreach (var entry in loot)
        {
            if (!(GameRandom.Value < entry.probability))
                continue;
            int amount = GameRandom.Range(entry.minAmount, entry.maxAmount + 1);
            if (amount <= 0 || entry.item is null)
                continue;
            float yaw = GameRandom.Value * MathF.Tau;
            var offset = Vector3.Transform(new Vector3(0, 0, 2), Quaternion.CreateFromAxisAngle(Vector3.UnitY, yaw));
            var obj = ws.DropItem(entry.item, Transform.Position + offset, Transform.Rotation);
            if (obj is null)
                return;
            if (obj.GetComponent<NetworkItem>() is { } ni)
                ni.quantity.Value = amount;
            if (server is not null)
                server.Spawn(obj);
        }
    }

    private IEnumerator Sink()
    {
        yield return new WaitSeconds(SinkDelaySeconds);
        if (rigidBody is null)
            yield break;
        isSinking = true;
        rigidBody.IsKinematic = true;
        for (int i = 0; i < SinkFrames; i++)
        {
            Transform.Position -= new Vector3(0, GameTime.DeltaTime, 0);
            yield return null;
        }
        DestroyOnNetwork();
    }

    private void DestroyOnNetwork()
    {
        var server = NetworkManager.singleton?.server;
        if (isServer && server is not null)
            server.Destroy(SceneObject);
        else
            SceneObject.Destroy(SceneObject);
    }

    // ---- animation culling -----------------------------------------------------------------------

    /// <summary>Beyond this a mob behind the camera stops animating (it holds its pose until seen again).</summary>
    public const float CullDistance = 30f;

    /// <summary>Whether a mob at <paramref name="mob"/> is worth animating for a camera at <paramref name="eye"/>.</summary>
    public static bool WorthAnimating(Vector3 eye, Vector3 forward, Vector3 mob)
    {
        var d = mob - eye;
        float dist2 = d.LengthSquared();
        if (dist2 < CullDistance * CullDistance)
            return true;
        // Ahead within a wide cone (wider than any view) keeps going; behind the camera nobody sees it.
        return Vector3.Dot(d, forward) > 0.2f * MathF.Sqrt(dist2);
    }

    private IEnumerator CullAnimation()
    {
        var wait = new WaitSeconds(0.25f);
        while (animator != null && !animator.IsDestroyed)
        {
            if (Camera.Main is { IsDestroyed: false } cam)
            {
                var t = cam.Transform;
                bool on = !isAlive || WorthAnimating(t.Position, t.Forward, Transform.Position);
                if (animator.Enabled != on)
                    animator.Enabled = on;
            }
            yield return wait;
        }
    }

    // ---- despawn ---------------------------------------------------------------------------------

    /// <summary>
    /// Far from this peer's camera the mob goes. A host removes the mob for everyone (a local removal
    /// would leave the clients a copy nobody can kill); a dedicated server's camera stands nowhere in
    /// particular, so it never judges. A client's copy is the server's to take: it takes it once the
    /// client's player is far, and brings it back when the player comes near again (a copy dropped
    /// here would never come back, and the mob would bite unseen).
    /// </summary>
    private IEnumerator DespawnCheck()
    {
        while (true)
        {
            yield return new WaitSeconds(DespawnCheckSeconds);
            if (isServer && WorldState.isDedicatedServer)
                continue;
            if (!isServer && netIdentity is { IsSpawned: true })
                continue;
            if (Camera.Main is not { } cam || cam.IsDestroyed)
                continue;
            if (Vector3.Distance(cam.Transform.Position, Transform.Position) > DespawnDistance)
            {
                if (isServer)
                    DestroyOnNetwork();
                else
                    SceneObject.Destroy(SceneObject);
                yield break;
            }
        }
    }

    public override void OnDestroy()
    {
        if (_registered && WorldState.instance is { } ws)
            ws.UnregisterMob(this);
        _registered = false;
    }
}
