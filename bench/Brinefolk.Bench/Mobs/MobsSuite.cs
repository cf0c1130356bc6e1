using System.Diagnostics;
using System.Numerics;
using Brinefolk.Engine;
using Brinefolk.Game;
using Brinefolk.Game.Content;
using Brinefolk.Net;
using Brinefolk.Net.Harness;
using Brinefolk.Voxels;

namespace Brinefolk.Bench.Mobs;

/// <summary>
/// A dedicated server with 8 bot clients over the in-memory network (walking the island, placing and breaking
/// voxels as bots do) and 200 thinking, walking mobs around them: the server's share of one core, what the
/// mobs cost each client on the wire, and a client's frame.
/// </summary>
public sealed class MobsSuite : IBenchSuite
{
    public string Name => "mobs";

    private sealed class SpawnManager : NetworkManager
    {
        public override void OnServerReady(NetworkConnectionToClient conn)
        {
            base.OnServerReady(conn);
            var pos = WorldState.instance?.GetRandomPositionOnBeach() ?? Vector3.Zero;
            if (Templates.Spawn(PlayerRig.DefaultTemplate, pos, Quaternion.Identity) is { } obj)
                server.AddPlayerForConnection(conn, obj);
        }
    }

    private const double Dt = 1.0 / 60;

    public void Run(BenchContext ctx)
    {
        using var quiet = BenchContext.QuietLog();
        using var h = new NetHarness(new NetHarnessOptions
        {
            Clients = 8,
            Setup = peer =>
            {
                HeadlessMode.Set(peer.Context);
                var options = WorldOptions.For(peer.Context);
                options.ViewDistance = 2;
                options.GenerationThreads = 0;
                Prefs.Install(peer.Context, PreferencesStore.CreateInMemory());
                peer.Context.Services.Set(new NoWildMobs());
                if (peer.Index == 0)
                    WorldState.isDedicatedServer = true;
                else
                    peer.Context.Services.Set(new BotMode());
                GameBoot.Register(peer.Context);
            },
            CreateManager = (peer, obj) =>
            {
                var m = obj.AddComponent<SpawnManager>();
                m.onlineScene = GameScene.Name;
                return m;
            },
        });
        if (!h.StartServer())
            throw new InvalidOperationException("bench server did not start");
        for (int i = 0; i < 8; i++)
            h.StartClient(i);
        if (!h.StepUntil(() => h.Server.Run(() => WorldState.instance?.networkPlayers.Count) == 8
                && h.Clients.All(c => c.Run(() => VoxelEnvironment.Current?.World.IsInitialised == true)), 20000, 120))
            throw new InvalidOperationException("the bench clients never all joined");
        h.StepSeconds(2);

        h.Server.Run(() =>
        {
            var server = NetworkManager.singleton!.server!;
            var ws = WorldState.instance!;
            var env = VoxelEnvironment.Current!;
            // The spawner stays out of it: exactly 200.
            foreach (var s in SceneObject.FindObjectsOfType<ServerRepeatingSpawner>())
                s.probability = 0f;
            var rng = new Random(9);
            string[] kinds = [MobTemplates.Skeleton, AnimalTemplates.Pig, AnimalTemplates.Crab, AnimalTemplates.Gator];
            for (int i = 0; i < 200; i++)
            {
                var p = ws.networkPlayers[i % 8].Transform.Position;
                float a = (float)rng.NextDouble() * MathF.Tau, r = 12f + (float)rng.NextDouble() * 20f;
                var at = p + new Vector3(MathF.Cos(a) * r, 0, MathF.Sin(a) * r);
                at.Y = env.TerrainHeightAt(at);
                if (Templates.Spawn(kinds[i % kinds.Length], at, Quaternion.Identity) is { } obj)
                    server.Spawn(obj);
            }
        });
        h.StepSeconds(3);

        double seconds = ctx.Quick ? 10 : 30;
        int frames = (int)(seconds / Dt);
        var b0 = h.Clients.Select(c => c.Client.Transport?.Stats.BytesIn ?? 0).ToArray();
        Vector3[] PlayerSpots() => h.Server.Run(() => WorldState.instance!.networkPlayers.Select(p => p.Transform.Position).ToArray());
        var spots0 = PlayerSpots();
        var walked = new double[spots0.Length];
        double serverMs = 0, serverCpu = 0;
        var clientUs = new List<double>();
        for (int f = 0; f < frames; f++)
        {
            double cpu0 = Net.NetBench.ServerCpu.ThisThread();
            var sw = Stopwatch.StartNew();
            h.Server.Context.Step(Dt);
            serverMs += sw.Elapsed.TotalMilliseconds;
            serverCpu += Net.NetBench.ServerCpu.ThisThread() - cpu0;
            for (int i = 0; i < h.Clients.Count; i++)
            {
                sw.Restart();
                h.Clients[i].Context.Step(Dt);
                if (i == 0)
                    clientUs.Add(sw.Elapsed.TotalMilliseconds * 1000.0);
            }
            // The bots' way as the server saw it, summed a second at a time.
            if (f % 60 == 59)
            {
                var spots = PlayerSpots();
                for (int i = 0; i < Math.Min(spots.Length, spots0.Length); i++)
                    walked[i] += Vector3.Distance(spots[i], spots0[i]);
                spots0 = spots;
            }
        }
        var b1 = h.Clients.Select(c => c.Client.Transport?.Stats.BytesIn ?? 0).ToArray();
        long worst = 0;
        for (int i = 0; i < b0.Length; i++)
            worst = Math.Max(worst, b1[i] - b0[i]);
        int serverMobs = h.Server.Run(() => WorldState.instance!.networkMobs.Count);
        int minClientMobs = h.Clients.Min(c => c.Run(() => SceneObject.FindObjectsOfType<NetworkMob>().Length));
        // Each client holds the mobs the server shows it (those near its player); count any difference.
        h.StepSeconds(0.2);
        int mismatch = 0;
        foreach (var c in h.Clients)
        {
            uint playerId = c.Client.localPlayer?.netId ?? 0;
            int shown = h.Server.Run(() =>
            {
                var server = NetworkManager.singleton!.server!;
                var conn = server.connections.Values.FirstOrDefault(x => x.identity?.netId == playerId);
                return conn is null ? 0 : WorldState.instance!.networkMobs.OfType<NetworkMob>().Count(m => server.Holds(conn, m.netIdentity!));
            });
            mismatch += Math.Abs(shown - c.Run(() => SceneObject.FindObjectsOfType<NetworkMob>().Length));
        }
        clientUs.Sort();
        // The core's share is what the server's steps burn on their thread; on a busy machine the wall clock
        // also counts the time the thread waited for a core, reported beside it.
        bool threadClock = serverCpu > 0;
        ctx.Report("mobs_200_server_cpu_pct", (threadClock ? serverCpu * 1000.0 : serverMs) / (seconds * 1000.0) * 100.0);
        ctx.Report("mobs_200_server_wall_pct", serverMs / (seconds * 1000.0) * 100.0);
        ctx.Report("mob_pose_bytes_per_client_s", worst / seconds);
        ctx.Report("mobs_200_client_frame_us", clientUs[clientUs.Count / 2]);
        ctx.Report("mobs_server_count", serverMobs);
        ctx.Report("mobs_client_count_min", minClientMobs);
        ctx.Report("mobs_client_count_mismatch", mismatch);
        // The players are bots walking the island among the mobs: the least any of them covered.
        ctx.Report("mobs_bot_walked_min_m", walked.Length == 0 ? 0 : walked.Min());
    }
}
