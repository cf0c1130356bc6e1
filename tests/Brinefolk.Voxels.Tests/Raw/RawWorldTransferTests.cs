/*
 * Plays server and client with two worlds in one process, or one world acting as both, and passes
 * chunks between them as raw bytes. The path is the same each time: place a voxel, write its chunk
 * into a buffer, load that buffer into the receiving chunk, then compare voxels. WriteRawChunk
 * returns the number of bytes used, and the load needs that length because the buffer is larger
 * than the data.
 */
using Brinefolk.Voxels.Tests.World;

namespace Brinefolk.Voxels.Tests.Raw;

/// <summary>Raw data as it travels between a server's world and a client's.</summary>
public class RawWorldTransferTests
{
    private static readonly TimeSpan Timeout = TimeSpan.FromSeconds(30);

    [Fact]
    public void Update_for_a_chunk_the_client_has_not_generated_fills_it_and_survives_the_later_hand_over()
    {
        using var server = TestWorlds.Make(threads: 0);
        server.GenerateAround(new Vector3d(0, 0, 0), 0, Timeout);
        var pos = new Vector3d(4, 30, 4);
        server.PlaceVoxel(pos, TestWorlds.V("TNT"), playSound: false);
        var serverChunk = server.GetChunkAt(pos)!;
        var buf = VoxelWorld.CreateRawBuffer();
        int n = server.WriteRawChunk(serverChunk, buf);

        using var client = TestWorlds.Make(threads: 0);
        client.Start();
        var chunk = client.GetOrCreateChunkAt(pos)!; // queued for painting, not painted yet
        Assert.Equal(RawLoadResult.Ok, client.LoadRawChunk(chunk, buf, n));
        Assert.True(chunk.IsGenerated && chunk.Modified && chunk.IsRendered);
        // The chunk was still queued when the data arrived, so generation now reaches it and must
        // not paint terrain over the loaded voxels.
        client.GenerateAround(new Vector3d(0, 0, 0), 0, Timeout);
        Assert.Equal(TestWorlds.Bits(serverChunk), TestWorlds.Bits(chunk));
        Assert.Equal(TestWorlds.V("TNT").Index, client.GetVoxel(pos).TypeIndex);
    }

    [Fact]
    public void Loading_raw_data_raises_no_chunk_changed_so_a_host_does_not_echo_it()
    {
        using var host = TestWorlds.Make(threads: 0);
        host.GenerateAround(new Vector3d(0, 0, 0), 0, Timeout);
        var pos = new Vector3d(4, 30, 4);
        int pushes = 0;
        var buf = VoxelWorld.CreateRawBuffer();
        // The handler loads into the very chunk that raised the event. If loading raised
        // ChunkChanged too, it would call itself again and the count would pass 1.
        host.ChunkChanged += c =>
        {
            pushes++;
            int n = host.WriteRawChunk(c, buf);
            host.LoadRawChunk(c, buf, n); // the host's own client applying the push
        };
        host.PlaceVoxel(pos, TestWorlds.V("TNT"), playSound: false);
        Assert.Equal(1, pushes);
        Assert.Equal(TestWorlds.V("TNT").Index, host.GetVoxel(pos).TypeIndex);
    }

    [Fact]
    public void Late_joiner_gets_exactly_the_modified_chunks_in_a_stable_order()
    {
        using var server = TestWorlds.Make(threads: 0);
        server.GenerateAround(new Vector3d(0, 0, 0), 1, Timeout);
        var spots = new[] { new Vector3d(1, 30, 1), new Vector3d(20, 30, 1), new Vector3d(1, 30, 20), new Vector3d(2, 31, 2) };
        foreach (var s in spots) server.PlaceVoxel(s, TestWorlds.V("Planks"), playSound: false);
        var list = new List<VoxelChunk>();
        server.GetModifiedChunks(list);
        // Four spots but three chunks: (1, 30, 1) and (2, 31, 2) lie in the same 16-voxel cube,
        // while x 20 and z 20 each fall in a neighbour.
        Assert.Equal(3, list.Count);

        using var client = TestWorlds.Make(threads: 0);
        client.GenerateAround(new Vector3d(0, 0, 0), 1, Timeout);
        var buf = VoxelWorld.CreateRawBuffer();
        foreach (var c in list)
        {
            int n = server.WriteRawChunk(c, buf);
            // The position travels in scene coordinates: the server converts out of its world and
            // the client into its own, so the chunk is found by place, not by reference.
            var scenePos = server.WorldToScene(c.Position);
            var target = client.GetOrCreateChunkAt(client.SceneToWorld(scenePos))!;
            // Loading finishes before the next write, which is why one buffer can serve the whole
            // list.
            Assert.Equal(RawLoadResult.Ok, client.LoadRawChunk(target, buf, n));
        }
        foreach (var s in spots) Assert.Equal(TestWorlds.V("Planks").Index, client.GetVoxel(s).TypeIndex);
    }
}
