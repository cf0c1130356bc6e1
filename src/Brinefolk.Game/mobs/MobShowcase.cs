using System.Numerics;
using Brinefolk.Engine;
using Brinefolk.Engine.Rendering;
using Brinefolk.Game.Content;
using Brinefolk.Net;
using Brinefolk.Voxels;

namespace Brinefolk.Game;

/// <summary>
/// For pictures of the mobs (--showcase mobs on a host), scene after scene, watched from every window: a
/// skeleton sees the players, shoots, closes in and strikes, and walks home when they run; a cannibal
/// fights with its weapon and, killed, drops its loot, sinks and is gone; a pig runs from a shot; a gator
/// and a crab on the beach; piranhas come for two swimmers; a struck skull summons skeletons; a hungry
/// panther hunts on the highlands; parrots fly over the jungle. The server places every player for each
/// scene; <see cref="MobShowcaseCue"/> turns each window's camera to the mob and takes the pictures.
/// Watchers are healed whenever they drop below four fifths. Starts once joined windows are in the world
/// (up to a minute), or after 25 s alone.
/// </summary>
public sealed class MobShowcase : Component
{
    public static bool Requested => Showcases.Requested(GameContext.Current, "mobs");

    private float _t;
    private float _t0 = -1f;
    private readonly List<(float at, string what, Action? act, Func<bool>? gate, float maxWait)> _steps = new();
    private int _next;
    // Seconds the script has been held up by gates (a mob not yet on its walkable grid, say).
    private float _shift;
    private float _waited;
    private readonly List<NetworkMob> _mobs = new();
    private MobShowcaseCue? _cue;
    private Vector3 _fwd = Vector3.UnitZ;
    private Vector3 _at;
    // Swimmers are held at the surface rather than sinking out of the fish's way.
    private readonly Dictionary<NetworkPlayer, Vector3> _hold = new();
    private float _holdAt;
    private NetworkMob? _striker;
    private NetworkMob? _last;
    private string? _strikeShot;

    private NetworkServer Server => NetworkManager.singleton!.server!;
    private static VoxelEnvironment Env => VoxelEnvironment.Current!;

    public override void OnUpdate()
    {
        var server = NetworkManager.singleton?.server;
        var ws = WorldState.instance;
        var env = VoxelEnvironment.Current;
        if (server is not { active: true } || ws is null || env is null || ws.networkPlayers.Count == 0 || Camera.Main is null)
            return;
        _t += GameTime.DeltaTime;
        foreach (var p in ws.networkPlayers)
            if (p.health.Value > 0 && p.health.Value < p.maxHealth * 4 / 5)
                p.health.Value = p.maxHealth;
        if (_cue is null && Templates.Spawn(MobTemplates.ShowcaseCue, Vector3.Zero, Quaternion.Identity) is { } cueObj)
        {
            server.Spawn(cueObj);
            _cue = cueObj.GetComponent<MobShowcaseCue>();
        }
        if (_t0 < 0f)
        {
            // Once every joined window has been in the world for a moment (its loading over), or alone.
            bool all = ws.networkPlayers.Count > 1;
            foreach (var p in ws.networkPlayers)
                if (p != ws.networkPlayers[0] && !(_cue?.ReadyFor(p.connectionToClient) > 3f))
                    all = false;
            if (_t > 4f && (all || _t > (ws.networkPlayers.Count > 1 ? 60f : 25f)))
                Begin(ws);
            return;
        }
        if (_hold.Count > 0 && _t >= _holdAt)
        {
            _holdAt = _t + 0.5f;
            foreach (var (p, spot) in _hold)
                if (!p.IsDestroyed)
                    p.ServerPlace(spot, p.Transform.EulerAngles.Y);
        }
        if (_striker is { IsDestroyed: false } s && _strikeShot is { } shot && s.mobState == MobState.EngagingPlayerMelee
            && ws.GetNearestPlayer(s.Transform.Position) is { } victim && Vector3.Distance(victim.Transform.Position, s.Transform.Position) < 2.6f)
        {
            _strikeShot = null;
            Shot(shot);
        }
        while (_next < _steps.Count && _t - _t0 - _shift >= _steps[_next].at)
        {
            var step = _steps[_next];
            if (step.gate is { } gate && !SafeGate(gate) && _waited < step.maxWait)
            {
                _waited += GameTime.DeltaTime;
                _shift += GameTime.DeltaTime;
                break;
            }
            if (step.gate != null)
                Log.Info($"showcase: {step.what} after {_waited:0.0} s");
            _waited = 0f;
            _next++;
            try
            {
                step.act?.Invoke();
            }
            catch (Exception e) when (e is InvalidOperationException or NullReferenceException or ArgumentException)
            {
                Log.Warn($"showcase: step '{step.what}' failed: {e.Message}");
            }
        }
    }

    private static bool SafeGate(Func<bool> gate)
    {
        try
        {
            return gate();
        }
        catch (NullReferenceException)
        {
            return true;
        }
    }

    private void Begin(WorldState ws)
    {
        _t0 = _t;
        Log.Info($"showcase: starting with {ws.networkPlayers.Count} player(s)");
        var host = ws.networkPlayers[0];
        float s = 1f;

        // The skeleton: in its cone at twenty, it draws its bow, walks in shooting and strikes; when the
        // players run beyond its reach it walks home.
        At(s, "skeleton", () =>
        {
            _at = host.Transform.Position;
            _fwd = LandAhead(_at, 26f);
            PlaceEveryone(ws, _at, _fwd);
            Scene("skeleton", "Skeleton");
            _striker = SpawnAhead(_at, _fwd, MobTemplates.Skeleton, 22f, 0f, 0f, facePlayers: true);
            _strikeShot = "skeleton-strikes";
        });
        Until(s + 0.1f, "the skeleton is on its ground", () => Ready(_last), 15f);
        At(s + 2.5f, "", () => Shot("skeleton-sees"));
        At(s + 5f, "", () => Shot("skeleton-shoots"));
        At(s + 8f, "", () => Shot("skeleton-closes-in"));
        At(s + 13f, "", () =>
        {
            if (_strikeShot is { } left)
                Shot(left + "-late");
            _strikeShot = null;
        });
        At(s + 14f, "skeleton-home", () =>
        {
            // Off beyond its reach, turned back to it.
            if (_striker is not { IsDestroyed: false } sk)
                return;
            // Just beyond its reach, on dry ground with nothing between the eyes and it or its home.
            var from = sk.Transform.Position;
            var mid = (from + sk.initialPosition) * 0.5f;
            var spot = LandAround(from, 44f, preferAway: _at);
            int best = -1;
            for (int k = 0; k < 32; k++)
            {
                float a = k * MathF.Tau / 32f;
                var q = from + new Vector3(MathF.Cos(a), 0, MathF.Sin(a)) * 44f;
                if (!Dry(q))
                    continue;
                q.Y = Env.TerrainHeightAt(q) + 0.1f;
                var eye = q + new Vector3(0, 1.6f, 0);
                int score = (Seen(eye, from + new Vector3(0, 1f, 0)) ? 2 : 0) + (Seen(eye, sk.initialPosition + new Vector3(0, 1f, 0)) ? 1 : 0);
                if (score > best)
                {
                    best = score;
                    spot = q;
                }
            }
            _fwd = Flat(mid - spot);
            PlaceEveryone(ws, spot, _fwd);
            Log.Info($"showcase: the players run to {spot}, {Vector3.Distance(spot, from):0} from the skeleton");
            Scene("skeleton-home", "Skeleton");
        });
        // Once it has turned for home it minds nobody until it is there: the watchers come back to see it go.
        Until(s + 14.1f, "the skeleton turns for home", () => _striker is not { IsDestroyed: false } sk || sk.mobState == MobState.ReturnToStartPosition, 6f);
        At(s + 14.2f, "", () =>
        {
            if (_striker is not { IsDestroyed: false } sk)
                return;
            Shot("skeleton-turns-home");
            var from = sk.Transform.Position;
            var way = Flat(sk.initialPosition - from);
            var across = Vector3.Cross(way, Vector3.UnitY);
            Vector3? spot = null;
            foreach (float side in new[] { 1f, -1f })
                foreach (float back in new[] { 0f, -4f, 4f })
                {
                    var q = from + across * (side * 12f) + way * back;
                    q.Y = Env.TerrainHeightAt(q) + 0.1f;
                    if (spot is null && Dry(q) && Seen(q + new Vector3(0, 1.7f, 0), from + new Vector3(0, 1f, 0)))
                        spot = q;
                }
            if (spot is { } p)
            {
                PlaceEveryone(ws, p, Flat(from - p));
                Log.Info($"showcase: the watchers back at {p}, 12 from the skeleton on its way home");
            }
        });
        At(s + 16.5f, "", () => Shot("skeleton-walks-home"));
        At(s + 21f, "", () => Shot("skeleton-near-home"));

        // The cannibal: close by, its weapon in hand; then killed: loot, the body sinks and is gone.
        s += 25f;
        NetworkMob? cannibal = null;
        At(s, "cannibal", () =>
        {
            if (_striker is { IsDestroyed: false } sk)
                Server.Destroy(sk.SceneObject);
            Scene("cannibal", "Cannibal");
        });
        // Level, open sand (grass and flowers would hide a body): the fight, and the body lying there later,
        // seen from a few steps back too.
        var eye = new Vector3(0, 1.7f, 0);
        Until(s + 0.05f, "an open spot for the fight", () => (_view = FindView(ws, ["Beach"], "Beach", 9f, 0.5f, 150f, maxRise: 1f,
            alsoSeen: (q, fwd) => Dry(q - fwd * 5f) && Level(q, q - fwd * 5f) && Level(q, q - fwd * 2.5f) && Level(q, q + fwd * 2f) && Seen(q - fwd * 5f + eye, q + fwd * 1.5f + new Vector3(0, 0.4f, 0)))) != null, 6f);
        At(s + 0.1f, "", () =>
        {
            (_at, _fwd) = _view ?? (host.Transform.Position, LandAhead(host.Transform.Position, 12f));
            PlaceEveryone(ws, _at, _fwd);
            cannibal = _striker = SpawnAhead(_at, _fwd, MobTemplates.Cannibal, 9f, 0f, 0f, facePlayers: true);
            _strikeShot = "cannibal-strikes";
        });
        Until(s + 0.15f, "the cannibal is on its ground", () => Ready(_last), 15f);
        At(s + 3f, "", () => Shot("cannibal-comes"));
        At(s + 9f, "", () =>
        {
            if (_strikeShot is { } left)
                Shot(left + "-late");
            _strikeShot = null;
        });
        At(s + 9.5f, "loot", () =>
        {
            // A few steps back first, so the loot lands in view rather than at the watchers' feet.
            Scene("loot", "Cannibal");
            PlaceEveryone(ws, _at - _fwd * 5f, _fwd);
            if (cannibal is { IsDestroyed: false } c)
                c.ReceiveDamage(10_000, host);
        });
        At(s + 10.5f, "", () => Shot("dead-falls"));
        At(s + 13f, "", () => Shot("dead-loot"));
        At(s + 9.5f + NetworkMob.SinkDelaySeconds + 0.4f, "", () => Shot("dead-sinks"));
        At(s + 9.5f + NetworkMob.SinkDelaySeconds + 4f, "", () => Shot("dead-gone"));

        // The pig, out on the grass, runs from a shot.
        s += 9.5f + NetworkMob.SinkDelaySeconds + 5f;
        At(s, "pig", () =>
        {
            var look = MoveEveryoneTo(ws, "Grassland", within: 300f);
            Log.Info($"showcase: to the grassland at {look?.at}");
            Scene("pig", "Pig");
        });
        // On the sand by the grass it runs to (tall grass would hide it).
        Until(s + 0.5f, "a clear view over the grass", () => (_view = FindView(ws, ["Beach"], "Beach", 7f, 0.6f, 150f, maxRise: 1f,
            alsoSeen: (q, fwd) => GrassNear(q + fwd * 7f))) != null, 6f);
        At(s + 0.55f, "", () =>
        {
            var (at, fwd) = _view ?? (host.Transform.Position, _fwd);
            Log.Info($"showcase: the pig's grass at {at}" + (_view is null ? " (no clear view found)" : ""));
            PlaceEveryone(ws, at, fwd);
            SpawnAhead(at, fwd, AnimalTemplates.Pig, 7f, 0f, 0f, facePlayers: false);
        });
        Until(s + 0.1f, "the pig is on its ground", () => Ready(_last), 15f);
        At(s + 3f, "", () => Shot("pig-grazes"));
        At(s + 3.5f, "", () =>
        {
            // What a gun does: every mob within earshot hears the player's shot.
            Log.Info("showcase: a shot is fired beside the pig");
            ws.NotifyShoot(host.Transform.Position, host);
        });
        At(s + 5f, "", () => Shot("pig-flees"));
        At(s + 7.5f, "", () => Shot("pig-runs"));

        // The beach: a gator and a crab by the water.
        s += 9f;
        At(s, "shore", () =>
        {
            var look = MoveEveryoneTo(ws, "Beach", facing: "Water", within: 200f) ?? MoveEveryoneTo(ws, "Beach", within: 300f);
            Log.Info($"showcase: to the shore at {look?.at}");
            Scene("shore", "Gator");
        });
        // Level sand running down to the water, no bank beside it for the animals to hide behind.
        Until(s + 0.05f, "level sand by the water", () => (_view = FindView(ws, ["Beach"], "Beach", 7f, 0.5f, 120f, maxRise: 1f,
            alsoSeen: (q, fwd) => Level(q, q + fwd * 4f) && Level(q, q + fwd * 7f + Vector3.Cross(fwd, Vector3.UnitY) * 2f)
                && Level(q, q + fwd * 7f - Vector3.Cross(fwd, Vector3.UnitY) * 2f)
                && Env.World.GetWaterDepth(Env.World.SceneToWorld(q + fwd * 14f)) >= 1)) != null, 6f);
        At(s + 0.1f, "", () =>
        {
            var (at, fwd) = _view ?? (host.Transform.Position, _fwd);
            Log.Info($"showcase: the shore's sand at {at}" + (_view is null ? " (no level sand found)" : ""));
            PlaceEveryone(ws, at, fwd);
            SpawnAhead(at, fwd, AnimalTemplates.Gator, 7f, -2f, 0f, facePlayers: true);
            SpawnAhead(at, fwd, AnimalTemplates.Crab, 5f, 2f, 0f, facePlayers: true);
        });
        Until(s + 0.15f, "the crab is on its ground", () => Ready(_last), 15f);
        At(s + 3f, "", () => Shot("shore-gator"));
        At(s + 3.2f, "", () => Scene("shore-crab", "Crab"));
        At(s + 3.8f, "", () => Shot("shore-crab"));
        At(s + 4f, "", () =>
        {
            // A step closer, within their notice: they come and bite.
            PlaceEveryone(ws, _at + _fwd * 2.5f, _fwd);
        });
        At(s + 7f, "", () => Shot("shore-bite"));
        At(s + 7.2f, "", () => Scene("shore-gator", "Gator"));
        At(s + 7.8f, "", () => Shot("shore-gator-comes"));

        // Into deep water, both: piranhas come for the swimmers.
        s += 9.5f;
        At(s, "piranhas", () =>
        {
            foreach (var m in SceneObject.FindObjectsOfType<NetworkBiter>())
                Server.Destroy(m.SceneObject);
            var w = Env.World;
            var home = host.Transform.Position;
            Vector3? water = null;
            for (int r = 6; r < 80 && water is null; r += 2)
                for (int k = 0; k < 16 && water is null; k++)
                {
                    float a = k * MathF.Tau / 16f;
                    var q = home + new Vector3(MathF.Cos(a) * r, 0, MathF.Sin(a) * r);
                    bool deep = true;
                    for (int j = -1; j <= 1 && deep; j++)
                        for (int i = -1; i <= 1 && deep; i++)
                            deep = w.GetWaterDepth(w.SceneToWorld(q + new Vector3(i * 6f, 0, j * 6f))) >= ServerRepeatingSpawner.MinWaterDepth + 1;
                    if (deep)
                        water = q;
                }
            Log.Info($"showcase: deep water at {water}");
            if (water is not { } c)
                return;
            var toShore = Flat(home - c);
            var side = Vector3.Cross(Vector3.UnitY, toShore);
            float surface = w.WaterLevel - 0.6f;
            _hold.Clear();
            for (int i = 0; i < ws.networkPlayers.Count; i++)
            {
                var spot = c + toShore * 3f + side * (i * 3f);
                spot.Y = surface;
                ws.networkPlayers[i].ServerPlace(spot, Yaw(-toShore));
                _hold[ws.networkPlayers[i]] = spot;
            }
            _holdAt = _t + 0.5f;
            Scene("piranhas", "Piranha");
            for (int i = 0; i < 3; i++)
            {
                var q = c - toShore * (7f + i * 1.5f) + side * ((i - 1) * 3f);
                q.Y = w.WaterLevel - 1.5f;
                if (Templates.Spawn(AnimalTemplates.Piranha, q, Quaternion.Identity) is { } obj)
                    Server.Spawn(obj);
            }
        });
        At(s + 3f, "", () => Shot("piranhas-come"));
        At(s + 6f, "", () => Shot("piranhas-chase"));
        At(s + 9f, "", () => Shot("piranhas-bite"));

        // A skull struck: skeletons come from round about.
        s += 10f;
        At(s, "skull", () =>
        {
            _hold.Clear();
            foreach (var m in SceneObject.FindObjectsOfType<NetworkPiranha>())
                Server.Destroy(m.SceneObject);
            // Inland, near the middle of the skeleton spawner's area: its summons must land in that area,
            // between ten and fifty from the nearest player, and on dry ground; by a shore few points do.
            var spawner = SceneObject.FindObjectsOfType<ServerRepeatingSpawner>().FirstOrDefault(x => x.sacredVoxels.Length > 0);
            var centre = spawner?.spawnAreaCentre ?? Vector3.Zero;
            _at = host.Transform.Position;
            for (float r = 0f; r < 120f; r += 4f)
            {
                bool found = false;
                for (int k = 0; k < 16 && !found; k++)
                {
                    var q = centre + new Vector3(MathF.Cos(k * MathF.Tau / 16f), 0, MathF.Sin(k * MathF.Tau / 16f)) * r;
                    if (Env.TerrainHeightAt(q) > Env.World.WaterLevel + 2f)
                    {
                        _at = q with { Y = Env.TerrainHeightAt(q) + 0.1f };
                        found = true;
                    }
                }
                if (found)
                    break;
            }
            _fwd = LandAhead(_at, 12f);
            PlaceEveryone(ws, _at, _fwd);
            var spot = _at + _fwd * 5f;
            spot.Y = Env.TerrainHeightAt(spot) + 0.5f;
            _skullAt = Env.World.SceneToWorld(spot);
            Scene("skull", "", spot);
            Log.Info($"showcase: inland to {_at} for the skull");
        });
        // Once the chunks there are built: level, open ground round about where every window sees the skull.
        Until(s + 0.1f, "open ground for the skull", () => (_view = FindView(ws, null, null, 5f, 0f, 90f, maxRise: 2f, from: _at,
            alsoSeen: (q, fwd) => Seen(q + new Vector3(0, 1.7f, 0), q + fwd * 10f + new Vector3(0, 1f, 0)))) != null, 8f);
        At(s + 0.2f, "", () =>
        {
            if (_view is { } v)
            {
                (_at, _fwd) = v;
                PlaceEveryone(ws, _at, _fwd);
            }
            var spot = _at + _fwd * 5f;
            _skullAt = Env.World.SceneToWorld(spot with { Y = Env.TerrainHeightAt(spot) + 0.5f });
            Log.Info($"showcase: the skull's ground at {_at}" + (_view is null ? " (no open ground found)" : ""));
            Scene("skull", "", Env.World.WorldToScene(_skullAt));
            _skeletonsBefore = SceneObject.FindObjectsOfType<NetworkSkeleton>().Length;
            Strike();
        });
        At(s + 1.4f, "", () => Shot("skull-struck"));
        // Each summoned skeleton must still land between the near and far distance from the nearest
        // player, so a blow may bring none: strike on, as a player would, until some come.
        float strikeAt = 0f;
        Until(s + 1.3f, "skeletons answer the skull", () =>
        {
            if (SceneObject.FindObjectsOfType<NetworkSkeleton>().Length > _skeletonsBefore)
                return true;
            if (_t >= strikeAt)
            {
                strikeAt = _t + 0.3f;
                Strike();
            }
            return false;
        }, 10f);
        At(s + 1.35f, "", () => Scene("skull-summons", "Skeleton"));
        At(s + 3f, "", () => Shot("skull-summons"));
        At(s + 3.2f, "", () =>
        {
            // Out to meet the nearest newcomer, stood in front of it where it sees them at once.
            NetworkSkeleton? near = null;
            foreach (var m in SceneObject.FindObjectsOfType<NetworkSkeleton>())
                if (near is null || Vector3.DistanceSquared(m.Transform.Position, host.Transform.Position)
                    < Vector3.DistanceSquared(near.Transform.Position, host.Transform.Position))
                    near = m;
            if (near is null)
                return;
            var from = near.Transform.Position;
            var ahead = Flat(near.Transform.Forward);
            // In its cone (eighty degrees either side), on dry ground that sees it; the nearest to straight ahead.
            for (int pass = 0; pass < 2; pass++)
                for (int k = 0; k < 9; k++)
                {
                    var d = Vector3.Transform(ahead, Quaternion.CreateFromAxisAngle(Vector3.UnitY, (k % 2 == 0 ? 1 : -1) * ((k + 1) / 2) * 0.3f));
                    var q = from + d * 12f;
                    q.Y = Env.TerrainHeightAt(q) + 0.1f;
                    if (!Dry(q) || (pass == 0 && !Seen(q + new Vector3(0, 1.6f, 0), from + new Vector3(0, 1.2f, 0))))
                        continue;
                    PlaceEveryone(ws, q, -d);
                    Log.Info($"showcase: the watchers meet a summoned skeleton at {from}");
                    return;
                }
        });
        At(s + 5.5f, "", () => Shot("skull-skeleton-sees-them"));
        At(s + 8f, "", () => Shot("skull-skeleton-comes"));

        // The highlands: a hungry panther sets off hunting and finds the players.
        s += 10f;
        At(s, "panther", () =>
        {
            foreach (var m in SceneObject.FindObjectsOfType<NetworkSkeleton>())
                Server.Destroy(m.SceneObject);
            var look = MoveEveryoneTo(ws, "Highlands");
            Log.Info(look is { } l ? $"showcase: up to the highlands at {l.at}" : "showcase: no highlands found near");
            Scene("panther", "Panther");
        });
        // Once the chunks round about are built: a spot from which every window sees the panther's ground.
        Until(s + 2f, "a clear view over the highlands", () => (_view = FindView(ws, ["Highlands"], "Highlands", 10f, 1f, 60f, maxRise: 3f)) != null, 10f);
        At(s + 2.05f, "", () =>
        {
            var (at, fwd) = _view ?? (host.Transform.Position, _fwd);
            Log.Info($"showcase: the panther's ground at {at}" + (_view is null ? " (no clear view found)" : ""));
            PlaceEveryone(ws, at, fwd);
            SpawnAhead(at, fwd, AnimalTemplates.Panther, 10f, 0f, 0f, facePlayers: false);
        });
        Until(s + 2.15f, "the panther is on its ground", () => Ready(_last), 15f);
        At(s + 2.2f, "", () =>
        {
            // Hungry now (its start rolls its hunger threshold): it sets off hunting at its next think and
            // notices the players at fifteen.
            if (_last is NetworkBiter cat)
                cat.hunger = cat.nextHunger + 1f;
        });
        At(s + 4f, "", () => Shot("panther-hunts"));
        At(s + 7f, "", () => Shot("panther-runs-in"));
        At(s + 10f, "", () => Shot("panther-bites"));

        // The jungle: parrots take off over the trees.
        s += 12f;
        At(s, "parrots", () =>
        {
            foreach (var m in SceneObject.FindObjectsOfType<NetworkPanther>())
                Server.Destroy(m.SceneObject);
            // Out in the open at the jungle's edge, looking over its trees.
            var look = MoveEveryoneTo(ws, "Beach", facing: "Jungle") ?? MoveEveryoneTo(ws, "Grassland", facing: "Jungle") ?? MoveEveryoneTo(ws, "Jungle");
            Log.Info(look is { } l ? $"showcase: to the jungle at {l.at}" : "showcase: no jungle found near");
            Scene("parrots", "Parrot");
        });
        // A parrot heads for a point that circles its home a degree a second, a hundred out: from over the
        // jungle's edge they come towards watchers standing out in the open on that line, and over them.
        Vector3 Toward()
        {
            float theta = GameTime.Time % 360f * MathF.PI / 180f;
            return new Vector3(MathF.Cos(theta), 0, MathF.Sin(theta));
        }
        Until(s + 2f, "a clear view over the jungle", () =>
        {
            var toward = Toward();
            var w = Env.World;
            return (_view = FindView(ws, null, null, 22f, 10f, 150f, fwd => Vector3.Dot(fwd, -toward) > 0.9f,
                // Over the jungle (where they start or where the watchers stand), with open sky along their
                // way in: half way and over the watchers' heads.
                (q, fwd) => (w.GetBiome(w.SceneToWorld(q))?.Name == "Jungle" || w.GetBiome(w.SceneToWorld(q + fwd * 22f))?.Name == "Jungle")
                    && Seen(q + new Vector3(0, 1.7f, 0), q + fwd * 11f + new Vector3(0, 10f, 0))
                    && Seen(q + new Vector3(0, 1.7f, 0), q + fwd * 3f + new Vector3(0, 10f, 0)))) != null;
        }, 10f);
        At(s + 2.05f, "", () =>
        {
            var (at, fwd) = _view ?? (host.Transform.Position, -Toward());
            Log.Info($"showcase: the parrots' ground at {at}" + (_view is null ? " (no clear view found)" : ""));
            PlaceEveryone(ws, at, fwd);
            for (int i = 0; i < 3; i++)
                SpawnAhead(at, fwd, AnimalTemplates.Parrot, 22f + i * 2f, (i - 1) * 3f, 9f + i, facePlayers: true);
        });
        At(s + 3.5f, "", () => Shot("parrots-take-off"));
        At(s + 5f, "", () => Shot("parrots-fly-in"));
        At(s + 6.5f, "", () => Shot("parrots-overhead"));
        At(s + 9f, "", () =>
        {
            Scene("end", "");
            Log.Info("showcase: done");
        });
    }

    private (Vector3 at, Vector3 fwd)? _view;

    /// <summary>
    /// Rings out from the host for dry ground of <paramref name="stand"/> (any, when null) with
    /// <paramref name="target"/> ground <paramref name="ahead"/> in front, whose point <paramref name="up"/> over that ground every
    /// player's eyes (as they would be placed) see with nothing built in between. Null until the chunks
    /// round about are there.
    /// </summary>
    private static (Vector3 at, Vector3 fwd)? FindView(WorldState ws, string[]? stand, string? target, float ahead, float up, float within,
        Func<Vector3, bool>? facing = null, Func<Vector3, Vector3, bool>? alsoSeen = null, float maxRise = float.MaxValue, Vector3? from = null)
    {
        var w = Env.World;
        var home = from ?? ws.networkPlayers[0].Transform.Position;
        for (float r = 0f; r < within; r += 3f)
            for (int k = 0; k < 24; k++)
            {
                float a = k * MathF.Tau / 24f;
                var fwd = new Vector3(MathF.Cos(a), 0, MathF.Sin(a));
                var q = home + fwd * r;
                var t = q + fwd * ahead;
                if (facing is not null && !facing(fwd))
                    continue;
                if (!Dry(q) || !Dry(t) || (stand != null && Array.IndexOf(stand, w.GetBiome(w.SceneToWorld(q))?.Name) < 0)
                    || (target != null && w.GetBiome(w.SceneToWorld(t))?.Name != target))
                    continue;
                float ground = Env.TerrainHeightAt(q);
                if (MathF.Abs(Env.TerrainHeightAt(t) - ground) > maxRise)
                    continue;
                t.Y = Env.TerrainHeightAt(t) + up;
                var right = Vector3.Cross(fwd, Vector3.UnitY);
                bool all = true;
                for (int i = 0; i < ws.networkPlayers.Count && all; i++)
                {
                    var spot = q + right * (3f * i) - fwd * (0.5f * i);
                    spot.Y = Env.TerrainHeightAt(spot) + 1.7f;
                    all = MathF.Abs(spot.Y - 1.7f - ground) <= maxRise && Dry(spot) && Air(spot) && Air(spot - new Vector3(0, 1f, 0)) && Seen(spot, t + new Vector3(0, 0.5f, 0));
                }
                var feet = q with { Y = Env.TerrainHeightAt(q) + 0.1f };
                if (all && (alsoSeen is null || alsoSeen(feet, fwd)))
                    return (feet, fwd);
            }
        return null;
    }

    private Vector3d _skullAt;
    private int _skeletonsBefore;

    private void Strike()
    {
        var w = Env.World;
        if (w.Content.GetVoxel("Skull") is not { } skull)
            return;
        if (!w.TryGetVoxel(_skullAt, out _, out _, out var v) || w.GetVoxelDefinition(v)?.Name != "Skull")
            w.PlaceVoxel(_skullAt, skull, playSound: false);
        w.DamageVoxel(_skullAt, 1f);
        Log.Info($"showcase: the skull struck, {SceneObject.FindObjectsOfType<NetworkSkeleton>().Length - _skeletonsBefore} skeletons came so far");
    }

    private void At(float at, string what, Action act) => _steps.Add((at, what, act, null, 0f));

    /// <summary>Holds the script (and every later step) at this point until <paramref name="ok"/>, at most <paramref name="maxWait"/> s.</summary>
    private void Until(float at, string what, Func<bool> ok, float maxWait) => _steps.Add((at, what, null, ok, maxWait));

    private static bool Ready(NetworkMob? m) => m is null || m.IsDestroyed || m.isReady;

    private void Scene(string name, string kind, Vector3? lookAt = null)
    {
        Log.Info($"showcase: {name} at {_t - _t0:0.0} s");
        _cue?.Scene(name, kind, lookAt);
    }

    private void Shot(string what) => _cue?.Shot(what);

    private static Vector3 Flat(Vector3 v)
    {
        v.Y = 0;
        return v.LengthSquared() > 1e-6f ? Vector3.Normalize(v) : Vector3.UnitZ;
    }

    private static float Yaw(Vector3 fwd) => MathF.Atan2(fwd.X, fwd.Z) * 180f / MathF.PI;

    private static bool Dry(Vector3 p) => Env.TerrainHeightAt(p) > Env.World.WaterLevel + 0.5f;

    /// <summary>Of sixteen ways round, the one with dry, even ground furthest out (up to <paramref name="reach"/>).</summary>
    private static Vector3 LandAhead(Vector3 from, float reach)
    {
        var best = Vector3.UnitZ;
        float bestScore = float.MinValue;
        float h0 = Env.TerrainHeightAt(from);
        for (int k = 0; k < 16; k++)
        {
            float a = k * MathF.Tau / 16f;
            var d = new Vector3(MathF.Cos(a), 0, MathF.Sin(a));
            float score = 0;
            for (float r = 2f; r <= reach; r += 2f)
            {
                var q = from + d * r;
                if (!Dry(q))
                    break;
                score += 2f - Math.Min(2f, MathF.Abs(Env.TerrainHeightAt(q) - h0) * 0.25f);
            }
            if (score > bestScore)
            {
                bestScore = score;
                best = d;
            }
        }
        return best;
    }

    /// <summary>Dry ground <paramref name="distance"/> from <paramref name="centre"/>, the side away from <paramref name="preferAway"/> first.</summary>
    private static Vector3 LandAround(Vector3 centre, float distance, Vector3 preferAway)
    {
        var away = Flat(preferAway - centre);
        float a0 = MathF.Atan2(away.Z, away.X);
        for (int k = 0; k < 16; k++)
        {
            float a = a0 + (k % 2 == 0 ? 1 : -1) * ((k + 1) / 2) * MathF.Tau / 16f;
            var q = centre + new Vector3(MathF.Cos(a), 0, MathF.Sin(a)) * distance;
            if (Dry(q))
                return q with { Y = Env.TerrainHeightAt(q) + 0.1f };
        }
        var p = centre + away * distance;
        return p with { Y = Math.Max(Env.TerrainHeightAt(p), Env.World.WaterLevel - 0.6f) + 0.1f };
    }

    /// <summary>Grassland within twenty-five, where a frightened pig finds places to run to.</summary>
    private static bool GrassNear(Vector3 p)
    {
        var w = Env.World;
        for (int k = 0; k < 8; k++)
        {
            var q = p + new Vector3(MathF.Cos(k * MathF.Tau / 8f), 0, MathF.Sin(k * MathF.Tau / 8f)) * 20f;
            if (w.GetBiome(w.SceneToWorld(q))?.Name == "Grassland" && Dry(q))
                return true;
        }
        return false;
    }

    /// <summary>Ground within half a step of each other's.</summary>
    private static bool Level(Vector3 a, Vector3 b) => MathF.Abs(Env.TerrainHeightAt(a) - Env.TerrainHeightAt(b)) <= 0.5f;

    /// <summary>An empty, built cell (no leaves round a watcher's head).</summary>
    private static bool Air(Vector3 p)
    {
        var w = Env.World;
        return w.TryGetVoxel(w.SceneToWorld(p), out _, out _, out var v) && v.IsVoid;
    }

    /// <summary>Nothing but air (or water) on the straight line between two points: no block, no plant.</summary>
    private static bool Seen(Vector3 a, Vector3 b)
    {
        var w = Env.World;
        float len = Vector3.Distance(a, b);
        for (float d = 1f; d < len - 1f; d += 0.5f)
        {
            var c = Vector3.Lerp(a, b, d / len);
            // Plants stand in empty cells but hide a low mob as well as a block does.
            if (!w.TryGetVoxel(w.SceneToWorld(c), out _, out _, out var v) || !(v.TypeIndex == 0 || w.IsWaterAt(w.SceneToWorld(c))))
                return false;
        }
        return true;
    }

    /// <summary>The host at <paramref name="at"/>, the others in a row at its right, all facing <paramref name="fwd"/>.</summary>
    private void PlaceEveryone(WorldState ws, Vector3 at, Vector3 fwd)
    {
        _at = at;
        _fwd = fwd;
        var right = Vector3.Cross(fwd, Vector3.UnitY);
        for (int i = 0; i < ws.networkPlayers.Count; i++)
        {
            var spot = at + right * (3f * i) - fwd * (0.5f * i);
            spot.Y = Math.Max(Env.TerrainHeightAt(spot), Env.World.WaterLevel - 0.6f) + 0.1f;
            ws.networkPlayers[i].ServerPlace(spot, Yaw(fwd));
        }
    }

    /// <summary>The host's spot and facing after the move, or null where no dry land of that biome is near.</summary>
    private (Vector3 at, Vector3 fwd)? MoveEveryoneTo(WorldState ws, string biome, string? facing = null, float within = 600f,
        bool clear = false, bool loose = false)
    {
        var w = Env.World;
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
                    // Open ground ahead, about level with the feet; loosely: any of the biome ahead will do.
                    if (pass > (loose ? 1 : 0) || !Is(q) || (pass == 0 ? !Clear(q, fwd, 14, 5) : !Clear(q, fwd, 9, 3))
                        || MathF.Abs(Env.TerrainHeightAt(q + fwd * 10f) - Env.TerrainHeightAt(q)) > (pass == 0 ? 2.5f : 4f))
                        continue;
                }
                else if (facing != null)
                {
                    // Standing out in the open, looking at the edge of the other biome (or the sea).
                    if (pass > 0 || !Is(q) || !Of(q + fwd * 14f, facing) || !Of(q + fwd * 22f, facing))
                        continue;
                }
                else if (!Is(q) || (pass < 2 && (!Is(q + new Vector3(12, 0, 0)) || !Is(q - new Vector3(12, 0, 0))
                    || !Is(q + new Vector3(0, 0, 12)) || !Is(q - new Vector3(0, 0, 12)))) || (pass == 0 && !Clear(q, fwd, 10, 5)))
                    continue;
                q.Y = Env.TerrainHeightAt(q) + 0.1f;
                PlaceEveryone(ws, q, fwd);
                return (q, fwd);
            }
        return null;

        bool Is(Vector3 p) => Of(p, biome);

        bool Of(Vector3 p, string name) =>
            name == "Water" ? w.GetWaterDepth(w.SceneToWorld(p)) >= 1
                : w.GetBiome(w.SceneToWorld(p))?.Name == name && Env.TerrainHeightAt(p) > w.WaterLevel + 1f;

        // Built cells only: no trunk or leaves standing on the ground in the steps ahead.
        bool Clear(Vector3 p, Vector3 fwd, int steps, int high)
        {
            for (int d = 2; d <= steps; d++)
            {
                var c = p + fwd * d;
                float ground = Env.TerrainHeightAt(c);
                for (int y = 1; y <= high; y++)
                {
                    c.Y = ground + y + 0.5f;
                    if (!w.TryGetVoxel(w.SceneToWorld(c), out _, out _, out var v) || !v.IsVoid)
                        return false;
                }
            }
            return true;
        }
    }

    private NetworkMob? SpawnAhead(Vector3 at, Vector3 fwd, string kind, float ahead, float side, float up, bool facePlayers)
    {
        var right = Vector3.Cross(fwd, Vector3.UnitY);
        var p = at + fwd * ahead + right * side;
        p.Y = Env.TerrainHeightAt(p) + up;
        // Facing the players (in the skeleton's cone), or side on, so the first move is seen.
        var face = facePlayers ? -fwd : right;
        var rot = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.Atan2(face.X, face.Z));
        if (Templates.Spawn(kind, p, rot) is not { } obj)
            return null;
        Server.Spawn(obj);
        var mob = obj.GetComponent<NetworkMob>()!;
        _mobs.Add(mob);
        _last = mob;
        Log.Info($"showcase: {mob.screenName} at {p}");
        return mob;
    }
}
