/*
 * Tests user-defined messages in both directions and the server's handling of packets that cannot
 * be read. NoticeMessage is the sample type: the first test sends it through the typed API and
 * collects what the handlers received, while the second pushes raw bytes straight into the
 * transport. Build produces those bytes with a valid header and a body chosen by the caller.
 */
using Brinefolk.Net.Harness;
using Brinefolk.Net.Serialization;
using Brinefolk.Net.Transport;

namespace Brinefolk.Net.Tests;

/// <summary>
/// Write and Read have to keep the same field order, since the stream carries no field names. Read
/// also sets the limits: at most 64 for the text, and a finite weight.
/// </summary>
public struct NoticeMessage : INetMessage<NoticeMessage>
{
    public string text;
    public float weight;

    public readonly void Write(NetWriter writer)
    {
        writer.PutString(text);
        writer.PutFloat(weight);
    }

    public static NoticeMessage Read(ref NetReader reader) => new() { text = reader.ReadString(64), weight = reader.ReadFiniteFloat() };
}

public class MessageTests
{
    [Fact]
    public void Typed_messages_travel_both_ways_and_to_every_ready_client()
    {
        using var h = new NetHarness(new NetHarnessOptions { Clients = 2, Host = true });
        var got = new List<string>();
        h.Server.Run(() => h.Server.Server.RegisterHandler<NoticeMessage>((c, m) => got.Add($"server {m.text} {m.weight} from {c.connectionId}")));
        Assert.True(h.StartAll());
        foreach (var p in h.Peers)
        {
            var name = p.Name;
            p.Run(() => p.Client.RegisterHandler<NoticeMessage>((_, m) => got.Add($"{name} {m.text}")));
        }
        h.Clients[1].Run(() => h.Clients[1].Client.Send(new NoticeMessage { text = "hi", weight = 2 }));
        h.Server.Run(() => h.Server.Server.SendToAll(new NoticeMessage { text = "all" }));
        h.Step(5);
        int conn = h.Server.Server.connections.Values.Where(c => !c.IsLocal).OrderBy(c => c.connectionId).ElementAt(1).connectionId;
        // Sorted on both sides because the arrival order across peers is not fixed. "server all"
        // comes from the host's own client, and the sender's id is taken at position 1 because the
        // second client sent "hi".
        Assert.Equal(new[] { $"server hi 2 from {conn}", "server all", "client1 all", "client2 all" }.Order(), got.Order());
    }

    /// <summary>
    /// Two packets fail at the id, one being unknown and one cut off inside its two bytes. The
    /// other two have a valid id and fail in the body: NaN as the weight, and a text of 65
    /// characters, one above the limit.
    /// </summary>
    public static TheoryData<string, byte[]> BadMessages => new()
    {
        { "unknown id", new byte[] { 1, 0x34, 0x12, 0 } },
        { "short", new byte[] { 1, 1 } },
        { "not finite", Build(w => { w.PutString("x"); w.PutFloat(float.NaN); }) },
        { "too long", Build(w => { w.PutString(new string('x', 65)); w.PutFloat(1); }) },
    };

    private static byte[] Build(Action<NetWriter> body)
    {
        using var w = new NetWriter();
        w.PutByte(1);
        w.PutUShort(MessageId<NoticeMessage>.Value);
        body(w);
        return w.ToArray();
    }

    [Theory]
    [MemberData(nameof(BadMessages))]
    public void A_bad_message_is_dropped_with_a_line_naming_the_connection(string what, byte[] packet)
    {
        using var h = new NetHarness(new NetHarnessOptions { Clients = 1 });
        int handled = 0;
        h.Server.Run(() => h.Server.Server.RegisterHandler<NoticeMessage>((_, _) => handled++));
        Assert.True(h.StartAll());
        // Goes around the typed Send, which could not produce these bytes.
        h.Clients[0].Run(() => h.Clients[0].Client.Transport!.Send(Channel.Reliable, packet));
        h.Step(3);
        Assert.Equal(0, handled);
        Assert.Contains(h.Server.Log.Lines, l => l.Text.Contains("malformed") && l.Text.Contains("connection 2"));
        // A bad packet costs the client that message and not its connection; what names the
        // failing case in the output.
        Assert.True(h.Clients[0].Client.isConnected, what);
    }
}
