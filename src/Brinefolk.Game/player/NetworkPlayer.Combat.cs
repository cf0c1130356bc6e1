/*
 * Runs a player's attacks from button press to damage. On the owner, ExecutePrimaryAttack applies
 * the hit delay and sends one of four commands: arrow, bomb, potion or ray. The server handlers
 * test that request against serverPosition, announcedItem and the server's own clocks, then pass
 * it to WorldState, the voxel world or IPlayerItemActions. Damage to a player returns through
 * ReceiveDamage, which updates the health bar here and, for a remote owner, forwards the number.
 * The arrow, bomb and ray handlers also store lastUsedItemName, which the animation events at the
 * end read to choose a sound.
 */
using System.Numerics;
using Brinefolk.Engine;
using Brinefolk.Net;
using Brinefolk.Voxels;

namespace Brinefolk.Game;

/// <summary>
/// What the items side of the game does with a shot arrow and a thrown bomb. Until it is there, the
/// player's bow and bomb paths log once and do nothing.
/// </summary>
public interface IPlayerItemActions
{
    /// <summary>Server: an arrow leaves <paramref name="shooter"/>'s bow.</summary>
    void SpawnArrow(NetworkPlayer shooter, Vector3 position, Quaternion rotation, ItemDefinition item);

    /// <summary>Server: an armed bomb leaves <paramref name="thrower"/>'s hand.</summary>
    void ThrowBomb(NetworkPlayer thrower, Vector3 position, Vector3 direction, ItemDefinition item);
}

// Attacks: the owner picks the path by the kind of item in hand and asks the server, which checks the
// claim against what the character can do before anything is hurt.
public sealed partial class NetworkPlayer : ILivingEntity
{
    /// <summary>Largest hit the server takes from a client, whatever the item data says.</summary>
    public const int MaxWeaponDamage = 1000;

    /// <summary>Extra wait after drinking a potion.</summary>
    public const float PotionExtraDelay = 2f;

    /// <summary>Seconds a muzzle flash stays.</summary>
    public const float MuzzleFlashSeconds = 4f;

    public const string MuzzleFlashTemplate = "MuzzleFlash";

    /// <summary>
    /// Chooses the owner's path in ExecutePrimaryAttack. The server does not read it for a ray; it
    /// works out the kind again from announcedItem.
    /// </summary>
    public WeaponType currentWeaponType = WeaponType.None;
    /// <summary>
    /// Set at the start of each attack, because ConsumeHeld counts what is left of this item, for a
    /// bomb only 0.3 s later.
    /// </summary>
    public ItemDefinition? lastUsedItem;

    /// <summary>Muzzle point of the hand object ("PistolTip", "MusketTip"), when the item has one.</summary>
    public Transform? weaponTip;

    /// <summary>
    /// The lambda drops the sender, so the handler judges the request by the state of the player it
    /// was called on.
    /// </summary>
    internal static readonly CommandCall<NetworkPlayer, Vector3, Quaternion, string> s_cmdSpawnArrow =
        new("CmdSpawnArrow", static (p, sender, pos, rot, name) => p.OnSpawnArrow(pos, rot, name)) { Rate = CommandRates.Build };

    /// <summary>
    /// The category travels as a plain int; LookUpItem checks that it is a defined ItemCategory
    /// before using it.
    /// </summary>
    internal static readonly CommandCall<NetworkPlayer, Vector3, Vector3, int, string> s_cmdThrowBomb =
        new("CmdThrowBomb", static (p, sender, pos, dir, category, name) => p.OnThrowBomb(pos, dir, category, name)) { Rate = CommandRates.Build };

    internal static readonly CommandCall<NetworkPlayer, string> s_cmdUsePotion =
        new("UsePotion", static (p, sender, name) => p.OnUsePotion(name)) { Rate = CommandRates.Occasional };

    internal static readonly ClientCall<NetworkPlayer, Transform, float> s_rpcShowTargetLifebarIndicator =
        new("RpcShowTargetLifebarIndicator", static (p, target, multiplier) => p.OnShowTargetLifebar(target, multiplier));

    /// <summary>A hit on a player owned by a remote client reaches that client's own health bar.</summary>
    internal static readonly TargetCall<NetworkPlayer, int> s_targetReceiveDamage =
        new("TargetReceiveDamage", static (p, damage) => p.OnOwnerReceiveDamage(damage));

    // ---- the living-entity side ----------------------------------------------------------------

    public Transform GetTransform() => Transform;

    public void Disengage(ILivingEntity target) { }

    public int GetScoreByHit() => scoreByHit;

    public int GetScoreByKill() => scoreByKill;

    /// <summary>Damage the server routed here (hits never move the synchronised health).</summary>
    public int damageReceived { get; private set; }

    /// <summary>
    /// A local player, or one with no client connection, has its bar changed here only. For a
    /// remote owner the server changes its own copy of the bar and then sends the same number to
    /// that client. The damageReceived counter takes negative damage as 0, so it never falls.
    /// </summary>
    public void ReceiveDamage(int damage, ILivingEntity attacker)
    {
        if (!ServerOnly(nameof(ReceiveDamage)))
            return;
        damageReceived += Math.Max(0, damage);
        var bar = GetComponent<healthSystem>();
        if (isLocalPlayer || connectionToClient is null)
        {
            // The host's own character: its bar lives here.
            if (bar != null)
                bar.CanDus(damage);
        }
        else
        {
            // The server's copy only keeps a number; the owner's bar is the one that counts.
            bar?.CanDus(damage);
            s_targetReceiveDamage.Send(this, connectionToClient, damage);
        }
        // One line per hit would flood a busy server's log; the count goes to the stats instead.
    }

    private void OnOwnerReceiveDamage(int damage)
    {
        // Ownership is tested on arrival, so a message that reaches a copy this peer does not own
        // changes nothing.
        if (damage < 0 || !isOwned)
            return;
        if (GetComponent<healthSystem>() is { } bar)
            bar.CanDus(damage);
    }

    /// <summary>Server: the attacker's client shows the target's life bar.</summary>
    public void ShowTargetLifebar(Transform target, float multiplier)
    {
        if (isServer)
            s_rpcShowTargetLifebarIndicator.Send(this, target, multiplier);
    }

    private void OnShowTargetLifebar(Transform? target, float multiplier)
    {
        // Only the copy that is the local player goes on, which limits the indicator to the
        // attacker's own screen.
        if (target is null || !isLocalPlayer)
            return;
        var list = new List<ILivingEntity>();
        // Inactive children are searched too, and the first living entity found supplies the
        // values.
        target.SceneObject.GetComponentsInChildren(list, includeInactive: true);
        if (list.Count > 0)
            UpdateLifebarIndicatorValues(list[0], multiplier);
    }

    // ---- the owner's attack --------------------------------------------------------------------

    /// <summary>The primary attack along the view; false when the hit delay holds it back.</summary>
    public bool ExecutePrimaryAttack(Vector3 eye, Vector3 forward)
    {
        float now = GameTime.Time;
        // With a hitDelay of 0.5 and the last attack at 10.0, a call at 10.3 returns false and one
        // at 10.5 goes through.
        if (now - lastAttackTime < hitDelay)
            return false;
        lastUsedItem = currentItem;
        // The delay is spent from here on, even when a bow branch below returns true without
        // shooting. True means only that the delay did not hold the attack back.
        lastAttackTime = now;
        var kind = currentWeaponType;
        if (kind == WeaponType.Bomb)
        {
            SetAnimatorTrigger(Content.CharacterClips.Attack);
            // Invoke by name passes no arguments, so the view is kept in fields. The bomb then
            // flies where the player looked at the click, not where they look 0.3 s later.
            _bombEye = eye;
            _bombForward = forward;
            Invoke(nameof(ThrowBombDelayed), 0.3f);
            return true;
        }
        if (kind == WeaponType.Bow)
        {
            // Running, an empty hand or fewer than one item left stops the shot. With no inventory
            // the quantity counts as 1, so the shot is allowed.
            if (firstPersonController is { isRunning: true } || currentItem is null || (inventory?.GetItemQuantity(currentItem) ?? 1f) < 1f)
                return true;
            // Holds back a new arrow while the last shot's animation still plays. The layer count
            // is tested first because an animator may lack the bow layer.
            if (animator is { } a && a.LayerCount > Content.CharacterClips.BowLayer
                && a.GetCurrentStateInfo(Content.CharacterClips.BowLayer).IsName("Bow_Attack_Shoot"))
                return true;
            SetAnimatorTrigger(Content.CharacterClips.Attack);
            var rot = LookRotation(forward);
            // The arrow starts 0.8 ahead of the eye. The server measures this point against
            // serverPosition, so a larger offset brings it closer to being refused by
            // OriginTolerance.
            s_cmdSpawnArrow.Send(this, eye + forward * 0.8f, rot, currentItem.Name);
            ConsumeHeld();
            return true;
        }
        // A potion is known by its healthPoints value and not by a weapon type, so this test must
        // come before the general ray attack below.
        if (currentItem is { } held && held.GetPropertyValue(ItemProperties.healthPoints, 0) >= 1)
        {
            s_cmdUsePotion.Send(this, held.Name);
            if (!string.IsNullOrEmpty(held.UseSound))
                PlayItemSound(held.UseSound);
            ConsumeHeld();
            // Moves the last attack into the future. With a hitDelay of 0.5, the next attack is
            // possible 2.5 s after the drink.
            lastAttackTime += PotionExtraDelay;
            return true;
        }
        SetAnimatorTrigger(Content.CharacterClips.Attack);
        _kick = 1f;
        // Reaches the server as ignoreVegetation and affects only how the ray treats voxels; the
        // muzzle flash depends on the announced item instead.
        bool isGun = kind.IsPistol() || kind.IsMusket();
        // Without a tip the position is sent as zero, which SpawnMuzzleFlash reads as no muzzle
        // and replaces with a point at the player.
        var muzzle = weaponTip?.Position ?? Vector3.Zero;
        var muzzleRot = weaponTip?.Rotation ?? Quaternion.Identity;
        s_cmdRaycastWeapon.Send(this, eye, forward, hitRange, hitDamage, currentItemName.Value ?? "", isGun, muzzle, muzzleRot);
        return true;
    }

    private Vector3 _bombEye, _bombForward;

    // Called by name 0.3 s after the throw animation starts.
    private void ThrowBombDelayed()
    {
        // If the hand was emptied during the 0.3 s, no bomb is sent and nothing is consumed.
        if (currentItem is not { } item)
            return;
        s_cmdThrowBomb.Send(this, _bombEye + _bombForward, _bombForward, (int)item.Category, item.Name);
        ConsumeHeld();
    }

    /// <summary>
    /// Takes one use first and then looks at the remainder, so using the last item also clears the
    /// selection and the hand.
    /// </summary>
    private void ConsumeHeld()
    {
        var inv = inventory;
        if (inv is null || lastUsedItem is null)
            return;
        inv.ConsumeItem();
        if (inv.GetItemQuantity(lastUsedItem) <= 0f)
        {
            inv.UnSelectItem();
            SetHandItem(null);
        }
    }

    /// <summary>
    /// Expects a unit vector. Yaw turns +Z towards forward, so (1,0,0) gives 90 degrees. A positive
    /// pitch would tip +Z down, hence the minus: (0,1,0) gives a pitch of -90. The clamp matters
    /// because rounding can push Y just past 1, where Asin returns NaN.
    /// </summary>
    private static Quaternion LookRotation(Vector3 forward)
    {
        float yaw = MathF.Atan2(forward.X, forward.Z);
        float pitch = -MathF.Asin(Math.Clamp(forward.Y, -1f, 1f));
        return Quaternion.CreateFromYawPitchRoll(yaw, pitch, 0f);
    }

    // ---- server: the ray attack ----------------------------------------------------------------

    /// <summary>Characters the server's ray attacks hit (stats, tests).</summary>
    public int characterHitsAccepted { get; private set; }

    /// <summary>
    /// Reused by every HitZoneAlong call to avoid an allocation per ray; one query can report at
    /// most 16 hits.
    /// </summary>
    private readonly RayHit[] _zoneHits = new RayHit[16];

    /// <summary>
    /// Runs in a fixed order: refuse malformed input, cap the claimed numbers, check origin and
    /// rate, and only then change state. A refused call leaves _serverLastHit alone, so it does not
    /// delay the next good one.
    /// </summary>
    private void OnRaycastWeapon(Vector3 rayOrigin, Vector3 rayDirection, float rayLength, int weaponDamage, string? itemName,
        bool ignoreVegetation, Vector3 muzzlePosition, Quaternion muzzleRotation)
    {
        var world = env?.World;
        if (world is null)
            return;
        // Must come first: NaN compares false with everything and would slip through the distance
        // test below. Adding the four rotation parts is enough, since one NaN or infinity makes
        // the sum non-finite.
        if (!IsFinite(rayOrigin) || !IsFinite(rayDirection) || !float.IsFinite(rayLength) || !IsFinite(muzzlePosition)
            || !float.IsFinite(muzzleRotation.X + muzzleRotation.Y + muzzleRotation.Z + muzzleRotation.W))
        {
            Refuse("numbers that are not finite");
            return;
        }
        float dirLen = rayDirection.Length();
        if (dirLen < 1e-5f)
        {
            Refuse("a zero direction");
            return;
        }
        rayDirection /= dirLen;
        if (weaponDamage < 0)
        {
            Refuse("negative damage");
            return;
        }
        if (itemName is { Length: > MaxNameLength })
        {
            Refuse("an item name that is too long");
            return;
        }
        // The caps come from the item the server knows about, not from the name in the call. If
        // that item does 20 and a blunt hit 5, a claim of 5000 becomes min(1000, max(20, 5)) = 20.
        // A negative length becomes 0.
        var (itemRange, itemDamage, itemDelay) = HitParameters(announcedItem);
        int damageCap = Math.Min(MaxWeaponDamage, Math.Max(itemDamage, meleeBluntDamage));
        float rangeCap = Math.Max(itemRange, Math.Max(VoxelReach, meleeRange));
        weaponDamage = Math.Min(weaponDamage, damageCap);
        rayLength = Math.Clamp(rayLength, 0f, rangeCap);
        if (Vector3.Distance(rayOrigin, serverPosition) > OriginTolerance)
        {
            Refuse("a ray that starts away from the player");
            return;
        }
        // An item's delay can only shorten the limit. With a melee delay of 0.6, an item delay of
        // 0.3 gives 0.3, while 2 or 0 gives 0.6. The slack then lets a hit through that arrives
        // slightly early.
        float minDelay = Math.Min(itemDelay > 0 ? itemDelay : meleeHitDelay, meleeHitDelay);
        float now = GameTime.Time;
        if (now - _serverLastHit < minDelay - HitDelaySlack)
        {
            Refuse("hits faster than the hit delay");
            return;
        }
        _serverLastHit = now;
        if (!string.IsNullOrEmpty(itemName))
            lastUsedItemName.Value = itemName;

        // Comes before the ray is resolved, so a shot that hits nothing still flashes and is
        // reported to WorldState.
        var serverKind = Weapon.GetWeaponType(announcedItem);
        if ((serverKind.IsPistol() || serverKind.IsMusket()) && !IsFlyingOnServer())
        {
            SpawnMuzzleFlash(muzzlePosition, muzzleRotation);
            WorldState.instance?.NotifyShoot(rayOrigin, this);
        }

        // Both the voxel ray and the character ray start half a unit ahead, so their distances can
        // be compared. A length of 5 therefore reaches 5.5 from the origin.
        var start = rayOrigin + 0.5f * rayDirection;
        bool voxelHit = world.RayCastScene(start, rayDirection, rayLength, out var hit, (byte)(ignoreVegetation ? 5 : 0),
            ColliderMode.VoxelsOnly, -1, createChunks: false);
        // A voxel in the way shortens the character search, so nobody behind a wall is hit. If a
        // character is found, the voxel takes no damage.
        float limit = voxelHit ? (float)hit.Distance : rayLength;
        if (HitZoneAlong(start, rayDirection, limit) is { } taker)
        {
            characterHitsAccepted++;
            WorldState.instance?.CharacterGetDamage(taker, this, weaponDamage);
            return;
        }
        if (!voxelHit || hit.Chunk is null)
            return;
        hitsAccepted++;
        // The drop is decided before the voxel is damaged, and only when this one hit covers its
        // resistance points: 10 against 10 drops, 9 does not.
        var type = world.GetVoxelDefinition(hit.Voxel);
        if (type != null && weaponDamage >= world.GetResistancePoints(hit.Voxel) && type.CanBeCollected && type.RenderType != RenderType.CutoutCross
            && WorldState.instance?.DropVoxel(type, world.WorldToScene(hit.Center)) is { } drop)
            NetworkManager.singleton?.server.Spawn(drop);

        DamageVoxelEverywhere(world, hit, weaponDamage);
    }

    /// <summary>Server: damages a hit voxel on every peer; a break also pushes its chunk, so players who
    /// missed earlier partial hits (late joiners) end up with the same voxels.</summary>
    private void DamageVoxelEverywhere(VoxelWorld world, in VoxelHit hit, int damage)
    {
        var chunkPos = world.WorldToScene(hit.Chunk!.Position);
        var centre = world.WorldToScene(hit.Center);
        var point = world.WorldToScene(hit.Point);
        s_rpcDamageVoxel.Send(this, chunkPos, hit.VoxelIndex, centre, hit.Normal, point, damage);
        // On a host the method ends with the call just sent; only a server without a local player
        // applies the damage below and pushes the chunk.
        if (!isServerOnly)
            return;
        // Capture is off only while the damage is applied. The finally block puts back the earlier
        // value, not simply true, even if DamageVoxel throws.
        bool capture = world.EventCapture;
        world.EventCapture = false;
        bool broke;
        try
        {
            broke = DamageVoxel(chunkPos, hit.VoxelIndex, centre, hit.Normal, point, damage, isClient: false);
        }
        finally
        {
            world.EventCapture = capture;
        }
        if (broke && world.GetChunkAt(world.SceneToWorld(chunkPos)) is { } changed)
            WorldState.instance?.PushChunk(changed);
    }

    /// <summary>The server's resolution of one ray attack with the rate clock cleared (benchmarks).</summary>
    internal void ResolveRaycastNow(Vector3 origin, Vector3 direction, float length, int damage, string itemName)
    {
        // Negative infinity makes the elapsed time infinite, so the rate check passes; all other
        // checks still run.
        _serverLastHit = float.NegativeInfinity;
        OnRaycastWeapon(origin, direction, length, damage, itemName, false, Vector3.Zero, Quaternion.Identity);
    }

    /// <summary>The nearest hit zone of another character along the ray, within <paramref name="maxDistance"/>.</summary>
    public NetworkDamageTaker? HitZoneAlong(Vector3 origin, Vector3 direction, float maxDistance)
    {
        // Written as a negation so that NaN is turned away along with zero and negative distances.
        if (!(maxDistance > 0))
            return null;
        int layer = WorldState.instance?.playersLayer ?? PlayerRig.HitZoneLayer;
        // The physics world brings the zones up to date at the first query of each frame.
        int n = Context.Physics.RayCastAll(origin, direction, _zoneHits, maxDistance, 1 << layer, TriggerQuery.Collide);
        // The first match is returned, so getting the nearest zone depends on RayCastAll filling
        // the buffer from near to far. The shooter is skipped twice: by top object and by the
        // entity its damage taker belongs to.
        for (int i = 0; i < n; i++)
        {
            var c = _zoneHits[i].Collider;
            if (c is null || c.TopObject == SceneObject)
                continue;
            if (c.GetComponent<NetworkDamageTaker>() is { } t && !ReferenceEquals(t.entity, this) && t.entity != null)
                return t;
        }
        return null;
    }

    // Whose flight decides is open; the shooter's own controller is the sound answer.
    private bool IsFlyingOnServer() => SceneObject.GetComponentInChildren<FirstPersonController>(true) is { isFlying: true };

    private void SpawnMuzzleFlash(Vector3 position, Quaternion rotation)
    {
        var server = NetworkManager.singleton?.server;
        if (server is null || !Templates.Contains(MuzzleFlashTemplate))
            return;
        if (!IsFinite(position) || position == Vector3.Zero)
            position = serverPosition + cameraAnchorOffset;
        // A rotation of almost no length cannot be normalised, so the flash is then left
        // unrotated.
        float len = rotation.Length();
        rotation = len > 1e-4f ? Quaternion.Normalize(rotation) : Quaternion.Identity;
        var flash = Templates.Spawn(MuzzleFlashTemplate, position, rotation);
        if (flash is null)
            return;
        server.Spawn(flash);
        StartRoutine(DestroyWithDelay(flash, MuzzleFlashSeconds));
    }

    /// <summary>Destroys a networked object after a delay.</summary>
    public System.Collections.IEnumerator DestroyWithDelay(SceneObject obj, float delay)
    {
        yield return new WaitSeconds(delay);
        // Checked after the wait, because the object may have been destroyed in the meantime.
        if (!obj.IsDestroyed)
            NetworkManager.singleton?.server.Destroy(obj);
    }

    // ---- server: bow, bomb, potion -------------------------------------------------------------

    private float _serverLastThrow = float.NegativeInfinity;
    /// <summary>
    /// Kept per player, so each player object logs the missing handler at most once.
    /// </summary>
    private bool _itemActionsMissingLogged;

    /// <summary>
    /// Shared gate for arrows and bombs, with one clock between them, so an arrow also delays a
    /// bomb; ray attacks use _serverLastHit instead. The clock is spent here, before the item
    /// lookup, so a call with an unknown item still uses up its turn.
    /// </summary>
    private bool ThrowAllowed(string call, Vector3 position, ref Vector3 direction, bool needDirection)
    {
        if (!IsFinite(position) || !IsFinite(direction))
        {
            RefuseCommand(call, "numbers that are not finite");
            return false;
        }
        if (Vector3.Distance(position, serverPosition) > OriginTolerance)
        {
            RefuseCommand(call, "a start away from the player");
            return false;
        }
        if (needDirection)
        {
            float len = direction.Length();
            // Normalised through the ref, so the caller gets a unit vector, or zero if the input
            // was too short.
            direction = len > 1e-5f ? direction / len : Vector3.Zero;
        }
        var (_, _, delay) = HitParameters(announcedItem);
        float now = GameTime.Time;
        // An item with no delay still waits 0.1 s, because the floor applies after the slack is
        // taken off.
        if (now - _serverLastThrow < Math.Max(0.1f, Math.Min(delay, meleeHitDelay) - HitDelaySlack))
        {
            RefuseCommand(call, "throws faster than the hit delay");
            return false;
        }
        _serverLastThrow = now;
        return true;
    }

    /// <summary>
    /// Looked up again on each call, so a handler registered later is picked up. On null the
    /// callers skip the spawn.
    /// </summary>
    private IPlayerItemActions? ItemActions()
    {
        if (Context.Services.TryGet<IPlayerItemActions>() is { } a)
            return a;
        if (!_itemActionsMissingLogged)
        {
            _itemActionsMissingLogged = true;
            Log.Info("Arrows and bombs do not fly yet: nothing in this game handles them.");
        }
        return null;
    }

    private void OnSpawnArrow(Vector3 pos, Quaternion rot, string? itemName)
    {
        var dir = Vector3.Zero;
        // Refused before ThrowAllowed, so it does not use up the throw clock. All zeros has no
        // direction and could not be normalised below.
        if (!float.IsFinite(rot.X + rot.Y + rot.Z + rot.W) || rot.LengthSquared() < 1e-8f)
        {
            RefuseCommand("CmdSpawnArrow", "a rotation that is not usable");
            return;
        }
        if (!ThrowAllowed("CmdSpawnArrow", pos, ref dir, needDirection: false))
            return;
        if (LookUpItem("CmdSpawnArrow", (int)ItemCategory.General, itemName) is not { } item)
            return;
        lastUsedItemName.Value = item.Name;
        ItemActions()?.SpawnArrow(this, pos, Quaternion.Normalize(rot), item);
    }

    private void OnThrowBomb(Vector3 position, Vector3 direction, int category, string? name)
    {
        if (!ThrowAllowed("CmdThrowBomb", position, ref direction, needDirection: true))
            return;
        if (LookUpItem("CmdThrowBomb", category, name) is not { } item)
            return;
        lastUsedItemName.Value = item.Name;
        ItemActions()?.ThrowBomb(this, position, direction, item);
    }

    private void OnUsePotion(string? name)
    {
        if (LookUpItem("UsePotion", (int)ItemCategory.General, name) is not { } item)
            return;
        int hp = item.GetPropertyValue(ItemProperties.healthPoints, 0);
        if (hp < 1)
        {
            RefuseCommand("UsePotion", "an item that heals nothing");
            return;
        }
        // Counts up from at least 0 and stops at maxHealth. With a maximum of 100, 70 + 50 gives
        // 100, and -10 + 30 gives 30.
        health.Value = Math.Min(maxHealth, Math.Max(health.Value, 0) + hp);
        HealBar(hp);
    }

    /// <summary>
    /// Turns a client's category and name into an item, or refuses the command and returns null.
    /// The length is checked before the name is used in the lookup or the refusal text, where it is
    /// also escaped.
    /// </summary>
    private ItemDefinition? LookUpItem(string call, int category, string? name)
    {
        var content = env?.World.Content ?? VoxelEnvironment.Current?.World.Content;
        if (content is null || string.IsNullOrEmpty(name) || name.Length > MaxNameLength || !Enum.IsDefined((ItemCategory)category))
        {
            RefuseCommand(call, "unknown item");
            return null;
        }
        var item = content.GetItem((ItemCategory)category, name);
        if (item is null)
            RefuseCommand(call, "no item \"" + LogText.Escape(name) + "\"");
        return item;
    }

    // ---- animation events (every peer) ---------------------------------------------------------

    public void AttackStartEvent() => OnAttackStart();

    public void Attack2StartEvent() => OnAttackStart();

    /// <summary>
    /// Nothing happens on the hit frame: the ray command was already sent when the attack began.
    /// </summary>
    public void AttackHitEvent() { }

    public void Attack2HitEvent() { }

    public void LoadArrow()
    {
        if (!WorldState.isDedicatedServer && !isServerOnly)
            PlayItemSound("bow_reload");
    }

    public void HitEvent()
    {
        if (!isServerOnly)
            PlayItemSound("hit");
    }

    public void DeathEvent()
    {
        if (!isServerOnly)
            PlayItemSound("death");
    }

    private void OnAttackStart()
    {
        if (isServerOnly)
            return;
        var content = env?.World.Content ?? VoxelEnvironment.Current?.World.Content;
        string name = lastUsedItemName.Value ?? "";
        // General items are searched before voxels. No name, no match or an item without a use
        // sound all end in "swing".
        var item = content is null || name.Length == 0 ? null : content.GetItem(ItemCategory.General, name) ?? content.GetItem(ItemCategory.Voxel, name);
        PlayItemSound(item is { UseSound.Length: > 0 } ? item.UseSound : "swing");
    }

    private void PlayItemSound(string sound) => WeaponSounds.Play(this, sound);
}
