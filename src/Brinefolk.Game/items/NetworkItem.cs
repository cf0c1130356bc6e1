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
                rb.IsKinematic = true;
            foreach (var c in SceneObject.Children<Collider>())
                c.Enabled = false;
            Enabled = false;
            return;
        }
        _started = true;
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

    public void ActivatePickupTrigger()
    {
        pickupArmed = true;
        if (itemPickerTriggerCollider != null)
            itemPickerTriggerCollider.Enabled = true;
    }

    private static ItemDefinition? ResolveVoxelItem(string name)
    {
        var content = VoxelEnvironment.Current?.World.Content;
        if (content?.GetVoxel(name) is not { } def)
            return null;
        return content.GetItem(ItemCategory.Voxel, def.Name) ?? content.GetItemForVoxel(def);
    }

    public override void OnUpdate()
    {
        if (!_started || !isServer)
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

        if (currentNetworkPlayer is { } p && (p.IsDestroyed || p.SceneObject.IsDestroyed || p.netId == 0 || p.health.Value <= 0))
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
        var ws = WorldState.instance;
        if (ws is null)
            return;
        foreach (var p in ws.networkPlayers)
        {
            if (p.IsDestroyed || p.health.Value <= 0)
                continue;
            var feet = p.Transform.Position;
            float dx = pos.X - feet.X, dz = pos.Z - feet.Z;
            if (dx * dx + dz * dz > PickupReach * PickupReach || pos.Y < feet.Y - PickupReach || pos.Y > feet.Y + 1.8f + PickupReach)
                continue;
            Claim(p);
            return;
        }
    }

    /// <summary>Server: the item stops being a physics object and flies to the player.</summary>
    public void Claim(NetworkPlayer player)
    {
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
        if (itemPickerTriggerCollider != null)
            itemPickerTriggerCollider.Enabled = true;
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
