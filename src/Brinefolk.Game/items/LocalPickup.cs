/*
 * Handles the offline pickup of a broken voxel's item. Drop builds the object with its body, look
 * and references, and OnUpdate then takes it through lying, flying and collection. _flying is set
 * once and never cleared, so a pickup that has started towards the player follows at any distance.
 */
using System.Numerics;
using Brinefolk.Engine;
using Brinefolk.Voxels;

namespace Brinefolk.Game;

/// <summary>
/// Offline, a broken voxel's item: it pops out, lies a moment, then flies to the player who walks by and
/// goes into the inventory, as a networked item does for a server's players.
/// </summary>
public sealed class LocalPickup : Component
{
    public ItemDefinition? item;
    public float quantity = 1f;
    public Transform? player;
    public PlayerInventory? inventory;
    public Action<string>? onPicked;
    private float _age;
    private bool _flying;
    private RigidBody? _rb;

    /// <summary>Drops what a voxel type leaves behind at a scene position; null when it leaves nothing.</summary>
    public static LocalPickup? Drop(VoxelWorld world, VoxelDefinition type, Vector3 at, Transform player, PlayerInventory inventory, Action<string>? onPicked = null)
    {
        // The voxel's explicit drop comes first, then a voxel item of the same name, then whatever
        // item the content maps to this voxel.
        var item = type.DropItem ?? world.Content.GetItem(ItemCategory.Voxel, type.Name) ?? world.Content.GetItemForVoxel(type);
        if (item is null || !type.CanBeCollected)
            return null;
        var o = new SceneObject("Pickup " + item.Name) { Layer = ItemTemplates.PickupsLayer };
        o.Transform.Position = at;
        var rb = o.AddComponent<RigidBody>();
        rb.Mass = 1f;
        rb.AngularDrag = 2f;
        var box = o.AddComponent<BoxCollider>();
        box.Size = new Vector3(0.3f);
        rb.Velocity = new Vector3(GameRandom.Range(-1f, 1f), 3f, GameRandom.Range(-1f, 1f));
        var look = o.AddComponent<ItemModel>();
        look.item = item;
        var p = o.AddComponent<LocalPickup>();
        p.item = item;
        p.player = player;
        p.inventory = inventory;
        p.onPicked = onPicked;
        p._rb = rb;
        return p;
    }

    public override void OnUpdate()
    {
        _age += GameTime.DeltaTime;
        if (player is null || player.SceneObject.IsDestroyed || item is null)
            return;
        var pos = Transform.Position;
        // Something that fell out of the world is removed here, as it could no longer be reached.
        if (pos.Y < NetworkItem.FallOutHeight)
        {
            SceneObject.Destroy(SceneObject);
            return;
        }
        var target = player.Position + new Vector3(0, 1, 0);
        var d = target - pos;
        if (!_flying)
        {
            // The age check lets the item pop out before it can be drawn in; distances are
            // compared squared to avoid a square root.
            if (_age < NetworkItem.PickupDelay || d.LengthSquared() > 2.2f * 2.2f)
                return;
            _flying = true;
            // From here the transform is moved by hand, so gravity and collisions must no longer
            // act on it.
            if (_rb != null)
                _rb.IsKinematic = true;
            if (SceneObject.GetComponent<BoxCollider>() is { } c)
                c.Enabled = false;
        }
        if (d.LengthSquared() < NetworkItem.PICK_UP_END_DISTANCE_SQR)
        {
            // The cast drops any fraction, so a quantity of 1.9 adds 1.
            inventory?.AddInventoryItem(item, (int)quantity);
            ItemSounds.PlayAt(Context, ItemSounds.Pickup, pos);
            onPicked?.Invoke("Got " + (int)quantity + "x " + item.GetTitleOrName());
            SceneObject.Destroy(SceneObject);
            return;
        }
        // Covers a share of the remaining distance: a sixth at 60 frames a second. The cap at 1
        // stops a frame longer than 0.1 s from overshooting.
        Transform.Position = pos + d * Math.Min(1f, 10f * GameTime.DeltaTime);
    }
}
