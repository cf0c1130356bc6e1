using System.Globalization;
using System.Numerics;
using Brinefolk.Engine;
using Brinefolk.Net;
using Brinefolk.Voxels;

namespace Brinefolk.Game;

/// <summary>What the player sits on, as its owner claims it to the server.</summary>
public enum MountKind
{
    OnFoot = 0,
    Horse = 1,
    Dragon = 2,
}

// Mounts are the device's own, but the rider's character is everybody's: the owner tells the server what it
// rides, so the server lets the pose go as fast as that mount can (and no faster), and lets the dragon's fire
// reach from its back. A claim is only a claim: it is bounded by the mount's top speed and rate-limited.
public sealed partial class NetworkPlayer
{
    /// <summary>Claims and fire per second a connection may send.</summary>
    public static readonly CallRate MountClaimRate = new("mount claim", perSecond: 2, burst: 4);
    public static readonly CallRate DragonFireRate = new("dragon fire", perSecond: 5, burst: 8);

    /// <summary>Fastest pose the dragon's rider can make, flying with the run button (18 × 2), with a margin.</summary>
    public const float DragonTopSpeed = 40f;

    /// <summary>The horse walks at 10; the on-foot cap already covers it.</summary>
    public const float HorseTopSpeed = 22f;

    /// <summary>Seconds the raised cap stays after the rider got off, for the poses still on their way.</summary>
    public const float MountGrace = 1f;

    public const float DragonFireDelay = 0.3f;
    public const float DragonFireRange = 40f;
    public const int DragonFireDamage = 25;
    /// <summary>Enough to burn through any voxel of the island in one breath.</summary>
    public const int DragonFireVoxelDamage = 255;

    // The claim carries the rider's dragon hide too: the others' screens show the dragon as its rider chose it.
    internal static readonly CommandCall<NetworkPlayer, int, int> s_cmdClaimMount =
        new("CmdClaimMount", static (p, sender, kind, hide) => p.OnClaimMount(kind, hide)) { Rate = MountClaimRate };

    internal static readonly CommandCall<NetworkPlayer, Vector3, Vector3> s_cmdDragonFire =
        new("CmdDragonFire", static (p, sender, origin, direction) => p.OnDragonFire(origin, direction)) { Rate = DragonFireRate };

    // The others see the rider on its mount: the server tells every other client what it now rides.
    internal static readonly ClientCall<NetworkPlayer, int, int> s_rpcShowMount =
        new("RpcShowMount", static (p, kind, hide) => p.OnShowMount(kind, hide), excludeOwner: true);

    // ...and the fire it breathes, shown on that mount for a moment.
    internal static readonly ClientCall<NetworkPlayer> s_rpcShowFire =
        new("RpcShowFire", static p => p.OnShowFire(), excludeOwner: true);

    /// <summary>Seconds a breath shows on another player's dragon.</summary>
    public const float ShownFireSeconds = 0.45f;

    /// <summary>Server: the mount the owner last claimed.</summary>
    public MountKind claimedMount { get; private set; }

    /// <summary>Server: the dragon hide the owner rides with (an index into the dragon looks).</summary>
    public int claimedHide { get; private set; }

    /// <summary>Owner: the mount last told to the server.</summary>
    public MountKind toldMount { get; private set; }

    /// <summary>Server: fire breaths that burned or hurt something, and refused claims (tests, stats).</summary>
    public int dragonFireAccepted { get; private set; }
    public int mountClaimsRefused { get; private set; }
    public int mountClaimsTaken { get; private set; }

    private float _serverLastFire = float.NegativeInfinity;
    private double _capDropAt = double.PositiveInfinity;

    /// <summary>Owner: tells the server what the character rides now (only when it changed).</summary>
    public void ClaimMount(MountKind kind)
    {
        if (kind == toldMount)
            return;
        toldMount = kind;
        s_cmdClaimMount.Send(this, (int)kind, OwnDragonHide());
    }

    /// <summary>Owner: one breath of fire along the view.</summary>
    public void BreatheFire(Vector3 eye, Vector3 forward) => s_cmdDragonFire.Send(this, eye, forward);

    public const float ShowMountRepeat = 5f;

    private void RepeatShowMount()
    {
        if (claimedMount == MountKind.OnFoot)
            CancelInvoke(nameof(RepeatShowMount));
        else
            s_rpcShowMount.Send(this, (int)claimedMount, claimedHide);
    }

    /// <summary>The hide this device's player chose for its dragon, kept to the looks there are.</summary>
    public static int OwnDragonHide() => Math.Clamp(StoredKeys.MainDragonSkin.Get(), 0, SkinLooks.Dragons.Count - 1);

    /// <summary>Another player's copy: the hide of the dragon shown under it.</summary>
    public int shownHide { get; private set; }

    /// <summary>Another player's copy: the mount shown under it (none on foot).</summary>
    public MountKind shownMount { get; private set; }

    private SceneObject? _shownModel;

    private void OnShowMount(int kind, int hide)
    {
        if (isLocalPlayer || kind < (int)MountKind.OnFoot || kind > (int)MountKind.Dragon)
            return;
        hide = Math.Clamp(hide, 0, SkinLooks.Dragons.Count - 1);
        if ((MountKind)kind == shownMount)
        {
            if (hide != shownHide && _shownModel?.GetComponent<dragonSkinMeshSystem>() is { } worn)
                worn.riderHide = hide;
            shownHide = hide;
            return;
        }
        shownMount = (MountKind)kind;
        shownHide = hide;
        if (_shownModel is { IsDestroyed: false })
            SceneObject.Destroy(_shownModel);
        _shownModel = null;
        if (HeadlessMode.IsOn(Context) || shownMount == MountKind.OnFoot)
            return;
        var template = shownMount == MountKind.Dragon ? Content.MountTemplates.RidingDragon : Content.MountTemplates.HorseModel;
        if (Templates.Spawn(template, Transform) is not { } model)
            return;
        model.Transform.LocalPosition = shownMount == MountKind.Dragon ? new Vector3(0f, -2.9f, 0.3f) : new Vector3(0f, 0f, 0.4f);
        model.Transform.LocalRotation = Quaternion.Identity;
        if (model.GetComponent<dragonSkinMeshSystem>() is { } skin)
            skin.riderHide = hide;
        if (model.GetComponent<Brinefolk.Engine.AudioSource>() is { } audio)
            audio.SpatialBlend = 1f;
        _shownModel = model;
    }

    /// <summary>Breaths seen on this copy (tests).</summary>
    public int firesShown { get; private set; }

    private void OnShowFire()
    {
        if (isLocalPlayer)
            return;
        firesShown++;
        if (_shownModel?.Transform.Find("DragonFire")?.SceneObject is not { } fire)
            return;
        fire.SetActive(true);
        CancelInvoke(nameof(HideShownFire));
        Invoke(nameof(HideShownFire), ShownFireSeconds);
    }

    private void HideShownFire() => _shownModel?.Transform.Find("DragonFire")?.SceneObject.SetActive(false);

    /// <summary>Top horizontal and climbing speeds the server allows for a mount.</summary>
    public static float TopSpeed(MountKind kind) => kind == MountKind.Dragon ? DragonTopSpeed : HorseTopSpeed;

    private void OnClaimMount(int kind, int hide)
    {
        if (kind < (int)MountKind.OnFoot || kind > (int)MountKind.Dragon)
        {
            mountClaimsRefused++;
            RefuseCommand("CmdClaimMount", "a mount that does not exist", kind.ToString(CultureInfo.InvariantCulture));
            return;
        }
        if (hide < 0 || hide >= SkinLooks.Dragons.Count)
        {
            mountClaimsRefused++;
            RefuseCommand("CmdClaimMount", "a dragon hide that does not exist", hide.ToString(CultureInfo.InvariantCulture));
            return;
        }
        var next = (MountKind)kind;
        if (next == claimedMount && hide == claimedHide)
            return;
        claimedHide = hide;
        if (next == claimedMount)
        {
            s_rpcShowMount.Send(this, kind, hide);
            return;
        }
        mountClaimsTaken++;
        var sync = GetComponent<PlayerNetworkTransform>();
        float was = TopSpeed(claimedMount), now = TopSpeed(next);
        claimedMount = next;
        s_rpcShowMount.Send(this, kind, hide);
        // Players who join later hear it too: repeated every few seconds while mounted.
        CancelInvoke(nameof(RepeatShowMount));
        if (next != MountKind.OnFoot)
            InvokeRepeating(nameof(RepeatShowMount), ShowMountRepeat, ShowMountRepeat);
        if (sync == null)
            return;
        if (now >= was)
        {
            sync.horizontalSpeed = now;
            sync.riseSpeed = now;
            _capDropAt = double.PositiveInfinity;
        }
        else
        {
            _capDropAt = Context.Clock.UnscaledTime + MountGrace;
            Invoke(nameof(LowerMountCap), MountGrace);
        }
    }

    // Called by name once the grace after a dismount has run out (a new claim meanwhile keeps the cap).
    private void LowerMountCap()
    {
        if (double.IsPositiveInfinity(_capDropAt))
            return;
        _capDropAt = double.PositiveInfinity;
        if (GetComponent<PlayerNetworkTransform>() is { } sync)
        {
            float cap = TopSpeed(claimedMount);
            sync.horizontalSpeed = cap;
            sync.riseSpeed = cap;
        }
    }

    private void OnDragonFire(Vector3 origin, Vector3 direction)
    {
        if (claimedMount != MountKind.Dragon)
        {
            RefuseCommand("CmdDragonFire", "fire without riding the dragon");
            return;
        }
        if (!IsFinite(origin) || !IsFinite(direction))
        {
            RefuseCommand("CmdDragonFire", "numbers that are not finite");
            return;
        }
        float len = direction.Length();
        if (len < 1e-5f)
        {
            RefuseCommand("CmdDragonFire", "a zero direction");
            return;
        }
        direction /= len;
        if (Vector3.Distance(origin, serverPosition) > OriginTolerance)
        {
            RefuseCommand("CmdDragonFire", "fire that starts away from the player");
            return;
        }
        float now = GameTime.Time;
        if (now - _serverLastFire < DragonFireDelay - HitDelaySlack)
        {
            RefuseCommand("CmdDragonFire", "fire faster than the dragon breathes");
            return;
        }
        _serverLastFire = now;
        s_rpcShowFire.Send(this);
        var world = env?.World;
        if (world is null)
            return;

        bool voxelHit = world.RayCastScene(origin, direction, DragonFireRange, out var hit, 0, ColliderMode.VoxelsOnly, -1, createChunks: false);
        float limit = voxelHit ? (float)hit.Distance : DragonFireRange;
        if (HitZoneAlong(origin, direction, limit) is { } taker)
        {
            dragonFireAccepted++;
            WorldState.instance?.CharacterGetDamage(taker, this, DragonFireDamage);
            return;
        }
        if (!voxelHit || hit.Chunk is null)
            return;
        dragonFireAccepted++;
        // Burned, not mined: nothing drops.
        DamageVoxelEverywhere(world, hit, DragonFireVoxelDamage);
    }
}
