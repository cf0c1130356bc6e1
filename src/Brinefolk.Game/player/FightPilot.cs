using System.Numerics;
using Brinefolk.Engine;
using Brinefolk.Voxels;

namespace Brinefolk.Game;

/// <summary>Marks a context whose bot fights (tests; --bot fight does it too).</summary>
public sealed class BotFightMode;

/// <summary>
/// A bot that fights: it picks the nearest other player, walks up to its weapon's reach, turns to face
/// it and attacks whenever the hit delay allows, switching weapons now and then (fists, a blade, a
/// pistol, a musket) so every ray path and the muzzle flash get their share.
/// </summary>
public sealed class FightPilot : Component
{
    public static readonly string[] WeaponCycle = ["", "Sword_Straight", "Pistol", "Musket", "Sword_Curved"];

    public float weaponSeconds = 8f;

    /// <summary>Always hold this item instead of cycling (screenshots of one weapon).</summary>
    public string? fixedWeapon = BenchHooks.FightWeapon;

    private NetworkPlayer? _player;
    private BotInputController? _input;
    private NetworkPlayer? _target;
    private float _nextLook;
    private float _nextTeleport;
    private float _nextWeapon;
    private int _weapon;
    private readonly List<NetworkPlayer> _scratch = new();

    /// <summary>Attacks sent so far.</summary>
    public int attacks { get; private set; }

    public static bool IsFighter(GameContext context) =>
        context.Services.TryGet<BotFightMode>() != null || context.Services.TryGet<Brinefolk.Engine.Hosting.HostOptions>() is { Bot: true, BotFight: true };

    public override void OnStart()
    {
        _player = SceneObject.GetComponent<NetworkPlayer>();
        _input = SceneObject.GetComponent<BotInputController>() ?? SceneObject.AddComponent<BotInputController>();
        if (_player != null)
        {
            _player.inputController = _input;
            if (_player.firstPersonController is { } fpc)
                fpc.Input = _input;
        }
        _nextWeapon = GameTime.Time + (fixedWeapon != null ? 0.5f : GameRandom.Range(0f, weaponSeconds));
        _weapon = GameRandom.Range(0, WeaponCycle.Length);
    }

    public override void OnUpdate()
    {
        var p = _player;
        if (p is null || _input is null || !p.controllerEnabled || p.firstPersonController is not { } fpc)
            return;
        float now = GameTime.Time;
        if (now >= _nextWeapon)
        {
            _nextWeapon = now + weaponSeconds;
            _weapon = (_weapon + 1) % WeaponCycle.Length;
            Hold(p, fixedWeapon ?? WeaponCycle[_weapon]);
        }
        if (now >= _nextLook || _target is { IsDestroyed: true })
        {
            _nextLook = now + 0.5f;
            _target = Nearest(p);
        }
        if (_target is not { } t)
        {
            _input.forward = 0f;
            return;
        }
        var eye = p.EyePosition;
        // Every third swing or shot goes for the head.
        var chest = t.Transform.Position + new Vector3(0, attacks % 3 == 2 ? 1.7f : 1.0f, 0);
        var to = chest - eye;
        float flat = new Vector2(to.X, to.Z).Length();
        fpc.mouseLook.yaw = MathF.Atan2(to.X, to.Z) * 180f / MathF.PI;
        // Players start on beaches all round the island: a far target is reached by /tp.
        // Only one of a pair goes: two that jump to each other at once just swap places.
        if (flat > 15f && now >= _nextTeleport && p.netId > t.netId && !string.IsNullOrEmpty(t.playerName.Value))
        {
            _nextTeleport = now + 5f;
            p.TeleportToPlayer(t.playerName.Value);
        }
        float reach = Math.Max(1.5f, p.hitRange * 0.8f);
        _input.forward = flat > reach ? 1f : 0f;
        float dist = to.Length();
        if (dist > p.hitRange || dist < 1e-2f)
            return;
        var dir = to / dist;
        // A player does not hack at the wall between: with voxels in the way it only closes in.
        if (p.env?.World is { } world && world.RayCastScene(eye, dir, dist, out _, 5, ColliderMode.VoxelsOnly, -1, createChunks: false))
        {
            _input.forward = 1f;
            return;
        }
        if (p.ExecutePrimaryAttack(eye, dir))
            attacks++;
    }

    private static void Hold(NetworkPlayer p, string name)
    {
        var inv = p.inventory;
        var item = name.Length == 0 ? null : p.env?.World.Content.GetItem(ItemCategory.General, name);
        if (inv is null)
            return;
        if (item is null)
        {
            inv.UnSelectItem();
            p.SetHandItem(null);
            return;
        }
        inv.SelectItem(item);
    }

    private NetworkPlayer? Nearest(NetworkPlayer me)
    {
        _scratch.Clear();
        _scratch.AddRange(SceneObject.FindObjectsOfType<NetworkPlayer>());
        NetworkPlayer? best = null;
        float bestD = float.PositiveInfinity;
        foreach (var o in _scratch)
        {
            if (ReferenceEquals(o, me) || o.IsDestroyed)
                continue;
            float d = Vector3.DistanceSquared(o.Transform.Position, me.Transform.Position);
            if (d < bestD)
            {
                bestD = d;
                best = o;
            }
        }
        return best;
    }
}
