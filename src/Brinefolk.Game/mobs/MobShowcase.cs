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
/// water with them. Later everyone is taken up to the highlands, where a panther comes hunting, and then to
/// the jungle, where parrots take off over the trees. Players who join are stood beside the host, looking the same way, so they see the same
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
    // What the watchers are turned towards, twice a second, until the next scene; the swimmer is held at
    // the surface meanwhile rather than sinking out of the fish's way.
    private readonly List<NetworkMob> _watch = new();
    private float _nextTurnAt;
    private Vector3? _swimAt;
    private (Vector3 at, Vector3 fwd)? _look;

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
        if (_watch.Count > 0 && _t >= _nextTurnAt)
        {
            _nextTurnAt = _t + 0.5f;
            _watch.RemoveAll(m => m.IsDestroyed);
            foreach (var p in ws.networkPlayers)
            {
                var at = p == host && _swimAt is { } s ? s : p.Transform.Position;
                NetworkMob? near = null;
                foreach (var m in _watch)
                    if (near is null || Vector3.DistanceSquared(m.Transform.Position, at) < Vector3.DistanceSquared(near.Transform.Position, at))
                        near = m;
                if (near is null)
                    break;
                var d = near.Transform.Position - at;
                if (d.X * d.X + d.Z * d.Z > 1f)
                    p.ServerPlace(at, MathF.Atan2(d.X, d.Z) * 180f / MathF.PI);
            }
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
                        if (obj.GetComponent<NetworkMob>() is { } fishMob)
                            _watch.Add(fishMob);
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
                _swimAt = spot;
                _nextTurnAt = _t + 0.5f;
            }
        }
        else if (_stage == 4 && _t > 30f)
        {
            _stage = 5;
            _watch.Clear();
            _swimAt = null;
            _look = MoveEveryoneTo(ws, env, "Highlands");
            Log.Info(_look is { } l ? $"showcase: up to the highlands at {l.at}" : "showcase: no highlands found near");
        }
        else if (_stage == 5 && _t > 32f)
        {
            // A moment after the move, so the host's camera is there and the far-from-camera rule spares it.
            // Hungry from the start: it sets off hunting at its first think and notices the players at 15.
            _stage = 6;
            _look = MoveEveryoneTo(ws, env, "Highlands", within: 60f, clear: true) ?? _look;
            Log.Info($"showcase: the panther's ground at {_look?.at}");
            var spawned = _look is { } look ? SpawnAhead(server, env, look, AnimalTemplates.Panther, 9f, 1f, 0f) : null;
            Log.Info($"showcase: panther {(spawned is null ? "not placed" : $"at {spawned.Transform.Position}")}");
            if (spawned is NetworkBiter cat)
            {
                cat.hunger = cat.nextHunger + 1f;
                _watch.Add(cat);
                _nextTurnAt = _t + 1f;
            }
        }
        else if (_stage == 6 && _t > 42f)
        {
            _stage = 7;
            _watch.Clear();
            _look = MoveEveryoneTo(ws, env, "Beach", "Jungle") ?? MoveEveryoneTo(ws, env, "Grassland", "Jungle") ?? MoveEveryoneTo(ws, env, "Jungle");
            Log.Info(_look is { } l ? $"showcase: into the jungle at {l.at}" : "showcase: no jungle found near");
        }
        else if (_stage == 7 && _t > 44f)
        {
            _stage = 8;
            _look = MoveEveryoneTo(ws, env, "Jungle", within: 40f, clear: true) ?? MoveEveryoneTo(ws, env, "Beach", within: 40f, clear: true)
                ?? MoveEveryoneTo(ws, env, "Grassland", within: 40f, clear: true) ?? _look;
            Log.Info($"showcase: the parrots' ground at {_look?.at}");
            if (_look is { } look)
                for (int i = 0; i < 3; i++)
                    if (SpawnAhead(server, env, look, AnimalTemplates.Parrot, 7f + i * 1.5f, (i - 1) * 3f, 2.5f + i) is { } bird)
                        _watch.Add(bird);
            _nextTurnAt = _t + 1f;
        }
    }

    /// <summary>The host's spot and facing after the move, or null where no dry land of that biome is near.</summary>
    private (Vector3 at, Vector3 fwd)? MoveEveryoneTo(WorldState ws, VoxelEnvironment env, string biome, string? facing = null, float within = 600f, bool clear = false)
    {
        var w = env.World;
        var home = ws.networkPlayers[0].Transform.Position;
        // Rings outward from the host: first the middle of a patch with a clear view ahead, then any of it.
        for (int pass = 0; pass < 3; pass++)
        for (int r = clear ? 0 : 10; r < within; r += clear ? 3 : 8)
            for (int k = 0; k < 24; k++)
            {
                float a = k * MathF.Tau / 24f;
                var q = home + new Vector3(MathF.Cos(a) * r, 0, MathF.Sin(a) * r);
                var fwd = Vector3.Normalize(new Vector3(MathF.Cos(a), 0, MathF.Sin(a)));
                if (clear)
                {
                    // Once the chunks round about are built: open ground ahead, level with the feet.
                    if (pass > 0 || !Is(q) || !Clear(q, fwd)
                        || MathF.Abs(env.TerrainHeightAt(q + fwd * 9f) - env.TerrainHeightAt(q)) > 2.5f)
                        continue;
                }
                else if (facing != null)
                {
                    // Standing out in the open, looking at the edge of the other biome.
                    if (pass > 0 || !Is(q) || !Of(q + fwd * 14f, facing) || !Of(q + fwd * 22f, facing))
                        continue;
                }
                else if (!Is(q) || (pass < 2 && (!Is(q + new Vector3(12, 0, 0)) || !Is(q - new Vector3(12, 0, 0))
                    || !Is(q + new Vector3(0, 0, 12)) || !Is(q - new Vector3(0, 0, 12)))) || (pass == 0 && !Clear(q, fwd)))
                    continue;
                q.Y = env.TerrainHeightAt(q) + 0.1f;
                float yaw = MathF.Atan2(fwd.X, fwd.Z) * 180f / MathF.PI;
                var right = Vector3.Cross(Vector3.UnitY, fwd);
                ws.networkPlayers[0].ServerPlace(q, yaw);
                for (int i = 1; i < ws.networkPlayers.Count; i++)
                {
                    var spot = q - right * 2.5f * i - fwd * 2f;
                    spot.Y = env.TerrainHeightAt(spot) + 0.1f;
                    ws.networkPlayers[i].ServerPlace(spot, yaw);
                }
                _fwd = fwd;
                return (q, fwd);
            }
        return null;

        bool Is(Vector3 p) => Of(p, biome);

        bool Of(Vector3 p, string name) =>
            w.GetBiome(w.SceneToWorld(p))?.Name == name && env.TerrainHeightAt(p) > w.WaterLevel + 1f;

        // Built cells only: no trunk or leaves standing on the ground in the first ten steps ahead.
        bool Clear(Vector3 p, Vector3 fwd)
        {
            for (int d = 2; d <= 10; d++)
            {
                var c = p + fwd * d;
                float ground = env.TerrainHeightAt(c);
                for (int y = 1; y <= 5; y++)
                {
                    c.Y = ground + y + 0.5f;
                    if (!w.TryGetVoxel(w.SceneToWorld(c), out _, out _, out var v) || !v.IsVoid)
                        return false;
                }
            }
            return true;
        }
    }

    private NetworkMob? SpawnAhead(NetworkServer server, VoxelEnvironment env, (Vector3 at, Vector3 fwd) look, string kind, float ahead, float side, float up)
    {
        var right = Vector3.Cross(Vector3.UnitY, look.fwd);
        var p = look.at + look.fwd * ahead + right * side;
        p.Y = env.TerrainHeightAt(p) + up;
        var rot = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.Atan2(-look.fwd.X, -look.fwd.Z));
        if (Templates.Spawn(kind, p, rot) is { } obj)
        {
            server.Spawn(obj);
            _mobs.Add(obj.GetComponent<NetworkMob>()!);
            return _mobs[^1];
        }
        return null;
    }
}
