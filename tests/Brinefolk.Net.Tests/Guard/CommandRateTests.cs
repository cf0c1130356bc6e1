/*
 * Checks how the server limits what clients send: command budgets, the pose stream, the total
 * message rate, and the log lines about refusals. RateProbe counts the commands that got through,
 * Start registers a template carrying it, and SpawnFor gives one to a client as its player. The
 * tests send inside the client's Run, step the harness so the server handles the packets, and then
 * compare the counters on the server's object with its log. RefusalLogTests needs no network and
 * moves a clock by hand.
 */
using System.Numerics;
using Brinefolk.Engine;
using Brinefolk.Net.Harness;
using Brinefolk.Net.Serialization;
using Brinefolk.Net.Transport;

namespace Brinefolk.Net.Tests.Guard;

/// <summary>Two commands drawing on one budget, one on none, and the transform's pose command.</summary>
public sealed class RateProbe : NetworkBehaviour
{
    /// <summary>
    /// One rate object used by two commands, so they draw on the same allowance: five at once, then
    /// ten a second. The tests show that each connection has its own allowance and that it does not
    /// fill beyond the burst.
    /// </summary>
    public static readonly CallRate Shared = new("probe", perSecond: 10, burst: 5);

    /// <summary>
    /// Raised by the command handlers, so the tests read them on the server's copy of the object,
    /// not on the client that sent.
    /// </summary>
    public int Placed, Broken, Free;

    internal static readonly CommandCall<RateProbe, int> s_cmdPlace =
        new("CmdPlace", static (p, sender, n) => p.Placed++) { Rate = Shared };

    internal static readonly CommandCall<RateProbe, int> s_cmdBreak =
        new("CmdBreak", static (p, sender, n) => p.Broken++) { Rate = Shared };

    /// <summary>
    /// Has no Rate, which makes it the control: its calls get through while the other two are being
    /// refused.
    /// </summary>
    internal static readonly CommandCall<RateProbe, int> s_cmdFree =
        new("CmdFree", static (p, sender, n) => p.Free++);
}

public class CommandRateTests
{
    /// <summary>
    /// Returns a started harness that the caller must dispose. The template is registered in Setup,
    /// so it is known before SpawnFor asks for it by name.
    /// </summary>
    private static NetHarness Start(int clients)
    {
        var h = new NetHarness(new NetHarnessOptions
        {
            Clients = clients,
            Setup = peer =>
            {
                Probes.Register(peer);
                Templates.Register("RateProbe", () =>
                {
                    var o = new SceneObject("RateProbe");
                    o.AddComponent<NetworkIdentity>();
                    o.AddComponent<RateProbe>();
                    // Lets the owning client send poses, which the pose stream test depends on.
                    o.AddComponent<NetworkTransform>().clientAuthority = true;
                    return o;
                });
            },
        });
        Assert.True(h.StartAll());
        return h;
    }

    private static uint SpawnFor(NetHarness h, int client)
    {
        var conn = Probes.ConnectionOf(h, h.Clients[client]);
        uint id = Probes.Spawn(h.Server, conn, "RateProbe", asPlayer: true);
        // Waits until the object exists on all clients, because the tests look it up there
        // straight away and expect it to be found.
        Assert.True(h.StepUntil(() => h.Clients.All(c => c.Find(id) != null)));
        return id;
    }

    /// <summary>
    /// Both texts must match, so refusals from another budget, such as the move commands, are not
    /// counted.
    /// </summary>
    private static int Refusals(NetPeer server) => server.Log.Lines.Count(l => l.Text.Contains("refused") && l.Text.Contains("probe commands"));

    [Fact]
    public void A_shared_budget_holds_for_both_commands_and_its_refusals_make_one_line_a_second()
    {
        using var h = Start(clients: 2);
        uint id = SpawnFor(h, 0);
        uint other = SpawnFor(h, 1);
        var c0 = h.Clients[0].Find<RateProbe>(id)!;
        var c1 = h.Clients[1].Find<RateProbe>(other)!;
        var onServer = h.Server.Find<RateProbe>(id)!;
        var otherOnServer = h.Server.Find<RateProbe>(other)!;

        // 200 of each kind in one frame: the burst of five goes through, spread over both commands.
        h.Clients[0].Run(() =>
        {
            // Sends 400 commands on the shared budget and 200 outside it.
            for (int i = 0; i < 200; i++)
            {
                RateProbe.s_cmdPlace.Send(c0, i);
                RateProbe.s_cmdBreak.Send(c0, i);
                RateProbe.s_cmdFree.Send(c0, i);
            }
        });
        h.Clients[1].Run(() => RateProbe.s_cmdPlace.Send(c1, 1));
        h.Step(3);
        // Only the sum is checked, since how the five are split between the two commands does not
        // matter.
        Assert.Equal(5, onServer.Placed + onServer.Broken);
        Assert.Equal(200, onServer.Free);
        // Another connection has a budget of its own.
        Assert.Equal(1, otherOnServer.Placed);
        Assert.Equal(1, Refusals(h.Server));
        Assert.Contains(h.Server.Log.Lines, l => l.Text.Contains("refused probe commands from connection") && l.Text.Contains("more than 10 per second"));

        // A second later the rest is reported with its count, in one line, and the budget has refilled.
        h.StepSeconds(1.1);
        // The first line came with the first refusal; the second sums up the rest. Of 400 commands
        // 5 passed and 395 were refused, and with one already reported, 394 remain.
        Assert.Equal(2, Refusals(h.Server));
        Assert.Contains(h.Server.Log.Lines, l => l.Text.Contains("refused 394 more probe commands from connection"));
        // Taken so that only the second batch is measured. In 1.1 seconds the rate would give back
        // 11 calls, but the burst caps the allowance at 5, hence 5 more and not 11.
        int before = onServer.Placed + onServer.Broken;
        h.Clients[0].Run(() =>
        {
            for (int i = 0; i < 100; i++)
                RateProbe.s_cmdPlace.Send(c0, i);
        });
        h.Step(3);
        Assert.Equal(5, onServer.Placed + onServer.Broken - before);
    }

    [Fact]
    public void A_steady_stream_within_the_rate_is_never_refused()
    {
        using var h = Start(clients: 1);
        uint id = SpawnFor(h, 0);
        var c0 = h.Clients[0].Find<RateProbe>(id)!;
        var onServer = h.Server.Find<RateProbe>(id)!;
        // Nine a second for three seconds, one every sixth or seventh frame.
        for (int i = 0; i < 27; i++)
        {
            h.Clients[0].Run(() => RateProbe.s_cmdPlace.Send(c0, 0));
            // Between two sends the budget regains 10/9, about 1.11 calls, and only one is spent,
            // so it does not run down over the 27 sends.
            h.StepSeconds(1.0 / 9);
        }
        h.Step(3);
        Assert.Equal(27, onServer.Placed);
        Assert.Equal(0, Refusals(h.Server));
    }

    [Fact]
    public void A_pose_stream_far_above_the_send_rate_is_not_passed_on_at_that_rate()
    {
        using var h = Start(clients: 2);
        uint id = SpawnFor(h, 0);
        var owner = h.Clients[0];
        var watcher = h.Clients[1].Find<NetworkTransform>(id)!;
        int component = owner.Find<NetworkTransform>(id)!.ComponentIndex;
        // A baseline, so packets that came in during start and spawn are not counted as relayed
        // poses.
        long before = h.Clients[1].Client.Transport!.Stats.PacketsIn;
        // Ten hand-made poses a frame for two seconds (600 a second), each from a new place.
        for (int f = 0; f < 120; f++)
        {
            owner.Run(() =>
            {
                for (int k = 0; k < 10; k++)
                {
                    // The command is written by hand, field by field, so that the pace of
                    // NetworkTransform's own sending does not apply.
                    using var w = NetWriter.Get();
                    w.PutByte(5); // a command
                    w.PutUInt(id);
                    w.PutByte((byte)component);
                    w.PutUInt(CallIdOf("CmdPose"));
                    // Time and position differ for all 1,200 poses: frame 1 with k = 5 gives 0.025
                    // seconds and X = 15. No pose can pass for a repeat of the one before.
                    TransformSnapshot.Write(w, new TransformSnapshot
                    {
                        Parts = TransformSnapshot.HasPosition,
                        Time = f / 60.0 + k / 600.0,
                        Position = new Vector3(f * 10 + k, 0, 0),
                    });
                    owner.Client.Transport!.Send(Channel.Unreliable, w.Span);
                }
            });
            h.Step();
        }
        h.Step(5);
        long relayed = h.Clients[1].Client.Transport!.Stats.PacketsIn - before;
        // The budget is 40 a second with a burst of 20: about 100 in two seconds, never the 1,200 sent.
        Assert.InRange(relayed, 40, 140);
        // The relayed poses may still be waiting in the buffer or may already have moved the
        // object; either one proves that they arrived.
        Assert.True(watcher.BufferedPoses > 0 || watcher.Transform.Position.X > 0);
        Assert.True(h.Server.Log.Lines.Count(l => l.Text.Contains("move commands")) <= 3);
    }

    [Fact]
    public void The_flood_guard_names_a_connection_as_every_other_server_line_does()
    {
        using var h = Start(clients: 1);
        uint id = SpawnFor(h, 0);
        var c0 = h.Clients[0].Find<RateProbe>(id)!;
        var conn = Probes.ConnectionOf(h, h.Clients[0]);
        h.Clients[0].Run(() =>
        {
            // Uses the command without a budget, so what stops the 1100 calls is the limit on the
            // whole connection, 1000 messages a second.
            for (int i = 0; i < 1100; i++)
                RateProbe.s_cmdFree.Send(c0, i);
        });
        Assert.True(h.StepUntil(() => !h.Clients[0].Client.active, 300));
        var cut = Assert.Single(h.Server.Log.Lines, l => l.Text.Contains("more than 1000 messages per second"));
        Assert.Contains($"Disconnecting {conn}: ", cut.Text);
        Assert.Contains(h.Server.Log.Lines, l => l.Text == $"Server: {conn} connected.");
    }

    /// <summary>
    /// Rebuilds a call's id from the full type name and the method name. It must match the id the
    /// server knows the call by, or the hand-made poses would not reach their handler.
    /// </summary>
    private static uint CallIdOf(string name)
    {
        _ = NetworkTransform.PoseRate;
        return StableHash.Fnv1a32(typeof(NetworkTransform).FullName + "::" + name);
    }
}

public class RefusalLogTests
{
    [Fact]
    public void Refusals_from_a_spread_of_addresses_do_not_grow_the_table_without_bound()
    {
        // The log reads its time through the lambda, so adding to this variable moves its clock
        // without any sleeping.
        double now = 0;
        var log = new RefusalLog(() => now) { MaxEntries = 100 };
        using var capture = Brinefolk.Engine.Log.Capture();
        for (int i = 0; i < 5000; i++)
        {
            log.Note("10.0." + (i / 256) + "." + (i % 256), "connection requests", "server full");
            now += 0.001;
        }
        Assert.InRange(log.Count, 1, 100);
        // The total still counts all 5000 notes, although the table kept at most 100 entries.
        Assert.Equal(5000, log.Total);
        // The same address twice within a second: one line, the second one counted.
        log.Note("127.0.0.9", "connection requests", "server full");
        log.Note("127.0.0.9", "connection requests", "server full");
        // Read after both notes, so the one extra line expected below can only be the summary that
        // Flush writes once more than a second has passed.
        long lines = log.Lines;
        now += 1.5;
        log.Flush();
        Assert.Equal(lines + 1, log.Lines);
        Assert.Contains(capture.Lines, l => l.Text.Contains("refused 1 more connection requests from 127.0.0.9"));
    }
}
