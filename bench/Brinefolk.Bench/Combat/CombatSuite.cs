/*
 * Times ray attacks inside this process, then measures a whole fight between separate processes.
 * HitCommand builds a server and one client in a NetHarness, fills the server's world with targets
 * and resolves the attacks in the server's context; if the server or its player never appears it
 * throws, so no figure is reported. Fight starts the server and bots as programs of their own and
 * watches them from outside, through the server's console line, its process CPU time and the stats
 * file that LastStat reads. Its rates are differences over one window, opened after the bots have
 * had time to join and closed before they quit.
 */
using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using System.Numerics;
using System.Text.Json;
using Brinefolk.Bench.Session;
using Brinefolk.Engine;
using Brinefolk.Game;
using Brinefolk.Net;
using Brinefolk.Net.Harness;
using Brinefolk.Voxels;

namespace Brinefolk.Bench.Combat;

/// <summary>
/// One ray attack checked and resolved on a server holding 16 players and 100 hit zones; and 16 headless
/// bots fighting each other against brinefolk-server (server CPU and bytes per client).
/// </summary>
public sealed class CombatSuite : IBenchSuite
{
    public string Name => "combat";

    public void Run(BenchContext ctx)
    {
        // The block ends before Fight so that the console setting is restored first; the switch is
        // static to this process and does not reach the programs Fight starts.
        using (BenchContext.QuietLog())
            HitCommand(ctx);
        // Quick mode: 4 bots for 20 s (the figure's name says how many fought).
        Fight(ctx, ctx.Quick ? 4 : 16, ctx.Quick ? 20 : 60);
    }

    /// <summary>Spawns the plain player character for every ready client at a beach point.</summary>
    private sealed class SpawnManager : NetworkManager
    {
        public override void OnServerReady(NetworkConnectionToClient conn)
        {
            base.OnServerReady(conn);
            // Without a world the player starts at the origin. If the template yields no object
            // the connection simply gets no player, and HitCommand's wait for one then ends in its
            // exception.
            var pos = WorldState.instance?.GetRandomPositionOnBeach() ?? Vector3.Zero;
            if (Templates.Spawn(PlayerRig.DefaultTemplate, pos, Quaternion.Identity) is { } obj)
                server.AddPlayerForConnection(conn, obj);
        }
    }

    /// <summary>A hit zone's owner that only counts.</summary>
    private sealed class Dummy : Component, ILivingEntity
    {
        public int taken;
        public void ReceiveDamage(int damage, ILivingEntity attacker) => taken += damage;
        /// <summary>
        /// Stays true whatever damage is summed, so repeated hits do not kill a zone's owner and
        /// the target count holds through the run.
        /// </summary>
        public bool isAlive => true;
        public float GetHealthPercentage() => 1f;
        public Transform GetTransform() => Transform;
        public void IncreaseScore(int amount) { }
        public void Disengage(ILivingEntity target) { }
        public string GetScreenName() => "Dummy";
        public int GetScoreByHit() => 1;
        public int GetScoreByKill() => 1;
    }

    private static void HitCommand(BenchContext ctx)
    {
        using var h = new NetHarness(new NetHarnessOptions
        {
            Clients = 1,
            Setup = peer =>
            {
                HeadlessMode.Set(peer.Context);
                var options = WorldOptions.For(peer.Context);
                options.ViewDistance = 2;
                options.GenerationThreads = 0;
                Prefs.Install(peer.Context, PreferencesStore.CreateInMemory());
                // Peer 0 is the server, so it alone gets the dedicated flag; the flag is set
                // before GameBoot.Register runs for that peer.
                if (peer.Index == 0)
                    WorldState.isDedicatedServer = true;
                GameBoot.Register(peer.Context);
            },
            CreateManager = (peer, obj) =>
            {
                var m = obj.AddComponent<SpawnManager>();
                m.onlineScene = Brinefolk.Game.Content.GameScene.Name;
                return m;
            },
        });
        if (!h.StartServer())
            throw new InvalidOperationException("bench server did not start");
        h.StartClient(0);
        NetworkPlayer? shooter = null;
        // The lambda also stores the player it finds, so shooter is set once this returns true.
        if (!h.StepUntil(() => (shooter = h.Server.Run(() => WorldState.instance?.networkPlayers.FirstOrDefault())) != null, 1200, 60))
            throw new InvalidOperationException("no player on the bench server");
        h.StepSeconds(2);

        var (origin, aims) = h.Server.Run(() =>
        {
            var ws = WorldState.instance!;
            var server = NetworkManager.singleton!.server;
            var at = shooter!.Transform.Position;
            // Fifteen more players in a ring 3 m out, and zones to make 100 in all around them.
            for (int i = 0; i < 15; i++)
            {
                // Steps of 24 degrees: i = 0 stands at (3, 0, 0) from the shooter and i = 1 at
                // about (2.74, 0, 1.22).
                float a = i * MathF.Tau / 15f;
                var obj = Templates.Spawn(PlayerRig.DefaultTemplate, at + new Vector3(MathF.Cos(a) * 3f, 0, MathF.Sin(a) * 3f), Quaternion.Identity)!;
                server.Spawn(obj);
            }
            // Counts two zones for each of the 16 players, 32 in all, so the loop adds 68 dummies.
            // That is why the angle below divides the circle by 68; change both together.
            int zones = 16 * 2;
            for (int i = 0; zones < 100; i++, zones++)
            {
                float a = i * MathF.Tau / 68f;
                var o = new SceneObject("DummyZone" + i) { Layer = PlayerRig.HitZoneLayer };
                // Heights cycle through 1, 2 and 3 m above the shooter's position, on a ring twice
                // as wide as the players'.
                o.Transform.Position = at + new Vector3(MathF.Cos(a) * 6f, 1f + (i % 3), MathF.Sin(a) * 6f);
                o.AddComponent<Dummy>();
                var c = o.AddComponent<BoxCollider>();
                c.Size = new Vector3(0.5f, 0.5f, 0.5f);
                c.IsTrigger = true;
                o.AddComponent<NetworkDamageTaker>();
            }
            var eye = at + new Vector3(0, 1.6f, 0);
            var list = new List<Vector3>();
            // Aims run from the shooter's eye to a point 1 m above each other player's position.
            // They are fixed here, before the frames stepped below, and do not follow a target
            // that moves afterwards.
            foreach (var p in ws.networkPlayers)
                if (!ReferenceEquals(p, shooter))
                    list.Add(Vector3.Normalize(p.Transform.Position + new Vector3(0, 1f, 0) - eye));
            // Misses as well: along the ground and up into the air.
            list.Add(Vector3.Normalize(new Vector3(1, -1, 0)));
            list.Add(Vector3.UnitY);
            return (eye, list.ToArray());
        });
        h.StepSeconds(0.5);

        // Runs on through warm-up and samples, so successive calls take the aims in turn and each
        // batch of 20 mixes hits with misses.
        int k = 0;
        // The whole measurement sits inside one Server.Run, which keeps the cost of entering the
        // server's context out of the time per attack.
        double us = h.Server.Run(() => BenchContext.MedianMicros(() =>
        {
            shooter!.ResolveRaycastNow(origin, aims[k++ % aims.Length], 4f, 20, "");
        }, samples: ctx.Quick ? 15 : 41, batch: 20, warmup: 50));
        ctx.Report("hit_command_server_us", us);
        // Read after the timing, so it covers the warm-up attacks too and shows that the aims
        // really reached characters.
        ctx.Report("hit_command_hits_routed", h.Server.Run(() => WorldState.instance!.characterHits));
    }

    /// <summary>
    /// Needs seconds above 10, because the measured window is seconds - 10: 10 s for a 20 s fight,
    /// 50 s for a 60 s one.
    /// </summary>
    private static void Fight(BenchContext ctx, int bots, int seconds)
    {
        int port = FreePort();
        using var dir = new TempDir();
        string serverStats = dir.File("server-stats.jsonl");
        // The server is given 17 s more than the bots, so it outlives them. It is declared after
        // dir and therefore disposed before the directory it writes to.
        using var server = Proc.Start(Exe.Server, ["--port", P(port), "--discovery-address", "127.0.0.1", "--seconds", P(seconds + 25), "--stats", serverStats,
            "--data-dir", dir.Sub("server")], dir.Path);
        // Bots start only once the server has printed this line, so none tries to join before it
        // is up.
        server.WaitForLine("running for", TimeSpan.FromSeconds(60));
        var clients = new List<Proc>();
        for (int i = 0; i < bots; i++)
            clients.Add(Proc.Start(Exe.Desktop, ["--headless", "--bot", "fight", "--join", "127.0.0.1:" + P(port), "--view-distance", "2",
                "--discovery-address", "127.0.0.1", "--seconds", P(seconds + 8), "--data-dir", dir.Sub("bot" + P(i))], dir.Path));
        try
        {
            Thread.Sleep(TimeSpan.FromSeconds(6));
            // CPU and byte counters are read just before the clock starts and again after the
            // sleep, which leaves start-up and joining out of the rates.
            var cpu0 = server.CpuSeconds();
            var out0 = LastStat(serverStats, "net_out_bytes");
            var wall = Stopwatch.StartNew();
            Thread.Sleep(TimeSpan.FromSeconds(seconds - 10));
            double cpu = server.CpuSeconds() - cpu0;
            double outBytes = LastStat(serverStats, "net_out_bytes") - out0;
            double span = wall.Elapsed.TotalSeconds;
            ctx.Report($"combat_{bots}_players_seen", LastStat(serverStats, "players"));
            // 100 means one core kept busy for the whole window, so a server using several threads
            // can exceed it.
            ctx.Report($"combat_{bots}_players_server_cpu_pct", 100.0 * cpu / span);
            ctx.Report("combat_bytes_per_client_s", outBytes / bots / span);
            ctx.Report($"combat_{bots}_hits_routed", LastStat(serverStats, "character_hits"));
            foreach (var c in clients)
                c.WaitForExit(TimeSpan.FromSeconds(60));
            server.Stop();
        }
        finally
        {
            foreach (var c in clients)
                c.Dispose();
        }
    }

    /// <summary>
    /// Returns 0 when the file, a complete line or the field is missing, so a counter not yet
    /// written reads as zero.
    /// </summary>
    private static double LastStat(string path, string field)
    {
        if (!File.Exists(path))
            return 0;
        string? last = null;
        // The server still has the file open for writing, so the reader must share write access.
        using (var fs = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite))
        using (var r = new StreamReader(fs))
        {
            // Only lines ending in a brace count, which passes over a last line the server has
            // only half written.
            for (string? l = r.ReadLine(); l != null; l = r.ReadLine())
                if (l.Length > 0 && l.EndsWith('}'))
                    last = l;
        }
        if (last is null)
            return 0;
        using var doc = JsonDocument.Parse(last);
        return doc.RootElement.TryGetProperty(field, out var v) ? v.GetDouble() : 0;
    }

    /// <summary>
    /// Binding to port 0 makes the system pick an unused UDP port. The socket is closed on return,
    /// so the server can bind the number itself.
    /// </summary>
    private static int FreePort()
    {
        using var s = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);
        s.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        return ((IPEndPoint)s.LocalEndPoint!).Port;
    }

    private static string P(int v) => v.ToString(CultureInfo.InvariantCulture);
}
