/*
 * Measures the networking layer: the wire size and latency of a chunk push, allocations per call
 * and per sync tick, command round trips, the cost of refused commands, and a server's CPU share
 * under load. Run goes through the measurements in turn, each with a network of its own. They
 * share one pattern: start, spawn an object on the server, step until the clients can find it by
 * its netId, then measure. The small behaviours at the top are the objects spawned, made from the
 * templates in RegisterTemplates. ServerLoad alone puts the server on a second thread, and
 * ServerCpu reads CPU time for it and for the mobs bench.
 */
using System.Diagnostics;
using System.Numerics;
using Brinefolk.Engine;
using Brinefolk.Net;
using Brinefolk.Net.Harness;
using Brinefolk.Net.Transport;

namespace Brinefolk.Bench.Net;

/// <summary>The world object's chunk push, as the server sends it to every client.</summary>
internal sealed class BenchWorld : NetworkBehaviour
{
    /// <summary>
    /// Goes up by one per push on each receiving client. The benches wait on this count to know
    /// that a push has arrived everywhere.
    /// </summary>
    public int Received;
    /// <summary>
    /// A Stopwatch timestamp taken in the handler. Both ends live in one process, so it can be
    /// compared directly with a start time taken on the server side.
    /// </summary>
    public long LastReceivedTicks;

    private static readonly ClientCall<BenchWorld, Vector3, byte[], int> rpcSetChunkData =
        new("RpcSetChunkData", static (self, pos, data, length) =>
        {
            self.Received++;
            self.LastReceivedTicks = Stopwatch.GetTimestamp();
        });

    /// <summary>
    /// The buffer is passed at its full size, and incLength says how many bytes at its front are in
    /// use.
    /// </summary>
    public void RpcSetChunkData(Vector3 chunkPos, byte[] chunkData, int incLength) => rpcSetChunkData.Send(this, chunkPos, chunkData, incLength);
}

/// <summary>A small networked object with one field the server changes all the time.</summary>
internal sealed class BenchMover : NetworkBehaviour
{
    public readonly SyncVar<int> value = new();

    protected override void DeclareSyncVars(SyncVarList fields)
    {
        // The base's fields go first. Both ends run this same method, so they list the fields in
        // the same order.
        base.DeclareSyncVars(fields);
        fields.Add(value);
    }
}

/// <summary>A building command with a budget, like the player's voxel placement.</summary>
internal sealed class BenchBuilder : NetworkBehaviour
{
    /// <summary>
    /// Counts the commands whose handler ran, so on the server's copy it shows how many got past
    /// the budget.
    /// </summary>
    public int Placed;

    public static readonly CallRate BuildRate = new("bench build", perSecond: 15, burst: 30);

    /// <summary>
    /// The handler does nothing but count, which leaves the measured time to receiving and
    /// refusing. The call is reachable from outside the class because Refusals sends it directly.
    /// </summary>
    internal static readonly CommandCall<BenchBuilder, Vector3, string, float, int> s_cmdPlace =
        new("CmdPlaceVoxel", static (self, sender, pos, name, amount, rot) => self.Placed++) { Rate = BuildRate };
}

/// <summary>A command answered by a target call.</summary>
internal sealed class BenchPinger : NetworkBehaviour
{
    public int Pongs;

    private static readonly TargetCall<BenchPinger, int> targetPong =
        new("TargetPong", static (self, n) => self.Pongs++);

    /// <summary>
    /// Runs on the server and answers the connection that sent the command, so one ping raises
    /// Pongs by one on that client.
    /// </summary>
    private static readonly CommandCall<BenchPinger, int> cmdPing =
        new("CmdPing", static (self, sender, n) => targetPong.Send(self, sender, n));

    public void CmdPing(int n) => cmdPing.Send(this, n);
}

public sealed class NetBench : IBenchSuite
{
    public string Name => "net";

    /// <summary>
    /// ChunkWireBytes switches a process-wide compression flag and sets it back to true before
    /// returning, so the measurements after it run with compression on.
    /// </summary>
    public void Run(BenchContext ctx)
    {
        using var quiet = BenchContext.QuietLog();
        ChunkWireBytes(ctx);
        Allocations(ctx);
        ChunkLatency(ctx);
        CommandRoundTrip(ctx);
        Refusals(ctx);
        ServerLoad(ctx);
    }

    /// <summary>100,000 forged placements from one connection arriving in one frame: the server's time
    /// for that frame and the log lines it wrote.</summary>
    private static void Refusals(BenchContext ctx)
    {
        const int count = 100_000;
        using var h = new NetHarness(new NetHarnessOptions
        {
            Clients = 1,
            Setup = RegisterTemplates,
            CreateManager = (_, o) =>
            {
                var m = o.AddComponent<NetworkManager>();
                // The connection-wide guard would cut this sender at once; the budgets are what is measured.
                m.guardSettings.MaxMessagesPerSecond = int.MaxValue;
                m.guardSettings.MaxBytesPerSecond = long.MaxValue;
                return m;
            },
        });
        if (!h.StartAll())
            throw new InvalidOperationException("harness did not start");
        var conn = h.Server.Server.connections.Values.First(c => !c.IsLocal);
        // Spawned with the connection as owner, because that client is the one sending the
        // commands.
        uint id = h.Server.Run(() =>
        {
            var o = Templates.Spawn("Builder", Vector3.Zero, Quaternion.Identity)!;
            h.Server.Server.Spawn(o, conn);
            return o.GetComponent<NetworkIdentity>()!.netId;
        });
        h.StepUntil(() => h.Clients[0].Find(id) != null);
        var builder = h.Clients[0].Find<BenchBuilder>(id)!;
        var onServer = h.Server.Find<BenchBuilder>(id)!;
        // The time keeps the best round, to shed noise from the machine, while the line count
        // keeps the worst, so that no noisy round is hidden.
        double best = double.MaxValue;
        long lines = 0;
        for (int round = 0; round < (ctx.Quick ? 2 : 5); round++)
        {
            // All the commands are queued first and leave in the single client step that follows,
            // so the server meets them together in its one timed step.
            h.Clients[0].Run(() =>
            {
                for (int i = 0; i < count; i++)
                    BenchBuilder.s_cmdPlace.Send(builder, new Vector3(i, 0, 0), "Stone\nforged line", 1f, 0);
            });
            h.Clients[0].Context.Step(1.0 / 60);
            // Taken before the timed step and compared after the wait, so it covers both the lines
            // written at once and those that come later.
            int before = h.Server.Log.Lines.Count;
            var sw = Stopwatch.StartNew();
            h.Server.Context.Step(1.0 / 60);
            sw.Stop();
            best = Math.Min(best, sw.Elapsed.TotalMilliseconds);
            // The counted line for the rest comes a second later.
            h.StepSeconds(1.2);
            lines = Math.Max(lines, h.Server.Log.Lines.Count - before);
        }
        // A loose upper bound: 160 placements in a quick run and 250 in a full one, out of 200,000
        // and 500,000 sent. Above it the budget is not holding and the timings would mean nothing,
        // so the bench stops.
        if (onServer.Placed > 30 * (ctx.Quick ? 2 : 5) + 100)
            throw new InvalidOperationException($"the budget let {onServer.Placed} placements through");
        ctx.Report("refusals_100k_server_ms", best);
        ctx.Report("refusals_100k_log_lines", lines);
    }

    /// <summary>
    /// The parameter is unused and is there to fit the harness's Setup; the load run passes null.
    /// Every context needs its own call, servers and clients alike, because objects are spawned by
    /// template name.
    /// </summary>
    private static void RegisterTemplates(NetPeer _)
    {
        Templates.Register("World", () =>
        {
            var o = new SceneObject("World");
            o.AddComponent<NetworkIdentity>();
            o.AddComponent<BenchWorld>();
            return o;
        });
        Templates.Register("Builder", () =>
        {
            var o = new SceneObject("Builder");
            o.AddComponent<NetworkIdentity>();
            o.AddComponent<BenchBuilder>();
            return o;
        });
        Templates.Register("Mover", () =>
        {
            var o = new SceneObject("Mover");
            o.AddComponent<NetworkIdentity>();
            o.AddComponent<BenchMover>();
            return o;
        });
        Templates.Register("Pinger", () =>
        {
            var o = new SceneObject("Pinger");
            o.AddComponent<NetworkIdentity>();
            o.AddComponent<BenchPinger>();
            return o;
        });
    }

    /// <summary>
    /// A surface chunk in a run-length raw form: per column, runs of stone, dirt and grass up to a
    /// rolling height and air above (7 bytes a run: type, count, light and tint), one edited column
    /// with a hole, and the unused tail of the 36,864-byte buffer zeroed as the sender does.
    /// </summary>
    internal static (byte[] buffer, int length) SurfaceChunk()
    {
        // The array keeps its full size while n counts the bytes written: 256 columns of 4 runs of
        // 7 bytes make 7168.
        var buf = new byte[36_864];
        int n = 0;
        // Two-byte values go low byte first: type 3, count 1, light 14 and tint 0x4A20 become 03
        // 00 01 00 0E 20 4A.
        void Run(ushort type, ushort count, byte light, ushort tint)
        {
            buf[n++] = (byte)type;
            buf[n++] = (byte)(type >> 8);
            buf[n++] = (byte)count;
            buf[n++] = (byte)(count >> 8);
            buf[n++] = light;
            buf[n++] = (byte)tint;
            buf[n++] = (byte)(tint >> 8);
        }
        for (int z = 0; z < 16; z++)
        {
            for (int x = 0; x < 16; x++)
            {
                // The wave is cut toward zero before it is added, so h stays between 3 and 11. At
                // x = 0, z = 0 it is 9, and the column becomes 6 stone, 2 dirt, 1 grass and 7 air,
                // 16 in all.
                int h = 7 + (int)(3 * MathF.Sin(x * 0.4f) + 2 * MathF.Cos(z * 0.3f));
                // Takes one of nine neighbouring values, 0x4A20 to 0x4A28, so the grass runs
                // differ from column to column and do not compress as one repeated pattern.
                ushort tint = (ushort)(0x4A20 + (x * 3 + z * 5) % 9);
                if (x == 5 && z == 9)
                {
                    // The edit: a dug-out hole with a placed voxel in it.
                    Run(1, (ushort)(h - 4), 0, 0);
                    Run(0, 2, 12, 0);
                    Run(17, 1, 13, 0x3311);
                    Run(0, (ushort)(16 - h + 1), 15, 0);
                    continue;
                }
                Run(1, (ushort)(h - 3), 0, 0);
                Run(2, 2, 4, 0x2A10);
                Run(3, 1, 14, tint);
                Run(0, (ushort)(16 - h), 15, 0);
            }
        }
        return (buf, n);
    }

    private static void ChunkWireBytes(BenchContext ctx)
    {
        var (buffer, length) = SurfaceChunk();
        foreach (bool compress in new[] { true, false })
        {
            // Set before the harness is built, so that the whole exchange runs in one mode. The
            // finally block puts it back even when a step throws.
            ByteBlocks.CompressionEnabled = compress;
            try
            {
                using var h = new NetHarness(new NetHarnessOptions { Clients = 8, Setup = RegisterTemplates });
                if (!h.StartAll())
                    throw new InvalidOperationException("harness did not start");
                uint id = h.Server.Run(() =>
                {
                    var o = Templates.Spawn("World", Vector3.Zero, Quaternion.Identity)!;
                    h.Server.Server.Spawn(o);
                    return o.GetComponent<NetworkIdentity>()!.netId;
                });
                h.StepUntil(() => h.Clients.All(c => c.Find(id) != null));
                var stats = h.Server.Server.Transport!.Stats;
                // Read once every client has the object, so the spawn traffic stays out of the
                // difference.
                long before = stats.BytesOut;
                var world = h.Server.Find<BenchWorld>(id)!;
                h.Server.Run(() => world.RpcSetChunkData(new Vector3(16, 32, 48), buffer, length));
                h.StepUntil(() => h.Clients.All(c => c.Find<BenchWorld>(id)!.Received == 1));
                // The counter covers the whole server, so it is shared out over the 8 clients.
                double perClient = (stats.BytesOut - before) / 8.0;
                ctx.Report(compress ? "chunk_call_wire_bytes" : "chunk_call_wire_bytes_uncompressed", perClient);
            }
            finally
            {
                ByteBlocks.CompressionEnabled = true;
            }
        }
    }

    /// <summary>Bytes allocated per command round (send, deliver, run, answer) and per state-change
    /// tick of 640 objects, both ends stepped on this thread over the in-memory network.</summary>
    private static void Allocations(BenchContext ctx)
    {
        using var h = new NetHarness(new NetHarnessOptions { Clients = 1, Setup = RegisterTemplates });
        if (!h.StartAll())
            throw new InvalidOperationException("harness did not start");
        var conn = h.Server.Server.connections.Values.First();
        var movers = new List<BenchMover>();
        uint pingerId = h.Server.Run(() =>
        {
            for (int i = 0; i < 640; i++)
            {
                var m = Templates.Spawn("Mover", Vector3.Zero, Quaternion.Identity)!;
                h.Server.Server.Spawn(m);
                // These are the server's own instances; the sync measurement changes them
                // directly.
                movers.Add(m.GetComponent<BenchMover>()!);
            }
            var o = Templates.Spawn("Pinger", Vector3.Zero, Quaternion.Identity)!;
            h.Server.Server.Spawn(o, conn);
            return o.GetComponent<NetworkIdentity>()!.netId;
        });
        h.StepUntil(() => h.Clients[0].Find(pingerId) != null);
        var pinger = h.Clients[0].Find<BenchPinger>(pingerId)!;
        var client = h.Clients[0];
        var serverGame = h.Server.Context;
        var clientGame = client.Context;
        // One round takes three steps: the client sends the ping, the server runs it and answers,
        // and the client runs the answer.
        ctx.Report("call_round_alloc_bytes", BenchContext.AllocatedBytesPerCall(() =>
        {
            pinger.CmdPing(1);
            clientGame.Step(1.0 / 60);
            serverGame.Step(1.0 / 60);
            clientGame.Step(1.0 / 60);
        }, 200, 50));
        // Frames of 0.05 s so that every frame is a send tick at the default 20 a second.
        ctx.Report("sync_tick_640_alloc_bytes", BenchContext.AllocatedBytesPerCall(() =>
        {
            for (int i = 0; i < movers.Count; i++)
                movers[i].value.Value++;
            serverGame.Step(0.05);
            clientGame.Step(0.05);
        }, 100, 20));
    }

    /// <summary>
    /// Options for a run over real UDP sockets. Port 0 lets the system choose a free port, so runs
    /// do not collide on a fixed one.
    /// </summary>
    private static NetHarnessOptions Udp(int clients) => new()
    {
        Clients = clients,
        UseLiteNet = true,
        Port = 0,
        Setup = RegisterTemplates,
        UdpServerFactory = m => new LiteNetTransportServer(m.transportSettings),
        UdpClientFactory = m => new LiteNetTransportClient(m.transportSettings),
    };

    private static void ChunkLatency(BenchContext ctx)
    {
        var (buffer, length) = SurfaceChunk();
        using var h = new NetHarness(Udp(8));
        // Over real sockets packets need wall-clock time to arrive while steps pass quickly, hence
        // the high frame limit.
        if (!h.StartAll(maxFrames: 100_000))
            throw new InvalidOperationException("UDP harness did not start");
        uint id = h.Server.Run(() =>
        {
            var o = Templates.Spawn("World", Vector3.Zero, Quaternion.Identity)!;
            h.Server.Server.Spawn(o);
            return o.GetComponent<NetworkIdentity>()!.netId;
        });
        h.StepUntil(() => h.Clients.All(c => c.Find(id) != null), maxFrames: 100_000);
        var world = h.Server.Find<BenchWorld>(id)!;
        // Looked up once, so the waiting loop below does no searching by id.
        var clients = h.Clients.Select(c => c.Find<BenchWorld>(id)!).ToArray();
        int reps = ctx.Quick ? 20 : 100;
        var times = new List<double>();
        for (int r = 0; r < reps; r++)
        {
            long start = Stopwatch.GetTimestamp();
            h.Server.Run(() =>
            {
                world.RpcSetChunkData(Vector3.Zero, buffer, length);
                // Sends the push at once, which keeps the wait for the next send tick out of the
                // latency.
                h.Server.Manager.FlushNow();
            });
            int want = r + 1;
            var sw = Stopwatch.StartNew();
            // Received adds up over the repetitions, so round r waits for r + 1. The 5-second
            // limit keeps a push that does not arrive from hanging the bench.
            while (clients.Any(c => c.Received < want) && sw.Elapsed.TotalSeconds < 5)
            {
                foreach (var c in h.Clients)
                    c.Context.Step(0.001);
            }
            // The push counts as delivered when the slowest client's handler has run. Using the
            // handler's own timestamp leaves out the stepping that follows it.
            long last = clients.Max(c => c.LastReceivedTicks);
            times.Add(Stopwatch.GetElapsedTime(start, last).TotalMilliseconds);
            h.Step();
        }
        times.Sort();
        ctx.Report("chunk_call_latency_ms", times[times.Count / 2]);
    }

    private static void CommandRoundTrip(BenchContext ctx)
    {
        using var h = new NetHarness(Udp(1));
        // A ping loop far outruns any player; the flood guard would rightly cut it.
        h.Server.Manager.guardSettings.MaxMessagesPerSecond = 1_000_000;
        if (!h.StartAll(maxFrames: 100_000))
            throw new InvalidOperationException("UDP harness did not start");
        var conn = h.Server.Server.connections.Values.First();
        uint id = h.Server.Run(() =>
        {
            var o = Templates.Spawn("Pinger", Vector3.Zero, Quaternion.Identity)!;
            h.Server.Server.Spawn(o, conn);
            return o.GetComponent<NetworkIdentity>()!.netId;
        });
        h.StepUntil(() => h.Clients[0].Find(id) != null, maxFrames: 100_000);
        var pinger = h.Clients[0].Find<BenchPinger>(id)!;
        var client = h.Clients[0];
        int samples = ctx.Quick ? 300 : 2000;
        var times = new double[samples];
        // The first 50 rounds warm up the code and the connection and are not stored.
        for (int i = 0; i < samples + 50; i++)
        {
            int want = pinger.Pongs + 1;
            long start = Stopwatch.GetTimestamp();
            client.Run(() =>
            {
                pinger.CmdPing(i);
                client.Manager.FlushNow();
            });
            var sw = Stopwatch.StartNew();
            while (pinger.Pongs < want && sw.Elapsed.TotalSeconds < 2)
            {
                // Steps of zero length still handle waiting messages, so both ends are polled as
                // fast as possible without game time passing.
                h.Server.Context.Step(0);
                client.Context.Step(0);
            }
            if (i >= 50)
                times[i - 50] = Stopwatch.GetElapsedTime(start).TotalMicroseconds;
        }
        Array.Sort(times);
        ctx.Report("cmd_rtt_us_p50", times[samples / 2]);
        // Index 1980 of 2000 sorted samples, or 297 of 300 in a quick run.
        ctx.Report("cmd_rtt_us_p99", times[(int)(samples * 0.99)]);
    }

    /// <summary>32 clients, 20 objects each, one field changed at 30 Hz; the server runs on a thread
    /// of its own so its CPU time can be read apart from the clients'.</summary>
    private static void ServerLoad(BenchContext ctx)
    {
        const int clientCount = 32;
        const int perClient = 20;
        double seconds = ctx.Quick ? 4 : 10;
        // All 32 clients connect from the same machine, so the limit per address has to allow for
        // them as well as the total.
        var settings = new TransportSettings { MaxConnections = 64, MaxPendingPerAddress = 64 };

        // Set once the port is known or the server has failed; the calling thread waits for it
        // before it starts any client.
        using var ready = new ManualResetEventSlim();
        // Set when the figures are written or the server has failed. It ends the client loop, and
        // the server loop checks it too.
        using var done = new ManualResetEventSlim();
        int port = 0;
        double cpuSeconds = 0, wall = 0;
        long bytesOut = 0;
        // An exception on the server thread cannot reach the caller by itself, so it is stored
        // here and thrown again on the calling thread.
        Exception? serverFault = null;

        var serverThread = new Thread(() =>
        {
            try
            {
                using var game = new GameContext("load-server");
                RegisterTemplates(null!);
                var mo = new SceneObject("NetworkManager");
                var m = mo.AddComponent<NetworkManager>();
                m.port = 0;
                m.transportSettings = settings;
                m.guardSettings.MaxMessagesPerSecond = 100_000;
                m.serverTransportFactory = x => new LiteNetTransportServer(x.transportSettings);
                var before = ServerCpu.Threads();
                if (!m.StartServer())
                    throw new InvalidOperationException("server did not start");
                // The server's own threads: this one and the transport's, started just now.
                var serverThreads = ServerCpu.Threads();
                // Leaves the threads that appeared during StartServer: 10, 11 before and 10, 11,
                // 14 after leave 14. The first snapshot must therefore come before the start.
                serverThreads.ExceptWith(before);
                // This thread is read precisely apart from the others (the /proc figures count in 10 ms ticks).
                serverThreads.Remove(ServerCpu.CurrentThread());
                // The port is stored before the event is set, because the clients read it as soon
                // as they wake.
                port = m.server.Transport!.Port;
                ready.Set();

                var movers = new List<BenchMover>();
                var clock = Stopwatch.StartNew();
                double last = 0, nextChange = 0, measureFrom = -1, cpuFrom = 0;
                long bytesFrom = 0;
                while (!done.IsSet)
                {
                    double now = clock.Elapsed.TotalSeconds;
                    game.Step(now - last);
                    last = now;
                    SpawnForReadyClients(m, movers, perClient);
                    // Measuring starts when all 640 objects exist, so connecting and spawning are
                    // not counted. The -1 marks that it has not started and lets this run once.
                    if (movers.Count == clientCount * perClient && measureFrom < 0)
                    {
                        measureFrom = now;
                        // Both readings are summed, here and at the end. Outside Linux the thread
                        // clock gives 0 and the other covers the whole process, so the sum still
                        // holds.
                        cpuFrom = ServerCpu.Seconds(serverThreads) + ServerCpu.ThisThread();
                        bytesFrom = m.server.Transport!.Stats.BytesOut;
                    }
                    if (now >= nextChange)
                    {
                        // Set from the current time, so a late frame moves the schedule on instead
                        // of causing a burst of changes to catch up.
                        nextChange = now + 1.0 / 30;
                        ChangeAll(movers);
                    }
                    if (measureFrom >= 0 && now - measureFrom >= seconds)
                    {
                        cpuSeconds = ServerCpu.Seconds(serverThreads) + ServerCpu.ThisThread() - cpuFrom;
                        wall = now - measureFrom;
                        bytesOut = m.server.Transport!.Stats.BytesOut - bytesFrom;
                        // Comes after the three results are written, so they are complete when the
                        // other thread goes on.
                        done.Set();
                        break;
                    }
                    Thread.Sleep(1000 / 60); // a dedicated server's 60 frames a second
                }
                m.StopServer();
            }
            catch (Exception e)
            {
                serverFault = e;
                // Both events are set so that neither wait on the calling thread runs to its time
                // limit.
                ready.Set();
                done.Set();
            }
        }) { IsBackground = true, Name = "load-server" };
        serverThread.Start();
        ready.Wait(TimeSpan.FromSeconds(10));
        if (serverFault != null)
            throw serverFault;

        var contexts = new List<(GameContext ctx, NetworkManager m)>();
        for (int i = 0; i < clientCount; i++)
        {
            var game = new GameContext("load-client" + i);
            RegisterTemplates(null!);
            var mo = new SceneObject("NetworkManager");
            var m = mo.AddComponent<NetworkManager>();
            m.port = port;
            m.transportSettings = settings;
            m.clientTransportFactory = x => new LiteNetTransportClient(x.transportSettings);
            m.StartClient();
            contexts.Add((game, m));
        }
        var clock = Stopwatch.StartNew();
        double prev = 0;
        // The 1 ms wait paces the client frames and also notices the end. The limit of 34 or 40
        // seconds covers a run in which not every client gets connected.
        while (!done.Wait(1) && clock.Elapsed.TotalSeconds < seconds + 30)
        {
            double now = clock.Elapsed.TotalSeconds;
            foreach (var (game, _) in contexts)
                game.Step(now - prev);
            prev = now;
        }
        foreach (var (game, m) in contexts)
        {
            // All 32 client contexts live on this one thread, so the right one is made current
            // before its manager is stopped outside a step.
            using (game.MakeCurrent())
                m.StopClient();
            game.Dispose();
        }
        serverThread.Join(TimeSpan.FromSeconds(10));
        if (serverFault != null)
            throw serverFault;
        // The measured time stays 0 unless the server loop reached the end of its measuring
        // period.
        if (wall <= 0)
            throw new InvalidOperationException("the load run did not reach its measuring phase");
        // Share of one core: 0.8 CPU seconds over 10 seconds is 8 percent.
        ctx.Report("server_cpu_pct_32_clients", 100.0 * cpuSeconds / wall);
        ctx.Report("sync_bytes_per_client_s", bytesOut / (double)clientCount / wall);
    }

    // The load run's per-frame work lives in methods of its own: the loop's method runs once, so code
    // inside it only ever runs unoptimised or as an on-stack replacement, and its share of the
    // server thread's time swung 10x between runs (8-79 ms of 4 s for the changes alone).

    /// <summary>Gives every ready client its objects once.</summary>
    private static void SpawnForReadyClients(NetworkManager m, List<BenchMover> movers, int perClient)
    {
        foreach (var c in m.server.connections.Values)
        {
            // A client that owns nothing has not been served yet. Spawning with c as owner ends
            // that state, so the method can be called every frame.
            if (c.isReady && c.owned.Count == 0)
            {
                for (int i = 0; i < perClient; i++)
                {
                    var o = Templates.Spawn("Mover", new Vector3(i, 0, c.connectionId), Quaternion.Identity)!;
                    m.server.Spawn(o, c);
                    movers.Add(o.GetComponent<BenchMover>()!);
                }
            }
        }
    }

    /// <summary>The game's side of the load: one field of every object changes.</summary>
    private static void ChangeAll(List<BenchMover> movers)
    {
        for (int i = 0; i < movers.Count; i++)
            movers[i].value.Value++;
    }

    /// <summary>CPU time of a set of this process's threads, from /proc (Linux); elsewhere the whole
    /// process, which then counts the clients too.</summary>
    internal static class ServerCpu
    {
        /// <summary>
        /// Each directory under /proc/self/task is named after a thread id. Without that path the
        /// set is empty.
        /// </summary>
        public static HashSet<int> Threads()
        {
            var set = new HashSet<int>();
            if (Directory.Exists("/proc/self/task"))
            {
                foreach (var d in Directory.GetDirectories("/proc/self/task"))
                {
                    if (int.TryParse(Path.GetFileName(d), out int tid))
                        set.Add(tid);
                }
            }
            return set;
        }

        /// <summary>
        /// Passed straight to the C library, so the order and size of the two fields must match its
        /// timespec.
        /// </summary>
        [System.Runtime.InteropServices.StructLayout(System.Runtime.InteropServices.LayoutKind.Sequential)]
        private struct TimeSpec
        {
            public long Seconds;
            public long Nanoseconds;
        }

        [System.Runtime.InteropServices.DllImport("libc", EntryPoint = "clock_gettime")]
        private static extern int ClockGetTime(int clock, out TimeSpec time);

        /// <summary>CPU seconds of the calling thread, to the nanosecond (CLOCK_THREAD_CPUTIME_ID).</summary>
        public static double ThisThread()
        {
            // Gives 0 where there is no such clock or the call fails. The mobs bench takes a total
            // of 0 as the sign to fall back to wall time.
            if (!OperatingSystem.IsLinux() || ClockGetTime(3, out var t) != 0)
                return 0;
            return t.Seconds + t.Nanoseconds * 1e-9;
        }

        public static int CurrentThread()
        {
            // The link ends in the thread's id, as in 1200/task/1207, which gives 1207. The result
            // is -1, which is no thread's id, when the link cannot be read.
            var target = new FileInfo("/proc/thread-self").LinkTarget;
            return target != null && int.TryParse(Path.GetFileName(target), out int tid) ? tid : -1;
        }

        public static double Seconds(HashSet<int> threads)
        {
            // Here the set of threads is ignored.
            if (!OperatingSystem.IsLinux())
                return Process.GetCurrentProcess().TotalProcessorTime.TotalSeconds;
            long ticks = 0;
            foreach (int tid in threads)
            {
                try
                {
                    string stat = File.ReadAllText($"/proc/self/task/{tid}/stat");
                    // The thread's name stands in brackets and may hold spaces, so splitting
                    // starts after the last closing bracket. Counted from there, items 11 and 12
                    // are the user and system time.
                    var f = stat[(stat.LastIndexOf(')') + 2)..].Split(' ');
                    ticks += long.Parse(f[11], System.Globalization.CultureInfo.InvariantCulture) + long.Parse(f[12], System.Globalization.CultureInfo.InvariantCulture);
                }
                catch (IOException)
                {
                    // thread ended
                }
            }
            // At 100 ticks a second, 250 ticks are 2.5 seconds.
            return ticks / 100.0; // USER_HZ
        }
    }
}
