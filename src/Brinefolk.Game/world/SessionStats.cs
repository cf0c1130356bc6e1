/*
 * Hands StatsFields a delegate per named figure of a network game, so a value is worked out when
 * its delegate runs, not at registration. The delegates look up the current network manager, world
 * state or voxel environment afresh and give 0 while what they need is missing. Between calls only
 * an emptied scratch list stays.
 */
using Brinefolk.Engine;
using Brinefolk.Engine.Hosting;
using Brinefolk.Net;
using Brinefolk.Voxels;

namespace Brinefolk.Game;

/// <summary>The stats fields of a network game: players, bytes on the wire, modified chunks.</summary>
public static class SessionStats
{
    private static readonly List<VoxelChunk> s_scratch = new();

    public static void Register()
    {
        StatsFields.Register("players", Players);
        StatsFields.Register("net_in_bytes", () => Bytes(inbound: true));
        StatsFields.Register("net_out_bytes", () => Bytes(inbound: false));
        StatsFields.Register("modified_chunks", ModifiedChunks);
        // A peer that is not the server reports 0, even when its world state exists.
        StatsFields.Register("character_hits", () => WorldState.instance is { isServer: true } ws ? ws.characterHits : 0);
        StatsFields.Register("mobs", Mobs);
    }

    private static double Players()
    {
        var m = NetworkManager.singleton;
        if (m is null) return 0;
        // An active server without a world state falls through to counting the client's spawned
        // objects.
        if (m.server.active && WorldState.instance is { } ws) return ws.networkPlayers.Count;
        int n = 0;
        foreach (var id in m.client.spawned.Values)
            if (id.SceneObject.GetComponent<NetworkPlayer>() != null) n++;
        return n;
    }

    /// <summary>A server's living mobs; a client's, the copies it holds (those near its player).</summary>
    private static double Mobs()
    {
        var m = NetworkManager.singleton;
        if (m is null) return 0;
        if (m.server.active && WorldState.instance is { } ws) return ws.networkMobs.Count;
        int n = 0;
        foreach (var id in m.client.spawned.Values)
            if (id.SceneObject.GetComponent<NetworkMob>() != null) n++;
        return n;
    }

    private static double Bytes(bool inbound)
    {
        var m = NetworkManager.singleton;
        if (m is null) return 0;
        long total = 0;
        // A peer with both transports reports their sum: 300 bytes in on the server side and 200
        // on the client side give 500.
        if (m.server.Transport?.Stats is { } s) total += inbound ? s.BytesIn : s.BytesOut;
        if (m.client.Transport?.Stats is { } c) total += inbound ? c.BytesIn : c.BytesOut;
        return total;
    }

    private static double ModifiedChunks()
    {
        if (VoxelEnvironment.Current is not { } env) return 0;
        env.World.GetModifiedChunks(s_scratch);
        // Counted before the clear, which keeps the static list from holding on to chunks.
        int n = s_scratch.Count;
        s_scratch.Clear();
        return n;
    }
}
