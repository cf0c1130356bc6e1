using System.Numerics;
using Brinefolk.Engine;
using Brinefolk.Net;
using Brinefolk.Voxels;

namespace Brinefolk.Game;

// What a player does with the items it carries: throws and drops become networked items on the
// server, and picked-up items come back to the owner's own inventory.
public sealed partial class NetworkPlayer
{
    /// <summary>Speed of a thrown item or bomb, units per second.</summary>
    public const float ThrowSpeed = 15f;

    /// <summary>Largest quantity a dropped item may carry (what every slot starts with).</summary>
    public const float MaxItemQuantity = 999999f;

    /// <summary>How far from the player a throw may start.</summary>
    public const float ThrowTolerance = 3f;

    /// <summary>Dropping the whole inventory on death sends one command per slot at once.</summary>
    public static readonly CallRate DropRate = new("drop", perSecond: 20, burst: 400);

    internal static readonly ClientCall<NetworkPlayer, int, int, string> s_rpcAddItem =
        new("RpcAddItem", static (p, amount, category, name) => p.OnRpcAddItem(amount, category, name));

    internal static readonly CommandCall<NetworkPlayer, Vector3, Vector3, int, string> s_cmdItemThrow =
        new("CmdItemThrow", static (p, sender, pos, dir, category, name) => p.OnItemThrow(pos, dir, category, name)) { Rate = CommandRates.Build };

    internal static readonly CommandCall<NetworkPlayer, int, string, float, int> s_cmdDropItem =
        new("CmdDropItem", static (p, sender, category, name, quantity, rotation) => p.OnDropItem(category, name, quantity, rotation)) { Rate = DropRate };

    internal static readonly ClientCall<NetworkPlayer, int, string> s_rpcPlayItemSound =
        new("RpcPlayItemSound", static (p, category, name) => p.OnPlayItemSound(category, name));

    internal static readonly ClientCall<NetworkPlayer, int, string> s_rpcSetHandItem =
        new("RpcSetHandItem", static (p, category, name) => p.ShowCorrentHandItem(category, name), excludeOwner: true);

    internal static readonly TargetCall<NetworkPlayer, int> s_targetHeal =
        new("TargetHeal", static (p, amount) => p.OnOwnerHeal(amount));

    /// <summary>
    /// Server: a potion's health also fills the bar the player sees. Hits go to that bar, not to the
    /// synchronised health, so raising only the latter would leave a wounded player's bar where it was.
    /// </summary>
    internal void HealBar(int amount)
    {
        if (amount <= 0)
            return;
        var bar = GetComponent<healthSystem>();
        if (isLocalPlayer || connectionToClient is null)
        {
            bar?.CanEkle(amount);
            return;
        }
        bar?.CanEkle(amount);
        s_targetHeal.Send(this, connectionToClient, amount);
    }

    private void OnOwnerHeal(int amount)
    {
        if (amount <= 0 || amount > 100_000 || !isOwned)
            return;
        GetComponent<healthSystem>()?.CanEkle(amount);
    }

    /// <summary>Server: the other peers show what this player just took into its hand.</summary>
    internal void AnnounceHandItem(ItemDefinition item) => s_rpcSetHandItem.Send(this, (int)item.Category, item.Name);

    /// <summary>
    /// A copy that is not the owner's shows a hand item from its category and name (voxels as a block
    /// of them). Names the world does not know change nothing.
    /// </summary>
    public void ShowCorrentHandItem(int itemCategory, string? itemObjName)
    {
        if (isLocalPlayer || string.IsNullOrEmpty(itemObjName) || itemObjName.Length > MaxNameLength || !Enum.IsDefined((ItemCategory)itemCategory))
            return;
        var content = env?.World.Content ?? VoxelEnvironment.Current?.World.Content;
        if (content?.GetItem((ItemCategory)itemCategory, itemObjName) is not { } item)
            return;
        currentItem = item;
        currentWeaponType = Weapon.GetWeaponType(item);
        ShowHandItem(item);
    }

    /// <summary>Server: everybody hears the item's use sound on this character.</summary>
    public void PlayItemSound(int category, string objName) => s_rpcPlayItemSound.Send(this, category, objName ?? "");

    private void OnPlayItemSound(int category, string? name)
    {
        if (string.IsNullOrEmpty(name) || name.Length > MaxNameLength)
            return;
        var content = env?.World.Content ?? VoxelEnvironment.Current?.World.Content;
        if (content?.GetItem((ItemCategory)category, name) is { UseSound: { Length: > 0 } sound })
            WeaponSounds.Play(this, sound);
    }

    /// <summary>Items the server made from this player's throws and drops (tests).</summary>
    public int itemsDropped { get; private set; }

    /// <summary>Server: hands picked-up items to the owner's inventory.</summary>
    public void AddItem(int amount, int category, string objName) => s_rpcAddItem.Send(this, amount, category, objName ?? "");

    /// <summary>The stored TNT stock joins the starting inventory (a missing key becomes 5).</summary>
    private void AddStartingTnt()
    {
        var world = env?.World;
        if (inventory is null || world is null || world.Content.GetItem("TNT") is not { } tnt)
            return;
        int n = StoredKeys.TntCount.Get();
        StoredKeys.TntCount.Set(n);
        if (n > 0)
            inventory.AddInventoryItem(tnt, n);
    }

    // ---- local ---------------------------------------------------------------------------------

    private healthSystem? _deathHooked;

    /// <summary>
    /// A killed player's things stay where it fell; it comes back with a fresh starting inventory, as
    /// a new character would (an empty one could not even build again).
    /// </summary>
    private void HookDeathDrops()
    {
        if (_deathHooked != null || GetComponent<healthSystem>() is not { } h)
            return;
        _deathHooked = h;
        h.Died += OnLocalDeath;
        h.Restarted += OnLocalRestart;
    }

    private void OnLocalDeath()
    {
        if (!isLocalPlayer)
            return;
        // The bar that fell is the owner's; the server learns of it first, so the dropped things are
        // not handed straight back to the body lying among them.
        s_cmdFallen.Send(this, true);
        DropInventory();
    }

    internal static readonly CommandCall<NetworkPlayer, bool> s_cmdFallen =
        new("CmdFallen", static (p, sender, down) => p.fallen = down) { Rate = CommandRates.Occasional };

    /// <summary>Server: the owner's health bar ran out and it has not restarted yet.</summary>
    public bool fallen { get; private set; }

    /// <summary>Whether this player can pick things up and open chests (alive, and its bar not run out).</summary>
    public bool CanTakeItems => !IsDestroyed && health.Value > 0 && !fallen;

    private void OnLocalRestart()
    {
        if (!isLocalPlayer)
            return;
        s_cmdFallen.Send(this, false);
        var world = env?.World;
        if (inventory is null || world is null || inventory.Count > 0)
            return;
        FillStartingInventory(world);
        if (inventory.Count > 0)
            inventory.SelectItem(0);
        SetHandItem(inventory.selectedItem.item);
    }

    /// <summary>
    /// Whether a solid voxel at this cell would go into a character as this peer sees them: the server
    /// refuses those, so the build is cancelled here before anything (a TNT block) is used up.
    /// </summary>
    internal static bool PlayerInCell(VoxelWorld world, Vector3d at, VoxelDefinition placed)
    {
        if (placed.Content != Voxel.ContentSolid || placed.RenderType is RenderType.Water or RenderType.CutoutCross or RenderType.Empty)
            return false;
        var cell = at.Floor();
        const double e = 0.01;
        // Every character this peer shows (a client keeps no list of players); only looked up on a build.
        foreach (var p in SceneObject.FindObjectsOfType<NetworkPlayer>())
        {
            if (p.IsDestroyed)
                continue;
            var feet = world.SceneToWorld(p.Transform.Position);
            if (feet.x + BodyHalfWidth > cell.x + e && feet.x - BodyHalfWidth < cell.x + 1 - e
                && feet.z + BodyHalfWidth > cell.z + e && feet.z - BodyHalfWidth < cell.z + 1 - e
                && feet.y + BodyHeight > cell.y + e && feet.y < cell.y + 1 - e)
                return true;
        }
        return false;
    }

    /// <summary>Throws one of the held ordinary item along the view.</summary>
    public void ThrowCurrentItem()
    {
        if (inventory is null)
            return;
        var used = inventory.ConsumeItem();
        if (used.item is null)
            return;
        if (inventory.selectedItem.IsEmpty)
            SetHandItem(null);
        var item = used.item;
        string name = item.Category == ItemCategory.Voxel ? (item.VoxelType?.Name ?? item.Name) : item.Name;
        var forward = Brinefolk.Engine.Rendering.Camera.Main?.Transform.Forward ?? ViewForward;
        s_cmdItemThrow.Send(this, Transform.Position + new Vector3(0, 0.5f, 0), forward, (int)item.Category, name);
    }

    /// <summary>On death: every slot goes down as an item in a ring around the character.</summary>
    public void DropInventory()
    {
        if (inventory is null)
            return;
        inventory.UnSelectItem();
        SetHandItem(null);
        int n = inventory.Count;
        for (int i = 0; i < n; i++)
        {
            var e = inventory.items[i];
            if (e.item is null || e.quantity <= 0)
                continue;
            string name = e.item.Category == ItemCategory.Voxel ? (e.item.VoxelType?.Name ?? e.item.Name) : e.item.Name;
            s_cmdDropItem.Send(this, (int)e.item.Category, name, e.quantity, 360 / n * i);
        }
        inventory.ConsumeAllItems();
    }

    // ---- server --------------------------------------------------------------------------------

    /// <summary>An item by category and name as the commands name it (voxels by their voxel type).</summary>
    private ItemDefinition? CommandItem(string call, int category, string? name)
    {
        var content = env?.World.Content ?? VoxelEnvironment.Current?.World.Content;
        if (content is null || string.IsNullOrEmpty(name) || name.Length > MaxNameLength || !Enum.IsDefined((ItemCategory)category))
        {
            RefuseCommand(call, "unknown item");
            return null;
        }
        ItemDefinition? item;
        if ((ItemCategory)category == ItemCategory.Voxel)
            item = content.GetVoxel(name) is { } v ? content.GetItem(ItemCategory.Voxel, v.Name) ?? content.GetItemForVoxel(v) : null;
        else
            item = content.GetItem(name);
        if (item is null)
            RefuseCommand(call, "no such item", "\"" + LogText.Escape(name) + "\"");
        return item;
    }

    private void OnItemThrow(Vector3 position, Vector3 direction, int category, string? name)
    {
        if (!IsFinite(position) || !IsFinite(direction) || Vector3.Distance(position, Transform.Position) > ThrowTolerance)
        {
            RefuseCommand("CmdItemThrow", "a throw away from the player");
            return;
        }
        float len = direction.Length();
        direction = len > 1e-5f ? direction / len : Vector3.Zero;
        if (CommandItem("CmdItemThrow", category, name) is not { } item)
            return;
        var ws = WorldState.instance;
        if (ws?.DropItem(item, position, Quaternion.Identity) is not { } obj)
            return;
        if (obj.GetComponent<NetworkItem>() is not { } ni)
        {
            SceneObject.Destroy(obj);
            return;
        }
        ni.initialVelocity = direction * ThrowSpeed;
        itemsDropped++;
        NetworkManager.singleton?.server.Spawn(obj);
    }

    private void OnDropItem(int category, string? name, float quantity, int rotation)
    {
        if (!float.IsFinite(quantity) || quantity <= 0 || quantity > MaxItemQuantity)
        {
            RefuseCommand("CmdDropItem", "a quantity out of range", quantity.ToString(System.Globalization.CultureInfo.InvariantCulture));
            return;
        }
        if (CommandItem("CmdDropItem", category, name) is not { } item)
            return;
        var at = Transform.Position + Vector3.Transform(new Vector3(0, 0, 2), Quaternion.CreateFromAxisAngle(Vector3.UnitY, rotation % 360 * MathF.PI / 180f));
        var ws = WorldState.instance;
        if (ws?.DropItem(item, at, Transform.Rotation) is not { } obj)
            return;
        if (obj.GetComponent<NetworkItem>() is not { } ni)
        {
            SceneObject.Destroy(obj);
            return;
        }
        ni.quantity.Value = quantity;
        itemsDropped++;
        NetworkManager.singleton?.server.Spawn(obj);
    }

    // ---- owner ---------------------------------------------------------------------------------

    /// <summary>Items this owner took in (tests).</summary>
    public int itemsReceived { get; private set; }

    private void OnRpcAddItem(int amount, int category, string? name)
    {
        if (!isLocalPlayer)
            return;
        if (amount <= 0 || string.IsNullOrEmpty(name) || name.Length > MaxNameLength)
        {
            Log.Warn($"RpcAddItem: {amount} of \"{LogText.Escape(name ?? "")}\" is not something to add; ignored.");
            return;
        }
        var world = env?.World ?? VoxelEnvironment.Current?.World;
        var content = world?.Content;
        if (content is null)
            return;
        ItemDefinition? item = (ItemCategory)category == ItemCategory.Voxel
            ? (content.GetVoxel(name) is { } v ? content.GetItem(ItemCategory.Voxel, v.Name) ?? content.GetItemForVoxel(v) : null)
            : content.GetItem(name);
        if (item is null || inventory is null)
            return;
        ItemSounds.Play(this, ItemSounds.Pickup);
        inventory.AddInventoryItem(item, amount);
        itemsReceived += amount;
        GameWorldLink.Current.Message("Got " + amount + "x " + item.GetTitleOrName(), 2f);
    }
}
