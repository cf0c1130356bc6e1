/*
 * Checks that NetReader returns what NetWriter wrote, and that bad input puts it into a failed
 * state instead of raising an exception. Values are read in the order they were written. Failure
 * is sticky: later reads give defaults and Remaining is 0, so a caller can read a whole message
 * and test Failed once at the end. A table of malformed packets, each paired with the read that
 * must refuse it, covers known cases, and a seeded random run covers the rest.
 */
using System.Numerics;
using System.Text;
using Brinefolk.Net.Serialization;

namespace Brinefolk.Net.Tests.Serialization;

public class NetReaderTests
{
    [Fact]
    public void Everything_written_reads_back_exactly()
    {
        using var w = NetWriter.Get();
        w.PutByte(200);
        w.PutSByte(-5);
        w.PutBool(true);
        w.PutShort(-12345);
        w.PutUShort(54321);
        w.PutInt(int.MinValue);
        w.PutUInt(uint.MaxValue);
        w.PutLong(long.MinValue + 7);
        w.PutULong(ulong.MaxValue - 7);
        w.PutFloat(-0.5f);
        w.PutDouble(Math.PI);
        w.PutVector3(new Vector3(1.5f, -2f, 1e30f));
        w.PutQuaternion(new Quaternion(0, 0.7071068f, 0, 0.7071068f));
        foreach (int v in new[] { 0, 1, -1, 63, -64, 64, int.MaxValue, int.MinValue })
            w.PutVarInt(v);
        // A var-int carries seven bits per byte, so these values sit on the size boundaries: 127
        // is the last to fit one byte and 128 needs two, 16383 is the last to fit two and 16384
        // needs three.
        foreach (uint v in new[] { 0u, 127u, 128u, 16383u, 16384u, uint.MaxValue })
            w.PutVarUInt(v);
        w.PutVarLong(long.MinValue);
        w.PutVarULong(ulong.MaxValue);
        w.PutString("Tuzlu su 金币 ");
        w.PutString(null);
        // Longer than 65,535, so a length kept in 16 bits would not survive the round trip.
        w.PutBytes(new byte[70_000]);
        w.PutBytes(ReadOnlySpan<byte>.Empty);

        // The reader works from the writer's own span, so the writer must stay undisposed and
        // unchanged until the reads are done.
        var r = new NetReader(w.Span);
        Assert.Equal(200, r.ReadByte());
        Assert.Equal(-5, r.ReadSByte());
        Assert.True(r.ReadBool());
        Assert.Equal(-12345, r.ReadShort());
        Assert.Equal(54321, r.ReadUShort());
        Assert.Equal(int.MinValue, r.ReadInt());
        Assert.Equal(uint.MaxValue, r.ReadUInt());
        Assert.Equal(long.MinValue + 7, r.ReadLong());
        Assert.Equal(ulong.MaxValue - 7, r.ReadULong());
        Assert.Equal(-0.5f, r.ReadFiniteFloat());
        Assert.Equal(Math.PI, r.ReadFiniteDouble());
        Assert.Equal(new Vector3(1.5f, -2f, 1e30f), r.ReadVector3());
        var q = r.ReadQuaternion();
        // Checked to five decimals, where the other values are compared exactly.
        Assert.Equal(0.7071068f, q.Y, 5);
        foreach (int v in new[] { 0, 1, -1, 63, -64, 64, int.MaxValue, int.MinValue })
            Assert.Equal(v, r.ReadVarInt());
        foreach (uint v in new[] { 0u, 127u, 128u, 16383u, 16384u, uint.MaxValue })
            Assert.Equal(v, r.ReadVarUInt());
        Assert.Equal(long.MinValue, r.ReadVarLong());
        Assert.Equal(ulong.MaxValue, r.ReadVarULong());
        Assert.Equal("Tuzlu su 金币 ", r.ReadString());
        // This is the null written above: null and the empty string read back the same.
        Assert.Equal("", r.ReadString());
        // The argument is an upper limit, not a length; the 70,000 comes from the data.
        Assert.Equal(70_000, r.ReadBytes(100_000).Length);
        Assert.Empty(r.ReadBytes(10).ToArray());
        // Fails the reader if bytes are left over, which catches a read that consumed less than
        // its write produced.
        r.ExpectEnd();
        Assert.False(r.Failed, r.FailReason);
    }

    /// <summary>
    /// A ref parameter lets the caller see the position and failure a step leaves behind, and
    /// Action cannot declare one.
    /// </summary>
    public delegate void ReadStep(ref NetReader r);

    /// <summary>
    /// The bytes are copied out before the writer is disposed, so rows can keep them.
    /// </summary>
    private static byte[] Build(Action<NetWriter> write)
    {
        using var w = NetWriter.Get();
        write(w);
        return w.ToArray();
    }

    /// <summary>
    /// Some rows sit just past a limit. FF FF FF FF 1F holds 28 bits plus five more, 33 in all.
    /// Nine FF bytes hold 63 bits, and 03 adds two, making 65. A hundred 3-byte characters fail a
    /// cap of 99 because the cap counts characters. A count of 10 at 4 bytes each needs 40 bytes
    /// where 4 are left. For the huge rotation, squaring 3e38 overflows a float.
    /// </summary>
    public static TheoryData<string, byte[], ReadStep> Malformed => new()
    {
        { "int from 3 bytes", new byte[] { 1, 2, 3 }, (ref NetReader r) => r.ReadInt() },
        { "empty packet", Array.Empty<byte>(), (ref NetReader r) => r.ReadByte() },
        { "bool 2", new byte[] { 2 }, (ref NetReader r) => r.ReadBool() },
        { "NaN float", Build(w => w.PutFloat(float.NaN)), (ref NetReader r) => r.ReadFiniteFloat() },
        { "infinite vector", Build(w => w.PutVector3(new Vector3(0, float.PositiveInfinity, 0))), (ref NetReader r) => r.ReadVector3() },
        { "zero rotation", Build(w => w.PutQuaternion(default)), (ref NetReader r) => r.ReadQuaternion() },
        { "NaN rotation", Build(w => w.PutQuaternion(new Quaternion(float.NaN, 0, 0, 1))), (ref NetReader r) => r.ReadQuaternion() },
        { "huge rotation", Build(w => w.PutQuaternion(new Quaternion(3e38f, 3e38f, 0, 1))), (ref NetReader r) => r.ReadQuaternion() },
        { "var-int of six bytes", new byte[] { 0x80, 0x80, 0x80, 0x80, 0x80, 0x01 }, (ref NetReader r) => r.ReadVarUInt() },
        { "var-int above 32 bits", new byte[] { 0xFF, 0xFF, 0xFF, 0xFF, 0x1F }, (ref NetReader r) => r.ReadVarUInt() },
        { "var-long above 64 bits", new byte[] { 0xFF, 0xFF, 0xFF, 0xFF, 0xFF, 0xFF, 0xFF, 0xFF, 0xFF, 0x03 }, (ref NetReader r) => r.ReadVarULong() },
        { "unterminated var-int", new byte[] { 0x80, 0x80 }, (ref NetReader r) => r.ReadVarUInt() },
        { "string longer than the packet", new byte[] { 50, (byte)'a' }, (ref NetReader r) => r.ReadString() },
        { "string over its cap", Build(w => w.PutString(new string('x', 300))), (ref NetReader r) => r.ReadString(256) },
        { "string of 3-byte chars over its cap", Build(w => w.PutString(new string('金', 100))), (ref NetReader r) => r.ReadString(99) },
        { "invalid UTF-8", new byte[] { 2, 0xC3, 0x28 }, (ref NetReader r) => r.ReadString() },
        { "lone surrogate in UTF-8", new byte[] { 3, 0xED, 0xA0, 0x80 }, (ref NetReader r) => r.ReadString() },
        { "negative byte block", Build(w => w.PutInt(-1)), (ref NetReader r) => r.ReadBytes(100) },
        { "byte block over its cap", Build(w => w.PutBytes(new byte[101])), (ref NetReader r) => r.ReadBytes(100) },
        { "byte block longer than the packet", Build(w => { w.PutInt(1_000_000); w.PutByte(1); }), (ref NetReader r) => r.ReadBytesSpan(int.MaxValue) },
        { "count over its cap", Build(w => w.PutVarUInt(65)), (ref NetReader r) => r.ReadCount(64) },
        { "count larger than the bytes left", Build(w => { w.PutVarUInt(10); w.PutInt(0); }), (ref NetReader r) => r.ReadCount(1000, 4) },
        { "int out of range", Build(w => w.PutInt(4096)), (ref NetReader r) => r.ReadIntInRange(0, 4095) },
        { "enum byte out of range", new byte[] { 3 }, (ref NetReader r) => r.ReadByteBelow(3) },
        { "trailing bytes", new byte[] { 1, 2 }, (ref NetReader r) => { r.ReadByte(); r.ExpectEnd(); } },
        { "raw past the end", new byte[] { 1, 2 }, (ref NetReader r) => r.ReadRaw(3) },
    };

    [Theory]
    [MemberData(nameof(Malformed))]
    public void Malformed_input_fails_stickily_without_throwing(string what, byte[] data, ReadStep step)
    {
        var r = new NetReader(data);
        step(ref r);
        Assert.True(r.Failed, what);
        Assert.NotNull(r.FailReason);
        // Once failed, every later read is a default and the flag stays.
        Assert.Equal(0, r.ReadInt());
        Assert.Equal("", r.ReadString());
        Assert.Equal(Vector3.Zero, r.ReadVector3());
        Assert.Equal(0, r.Remaining);
        Assert.True(r.Failed);
    }

    [Fact]
    public void Random_and_mutated_bytes_never_throw()
    {
        // The fixed seed makes a failure repeatable.
        var rng = new Random(12345);
        using var w = NetWriter.Get();
        // A count of 3 is within the cap of 8 used below, so a packet whose first byte stays
        // intact gets past the first check and exercises the deeper reads.
        w.PutVarUInt(3);
        w.PutString("Attack");
        w.PutVector3(new Vector3(1, 2, 3));
        w.PutQuaternion(Quaternion.Identity);
        w.PutBytes(new byte[40]);
        w.PutVarLong(-99);
        byte[] valid = w.ToArray();
        var buffer = new byte[256];
        int failed = 0;
        for (int i = 0; i < 20_000; i++)
        {
            int len;
            // Even rounds use pure noise of 0 to 255 bytes. Odd rounds damage the valid packet,
            // which gets further into the reader before failing.
            if (i % 2 == 0)
            {
                len = rng.Next(0, buffer.Length);
                rng.NextBytes(buffer.AsSpan(0, len));
            }
            else
            {
                // The length varies from 8 bytes short to 7 bytes long. Extra bytes are whatever
                // earlier rounds left in the buffer, since only the valid part is copied in.
                len = Math.Min(buffer.Length, Math.Max(0, valid.Length + rng.Next(-8, 8)));
                valid.AsSpan(0, Math.Min(len, valid.Length)).CopyTo(buffer);
                // Overwrites one to three positions; an empty packet has none to overwrite.
                for (int m = rng.Next(1, 4); m > 0 && len > 0; m--)
                    buffer[rng.Next(len)] = (byte)rng.Next(256);
            }
            var r = new NetReader(buffer.AsSpan(0, len));
            // The cap bounds the loop below whatever the bytes say.
            int count = r.ReadCount(8);
            for (int k = 0; k < count; k++)
                r.ReadString(64);
            r.ReadVector3();
            r.ReadQuaternion();
            r.ReadBytesSpan(64);
            r.ReadVarLong();
            r.ReadBool();
            PayloadCompression.Read(ref r, 1024);
            if (r.Failed)
                failed++;
            Assert.True(r.Remaining >= 0);
        }
        // More than half of the 20,000 rounds must fail, otherwise a reader that accepted
        // everything would pass this test.
        Assert.True(failed > 10_000, "most garbage should be caught");
    }

    /// <summary>
    /// The cap counts characters, so 100 characters taking 300 bytes pass a cap of 100. The 2 is
    /// the length prefix: 300 is above 127 and needs two var-int bytes.
    /// </summary>
    [Fact]
    public void Strings_read_exactly_at_their_cap()
    {
        var data = Build(w => w.PutString(new string('金', 100)));
        var r = new NetReader(data);
        Assert.Equal(100, r.ReadString(100).Length);
        Assert.False(r.Failed);
        Assert.Equal(Encoding.UTF8.GetByteCount(new string('金', 100)) + 2, data.Length);
    }
}
