using System.Diagnostics;
using System.Numerics;
using Brinefolk.Engine;
using Brinefolk.Game;
using Brinefolk.Net;
using Brinefolk.Net.Harness;
using Brinefolk.Voxels;

namespace Brinefolk.Bench.Items;

/// <summary>
/// A dedicated server with 8 clients over the in-memory network: one TNT charge (bytes each client got for
/// it, the server's longest frame meanwhile), 200 arrows in flight, and 500 items lying about while the
/// players walk among them (the server's frame).
/// </summary>
public sealed class ItemsSuite : IBenchSuite
{
    public string Name => "items";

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
                if (peer.Index == 0)
                    WorldState.isDedicatedServer = true;
                // Only what the items cost: no wild mobs or chests of the island's own in the measure.
                peer.Context.Services.Set(new Brinefolk.Game.Content.NoWildMobs());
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
        for (int i = 0; i < 8; i++)
            h.StartClient(i);
        if (!h.StepUntil(() => h.Server.Run(() => WorldState.instance?.networkPlayers.Count) == 8
                && h.Clients.All(c => c.Run(() => VoxelEnvironment.Current?.World.IsInitialised == true)), 20000, 120))
            throw new InvalidOperationException("the bench clients never all joined");
        h.StepSeconds(3);

        Tnt(ctx, h);
        Arrows(ctx, h);
        LyingItems(ctx, h);
    }

    /// <summary>Steps every peer one frame and returns the server's share in milliseconds.</summary>
    private static double Frame(NetHarness h)
    {
        var sw = Stopwatch.StartNew();
        h.Server.Context.Step(Dt);
        double ms = sw.Elapsed.TotalMilliseconds;
        foreach (var c in h.Clients)
            c.Context.Step(Dt);
        return ms;
    }

    private static long[] BytesIn(NetHarness h) => h.Clients.Select(c => c.Client.Transport?.Stats.BytesIn ?? 0).ToArray();

    private static void Tnt(BenchContext ctx, NetHarness h)
    {
        int frames = (int)(6.0 / Dt);
        // A first charge elsewhere, unmeasured: a server that has blasted once has its code warm.
        LightUnder(h, 4);
        for (int i = 0; i < frames; i++)
            Frame(h);
        long warmCalls = h.Server.Run(() => BlastChunks.For(h.Server.Context).chunkCalls);
        // What the clients get anyway (poses, keep-alives) over the same span.
        var b0 = BytesIn(h);
        double baseMax = 0;
        for (int i = 0; i < frames; i++)
            baseMax = Math.Max(baseMax, Frame(h));
        var b1 = BytesIn(h);

        LightUnder(h, 0);
        double max = 0;
        int maxAt = 0, maxGcs = 0;
        for (int i = 0; i < frames; i++)
        {
            int gcs = GC.CollectionCount(0) + GC.CollectionCount(1) * 10 + GC.CollectionCount(2) * 100;
            double ms = Frame(h);
            gcs = GC.CollectionCount(0) + GC.CollectionCount(1) * 10 + GC.CollectionCount(2) * 100 - gcs;
            if (ms > max) { max = ms; maxAt = i; maxGcs = gcs; }
        }
        if (Environment.GetEnvironmentVariable("ITEMS_PROBE") == "1")
        {
            ctx.Report("probe_tnt_max_frame_index", maxAt);
            // Collections during the longest frame: ones, tens and hundreds count gen 0, 1 and 2.
            ctx.Report("probe_tnt_max_frame_collections", maxGcs);
            ctx.Report("probe_quiet_frame_ms_max", baseMax);
        }
        var b2 = BytesIn(h);
        long worst = 0;
        for (int i = 0; i < b0.Length; i++)
            worst = Math.Max(worst, (b2[i] - b1[i]) - (b1[i] - b0[i]));
        ctx.Report("tnt_blast_bytes_per_client", Math.Max(0, worst));
        ctx.Report("tnt_blast_server_frame_ms_max", max);
        ctx.Report("tnt_blast_chunk_calls", h.Server.Run(() => BlastChunks.For(h.Server.Context).chunkCalls) - warmCalls);
    }

    /// <summary>Places a TNT block under a player's feet and lights it, as a player's build does.</summary>
    private static void LightUnder(NetHarness h, int player) => h.Server.Run(() =>
    {
        var world = VoxelEnvironment.Current!.World;
        var p = WorldState.instance!.networkPlayers[player].Transform.Position;
        var c = world.SceneToWorld(p + new Vector3(0, -1, 0)).Floor();
        world.PlaceVoxel(c, world.Content.GetVoxel("TNT") ?? world.Content.DefaultVoxel);
        TntCharge.Light(world.WorldToScene(c + new Vector3d(0.5, 0.5, 0.5)));
    });

    private static void Arrows(BenchContext ctx, NetHarness h)
    {
        h.Server.Run(() =>
        {
            var server = NetworkManager.singleton!.server;
            var shooter = WorldState.instance!.networkPlayers[0];
            var p = shooter.Transform.Position;
            for (int i = 0; i < 200; i++)
            {
                float a = i * MathF.Tau / 200f;
                var dir = new Vector3(MathF.Cos(a), 0.35f, MathF.Sin(a));
                var obj = Templates.Spawn(ItemTemplates.Arrow, p + new Vector3(0, 30f + i % 10, 0), Quaternion.Identity)!;
                var arrow = obj.GetComponent<NetworkArrow>()!;
                arrow.owner = shooter;
                server.Spawn(obj);
                arrow.Launch(Vector3.Normalize(dir) * 25f);
            }
        });
        Frame(h);
        var times = new List<double>();
        for (int i = 0; i < 60; i++)
            times.Add(Frame(h) * 1000.0);
        int flying = h.Server.Run(() => SceneObject.FindObjectsOfType<NetworkArrow>().Count(a => !a.spent));
        times.Sort();
        ctx.Report("arrows_200_server_frame_us", times[times.Count / 2]);
        ctx.Report("arrows_200_still_flying", flying);
        // Let them land and the pickups they leave go.
        h.Step(400);
        h.Server.Run(() =>
        {
            foreach (var i in SceneObject.FindObjectsOfType<NetworkItem>())
                i.DestroySelf();
        });
        h.Step(5);
    }

    private static void LyingItems(BenchContext ctx, NetHarness h)
    {
        var start = h.Server.Run(() => WorldState.instance!.networkPlayers[0].Transform.Position);
        // The same walk without items first: what eight players cost the server by themselves.
        Quiet(h);
        // One walk unmeasured first: the runtime compiles the per-frame paths while they run the first times.
        Walk(h, start);
        ctx.Report("players_8_walking_server_frame_us", Walk(h, start));
        var centre = h.Server.Run(() =>
        {
            var world = VoxelEnvironment.Current!.World;
            var server = NetworkManager.singleton!.server;
            var ws = WorldState.instance!;
            var p = ws.networkPlayers[0].Transform.Position;
            var stone = world.Content.GetItem("Sand") ?? world.Content.Items.First(i => i.Category == ItemCategory.Voxel);
            // Ground first: items dropped over chunks still to come would wait for them and fall later,
            // in the middle of the measured walk.
            world.GenerateAround(world.SceneToWorld(p), 3, TimeSpan.FromSeconds(20));
            var rng = new Random(5);
            for (int i = 0; i < 500; i++)
            {
                float a = (float)rng.NextDouble() * MathF.Tau, r = 8f + (float)rng.NextDouble() * 20f;
                var at = p + new Vector3(MathF.Cos(a) * r, 0, MathF.Sin(a) * r);
                // Dropped from a little above the ground where they fall, not into the side of a hill.
                at.Y = Math.Max(p.Y, VoxelEnvironment.Current!.TerrainHeightAt(at)) + 3f;
                if (ws.DropItem(stone, at, Quaternion.Identity) is { } obj)
                    server.Spawn(obj);
            }
            return p;
        });
        // Let them fall and come to rest.
        h.Step(240);
        Quiet(h);
        Walk(h, centre);
        ctx.Report("items_500_server_frame_us", Walk(h, centre));
        ctx.Report("items_500_lying", h.Server.Run(() => SceneObject.FindObjectsOfType<NetworkItem>().Length));
        ctx.Report("items_500_resting", h.Server.Run(() => SceneObject.FindObjectsOfType<NetworkItem>().Count(i => i.resting)));
        ctx.Report("items_500_claimed", h.Server.Run(() => SceneObject.FindObjectsOfType<NetworkItem>().Count(i => i.currentNetworkPlayer != null)));
        if (Environment.GetEnvironmentVariable("ITEMS_PROBE") == "1")
            ctx.Report("probe_awake_under_water", h.Server.Run(() => SceneObject.FindObjectsOfType<NetworkItem>()
                .Count(i => !i.resting && i.Transform.Position.Y < VoxelEnvironment.Current!.World.WaterLevel + 1)));
    }

    /// <summary>
    /// Steps until the server's world has no chunks or walking grids left to build (at most 10 s), so a
    /// walk measures the players and items, not the island still being finished around them.
    /// </summary>
    private static void Quiet(NetHarness h)
    {
        for (int i = 0; i < 600; i++)
        {
            bool busy = h.Server.Run(() => VoxelEnvironment.Current?.World is { } w
                && (w.PendingGenerationCount > 0 || (w.Navigation?.PendingBuilds ?? 0) > 0));
            if (!busy)
                return;
            Frame(h);
        }
    }

    private static double Walk(NetHarness h, Vector3 centre)
    {
        var times = new List<double>();
        var players = h.Clients.Select(c => c.Client.localPlayer?.SceneObject.GetComponent<NetworkPlayer>()).ToArray();
        for (int f = 0; f < 120; f++)
        {
            // The players walk small circles round the middle, among the nearest items.
            for (int i = 0; i < players.Length; i++)
            {
                var pl = players[i];
                if (pl is null)
                    continue;
                float a = (f / 60f) + i * MathF.Tau / 8f;
                h.Clients[i].Run(() => pl.Transform.Position = centre + new Vector3(MathF.Cos(a) * 5f, 0.5f, MathF.Sin(a) * 5f));
            }
            times.Add(Frame(h) * 1000.0);
        }
        times.Sort();
        return times[times.Count / 2];
    }
}
