using System.Numerics;
using Brinefolk.Engine;
using Brinefolk.Net;
using Brinefolk.Net.Harness;
using Brinefolk.Net.Transport;
using Brinefolk.Voxels;

namespace Brinefolk.Game.Tests.World;

/// <summary>Spawns the default character for every client that is ready, at a beach point facing the centre.</summary>
public sealed class SpawningManager : NetworkManager
{
    public override void OnServerReady(NetworkConnectionToClient conn)
    {
        base.OnServerReady(conn);
        var ws = WorldState.instance;
        var pos = ws?.GetRandomPositionOnBeach() ?? Vector3.Zero;
        var obj = Templates.Spawn(PlayerRig.DefaultTemplate, pos, Quaternion.Identity);
        if (obj is null)
            return;
        WorldState.FaceIslandCentre(obj.Transform);
        server.AddPlayerForConnection(conn, obj);
    }
}

/// <summary>
/// A server (or host) and clients running the real game scene over the in-memory network (or UDP on
/// 127.0.0.1), each with its own small voxel world painted on its own thread.
/// </summary>
public sealed class GameSession : IDisposable
{
    public GameSession(int clients, bool host = false, bool dedicated = true, int islandSize = 0, bool udp = false,
        bool startClients = true, bool bots = false, float? islandSizeAsFloat = null, bool windowed = false,
        string? saveDirectory = null, bool wildMobs = false)
    {
        Harness = new NetHarness(new NetHarnessOptions
        {
            Clients = clients,
            Host = host,
            UseLiteNet = udp,
            Port = udp ? 0 : 7777,
            Setup = peer =>
            {
                // Windowed: every peer with a player of its own builds the screen side (input, HUD, menus)
                // and reads a scripted keyboard and mouse, kept in its services for the test to drive.
                if (windowed && (peer.Index > 0 || host))
                {
                    var keys = new ScriptedInputBackend();
                    peer.Context.Services.Set(keys);
                    Input.Install(peer.Context, keys);
                }
                else
                    HeadlessMode.Set(peer.Context);
                var options = WorldOptions.For(peer.Context);
                options.ViewDistance = 2;
                options.GenerationThreads = 0; // painted inside the frame: waits count frames, not luck
                if (peer.Index == 0)
                    options.SaveDirectory = saveDirectory;
                var store = Prefs.Install(peer.Context, PreferencesStore.CreateInMemory());
                if (islandSizeAsFloat is float f)
                    store.SetFloat(StoredKeys.IslandSize.Name, f); // the menu's slider stores a float
                else if (islandSize >= 0)
                    store.SetInt(StoredKeys.IslandSize.Name, islandSize);
                if (peer.Index == 0 && dedicated && !host)
                    WorldState.isDedicatedServer = true;
                if (peer.Index > 0 && bots)
                    peer.Context.Services.Set(new BotMode());
                if (!wildMobs)
                    peer.Context.Services.Set(new Content.NoWildMobs());
                GameBoot.Register(peer.Context);
            },
            CreateManager = (peer, obj) =>
            {
                var m = obj.AddComponent<SpawningManager>();
                m.onlineScene = Content.GameScene.Name;
                return m;
            },
            UdpServerFactory = _ => new LiteNetTransportServer(),
            UdpClientFactory = _ => new LiteNetTransportClient(),
        });
        Assert.True(Harness.StartServer(), "server did not start");
        if (startClients)
        {
            for (int i = 0; i < clients; i++)
                StartClient(i);
        }
    }

    public NetHarness Harness { get; }
    public NetPeer Server => Harness.Server;
    public IReadOnlyList<NetPeer> Clients => Harness.Clients;

    /// <summary>Starts client i and steps until it has its player and its catch-up.</summary>
    public void StartClient(int i)
    {
        Harness.StartClient(i);
        var c = Clients[i];
        Assert.True(Harness.StepUntil(() => LocalPlayer(c) is { controllerEnabled: true } && c.Run(() => World(c).IsInitialised), 100000, 60),
            $"client {i + 1} never got its player on a ready chunk");
    }

    public static VoxelWorld World(NetPeer peer) => peer.Run(() => VoxelEnvironment.Current!.World);

    public static WorldState State(NetPeer peer) => peer.Run(() => WorldState.instance!);

    public static NetworkPlayer? LocalPlayer(NetPeer peer) =>
        peer.Client.localPlayer?.SceneObject.GetComponent<NetworkPlayer>();

    /// <summary>The copy of a client's player on another peer.</summary>
    public static NetworkPlayer? CopyOn(NetPeer peer, NetworkPlayer player) => peer.Find<NetworkPlayer>(player.netId);

    public bool StepUntil(Func<bool> condition, int frames = 1200) => Harness.StepUntil(condition, frames, 60);

    public void Step(int frames = 1) => Harness.Step(frames);

    /// <summary>Hash of every modified chunk a peer holds, by chunk key.</summary>
    public static Dictionary<ChunkKey, ulong> ModifiedHashes(NetPeer peer) => peer.Run(() =>
    {
        var w = World(peer);
        var list = new List<VoxelChunk>();
        w.GetModifiedChunks(list);
        return list.ToDictionary(c => c.Key, ChunkHash.Of);
    });

    /// <summary>Modified chunks of the server that some client holds differently (or not at all).</summary>
    public int DesyncedChunks()
    {
        var server = ModifiedHashes(Server);
        int bad = 0;
        foreach (var c in Clients)
        {
            if (!c.Client.active)
                continue;
            var w = World(c);
            foreach (var (key, hash) in server)
            {
                var chunk = c.Run(() => w.GetChunk(key));
                if (chunk is null || ChunkHash.Of(chunk) != hash)
                    bad++;
            }
        }
        return bad;
    }

    /// <summary>
    /// The air voxel on top of dry, solid ground near a point (scene position of its centre), with open
    /// sky above it, so edits and downward hits there meet nothing else.
    /// </summary>
    public static Vector3 AirAboveGround(NetPeer peer, Vector3 near)
    {
        return peer.Run(() =>
        {
            var w = World(peer);
            int x0 = (int)MathF.Floor(near.X), z0 = (int)MathF.Floor(near.Z);
            for (int r = 0; r <= 8; r++)
                for (int dz = -r; dz <= r; dz++)
                    for (int dx = -r; dx <= r; dx++)
                    {
                        if (Math.Max(Math.Abs(dx), Math.Abs(dz)) != r)
                            continue;
                        if (TopIsDryGround(w, x0 + dx, z0 + dz, out int y))
                            return w.WorldToScene(new Vector3d(x0 + dx + 0.5, y + 1.5, z0 + dz + 0.5));
                    }
            throw new InvalidOperationException($"no dry ground near {near}");
        });
    }

    private static bool TopIsDryGround(VoxelWorld w, int x, int z, out int top)
    {
        top = 0;
        for (int y = 90; y >= 0; y--)
        {
            if (!w.TryGetVoxel(new Vector3d(x + 0.5, y + 0.5, z + 0.5), out _, out _, out var v))
                return false;
            if (v.IsVoid)
                continue;
            var def = w.GetVoxelDefinition(v);
            top = y;
            return def is { RenderType: RenderType.Opaque } && v.IsSolid;
        }
        return false;
    }

    public void Dispose() => Harness.Dispose();
}
