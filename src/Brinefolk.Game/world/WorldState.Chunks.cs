using System.Collections;
using System.Numerics;
using Brinefolk.Engine;
using Brinefolk.Net;
using Brinefolk.Voxels;

namespace Brinefolk.Game;

public sealed partial class WorldState
{
    internal static readonly ClientCall<WorldState, Vector3, byte[], int> s_rpcSetChunkData =
        new("RpcSetChunkData", static (w, pos, data, n) => w.ApplyChunkData(pos, data, n, "RpcSetChunkData"));

    internal static readonly CommandCall<WorldState, NetworkIdentity> s_cmdRequestChangedChunks =
        new("CmdRequestChangedChunks", static (w, sender, requester) => w.OnRequestChangedChunks(sender, requester), requiresAuthority: false) { Rate = CommandRates.Occasional };

    internal static readonly TargetCall<WorldState, Vector3, byte[], int> s_targetUpdateChangedChunks =
        new("TargetUpdateChangedChunks", static (w, pos, data, n) => w.ApplyChunkData(pos, data, n, "TargetUpdateChangedChunks"));

    internal static readonly CommandCall<WorldState> s_cmdRequestSunDirection =
        new("CmdRequestSunDirection", static (w, sender) => w.OnRequestSunDirection(sender), requiresAuthority: false) { Rate = CommandRates.Occasional };

    internal static readonly ClientCall<WorldState, Quaternion> s_rpcUpdateSunDirection =
        new("RpcUpdateSunDirection", static (w, rotation) => w.ApplySunDirection(rotation));

    /// <summary>Reusable buffer for one chunk's raw data (server).</summary>
    public byte[]? chunkData;

    /// <summary>Scratch list for the modified-chunk query (server).</summary>
    public readonly List<VoxelChunk> changedChunks = new();

    // Bytes of the buffer the last chunk used: the tail past the current chunk is zeroed so it packs away.
    private int _usedBytes;
    private readonly HashSet<NetworkConnectionToClient> _caughtUp = new();
    private bool _catchUpSent;

    /// <summary>Chunk pushes and catch-up chunks this server has sent (stats and tests).</summary>
    public long chunksSent { get; private set; }

    /// <summary>Chunk updates this peer has loaded.</summary>
    public long chunksReceived { get; private set; }

    // ---- push ----------------------------------------------------------------------------------

    private void OnChunkChanged(VoxelChunk chunk)
    {
        if (!isServer || env is null)
            return;
        int n = WriteChunk(chunk);
        if (n < 0)
            return;
        chunksSent++;
        s_rpcSetChunkData.Send(this, ChunkScenePosition(chunk), chunkData!, n);
    }

    /// <summary>Sends a chunk to every client now (a server-side change made with event capture off).</summary>
    public void PushChunk(VoxelChunk chunk) => OnChunkChanged(chunk);

    private int WriteChunk(VoxelChunk chunk)
    {
        chunkData ??= VoxelWorld.CreateRawBuffer();
        int n = env!.World.WriteRawChunk(chunk, chunkData);
        if (n < 0)
            return -1;
        if (_usedBytes > n)
            Array.Clear(chunkData, n, _usedBytes - n);
        _usedBytes = n;
        return n;
    }

    private Vector3 ChunkScenePosition(VoxelChunk chunk) => env!.World.WorldToScene(chunk.Position);

    // ---- apply ---------------------------------------------------------------------------------

    internal void ApplyChunkData(Vector3 chunkPos, byte[]? data, int incLength, string call)
    {
        var e = env ?? VoxelEnvironment.Current;
        if (e is null)
            return;
        var world = e.World;
        if (data is null || incLength <= 0 || incLength > data.Length || data.Length > Voxels.RawChunkData.BufferSize)
        {
            Log.Warn($"{call}: chunk data of {data?.Length ?? 0} bytes with {incLength} valid refused.");
            return;
        }
        var at = world.SceneToWorld(chunkPos);
        if (!VoxelWorld.IsValidPosition(at))
        {
            Log.Warn($"{call}: chunk position {chunkPos} is outside the world; refused.");
            return;
        }
        var key = ChunkKey.FromPosition(at);
        if (key.cy < world.MinChunkY || key.cy > world.MaxChunkY)
        {
            Log.Warn($"{call}: chunk position {chunkPos} is outside the world's layers; refused.");
            return;
        }
        var chunk = world.GetOrCreateChunk(key);
        bool capture = world.EventCapture;
        // Loading what the server sent must not count as a change of ours (a host would push it again).
        world.EventCapture = false;
        try
        {
            if (world.LoadRawChunk(chunk, data, incLength) == RawLoadResult.Ok)
                BenchHooks.ChunkReceived(++chunksReceived);
        }
        finally
        {
            world.EventCapture = capture;
        }
    }

    // ---- late-join catch-up --------------------------------------------------------------------

    public const string SaveProblemText = "The saved island could not be used, so a fresh one was made. The old save is kept beside it.";

    private void OnWorldInitialised()
    {
        // The host player would otherwise find the building gone with no word why (the log says more).
        if (isServer && env?.World.SaveProblem is not null)
            env.ShowMessage("<color=red>" + SaveProblemText + "</color>", 12f);
        if (isServer || _catchUpSent)
            return;
        _catchUpSent = true;
        StartRoutine(RequestCatchUp());
    }

    private IEnumerator RequestCatchUp()
    {
        // The request names our player object; it may arrive a little after the world is ready.
        NetworkIdentity? me = null;
        while (isClient)
        {
            me = env?.World.CurrentPlayer as NetworkIdentity ?? NetworkManager.singleton?.client.localPlayer;
            if (me is { netId: not 0 })
                break;
            yield return null;
        }
        if (!isClient || me is null)
            yield break;
        s_cmdRequestSunDirection.Send(this);
        s_cmdRequestChangedChunks.Send(this, me);
    }

    private void OnRequestChangedChunks(NetworkConnectionToClient sender, NetworkIdentity? requester)
    {
        if (env is null)
            return;
        // The answer goes to the connection that asked, once, and only for its own player.
        if (requester is null || sender.identity != requester || requester.GetComponent<NetworkPlayer>() is null)
        {
            RefuseCommand(sender, "CmdRequestChangedChunks", "the requester is not its player");
            return;
        }
        var live = NetworkManager.singleton?.server.connections;
        _caughtUp.RemoveWhere(c => live is null || !live.TryGetValue(c.connectionId, out var now) || now != c);
        if (!_caughtUp.Add(sender))
        {
            RefuseCommand(sender, "CmdRequestChangedChunks", "already answered");
            return;
        }
        env.World.GetModifiedChunks(changedChunks);
        foreach (var chunk in changedChunks)
        {
            int n = WriteChunk(chunk);
            if (n < 0)
                continue;
            chunksSent++;
            s_targetUpdateChangedChunks.Send(this, sender, ChunkScenePosition(chunk), chunkData!, n);
        }
        changedChunks.Clear();
    }

    // ---- sun -----------------------------------------------------------------------------------

    private readonly Dictionary<NetworkConnectionToClient, float> _sunAsked = new();

    /// <summary>A client may ask for the sun this often; the answer goes to every client, so floods are cut.</summary>
    public const float SunRequestInterval = 1f;

    private void OnRequestSunDirection(NetworkConnectionToClient sender)
    {
        float now = GameTime.UnscaledTime;
        if (_sunAsked.TryGetValue(sender, out float last) && now - last < SunRequestInterval)
        {
            RefuseCommand(sender, "CmdRequestSunDirection", $"asked again within {SunRequestInterval:0.#} s");
            return;
        }
        if (_sunAsked.Count > 256)
            _sunAsked.Clear();
        _sunAsked[sender] = now;
        var e = env ?? VoxelEnvironment.Current;
        if (e != null)
            s_rpcUpdateSunDirection.Send(this, e.World.SunRotation);
    }

    internal void ApplySunDirection(Quaternion newRotation)
    {
        var e = env ?? VoxelEnvironment.Current;
        if (e is null)
            return;
        float len = newRotation.Length();
        if (!float.IsFinite(len) || len < 1e-4f)
        {
            Log.Warn("RpcUpdateSunDirection: not a usable rotation; the sun stays as it is.");
            return;
        }
        e.World.SetSunRotation(Quaternion.Normalize(newRotation));
    }
}
