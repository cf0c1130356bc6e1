using System.Numerics;
using Brinefolk.Engine;
using Brinefolk.Net;
using Brinefolk.Voxels;

namespace Brinefolk.Game;

public sealed partial class NetworkPlayer
{
    /// <summary>Reach of a voxel in hand; the server also allows <see cref="ReachMargin"/> for latency.</summary>
    public const float VoxelReach = 8f;
    public const float ReachMargin = 4f;
    /// <summary>How far a ray may start from the player (eye height, riding).</summary>
    public const float OriginTolerance = 10f;
    /// <summary>Hits may come this much faster than the hit delay (network jitter).</summary>
    public const float HitDelaySlack = 0.2f;
    public const int MaxNameLength = 128;

    internal static readonly CommandCall<NetworkPlayer, Vector3, string, float, int> s_cmdPlaceVoxel =
        new("CmdPlaceVoxel", static (p, sender, pos, name, amount, rot) => p.OnPlaceVoxel(pos, name, amount, rot)) { Rate = CommandRates.Build };

    internal static readonly CommandCall<NetworkPlayer, Vector3, Vector3, float, int, string, bool, Vector3, Quaternion> s_cmdRaycastWeapon =
        new("CmdRaycastWeapon", static (p, sender, origin, dir, len, dmg, item, ignoreVeg, muzzle, muzzleRot) =>
            p.OnRaycastWeapon(origin, dir, len, dmg, item, ignoreVeg, muzzle, muzzleRot)) { Rate = CommandRates.Build };

    internal static readonly CommandCall<NetworkPlayer, int, string> s_cmdSetHandItem =
        new("CmdSetHandItem", static (p, sender, category, name) => p.OnSetHandItem(category, name)) { Rate = CommandRates.HandItem };

    internal static readonly ClientCall<NetworkPlayer, Vector3, int, Vector3, Vector3, Vector3, int> s_rpcDamageVoxel =
        new("RpcDamageVoxel", static (p, chunkPos, index, centre, normal, point, damage) =>
            p.DamageVoxel(chunkPos, index, centre, normal, point, damage, isClient: true));

    private float _serverLastHit = float.NegativeInfinity;

    /// <summary>Server's record of the hand item the owner announced (decides the damage and reach caps).</summary>
    public ItemDefinition? announcedItem;

    /// <summary>Voxel hits the server accepted and refused (tests, stats).</summary>
    public int hitsAccepted { get; private set; }
    public int hitsRefused { get; private set; }

    // ---- local actions -------------------------------------------------------------------------

    /// <summary>Takes an item into the hand (none: bare hands) and tells the server about it.</summary>
    public void SetHandItem(ItemDefinition? item)
    {
        currentItem = item;
        currentWeaponType = Weapon.GetWeaponType(item);
        animator?.SetInteger(AnimationKeyword.Weapon, (int)Weapon.GetWeaponAnimationId(currentWeaponType));
        if (item is null)
        {
            hitRange = meleeRange;
            hitDamage = meleeBluntDamage;
            hitDelay = meleeHitDelay;
            currentItemName.Value = "";
            currentItemCategory.Value = (int)ItemCategory.General;
            inventory?.SetHitParameters(hitRange, hitDamage, hitDelay);
            ShowHandItem(null);
            return;
        }
        (hitRange, hitDamage, hitDelay) = HitParameters(item);
        inventory?.SetHitParameters(hitRange, hitDamage, hitDelay);
        currentItemName.Value = item.Name;
        currentItemCategory.Value = (int)item.Category;
        ShowHandItem(item);
        s_cmdSetHandItem.Send(this, (int)item.Category, item.Name);
    }

    /// <summary>Range, damage and delay of an item in hand.</summary>
    public (float Range, int Damage, float Delay) HitParameters(ItemDefinition? item)
    {
        if (item is null)
            return (meleeRange, meleeBluntDamage, meleeHitDelay);
        if (item.Category == ItemCategory.Voxel)
            return (VoxelReach, meleeBluntDamage, meleeHitDelay);
        return (item.GetPropertyValue(ItemProperties.hitRange, 0f), item.GetPropertyValue(ItemProperties.hitDamage, 0),
            item.GetPropertyValue(ItemProperties.hitDelay, 0f));
    }

    /// <summary>Layer of the voxel world's collision test for placement.</summary>
    public const int VoxelLayerMask = -1;

    /// <summary>
    /// The secondary action with a voxel in hand (or the default voxel): place it against the aimed
    /// face, replace a see-through voxel, or promote a voxel of the same type. False when nothing was placed.
    /// </summary>
    public bool Build(Vector3 eye, Vector3 forward) => Build(eye, forward, out _);

    /// <summary>As <see cref="Build(Vector3, Vector3)"/>, telling which voxel type was placed.</summary>
    public bool Build(Vector3 eye, Vector3 forward, out string placedName)
    {
        placedName = "";
        var world = env?.World;
        if (world is null)
            return false;
        var entry = inventory?.selectedItem ?? default;
        // Every ordinary item is thrown, weapons too (one of them leaves the belt and flies).
        if (entry.item is { Category: ItemCategory.General })
        {
            ThrowCurrentItem();
            return false;
        }
        if (entry.item is { Category: not ItemCategory.Voxel })
            return false;
        var held = entry.item?.VoxelType ?? world.Content.GetVoxel(DefaultVoxelName) ?? world.Content.DefaultVoxel;
        float q = entry.item is null ? 1f : entry.quantity;

        var fpc = firstPersonController;
        // What the crosshair reports: the first voxel along the view within reach.
        bool onBlock = world.RayCastScene(eye, forward, VoxelReach, out var hit) && hit.Chunk != null;
        var aimed = onBlock ? world.GetVoxelDefinition(hit.Voxel) : null;
        Vector3d p;
        if (onBlock || held.RenderType != RenderType.Water)
        {
            if (!onBlock)
                return false;
            p = hit.VoxelPosition;
            if (aimed != null && aimed.Opacity >= 6)
                p += new Vector3d(hit.Normal.X, hit.Normal.Y, hit.Normal.Z);
            if (hit.Normal.Y > 0.9f && (aimed is null || aimed.RenderType == RenderType.CutoutCross
                    || (aimed.RenderType == RenderType.Water && held.RenderType != RenderType.Water)))
                return false;
        }
        else
        {
            p = world.SceneToWorld(eye + 3f * forward);
        }

        var placed = held;
        bool promotion = onBlock && ReferenceEquals(aimed, held) && held.PromotesTo != null;
        if (promotion)
        {
            placed = held.PromotesTo!;
            p = hit.VoxelPosition;
        }

        int r = 0;
        if (placed.PlaceFacingPlayer && placed.SupportsTextureRotation)
        {
            if (MathF.Abs(forward.X) > MathF.Abs(forward.Z))
                r = forward.X > 0 ? 1 : 3;
            else
                r = forward.Z < 0 ? 2 : 0;
        }
        if (!promotion && (world.Overlaps(placed, p, r, VoxelLayerMask) || PlayerInCell(world, p, placed)))
        {
            fpc?.PlayCancelSound();
            return false;
        }
        if (!world.BuildMode && entry.item != null)
            inventory?.ConsumeItem();
        float amount = Math.Min(q, 1f);
        var scene = world.WorldToScene(p.Floor() + new Vector3d(0.5, 0.5, 0.5));
        s_cmdPlaceVoxel.Send(this, scene, placed.Name, amount, r);
        if (placed.Name == "TNT")
            GameWorldLink.Current.Message("<color=red>Dangerous!!!</color> <color=yellow>Stay away of TNT </color> ", 2f);
        placedName = placed.Name;
        world.PlayBuildSound(placed, p);
        if (Vector3.DistanceSquared(eye, scene) < 0.25f)
            Teleport(Transform.Position + hit.Normal);
        return true;
    }

    /// <summary>Asks the server to place a voxel type at a scene position (the bot uses this directly).</summary>
    public void PlaceVoxel(Vector3 scenePosition, string voxelTypeName) => s_cmdPlaceVoxel.Send(this, scenePosition, voxelTypeName, 1f, 0);

    // ---- server --------------------------------------------------------------------------------

    private void OnSetHandItem(int category, string? name)
    {
        var content = env?.World.Content ?? VoxelEnvironment.Current?.World.Content;
        if (content is null || string.IsNullOrEmpty(name) || name.Length > MaxNameLength || !Enum.IsDefined((ItemCategory)category))
        {
            RefuseCommand("CmdSetHandItem", "unknown item");
            return;
        }
        var item = content.GetItem((ItemCategory)category, name);
        if (item is null)
        {
            RefuseCommand("CmdSetHandItem", "no such item", "\"" + LogText.Escape(name) + "\"");
            return;
        }
        announcedItem = item;
        currentItem = item;
        currentWeaponType = Weapon.GetWeaponType(item);
        currentItemName.Value = item.Name;
        currentItemCategory.Value = (int)item.Category;
        lastUsedItemName.Value = item.Name;
        AnnounceHandItem(item);
    }

    private void OnPlaceVoxel(Vector3 placePos, string? voxelTypeName, float amount, int textureRotation)
    {
        var world = env?.World;
        if (world is null)
            return;
        if (!IsFinite(placePos) || Vector3.Distance(placePos, serverPosition + cameraAnchorOffset) > VoxelReach + ReachMargin)
        {
            RefuseCommand("CmdPlaceVoxel", "out of reach", $"{placePos}");
            return;
        }
        if (!float.IsFinite(amount) || amount <= 0 || amount > 1 || textureRotation is < 0 or > 3)
        {
            RefuseCommand("CmdPlaceVoxel", "amount or rotation out of range", $"{amount}, {textureRotation}");
            return;
        }
        if (string.IsNullOrEmpty(voxelTypeName) || voxelTypeName.Length > MaxNameLength || world.Content.GetVoxel(voxelTypeName) is not { } def)
        {
            RefuseCommand("CmdPlaceVoxel", "unknown voxel type");
            return;
        }
        var at = world.SceneToWorld(placePos);
        if (PlacementBlocked(world, at, def) is { } why)
        {
            RefuseCommand("CmdPlaceVoxel", LogText.Escape(why), $"{placePos}");
            return;
        }
        world.PlaceVoxel(at, def, playSound: false, VoxelColor.White, amount, textureRotation);
        if (def.Name == "TNT")
            TntCharge.Light(world.WorldToScene(at.Floor() + new Vector3d(0.5, 0.5, 0.5)));
    }

    /// <summary>Character body the server keeps clear of new voxels (half width, height above the feet).</summary>
    public const float BodyHalfWidth = 0.3f, BodyHeight = 1.8f;

    /// <summary>
    /// Why a voxel may not go into this cell on the server, or null: the cell lies outside what the
    /// server has generated, is held by an opaque voxel (unless the voxel there turns into the placed
    /// one), or a solid voxel would go into a player's body. Water, plants and other see-through types
    /// never block anybody.
    /// </summary>
    private static string? PlacementBlocked(VoxelWorld world, Vector3d at, VoxelDefinition placed)
    {
        if (!world.IsGeneratedAt(at))
            return "lies outside the generated island";
        if (!world.TryGetVoxel(at, out _, out _, out var there))
            return "lies outside the generated island";
        if (!there.IsVoid && world.GetVoxelDefinition(there) is { } held && held.Opacity >= 6 && !held.IsEmptyType
            && !ReferenceEquals(held.PromotesTo, placed))
            return "is held by " + held.Name;
        if (placed.Content != Voxel.ContentSolid || placed.RenderType is RenderType.Water or RenderType.CutoutCross or RenderType.Empty)
            return null;
        var cell = at.Floor();
        var ws = WorldState.instance;
        if (ws is null)
            return null;
        foreach (var p in ws.networkPlayers)
        {
            var feet = world.SceneToWorld(p.serverPosition);
            // A hair inside the cell, so a player standing on the block beside it or on top is not in it.
            const double e = 0.01;
            if (feet.x + BodyHalfWidth > cell.x + e && feet.x - BodyHalfWidth < cell.x + 1 - e
                && feet.z + BodyHalfWidth > cell.z + e && feet.z - BodyHalfWidth < cell.z + 1 - e
                && feet.y + BodyHeight > cell.y + e && feet.y < cell.y + 1 - e)
                return "is where " + (string.IsNullOrEmpty(p.playerName.Value) ? "a player" : p.playerName.Value) + " stands";
        }
        return null;
    }

    private void Refuse(string why)
    {
        hitsRefused++;
        RefuseCommand("CmdRaycastWeapon", why);
    }

    // ---- every client --------------------------------------------------------------------------

    /// <summary>Applies a voxel hit here; true when the voxel broke.</summary>
    public bool DamageVoxel(Vector3 chunkPosition, int voxelIndex, Vector3 voxelCenter, Vector3 normal, Vector3 point, int damage, bool isClient)
    {
        var world = (env ?? VoxelEnvironment.Current)?.World;
        if (world is null)
            return false;
        if ((uint)voxelIndex >= VoxelChunk.VoxelCount || damage <= 0 || !IsFinite(chunkPosition) || !IsFinite(voxelCenter)
            || !IsFinite(normal) || !IsFinite(point))
        {
            Log.Warn($"RpcDamageVoxel: voxel {voxelIndex} with damage {damage} is not a usable hit; ignored.");
            return false;
        }
        var chunk = world.GetChunkAt(world.SceneToWorld(chunkPosition));
        if (chunk is null || !chunk.IsGenerated)
            return false;
        var v = chunk.Get(voxelIndex);
        if (v.IsVoid || world.GetVoxelDefinition(v) is not { } type)
            return false;
        if (BuildHit(chunk, voxelIndex, world.SceneToWorld(voxelCenter), world.SceneToWorld(point), normal) is not { } record)
            return false;
        // The server's drop is the only one: the world must not make a collectable of its own.
        bool collect = type.CanBeCollected;
        type.CanBeCollected = false;
        try
        {
            bool broke = world.DamageVoxel(record, damage, effects: isClient);
            // The owner's own hits read on the message line as they do offline.
            if (isClient && isLocalPlayer)
                GameWorldLink.Current.Message(broke ? "Broke " + type.Name : type.Name + " is cracking…", broke ? 2f : 1f);
            return broke;
        }
        finally
        {
            type.CanBeCollected = collect;
        }
    }

    private static VoxelHit? BuildHit(VoxelChunk chunk, int index, Vector3d centre, Vector3d point, Vector3 normal) =>
        VoxelWorld.BuildHitRecord(chunk, index, centre, point, normal);

    private static bool IsFinite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);
}
