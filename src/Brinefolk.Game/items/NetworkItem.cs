using System.Numerics;
using Brinefolk.Engine;
using Brinefolk.Net;
using Brinefolk.Voxels;

namespace Brinefolk.Game;

/// <summary>
/// An item lying or flying in the world. The server launches it, arms its pickup after a moment, then
/// pulls it to the first living player that comes close and hands it over; clients only show it.
/// </summary>
public sealed class NetworkItem : NetworkBehaviour, IDroppedItem
{
    public const float PICK_UP_END_DISTANCE_SQR = 0.1f;

    /// <summary>Seconds after the launch before anybody can pick the item up (its thrower included).</summary>
    public const float PickupDelay = 0.75f;

    /// <summary>How close a player's body has to come to claim an item (around the body's axis).</summary>
    public const float PickupReach = 0.9f;

    public const float FallOutHeight = -1000f;

    public NetworkPlayer? currentNetworkPlayer;
    public ItemDefinition? itemDefinition { get; set; }
    public readonly SyncVar<string> voxelTypeName = new("");
    public readonly SyncVar<float> quantity = new(1f);
    public Vector3 initialVelocity;
    public SphereCollider? itemPickerTriggerCollider;
    public RigidBody? rb;

    /// <summary>Armed: the pickup can be claimed (0.75 s after the start on the server).</summary>
    public bool pickupArmed { get; private set; }

    /// <summary>False for things that are not picked up (a bomb goes off instead).</summary>
    public bool canBePicked = true;

    /// <summary>Items lying stuck where they struck (a missed arrow) keep still.</summary>
    public bool stuck;

    private float _armAt;
    private bool _started;

    // Poses: moving items send theirs ten times a second, and once more when they come to rest; items
    // lying still cost nothing. Clients ease towards the last pose they heard.
    public const float PoseInterval = 0.1f;
    private Vector3 _sentPos;
    private Quaternion _sentRot = Quaternion.Identity;
    private float _nextPose;
    private bool _restSent = true;
    private Vector3 _poseTarget;
    private Quaternion _rotTarget = Quaternion.Identity;
    private bool _hasPose;

    internal static readonly ClientCall<NetworkItem, Vector3, Quaternion> s_rpcPose =
        new("RpcPose", static (i, pos, rot) => i.OnPose(pos, rot), channel: Brinefolk.Net.Transport.Channel.Unreliable);

    internal static readonly ClientCall<NetworkItem, Vector3, Quaternion> s_rpcRest =
        new("RpcRest", static (i, pos, rot) => i.OnPose(pos, rot));

    string IDroppedItem.voxelTypeName
    {
        get => voxelTypeName.Value;
        set => voxelTypeName.Value = value ?? "";
    }

    protected override void DeclareSyncVars(SyncVarList fields)
    {
        base.DeclareSyncVars(fields);
        fields.Add(voxelTypeName);
        fields.Add(quantity);
    }

    public override void OnStart()
    {
        rb = SceneObject.GetComponentInChildren<RigidBody>(true);
        if (itemDefinition is null && !string.IsNullOrEmpty(voxelTypeName.Value))
            itemDefinition = ResolveVoxelItem(voxelTypeName.Value);
        if (!isServer)
        {
            // Clients only show what the server moves; the body would fight the replicated pose.
            if (rb != null)
                rb.Enabled = false;
            foreach (var c in SceneObject.Children<Collider>())
                c.Enabled = false;
            return;
        }
        _started = true;
        _sentPos = Transform.Position;
        _sentRot = Transform.Rotation;
        _restSent = false;
        if (rb != null)
        {
            rb.IsKinematic = stuck;
            if (!stuck)
                rb.Velocity = initialVelocity;
        }
        itemPickerTriggerCollider = FindTrigger();
        if (itemPickerTriggerCollider != null)
            itemPickerTriggerCollider.Enabled = false;
        _armAt = GameTime.Time + PickupDelay;
    }

    public override void OnStartClient()
    {
        if (SceneObject.Name == NetworkArrow.ImpactArrowName)
            SceneObject.GetComponentInChildren<ItemSounds>(true)?.PlayImpact();
    }

    private SphereCollider? FindTrigger()
    {
        foreach (var c in SceneObject.Children<SphereCollider>())
            if (c.IsTrigger)
                return c;
        return null;
    }

    /// <summary>
    /// Arms the pickup. The claim is a distance test on the server (see <see cref="LookForClaimer"/>), so
    /// the trigger sphere stays out of the physics world: hundreds of them would be tested against every
    /// moving character for nothing.
    /// </summary>
    public void ActivatePickupTrigger() => pickupArmed = true;

    private static ItemDefinition? ResolveVoxelItem(string name)
    {
        var content = VoxelEnvironment.Current?.World.Content;
        if (content?.GetVoxel(name) is not { } def)
            return null;
        return content.GetItem(ItemCategory.Voxel, def.Name) ?? content.GetItemForVoxel(def);
    }

    private void OnPose(Vector3 pos, Quaternion rot)
    {
        if (isServer || !float.IsFinite(pos.X + pos.Y + pos.Z) || !float.IsFinite(rot.X + rot.Y + rot.Z + rot.W) || rot.LengthSquared() < 1e-6f)
            return;
        _poseTarget = pos;
        _rotTarget = Quaternion.Normalize(rot);
        _hasPose = true;
    }

    private void FollowPose()
    {
        if (!_hasPose)
            return;
        var p = Transform.Position;
        if (Vector3.DistanceSquared(p, _poseTarget) > 25f)
            Transform.Position = _poseTarget;
        else
            Transform.Position = Vector3.Lerp(p, _poseTarget, Math.Min(1f, 15f * GameTime.DeltaTime));
        Transform.Rotation = Quaternion.Slerp(Transform.Rotation, _rotTarget, Math.Min(1f, 15f * GameTime.DeltaTime));
    }

    public override void OnLateUpdate()
    {
        if (!_started || !isServer || netId == 0)
            return;
        float now = GameTime.Time;
        if (now < _nextPose)
            return;
        _nextPose = now + PoseInterval;
        var pos = Transform.Position;
        var rot = Transform.Rotation;
        bool moved = Vector3.DistanceSquared(pos, _sentPos) > 1e-4f || MathF.Abs(Quaternion.Dot(rot, _sentRot)) < 0.99999f;
        if (moved)
        {
            s_rpcPose.Send(this, pos, rot);
            _restSent = false;
        }
        else if (!_restSent)
        {
            // Unreliable poses may be lost; where it came to rest must not be.
            s_rpcRest.Send(this, pos, rot);
            _restSent = true;
        }
        _sentPos = pos;
        _sentRot = rot;
    }

    public override void OnUpdate()
    {
        if (!isServer)
        {
            FollowPose();
            return;
        }
        if (!_started)
            return;
        var pos = Transform.Position;
        if (pos.Y < FallOutHeight)
        {
            DestroySelf();
            return;
        }
        if (itemDefinition is null)
        {
            Log.Warn("Item not set on NetworkItem.");
            DestroySelf();
            return;
        }
        if (!pickupArmed && GameTime.Time >= _armAt)
            ActivatePickupTrigger();
        if (currentNetworkPlayer is null && !stuck)
            Settle(pos);
        else if (stuck && currentNetworkPlayer is null && pickupArmed && _restSent && !_kept)
        {
            // A stuck arrow stays where it struck: the keeper only watches for players coming by.
            _resting = _kept = true;
            RestingItems.For(Context).Add(this);
            Enabled = false;
            return;
        }

        if (currentNetworkPlayer is { } p && (p.IsDestroyed || p.SceneObject.IsDestroyed || p.netId == 0 || !p.CanTakeItems))
            Release();
        if (currentNetworkPlayer is null)
        {
            if (pickupArmed && canBePicked)
                LookForClaimer(pos);
            return;
        }

        var player = currentNetworkPlayer;
        var target = player.Transform.Position + new Vector3(0, 1, 0);
        var d = target - pos;
        if (d.LengthSquared() < PICK_UP_END_DISTANCE_SQR)
        {
            HandOver(player);
            return;
        }
        // Capped at the whole way, so a slow frame lands on the player instead of flying past it.
        Transform.Position = pos + d * Math.Min(1f, 10f * GameTime.DeltaTime);
    }

    /// <summary>The first living player whose body is within reach claims the item.</summary>
    private void LookForClaimer(Vector3 pos)
    {
        _spots ??= PlayerSpots.For(Context);
        var list = _spots.Current();
        for (int i = 0; i < list.Count; i++)
        {
            var (p, feet) = list[i];
            if (!WithinReach(pos, feet))
                continue;
            Claim(p);
            return;
        }
    }

    /// <summary>Whether an item at a point touches the body of a player standing at <paramref name="feet"/>.</summary>
    public static bool WithinReach(Vector3 pos, Vector3 feet)
    {
        float dx = pos.X - feet.X, dz = pos.Z - feet.Z;
        return dx * dx + dz * dz <= PickupReach * PickupReach && pos.Y >= feet.Y - PickupReach && pos.Y <= feet.Y + 1.8f + PickupReach;
    }

    private PlayerSpots? _spots;

    // An item that has lain still a while leaves the physics world and stops updating itself: the
    // resting-items keeper watches for players and for the voxel under it going.
    private bool _resting, _kept;
    private float _sleptFor, _nextGroundCheck;
    private Vector3 _anchor;
    private float _anchorSince = float.NegativeInfinity;
    internal (int, int) restCell;

    /// <summary>How far an item may rock and still count as lying still.</summary>
    public const float StillWobble = 0.03f;

    /// <summary>Lying still out of the physics world.</summary>
    public bool resting => _resting;

    private void Settle(Vector3 pos)
    {
        if (rb is null)
            return;
        float now = GameTime.Time;
        if (!_resting)
        {
            _sleptFor = rb.IsSleeping ? _sleptFor + GameTime.DeltaTime : 0f;
            // Some bodies rock on an edge or creep down a slope for ever without falling asleep: one that
            // stays within a few centimetres for most of a second lies still all the same.
            if (Vector3.DistanceSquared(pos, _anchor) > StillWobble * StillWobble || float.IsNegativeInfinity(_anchorSince))
            {
                _anchor = pos;
                _anchorSince = now;
            }
            // Over ground the server has not generated yet the body bounces on a floor that is not
            // there; it waits out of the physics world until the ground is known.
            bool unknownGround = false;
            if (now >= _nextGroundCheck)
            {
                _nextGroundCheck = now + 0.25f;
                unknownGround = Ground(pos) == GroundUnder.Unknown;
            }
            if (_sleptFor > 0.5f || now - _anchorSince > 0.75f || unknownGround)
            {
                _resting = true;
                rb.Enabled = false;
                foreach (var c in SceneObject.Children<Collider>())
                    if (!c.IsTrigger)
                        c.Enabled = false;
                _nextGroundCheck = now + 0.5f;
            }
            return;
        }
        // Once the clients have its resting pose, the keeper takes over.
        if (!_kept && _restSent && pickupArmed && currentNetworkPlayer is null)
        {
            _kept = true;
            RestingItems.For(Context).Add(this);
            Enabled = false;
            return;
        }
        if (now < _nextGroundCheck)
            return;
        _nextGroundCheck = now + 0.5f;
        if (MustWake(Ground(pos)))
            Wake();
    }

    internal enum GroundUnder { Unknown, Empty, Solid, Buried }

    /// <summary>
    /// What lies just under an item: a voxel, nothing, or ground not generated yet; or the item sits inside
    /// a solid block (it waited over ground that turned out to be a hill), and must be pushed out.
    /// </summary>
    internal static GroundUnder Ground(Vector3 pos)
    {
        var world = VoxelEnvironment.Current?.World;
        if (world is null || !world.TryGetVoxel(world.SceneToWorld(pos - new Vector3(0, 0.3f, 0)), out _, out _, out var under))
            return GroundUnder.Unknown;
        if (world.TryGetVoxel(world.SceneToWorld(pos), out _, out _, out var inside) && world.GetVoxelDefinition(inside) is { IsSolid: true })
            return GroundUnder.Buried;
        if (!under.IsVoid)
            return GroundUnder.Solid;
        // An item lying across an edge has air under its middle but a block under a corner.
        for (int k = 0; k < 4; k++)
        {
            var corner = pos + new Vector3((k & 1) == 0 ? -FootHalf : FootHalf, -0.3f, (k & 2) == 0 ? -FootHalf : FootHalf);
            if (world.TryGetVoxel(world.SceneToWorld(corner), out _, out _, out var v) && !v.IsVoid)
                return GroundUnder.Solid;
        }
        return GroundUnder.Empty;
    }

    /// <summary>Half the width an item lies on: a little inside its box, so only a real overlap holds it.</summary>
    public const float FootHalf = 0.12f;

    /// <summary>Whether a resting item has to move again: its ground went, or it is inside a block.</summary>
    internal static bool MustWake(GroundUnder g) => g is GroundUnder.Empty or GroundUnder.Buried;

    /// <summary>Keeper: the item takes up its own frame again and goes back into the physics world.</summary>
    internal void LeaveRest()
    {
        if (_resting)
            Wake();
    }

    private void Wake()
    {
        _resting = false;
        _sleptFor = 0;
        _anchorSince = float.NegativeInfinity;
        if (_kept)
        {
            _kept = false;
            if (Context.Services.TryGet<RestingItems>() is { IsDestroyed: false } keeper)
                keeper.Remove(this);
            Enabled = true;
        }
        if (rb != null)
        {
            rb.Enabled = true;
            rb.WakeUp();
        }
        foreach (var c in SceneObject.Children<Collider>())
            if (!c.IsTrigger)
                c.Enabled = true;
    }

    public override void OnDestroy()
    {
        if (_kept && Context.Services.TryGet<RestingItems>() is { IsDestroyed: false } keeper)
            keeper.Remove(this);
        _kept = false;
        base.OnDestroy();
    }

    /// <summary>Server: the item stops being a physics object and flies to the player.</summary>
    public void Claim(NetworkPlayer player)
    {
        if (_resting)
            Wake();
        currentNetworkPlayer = player;
        if (itemPickerTriggerCollider != null)
            itemPickerTriggerCollider.Enabled = false;
        SetPhysics(false);
    }

    /// <summary>The claimer left or died mid-flight: the item falls again and can be claimed anew.</summary>
    private void Release()
    {
        currentNetworkPlayer = null;
        stuck = false;
        SetPhysics(true);
        pickupArmed = true;
    }

    private void SetPhysics(bool on)
    {
        if (rb != null)
        {
            rb.IsKinematic = !on;
            if (on)
            {
                rb.Velocity = Vector3.Zero;
                rb.WakeUp();
            }
        }
        foreach (var c in SceneObject.Children<Collider>())
            if (!c.IsTrigger)
                c.Enabled = on;
    }

    private void HandOver(NetworkPlayer player)
    {
        var item = itemDefinition!;
        // Quantities travel as floats; the inventory takes whole units.
        int amount = (int)Math.Clamp(MathF.Truncate(quantity.Value), 0f, NetworkPlayer.MaxItemQuantity);
        string name = item.Category == ItemCategory.Voxel ? (item.VoxelType?.Name ?? item.Name) : item.Name;
        if (amount > 0)
            player.AddItem(amount, (int)item.Category, name);
        ItemStats.For(Context).handedOver++;
        DestroySelf();
    }

    public void DestroySelf()
    {
        if (!ServerOnly(nameof(DestroySelf)))
            return;
        _started = false;
        NetworkManager.singleton?.server.Destroy(SceneObject);
    }
}

/// <summary>Where the living players stand this frame, gathered once for every item that asks.</summary>
internal sealed class PlayerSpots
{
    private readonly List<(NetworkPlayer Player, Vector3 Feet)> _spots = new();
    private int _frame = -1;

    public static PlayerSpots For(GameContext ctx)
    {
        if (ctx.Services.TryGet<PlayerSpots>() is { } s)
            return s;
        s = new PlayerSpots();
        ctx.Services.Set(s);
        return s;
    }

    public List<(NetworkPlayer Player, Vector3 Feet)> Current()
    {
        int f = GameTime.FrameCount;
        if (f == _frame)
            return _spots;
        _frame = f;
        _spots.Clear();
        if (WorldState.instance is { } ws)
            foreach (var p in ws.networkPlayers)
                if (p.CanTakeItems)
                    _spots.Add((p, p.Transform.Position));
        return _spots;
    }
}
