/*
 * Measures networking costs in four independent parts: message encoding, chunk compression, an
 * in-memory transport and UDP over loopback. Run silences logging, then calls them in turn, and
 * each reports its figures through the shared BenchContext. The first three time closures over
 * reused buffers, so a buffer must be filled before a reading closure runs. The UDP part drives
 * client and server from one thread, so its loops must keep polling and flushing both ends.
 */
using System.Diagnostics;
using System.Numerics;
using Brinefolk.Engine;
using Brinefolk.Net;
using Brinefolk.Net.Serialization;
using Brinefolk.Net.Transport;

namespace Brinefolk.Bench.Net;

/// <summary>Wire costs: serialisation, chunk compression, and the UDP transport on 127.0.0.1.</summary>
public sealed class NetTransportSuite : IBenchSuite
{
    public string Name => "net-transport";

    public void Run(BenchContext ctx)
    {
        using var quiet = BenchContext.QuietLog();
        int samples = ctx.Quick ? 21 : 101;
        Serialization(ctx, samples);
        Compression(ctx, samples);
        InMemory(ctx, samples);
        Udp(ctx);
    }

    private static void Serialization(BenchContext ctx, int samples)
    {
        // Write and Read share this writer. Write begins with Reset, so the buffer holds one
        // message however often it has run, and w.Length is the size of that single message.
        var w = new NetWriter();
        void Write()
        {
            w.Reset();
            w.PutULong(0b1011);
            w.PutInt(87);
            w.PutString("Bow");
            w.PutVector3(new Vector3(1, 2, 3));
        }
        // Adding decoded values here gives the reads a visible use, so the JIT can't drop them as
        // dead code; KeepAlive at the end completes that.
        float sink = 0;
        void Read()
        {
            var r = new NetReader(w.Span);
            r.ReadULong();
            sink += r.ReadInt();
            sink += r.ReadString(128).Length;
            sink += r.ReadVector3().X;
        }
        Write();
        ctx.Report("sync_delta_write_ns", BenchContext.MedianMicros(Write, samples, 10_000) * 1000);
        ctx.Report("sync_delta_read_ns", BenchContext.MedianMicros(Read, samples, 10_000) * 1000);
        ctx.Report("sync_delta_write_alloc_bytes", BenchContext.AllocatedBytesPerCall(Write, 10_000));
        ctx.Report("sync_delta_bytes", w.Length);

        // The value is thrown away; what counts is touching the property before the snapshot codec
        // is first used.
        _ = NetworkTransform.CodecReady;
        var pose = new TransformSnapshot { Time = 12.5, Parts = 3, Position = new Vector3(10, 20, 30), Rotation = Quaternion.Identity, Scale = Vector3.One };
        void Pose()
        {
            w.Reset();
            NetCodec<TransformSnapshot>.Write(w, pose);
            var r = new NetReader(w.Span);
            sink += (float)NetCodec<TransformSnapshot>.Read(ref r, null).Time;
        }
        ctx.Report("pose_write_read_ns", BenchContext.MedianMicros(Pose, samples, 10_000) * 1000);
        ctx.Report("pose_write_read_alloc_bytes", BenchContext.AllocatedBytesPerCall(Pose, 10_000));
        ctx.Report("pose_bytes", w.Length);
        GC.KeepAlive(sink);
    }

    private static void Compression(BenchContext ctx, int samples)
    {
        // A reused chunk buffer: a few KB of real voxels, the rest zeroed.
        var chunk = new byte[36_864];
        var rng = new Random(1);
        // Three in four of these bytes are 1, the rest 1 to 39, as the upper bound is exclusive.
        // The other 30,864 bytes stay zero, and the fixed seed repeats the data.
        for (int i = 0; i < 6000; i++)
            chunk[i] = (byte)(rng.Next(4) == 0 ? rng.Next(1, 40) : 1);
        var w = new NetWriter(64 * 1024);
        var into = new byte[36_864];
        void Pack()
        {
            w.Reset();
            PayloadCompression.Write(w, chunk);
        }
        void Unpack()
        {
            var r = new NetReader(w.Span);
            PayloadCompression.Read(ref r, into);
        }
        // Unpack reads what Pack left in w, so a packed chunk must exist first.
        Pack();
        ctx.Report("chunk_compress_us", BenchContext.MedianMicros(Pack, samples, 10));
        ctx.Report("chunk_decompress_us", BenchContext.MedianMicros(Unpack, samples, 10));
        ctx.Report("chunk_wire_bytes", w.Length);
        ctx.Report("chunk_decompress_alloc_bytes", BenchContext.AllocatedBytesPerCall(Unpack, 200));
    }

    private static void InMemory(BenchContext ctx, int samples)
    {
        var net = new InMemoryNetwork();
        var server = net.CreateServer();
        server.Start(1);
        var client = net.CreateClient();
        client.Connect("memory", 1);
        server.Poll();
        client.Poll();
        int got = 0;
        server.Received += (_, d, _) => got += d.Length;
        var msg = new byte[32];
        // One call sends 100 messages of 32 bytes and polls once, so both figures describe a batch
        // of 3,200 payload bytes.
        void Frame()
        {
            for (int i = 0; i < 100; i++)
                client.Send(Channel.Reliable, msg);
            server.Poll();
        }
        ctx.Report("inmemory_100_messages_us", BenchContext.MedianMicros(Frame, samples, 10));
        ctx.Report("inmemory_100_messages_alloc_bytes", BenchContext.AllocatedBytesPerCall(Frame, 200));
    }

    private static void Udp(BenchContext ctx)
    {
        var settings = new TransportSettings { BindAddress = "127.0.0.1" };
        using var server = new LiteNetTransportServer(settings);
        // Port 0 lets the system pick a free port, which is why the client is given server.Port
        // below.
        if (!server.Start(0))
            throw new InvalidOperationException("could not start a UDP server on 127.0.0.1");
        using var client = new LiteNetTransportClient(settings);
        client.Connect("127.0.0.1", server.Port);
        var sw = Stopwatch.StartNew();
        // Waits for both ends, since First() below needs an entry in server.Connections.
        while (!(client.IsConnected && server.Connections.Count == 1))
        {
            if (sw.Elapsed.TotalSeconds > 10)
                throw new TimeoutException("no UDP connection");
            server.Poll();
            client.Poll();
            Thread.Sleep(1);
        }
        int conn = server.Connections.First();

        // Small reliable round trip with a flush at the end of each "frame".
        int echoes = 0;
        server.Received += (id, d, ch) =>
        {
            if (d.Length < 100)
                server.Send(id, Channel.Reliable, d);
        };
        client.Received += (d, ch) => echoes++;
        var ping = new byte[14];
        var rtts = new List<double>();
        for (int i = 0; i < (ctx.Quick ? 200 : 1000); i++)
        {
            int before = echoes;
            long t0 = Stopwatch.GetTimestamp();
            client.Send(Channel.Reliable, ping);
            client.Flush();
            var limit = Stopwatch.StartNew();
            // Spins without sleeping, to keep sleep time out of the sample. The server echoes from
            // its Poll, Flush pushes the echo out, and the client's Poll raises echoes. After 2 s
            // the wait ends, and the elapsed time is still recorded.
            while (echoes == before && limit.Elapsed.TotalSeconds < 2)
            {
                server.Poll();
                server.Flush();
                client.Poll();
            }
            rtts.Add(Stopwatch.GetElapsedTime(t0).TotalMicroseconds);
        }
        rtts.Sort();
        ctx.Report("udp_reliable_rtt_median_us", rtts[rtts.Count / 2]);
        // The index is truncated: 1,000 samples give 990, the 991st smallest; 200 give 198.
        ctx.Report("udp_reliable_rtt_p99_us", rtts[(int)(rtts.Count * 0.99)]);

        // Chunk stream: 200 chunk-sized reliable messages server -> client, flushed every 1 ms frame.
        int chunks = 0;
        client.Received += (d, ch) =>
        {
            if (d.Length == 36_864)
                chunks++;
        };
        var chunk = new byte[36_864];
        new Random(2).NextBytes(chunk);
        var t = Stopwatch.StartNew();
        for (int i = 0; i < 200; i++)
            server.Send(conn, Channel.Reliable, chunk);
        while (chunks < 200 && t.Elapsed.TotalSeconds < 60)
        {
            server.Poll();
            server.Flush();
            client.Poll();
            client.Flush();
            Thread.Sleep(1);
        }
        double seconds = t.Elapsed.TotalSeconds;
        // Decimal megabytes: 200 chunks are 7.3728 MB, so 0.5 s would give about 14.7. The
        // delivered count tells whether the loop ended by count or by its 60 s limit.
        ctx.Report("udp_chunk_stream_mb_per_s", 200 * 36_864 / 1e6 / seconds);
        ctx.Report("udp_chunk_stream_delivered", chunks);
    }
}
