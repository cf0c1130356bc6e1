using System.Collections;
using System.Numerics;
using Brinefolk.Engine;
using Brinefolk.Net;
using Brinefolk.Voxels;

namespace Brinefolk.Game;

/// <summary>One roll of a loot table: the item, the chance (against a draw in 0..1) and the amount range.</summary>
public readonly record struct Loot(ItemDefinition? item, float probability, int minAmount, int maxAmount);

/// <summary>
/// A chest that opens when a living player touches it and, a second later, throws its loot around
/// itself. It stays open until something closes it; then the next touch rolls the loot again.
/// </summary>
public sealed class NetworkChest : NetworkBehaviour
{
    public Loot[] loot = [];
    public NetworkAnimator? networkAnimator;
    public bool isOpen;

    /// <summary>The lid, turned open on every peer.</summary>
    public Transform? lid;

    public const float TouchReach = 1.1f;

    /// <summary>Loot items this chest has thrown (tests).</summary>
    public int thrown { get; private set; }

    internal static readonly ClientCall<NetworkChest, bool> s_rpcLid =
        new("RpcLid", static (c, open) => c.ShowLid(open));

    public override void OnStart()
    {
        if (!isServer)
            return;
        isOpen = false;
        networkAnimator = SceneObject.GetComponent<NetworkAnimator>();
    }

    public override void OnUpdate()
    {
        if (!isServer || isOpen)
            return;
        var ws = WorldState.instance;
        if (ws is null)
            return;
        var pos = Transform.Position;
        foreach (var p in ws.networkPlayers)
        {
            if (!p.CanTakeItems)
                continue;
            var f = p.Transform.Position;
            float dx = pos.X - f.X, dz = pos.Z - f.Z;
            if (dx * dx + dz * dz <= TouchReach * TouchReach && MathF.Abs(pos.Y - f.Y) < 1.5f)
            {
                isOpen = true;
                StartRoutine(OpenChest());
                return;
            }
        }
    }

    public IEnumerator OpenChest()
    {
        isOpen = true;
        networkAnimator?.ResetTrigger("Close");
        networkAnimator?.SetTrigger("Open");
        s_rpcLid.Send(this, true);
        yield return new WaitSeconds(1f);
        foreach (var l in loot)
        {
            float r = GameRandom.Value;
            if (r < l.probability)
            {
                int n = GameRandom.Range(l.minAmount, l.maxAmount + 1);
                if (n > 0 && l.item != null)
                    ThrowLootItem(new InventoryItem(l.item, n));
            }
        }
    }

    public void CloseChest()
    {
        isOpen = false;
        networkAnimator?.ResetTrigger("Open");
        networkAnimator?.SetTrigger("Close");
        s_rpcLid.Send(this, false);
    }

    public void ThrowLootItem(InventoryItem inventory)
    {
        var server = NetworkManager.singleton?.server;
        var ws = WorldState.instance;
        if (server is null || ws is null || inventory.item is null)
            return;
        int a = GameRandom.Range(0, 360);
        var offset = Vector3.Transform(new Vector3(0, 0, 2), Quaternion.CreateFromAxisAngle(Vector3.UnitY, a * MathF.PI / 180f));
        // Made like any other drop, so voxels and items without a model of their own have a pickup too.
        var obj = ws.DropItem(inventory.item, Transform.Position + offset + new Vector3(0, 2, 0), Transform.Rotation);
        if (obj?.GetComponent<NetworkItem>() is not { } ni)
        {
            if (obj != null)
                SceneObject.Destroy(obj);
            return;
        }
        ni.itemDefinition ??= inventory.item;
        ni.quantity.Value = inventory.quantity;
        server.Spawn(obj);
        thrown++;
    }

    private void ShowLid(bool open)
    {
        ItemSounds.Play(this, ItemSounds.ChestOpen);
        if (lid != null)
            lid.LocalRotation = open ? Quaternion.CreateFromAxisAngle(Vector3.UnitX, -1.9f) : Quaternion.Identity;
    }
}
