using System.Numerics;
using Brinefolk.Engine;
using Brinefolk.Engine.Rendering;
using Brinefolk.Game.Content;
using Brinefolk.Net;
using Brinefolk.Voxels;

namespace Brinefolk.Game;

/// <summary>
/// For screenshots of the mobs (--showcase mobs on a host): a few seconds after the host's player is in,
/// a skeleton, a cannibal and some animals stand up in front of the camera, then the pig is killed, a skull
/// is struck and piranhas come out of the nearest deep water; a few seconds later the host is put in the
/// water with them. Players who join are stood beside the host, looking the same way, so they see the same
/// scene. Watchers are healed whenever they drop below four fifths.
/// </summary>
public sealed class MobShowcase : Component
{
    public static bool Requested => Showcases.Requested(GameContext.Current, "mobs");

    private float _t;
    private int _stage;
    private readonly List<NetworkMob> _mobs = new();
    private readonly HashSet<NetworkPlayer> _placed = new();
    private readonly Dictionary<NetworkPlayer, float> _seen = new();
    private Vector3 _fwd = Vector3.UnitZ;
    private Vector3? _fishAt;

    public override void OnUpdate()
    {
        var server = NetworkManager.singleton?.server;
        var ws = WorldState.instance;
        var env = VoxelEnvironment.Current;
        if (server is not { active: true } || ws is null || env is null || ws.networkPlayers.Count == 0 || Camera.Main is not { } cam)
            return;
        _t += GameTime.DeltaTime;
        var host = ws.networkPlayers[0];
        if (_stage == 0)
        {
            var f = cam.Transform.Forward;
            f.Y = 0;
            _fwd = f.LengthSquared() > 1e-4f ? Vector3.Normalize(f) : Vector3.UnitZ;
        }
        // The scene is about the mobs: nobody watching it dies of their blows.
        foreach (var p in ws.networkPlayers)
            if (p.health.Value > 0 && p.health.Value < p.maxHealth * 4 / 5)
                p.health.Value = p.maxHealth;
        if (SceneObject.FindObjectOfType<healthSystem>() is { _can: > 0f and < 80f } local)
            local._can = 100f;
        foreach (var p in ws.networkPlayers)
        {
            // A moment after joining: the new client must have its character before it is moved.
            if (p == host || _placed.Contains(p))
                continue;
            if (!_seen.TryGetValue(p, out float since))
                _seen[p] = since = _t;
            if (_t - since < 2f)
                continue;
            _placed.Add(p);
            var right = Vector3.Cross(Vector3.UnitY, _fwd);
            var spot = host.Transform.Position - right * 2.5f - _fwd * 2f;
            spot.Y = env.TerrainHeightAt(spot) + 0.05f;
            p.ServerPlace(spot, MathF.Atan2(_fwd.X, _fwd.Z) * 180f / MathF.PI);
        }
        if (_stage == 0 && _t > 4f)
        {
            _stage = 1;
            var fwd = _fwd;
            var right = Vector3.Cross(Vector3.UnitY, fwd);
            var at = host.Transform.Position;
            string[] kinds = [MobTemplates.Skeleton, MobTemplates.Cannibal, AnimalTemplates.Pig, AnimalTemplates.Crab, AnimalTemplates.Gator,
                AnimalTemplates.Parrot, AnimalTemplates.Panther];
            float[] ahead = [13f, 13f, 8f, 7f, 9f, 8f, 11f];
            float[] side = [-2.5f, 2.5f, -4.5f, 3.5f, 6f, 0f, -7f];
            for (int i = 0; i < kinds.Length; i++)
            {
                var p = at + fwd * ahead[i] + right * side[i];
                p.Y = env.TerrainHeightAt(p) + (kinds[i] == AnimalTemplates.Parrot ? 4f : 0f);
                var rot = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.Atan2(-fwd.X, -fwd.Z));
                if (Templates.Spawn(kinds[i], p, rot) is not { } obj)
                    continue;
                server.Spawn(obj);
                _mobs.Add(obj.GetComponent<NetworkMob>()!);
            }
        }
        else if (_stage == 1 && _t > 9f)
        {
            _stage = 2;
            if (_mobs.Count > 2 && _mobs[2] is { IsDestroyed: false } m)
                m.ReceiveDamage(10_000, host);
        }
        else if (_stage == 2 && _t > 12f)
        {
            // A skull just ahead, struck once: skeletons come from round about.
            _stage = 3;
            var w = env.World;
            var spot = host.Transform.Position + _fwd * 4f;
            spot.Y = env.TerrainHeightAt(spot) + 0.5f;
            var cell = w.SceneToWorld(spot);
            if (w.Content.GetVoxel("Skull") is { } skull && w.PlaceVoxel(cell, skull, playSound: false))
                w.DamageVoxel(cell, 1f);
            // And a few piranhas in the nearest deep water, which come for whoever is nearest.
            var home = host.Transform.Position;
            int fish = 0;
            for (int r = 4; r < 30 && fish < 3; r += 2)
                for (int k = 0; k < 12 && fish < 3; k++)
                {
                    float a = k * MathF.Tau / 12f;
                    var q = home + new Vector3(MathF.Cos(a) * r, 0, MathF.Sin(a) * r);
                    if (w.GetWaterDepth(w.SceneToWorld(q)) < ServerRepeatingSpawner.MinWaterDepth)
                        continue;
                    q.Y = w.WaterLevel - 1.5f;
                    if (Templates.Spawn(AnimalTemplates.Piranha, q, Quaternion.Identity) is { } obj)
                    {
                        server.Spawn(obj);
                        _fishAt ??= q;
                        fish++;
                    }
                }
        }
        else if (_stage == 3 && _t > 18f)
        {
            // Then into the water with them: the host swims a few steps off, facing the fish.
            _stage = 4;
            if (_fishAt is { } f)
            {
                var away = new Vector3(f.X - host.Transform.Position.X, 0, f.Z - host.Transform.Position.Z);
                away = away.LengthSquared() > 1e-4f ? Vector3.Normalize(away) : Vector3.UnitX;
                var spot = f + away * 6f;
                spot.Y = env.World.WaterLevel - 0.6f;
                host.ServerPlace(spot, MathF.Atan2(-away.X, -away.Z) * 180f / MathF.PI);
            }
        }
    }
}
