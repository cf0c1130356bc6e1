/*
 * Runs the fight of a land mob that carries both a bow and a melee weapon. The inherited think
 * step calls ManageState, which gathers what the mob senses, lets the pure Decide pick the next
 * state, and otherwise moves and attacks through Melee or Shoot. An accepted SwitchState runs
 * ManageState again at once, so target must be set before a switch that needs it, and the caller
 * must return after it. Drawing a weapon goes through SetHandItem, which sets damage and delay on
 * the server and passes the item's name to clients by a call and a synced field. Clients look the
 * item up by that name and show its model.
 */
using System.Numerics;
using Brinefolk.Engine;
using Brinefolk.Engine.Animation;
using Brinefolk.Net;
using Brinefolk.Voxels;

namespace Brinefolk.Game;

/// <summary>What an armed mob knows of its fight at a think step.</summary>
public readonly record struct ArmedSenses(
    bool HasTarget,
    float TargetDistanceSq,
    bool TargetAlive,
    bool Swimming,
    bool NearestWithinReach,
    bool SeesPlayer,
    float SeenDistanceSq,
    bool Home);

/// <summary>
/// The island's armed humanoids (skeletons, cannibals): they shoot at a player they see from afar, take
/// their melee weapon when the player comes close (or when they swim), and walk home when the player
/// dies or gets away.
/// </summary>
public abstract class NetworkArmedMob : NetworkMob
{
    public const float ViewConeDegrees = 80f;
    public const float CloseNoticeDistance = 5f;
    /// <summary>
    /// Squared, and measured to a point one unit above the target's position. On level ground that
    /// leaves 8 - 1 = 7 for the horizontal part, so blows start within about 2.6 units.
    /// </summary>
    public const float StrikeDistanceSq = 8f;

    public string[] allowedMeleeWeapons = [];
    public ItemDefinition? rangedWeapon;
    public ItemDefinition? meleeWeaponItem;
    public ItemDefinition? currentItem;
    public SceneObject? currentItemObject;
    public WeaponType currentWeaponType;
    public readonly SyncVar<int> currentItemCategory = new((int)ItemCategory.General);
    public readonly SyncVar<string> currentItemName = new("");
    public Transform? rightHand;
    public readonly Dictionary<string, SceneObject> handObjects = new();
    public SceneObject? bowObject;
    public int meleeBluntDamage = 20;
    public float meleeAttackDelay = 2f;
    public string Arrow = ItemTemplates.Arrow;
    public int currentWeaponDamage = 10;
    public float currentWeaponHitDelay = 2f;
    public bool isSwimming;
    /// <summary>
    /// Starts so far away that the first squared distance overflows to infinity, which makes the
    /// first CheckSwimming take a sample wherever the mob stands.
    /// </summary>
    public Vector3 lastSwimPosition = new(float.MaxValue);

    /// <summary>Arrows shot (stats, tests).</summary>
    public int arrowsShot { get; private set; }

    /// <summary>
    /// Shared by all armed mobs to avoid an allocation per cast. The contents hold only until the
    /// next cast, so PlayerInLOS reads them before it returns.
    /// </summary>
    private static readonly RayHit[] s_hits = new RayHit[20];

    internal static readonly ClientCall<NetworkArmedMob, int, string> s_rpcShowWeapon =
        new("RpcShowWeapon", static (m, category, name) => m.OnShowWeapon(category, name));

    protected override void DeclareSyncVars(SyncVarList fields)
    {
        base.DeclareSyncVars(fields);
        fields.Add(currentItemCategory);
        // A copy that arrives mid-fight (the player came near an armed mob) gets the name with its full
        // state, not the call that showed the weapon to those already holding it.
        fields.Add(currentItemName, (_, name) => OnWeaponName(name));
    }

    /// <summary>
    /// DamageTarget reads this when the blow lands, half a second after the swing, so a weapon
    /// change in between changes the damage dealt.
    /// </summary>
    protected override int BlowDamage => currentWeaponDamage;

    /// <summary>
    /// Null while there is no environment, so callers must accept that an item cannot be looked up.
    /// </summary>
    private VoxelContent? Content => (env ?? VoxelEnvironment.Current)?.World.Content;

    /// <summary>
    /// OnStart calls this on every peer after env and animator are set, which SetHandItem and the
    /// lookups here rely on. The hand and bow must be found before any weapon is shown.
    /// </summary>
    protected override void InitMob()
    {
        rightHand = PlayerRig.Find(Transform, Content_Bones.RightHand);
        bowObject = PlayerRig.Find(Transform, "Bow")?.SceneObject;
        bowObject?.SetActive(false);
        // A ranged weapon assigned before the start is kept; the island's bow is only the default.
        rangedWeapon ??= Content?.GetItem("Bow");
        // Each peer rolls its own pick. Clients still show the right weapon because they follow
        // the synced name, not this field.
        if (allowedMeleeWeapons.Length > 0)
            meleeWeaponItem = Content?.GetItem(allowedMeleeWeapons[GameRandom.Range(0, allowedMeleeWeapons.Length)]);
        // The server starts with bare hands, which also replaces the field defaults with the blunt
        // damage and delay. A client may have received the name before its hand and bow were
        // found, so it applies the name again here.
        if (isServer)
            SetHandItem(null);
        else if (currentItemName.Value.Length > 0)
            OnWeaponName(currentItemName.Value);
    }

    private static class Content_Bones
    {
        public const string RightHand = Brinefolk.Game.Content.CharacterBones.RightHand;
    }

    public void SetHandItem(ItemDefinition? item)
    {
        // Drawing a weapon restarts the attack delay, so a mob cannot swap and strike in the same
        // think step.
        lastAttackTime = GameTime.Time;
        currentItemObject?.SetActive(false);
        if (item != null)
        {
            currentItem = item;
            currentItemName.Value = item.Name;
            currentItemCategory.Value = (int)item.Category;
            currentWeaponType = Weapon.GetWeaponType(item);
            currentWeaponDamage = item.GetPropertyValue(ItemProperties.hitDamage, 1);
            float delay = item.GetPropertyValue(ItemProperties.hitDelay, 1f);
            // A zero, negative, infinite or NaN delay becomes one second. Zero would allow an
            // attack at every think, and with NaN the elapsed-time test would never pass.
            currentWeaponHitDelay = float.IsFinite(delay) && delay > 0 ? delay : 1f;
            animator?.SetInteger("Weapon", (int)Weapon.GetWeaponAnimationId(currentWeaponType));
            ShowHandObject();
            // The call reaches clients that already hold the mob, so it is sent only once the mob
            // has a network id. Later arrivals get the name from the synced field.
            if (isServer && netIdentity?.netId > 0)
                s_rpcShowWeapon.Send(this, (int)item.Category, item.Name);
        }
        else
        {
            currentWeaponDamage = meleeBluntDamage;
            currentWeaponHitDelay = meleeAttackDelay;
            animator?.SetInteger("Weapon", 0);
            currentItemName.Value = "";
            currentItemCategory.Value = (int)ItemCategory.General;
            currentWeaponType = WeaponType.None;
        }
    }

    private void OnShowWeapon(int category, string name)
    {
        if (isServer)
            return; // the host's own copy already shows it
        currentItemObject?.SetActive(false);
        currentItem = Content?.GetItem(name);
        currentWeaponType = Weapon.GetWeaponType(currentItem);
        if (currentItem != null)
            ShowHandObject();
    }

    private void OnWeaponName(string name)
    {
        // The same weapon may already have been shown by the call, and is then left alone. The
        // active test matters: if the name came before the hand was found, the item is set but no
        // model is visible, and the work must be done again.
        if (isServer || currentItem?.Name == name && currentItemObject is { ActiveSelf: true })
            return;
        currentItemObject?.SetActive(false);
        currentItemObject = null;
        currentItem = name.Length == 0 ? null : Content?.GetItem(name);
        currentWeaponType = Weapon.GetWeaponType(currentItem);
        if (currentItem != null)
            ShowHandObject();
    }

    private void ShowHandObject()
    {
        if (currentItem is null)
            return;
        // The bow is part of the mob's own rig and is only switched on. A rig without one falls
        // through to a built hand model.
        if (currentWeaponType == WeaponType.Bow && bowObject != null)
        {
            currentItemObject = bowObject;
            bowObject.SetActive(true);
            return;
        }
        // Models are built once per item name and then hidden and shown again, so switching
        // between weapons does not pile up objects in the hand.
        if (handObjects.TryGetValue(currentItem.Name, out var existing))
        {
            currentItemObject = existing;
            existing.SetActive(true);
            return;
        }
        if (rightHand is null || Brinefolk.Game.Content.HandModels.Build(currentItem.Name) is not { } model)
            return;
        model.Transform.SetParent(rightHand, false);
        model.Transform.LocalPosition = new Vector3(0, -0.08f, 0);
        currentItemObject = model;
        handObjects[currentItem.Name] = model;
    }

    private void CheckSwimming()
    {
        var p = Transform.Position;
        // Water is looked up again only after the mob has moved at least one unit from the last
        // sample. Until then isSwimming keeps its old value.
        if (Vector3.DistanceSquared(p, lastSwimPosition) < 1f)
            return;
        lastSwimPosition = p;
        var e = env ?? VoxelEnvironment.Current;
        bool water = e != null && e.World.IsWaterAt(e.World.SceneToWorld(p));
        if (water != isSwimming)
        {
            isSwimming = water;
            animator?.SetBool("Swimming", water);
        }
    }

    /// <summary>Inside the forward cone (degrees either side of the facing), eye to chest.</summary>
    public static bool InViewCone(Vector3 mobPosition, Vector3 mobForward, Vector3 playerPosition)
    {
        var eye = mobPosition + new Vector3(0, 1.8f, 0);
        var aim = playerPosition + new Vector3(0, 1f, 0);
        var d = aim - eye;
        if (d.LengthSquared() <= 1e-10f)
            return true;
        d = Vector3.Normalize(d);
        // Rounding can push the dot product of two unit vectors just past 1. Acos would then give
        // NaN, the comparison would fail, and a player straight ahead would go unseen.
        float cos = Math.Clamp(Vector3.Dot(d, Vector3.Normalize(mobForward)), -1f, 1f);
        return MathF.Acos(cos) * (180f / MathF.PI) <= ViewConeDegrees;
    }

    /// <summary>The cone test, then a sphere cast against the players' layer only (blocks do not hide).</summary>
    public bool PlayerInLOS(NetworkPlayer player, float maxDistance)
    {
        var eye = Transform.Position + new Vector3(0, 1.8f, 0);
        var aim = player.Transform.Position + new Vector3(0, 1f, 0);
        // Beyond the cast's reach (its length and the sphere's radius) nothing can be seen: no cast.
        float reach = maxDistance + 2f;
        if (Vector3.DistanceSquared(eye, aim) > reach * reach)
            return false;
        if (!InViewCone(Transform.Position, Transform.Forward, player.Transform.Position))
            return false;
        var d = aim - eye;
        if (d.LengthSquared() <= 1e-10f)
            return true;
        int layer = WorldState.instance?.playersLayer ?? PlayerRig.HitZoneLayer;
        int n = Context.Physics.SphereCastAll(eye, 1f, Vector3.Normalize(d), s_hits, maxDistance, 1 << layer, TriggerQuery.Collide);
        for (int i = 0; i < n; i++)
        {
            var taker = s_hits[i].Collider?.SceneObject.GetComponent<NetworkDamageTaker>();
            // The hit must belong to the player asked about. Another player caught by the same
            // cast neither counts nor blocks the view.
            if (taker?.entity?.GetTransform() == player.Transform)
                return true;
        }
        return false;
    }

    /// <summary>The fight's next state from what the mob knows; the current state when nothing changes.</summary>
    public static MobState Decide(MobState state, in ArmedSenses s, float maxEngage, float maxMelee)
    {
        switch (state)
        {
            case MobState.Idle:
                if (s.NearestWithinReach)
                    return MobState.EngagingPlayerMelee;
                if (s.SeesPlayer)
                    return s.SeenDistanceSq > maxMelee * maxMelee ? MobState.EngagingPlayerRange : MobState.EngagingPlayerMelee;
                return state;
            case MobState.EngagingPlayerMelee:
                if (!s.HasTarget)
                    return state;
                if (s.TargetDistanceSq > maxEngage * maxEngage || !s.TargetAlive)
                    return MobState.ReturnToStartPosition;
                if (s.TargetDistanceSq > maxMelee * maxMelee)
                    return MobState.EngagingPlayerRange;
                return state;
            case MobState.EngagingPlayerRange:
                if (!s.HasTarget)
                    return state;
                // Tested before swimming, so a swimming mob also gives up a dead or distant
                // target. At 60 units, 3600 > 2500 sends it home.
                if (s.TargetDistanceSq > maxEngage * maxEngage || !s.TargetAlive)
                    return MobState.ReturnToStartPosition;
                if (s.Swimming || s.TargetDistanceSq < maxMelee * maxMelee)
                    return MobState.EngagingPlayerMelee;
                return state;
            case MobState.ReturnToStartPosition:
                return s.Home ? MobState.Idle : state;
            default:
                return state;
        }
    }

    protected override void ManageState()
    {
        // Must come first, since the senses built below read isSwimming.
        CheckSwimming();
        var ws = WorldState.instance;
        if (ws is null)
            return;
        var here = Transform.Position;
        switch (mobState)
        {
            case MobState.Idle:
            {
                var nearest = ws.GetNearestPlayer(here);
                // A player this close is noticed in any direction, even behind the mob, with no
                // view test.
                if (nearest != null && Vector3.DistanceSquared(nearest.Transform.Position, here) < CloseNoticeDistance * CloseNoticeDistance)
                {
                    // Set before the switch because an accepted switch runs the melee step
                    // immediately, and that step does nothing without a target.
                    target = nearest;
                    SwitchState(MobState.EngagingPlayerMelee);
                    return;
                }
                foreach (var p in ws.networkPlayers)
                {
                    // The first visible player in list order becomes the target, not necessarily
                    // the nearest.
                    if (!PlayerInLOS(p, maxEngageDistance))
                        continue;
                    target = p;
                    var s = new ArmedSenses(true, 0, true, isSwimming, false, true, Vector3.DistanceSquared(p.Transform.Position, here), false);
                    SwitchState(Decide(MobState.Idle, s, maxEngageDistance, maxEngageMeleeDistance));
                    return;
                }
                return;
            }
            case MobState.EngagingPlayerMelee:
            case MobState.EngagingPlayerRange:
            {
                if (target?.GetTransform() is not { } tt)
                    return;
                var t = tt.Position + new Vector3(0, 1, 0);
                float a = Vector3.DistanceSquared(here, t);
                var senses = new ArmedSenses(true, a, target.isAlive, isSwimming, false, false, 0, false);
                var next = Decide(mobState, senses, maxEngageDistance, maxEngageMeleeDistance);
                // Return whether or not the switch is accepted. If it is, the new state has
                // already acted inside SwitchState; if the one-second guard refuses it, the mob
                // skips this step and decides again at the next think.
                if (next != mobState)
                {
                    SwitchState(next);
                    return;
                }
                if (mobState == MobState.EngagingPlayerMelee)
                    Melee(t, a);
                else
                    Shoot(t);
                return;
            }
            case MobState.ReturnToStartPosition:
                ReturnHome();
                return;
        }
    }

    private void Melee(Vector3 t, float a)
    {
        // With no melee item the mob strikes with whatever it holds, using that weapon's damage
        // and delay.
        if (meleeWeaponItem != null && currentItem != meleeWeaponItem)
            SetHandItem(meleeWeaponItem);
        if (a >= StrikeDistanceSq)
        {
            SetSpeed(1f);
            // The approach point lies two units from the target point, a squared distance of 4, so
            // a mob that reaches it is inside the strike distance of 8.
            MoveTo(ApproachPoint(t, Transform.Position));
        }
        else
        {
            FaceTowards(t);
            MeleeStrike(currentWeaponHitDelay);
        }
    }

    private void Shoot(Vector3 t)
    {
        if (rangedWeapon != null && currentItem != rangedWeapon)
            SetHandItem(rangedWeapon);
        // The mob keeps walking towards the player between shots, until Decide changes the state.
        MoveTo(t);
        float now = GameTime.Time;
        if (!(now - lastAttackTime > currentWeaponHitDelay))
            return;
        // The delay is spent before the arrow exists, so a shot that fails below still waits its
        // full turn.
        lastAttackTime = now;
        Trigger("Attack");
        var from = Transform.Position + new Vector3(0, 1.5f, 0) + Transform.Forward * 0.6f;
        var aim = t + new Vector3(0, 1f, 0) - from;
        if (aim.LengthSquared() < 1e-6f)
            return;
        var rot = LookRotation(Vector3.Normalize(aim));
        var server = NetworkManager.singleton?.server;
        if (server is null || Templates.Spawn(Arrow, from, rot) is not { } obj)
            return;
        // Owner and item are filled in before the server spawns the arrow on the network.
        if (obj.GetComponent<NetworkArrow>() is { } arrow)
        {
            arrow.owner = this;
            arrow.arrowItem = Content?.GetItem("Arrow");
        }
        server.Spawn(obj);
        arrowsShot++;
    }

    private void FaceTowards(Vector3 t)
    {
        var d = t - Transform.Position;
        // Dropping the height keeps the mob upright while it turns. A target directly above or
        // below leaves no direction, and the facing stays as it is.
        d.Y = 0;
        if (d.LengthSquared() > 1e-6f)
            Transform.Rotation = LookRotation(Vector3.Normalize(d));
    }

    /// <summary>
    /// Expects a unit vector, with +Z as zero yaw: (1, 0, 0) gives a yaw of 90 degrees. Pitch is
    /// negated because a positive turn about X tips +Z downwards.
    /// </summary>
    private static Quaternion LookRotation(Vector3 forward)
    {
        float yaw = MathF.Atan2(forward.X, forward.Z);
        float pitch = -MathF.Asin(Math.Clamp(forward.Y, -1f, 1f));
        return Quaternion.CreateFromYawPitchRoll(yaw, pitch, 0);
    }

    // ---- animation events (every peer) ------------------------------------------------------------

    private bool Silent => isServerOnly || WorldState.isDedicatedServer;

    /// <summary>
    /// Does nothing because Shoot creates the arrow itself.
    /// </summary>
    public void LoadArrow() { }

    public void AttackStartEvent()
    {
        if (Silent)
            return;
        var item = string.IsNullOrEmpty(currentItemName.Value) ? null : Content?.GetItem(currentItemName.Value);
        // The item's own sound wins. Without one, a bow plays its release and anything else, bare
        // hands included, plays the swing.
        string sound = item is { UseSound.Length: > 0 } ? item.UseSound : currentWeaponType == WeaponType.Bow ? "bow_release" : "swing";
        WeaponSounds.Play(this, sound);
    }

    /// <summary>
    /// Does nothing because damage is timed by MeleeStrike on the server, not by the clip.
    /// </summary>
    public void AttackHitEvent() { }

    public void HitEvent()
    {
        if (!Silent)
            WeaponSounds.Play(this, "hit");
    }

    public void DeathEvent()
    {
        if (!Silent)
            WeaponSounds.Play(this, "hit");
    }

    public override void Disengage(ILivingEntity t)
    {
        // Only the current target can end the fight; a call about anyone else is ignored.
        if (t == target)
        {
            target = null;
            SwitchState(MobState.ReturnToStartPosition);
        }
    }

    public override void NotifyLoudSound(Vector3 soundSourcePosition, object? shooter)
    {
        base.NotifyLoudSound(soundSourcePosition, shooter);
        // A mob already fighting keeps its target. Hears accepts only a NetworkPlayer within 50
        // units, which is what makes the cast below valid.
        if (!isServer || mobState.InCombat() || !Hears(Transform.Position, soundSourcePosition, shooter))
            return;
        target = (ILivingEntity)shooter!;
        SwitchState(MobState.EngagingPlayerMelee);
    }
}

/// <summary>The spawner's night walker: bow and bone or blade.</summary>
public sealed class NetworkSkeleton : NetworkArmedMob;

/// <summary>The jungle's islander: bow and fork or bone.</summary>
public sealed class NetworkCannibal : NetworkArmedMob;
