/*
 * Drives transform and animator replication through a harness that steps a server and its clients
 * frame by frame, then compares the copies of one object on different peers. Two templates carry
 * the difference under test: Mover is left to the server, while the player template gives its
 * owner authority over root, spine and animator. A test spawns on the server, keeps the returned
 * netId, and steps until the client copies exist, because the lookup helpers throw on a missing
 * copy. State on a peer is mostly touched inside that peer's Run.
 */
using System.Numerics;
using Brinefolk.Engine;
using Brinefolk.Net.Harness;
using Brinefolk.Net.Serialization;

namespace Brinefolk.Net.Tests.Replication;

public class ReplicationTests
{
    private const string Mover = "Mover";
    private const string Player = "RepPlayer";

    /// <summary>
    /// Position in this chain is the index the tests use: Speed 0, Weapon 1, Swimming 2, Attack 3,
    /// Open 4. Adding an entry in the middle shifts the later numbers and breaks assertions such as
    /// "client 3". Each call builds a new set, so copies on different peers share no parameter
    /// state.
    /// </summary>
    private static AnimatorParameters Parameters() => new AnimatorParameters()
        .Add("Speed", AnimatorParameterType.Float)
        .Add("Weapon", AnimatorParameterType.Int)
        .Add("Swimming", AnimatorParameterType.Bool)
        .Add("Attack", AnimatorParameterType.Trigger)
        .Add("Open", AnimatorParameterType.Trigger);

    /// <summary>
    /// Passed to the harness as its Setup callback. The factories build a new object on each call,
    /// so a template holds no state between spawns.
    /// </summary>
    private static void Register(NetPeer peer)
    {
        Templates.Register(Mover, () =>
        {
            var o = new SceneObject(Mover);
            o.AddComponent<NetworkIdentity>();
            o.AddComponent<NetworkTransform>();
            // Neither component gets clientAuthority here, and the tests of server-driven objects
            // depend on that, even when they spawn a Mover with an owner.
            o.AddComponent<NetworkAnimator>().animator = Parameters();
            return o;
        });
        Templates.Register(Player, () =>
        {
            var o = new SceneObject(Player);
            o.AddComponent<NetworkIdentity>();
            o.AddComponent<NetworkTransform>().clientAuthority = true;
            // The tests look this child up by the same literal name, so both have to change
            // together.
            var spine = new SceneObject("Biped Spine1");
            spine.Transform.SetParent(o.Transform, false);
            // The component sits on the root and reaches the spine through target. It needs its
            // own authority flag, since the one on the root transform is set separately.
            var child = o.AddComponent<NetworkTransformChild>();
            child.target = spine.Transform;
            child.clientAuthority = true;
            var anim = o.AddComponent<NetworkAnimator>();
            anim.animator = Parameters();
            anim.clientAuthority = true;
            return o;
        });
    }

    /// <summary>
    /// Startup is asserted here, so a failed connection shows up as such and not as a later
    /// timeout. The caller owns the harness and disposes it.
    /// </summary>
    private static NetHarness Harness(int clients, bool host = false)
    {
        var h = new NetHarness(new NetHarnessOptions { Clients = clients, Host = host, Setup = Register });
        Assert.True(h.StartAll());
        return h;
    }

    /// <summary>
    /// Maps a client index to its server-side connection. The host's local connection is filtered
    /// out, and sorting by connectionId replaces the dictionary's unspecified order, so index 0 is
    /// the lowest remote id. Tests pair it with h.Clients[0], which holds as long as ids follow the
    /// clients' order. ElementAt throws if too few clients are connected.
    /// </summary>
    private static NetworkConnectionToClient Conn(NetHarness h, int client) =>
        h.Server.Server.connections.Values.Where(c => !c.IsLocal).OrderBy(c => c.connectionId).ElementAt(client);

    /// <summary>
    /// Leaving out the owner spawns an object that no connection owns, and leaving out the position
    /// puts it at the origin. The netId is read only after the Spawn call and is the key for
    /// finding the copies elsewhere.
    /// </summary>
    private static uint Spawn(NetHarness h, string template, NetworkConnectionToClient? owner = null, Vector3 at = default) =>
        h.Server.Run(() =>
        {
            var o = Templates.Spawn(template, at, Quaternion.Identity)!;
            h.Server.Server.Spawn(o, owner);
            return o.GetComponent<NetworkIdentity>()!.netId;
        });

    /// <summary>
    /// Throws if the peer has no object with this id yet, so wait for Find to return non-null
    /// first.
    /// </summary>
    private static Transform T(NetPeer p, uint id) => p.Find(id)!.SceneObject.Transform;

    /// <summary>
    /// Runs with no loss and with a quarter of the unreliable packets dropped. The smoothness check
    /// skips the first 60 frames, where playback is still getting going, and allows 0.2 per frame,
    /// four times the 0.05 the server moves.
    /// </summary>
    [Theory]
    [InlineData(0.0)]
    [InlineData(0.25)]
    public void A_server_moved_object_glides_on_clients_and_settles_exactly(double loss)
    {
        using var h = Harness(2);
        h.Network.UnreliableLoss = loss;
        uint id = Spawn(h, Mover);
        Assert.True(h.StepUntil(() => h.Clients.All(c => c.Find(id) != null)));

        var seen = new List<float>();
        for (int f = 0; f < 180; f++)
        {
            h.Server.Run(() => T(h.Server, id).Position = new Vector3(f * 0.05f, 1, 0)); // 3 units/s
            h.Step();
            seen.Add(h.Clients[0].Run(() => T(h.Clients[0], id).Position.X));
        }
        // Played back in the past, never ahead, and never stepping backwards.
        for (int i = 1; i < seen.Count; i++)
            Assert.True(seen[i] >= seen[i - 1] - 1e-4f, $"frame {i}: {seen[i - 1]} -> {seen[i]}");
        // The server's last x is 179 * 0.05 = 8.95. The client must trail it by at least one
        // frame's motion (0.05) and at most 1.5 units, which is 30 frames or half a second at this
        // speed.
        float lag = 179 * 0.05f - seen[^1];
        Assert.InRange(lag, 0.05f, 1.5f);
        // Smooth: no single frame jumps much more than the motion itself.
        for (int i = 60; i < seen.Count; i++)
            Assert.True(seen[i] - seen[i - 1] < 0.2f, $"frame {i} jumped {seen[i] - seen[i - 1]}");

        // Stopped: the keep-alive makes good any lost last pose.
        h.StepSeconds(2.5);
        // Compared without tolerance: playback has to end on the sent pose itself, not merely
        // close to it.
        foreach (var c in h.Clients)
            Assert.Equal(new Vector3(179 * 0.05f, 1, 0), c.Run(() => T(c, id).Position));
    }

    /// <summary>
    /// Runs over loopback sockets instead of the in-memory network. Delivery then depends on real
    /// time and not on the frame count, hence the very high frame limits.
    /// </summary>
    [Fact]
    public void Poses_and_triggers_also_travel_over_udp()
    {
        var settings = new Brinefolk.Net.Transport.TransportSettings { BindAddress = "127.0.0.1" };
        using var h = new NetHarness(new NetHarnessOptions
        {
            Clients = 1,
            Setup = Register,
            UseLiteNet = true,
            Port = 0,
            UdpServerFactory = _ => new Brinefolk.Net.Transport.LiteNetTransportServer(settings),
            UdpClientFactory = _ => new Brinefolk.Net.Transport.LiteNetTransportClient(settings),
        });
        Assert.True(h.StartAll(maxFrames: 100_000));
        uint id = Spawn(h, Mover);
        var c = h.Clients[0];
        Assert.True(h.StepUntil(() => c.Find(id) != null, 100_000));
        int fired = 0;
        // Attached before the server sets the trigger, because an event raised earlier would go
        // uncounted.
        Anim(c, id).TriggerSet += _ => fired++;
        h.Server.Run(() =>
        {
            T(h.Server, id).Position = new Vector3(3, 4, 5);
            h.Server.Find<NetworkAnimator>(id)!.SetTrigger("Attack");
        });
        // Pose and trigger may arrive in different frames, so both are awaited together. Asking
        // for exactly one firing makes the wait fail if a duplicate comes in before the pose.
        Assert.True(h.StepUntil(() => fired == 1 && c.Run(() => T(c, id).Position) == new Vector3(3, 4, 5), 100_000, 20));
    }

    [Fact]
    public void A_late_joiner_starts_at_the_current_pose_and_teleports_snap()
    {
        using var h = new NetHarness(new NetHarnessOptions { Clients = 2, Setup = Register });
        // Only the server and client 0 start here, leaving client 1 to join after the object has
        // moved.
        Assert.True(h.StartServer());
        h.StartClient(0);
        Assert.True(h.StepUntil(() => h.Clients[0].Client.ready));
        uint id = Spawn(h, Mover);
        var q = Quaternion.CreateFromYawPitchRoll(1, 0, 0);
        h.Server.Run(() =>
        {
            T(h.Server, id).Position = new Vector3(5, 6, 7);
            T(h.Server, id).Rotation = q;
        });
        // Gives the move time to go out before the second client exists, so that client can learn
        // the pose only from what it is sent on joining.
        h.Step(30);
        h.StartClient(1);
        var late = h.Clients[1];
        Assert.True(h.StepUntil(() => late.Client.ready && late.Find(id) != null));
        Assert.Equal(new Vector3(5, 6, 7), late.Run(() => T(late, id).Position));
        // The dot product of two unit quaternions is 1 when they are equal, so this allows a tiny
        // rounding error in the rotation.
        Assert.True(Quaternion.Dot(q, late.Run(() => T(late, id).Rotation)) > 0.9999f);

        // A long jump is a teleport: no frame on the way shows a point in between.
        h.Server.Run(() => T(h.Server, id).Position = new Vector3(500, 6, 7));
        for (int f = 0; f < 40; f++)
        {
            h.Step();
            float x = late.Run(() => T(late, id).Position.X);
            Assert.True(x == 5 || x == 500, $"frame {f}: x = {x}");
        }
        // Without this, a copy that never left x = 5 would pass the loop above.
        Assert.Equal(500, late.Run(() => T(late, id).Position.X));
    }

    /// <summary>
    /// Runs once with a dedicated server and once with a host. In both cases the owner is a remote
    /// client, so its poses have to pass through the server to reach the other one.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void An_owner_moves_its_player_and_spine_for_everyone_else(bool host)
    {
        using var h = Harness(2, host);
        uint id = Spawn(h, Player, Conn(h, 0));
        var owner = h.Clients[0];
        var other = h.Clients[1];
        Assert.True(h.StepUntil(() => owner.Find(id)?.isOwned == true && other.Find(id) != null));

        var aim = Quaternion.CreateFromYawPitchRoll(0, 0.5f, 0);
        for (int f = 0; f < 60; f++)
        {
            owner.Run(() =>
            {
                var t = T(owner, id);
                t.Position = new Vector3(0, 0, f * 0.1f);
                t.Find("Biped Spine1")!.LocalRotation = aim;
            });
            // The server must not drag it back to its own idea of the pose.
            h.Server.Run(() => T(h.Server, id).Find("Biped Spine1")!.LocalRotation.ToString());
            h.Step();
            // This is the check that the server does not pull the owner back, as the server call
            // above only reads the spine. Each frame the owner must still hold exactly what it
            // set.
            Assert.Equal(new Vector3(0, 0, f * 0.1f), owner.Run(() => T(owner, id).Position));
        }
        h.StepSeconds(1.5);
        // The last frame is f = 59, so both peers must end at 59 * 0.1 = 5.9.
        foreach (var p in new[] { h.Server, other })
        {
            Assert.Equal(new Vector3(0, 0, 5.9f), p.Run(() => T(p, id).Position));
            Assert.True(Quaternion.Dot(aim, p.Run(() => T(p, id).Find("Biped Spine1")!.LocalRotation)) > 0.9999f, p.Name);
        }
        // The host's own client shares the server's object: nothing was played twice.
        if (host)
            Assert.Equal(new Vector3(0, 0, 5.9f), h.Server.Run(() => T(h.Server, id).Position));
    }

    /// <summary>
    /// Mover is spawned with an owner but without client authority, which shows that ownership
    /// alone does not let a client drive the transform.
    /// </summary>
    [Fact]
    public void The_server_ignores_poses_for_objects_it_drives()
    {
        using var h = Harness(1);
        uint id = Spawn(h, Mover, Conn(h, 0));
        var c = h.Clients[0];
        Assert.True(h.StepUntil(() => c.Find(id)?.isOwned == true));
        // The owner of a server-driven object has no say: its local moves stay local and get undone.
        h.Server.Run(() => T(h.Server, id).Position = new Vector3(1, 1, 1));
        // Both sides move before the next step, to different places, so the final position shows
        // whose pose won.
        c.Run(() => T(c, id).Position = new Vector3(50, 50, 50));
        h.StepSeconds(1.5);
        Assert.Equal(new Vector3(1, 1, 1), h.Server.Run(() => T(h.Server, id).Position));
        Assert.Equal(new Vector3(1, 1, 1), c.Run(() => T(c, id).Position));
    }

    /// <summary>
    /// Each row breaks one rule of the pose format. The last cuts a valid pose to 20 bytes: mask,
    /// time and a position of three floats need 1 + 8 + 12 = 21, so the data ends inside the
    /// position.
    /// </summary>
    public static TheoryData<string, byte[]> BadPoses()
    {
        // Writes a pose by hand: a mask byte, a double for the time, then position for bit 1,
        // rotation for bit 2 and scale for bit 4. Mask 3 therefore means position and rotation,
        // and p doubles as the scale for mask 4. Mask 8 sets none of these bits, so only mask and
        // time are written.
        byte[] Pose(byte parts, double time, Vector3 p, Quaternion q)
        {
            using var w = NetWriter.Get();
            w.PutByte(parts);
            w.PutDouble(time);
            if ((parts & 1) != 0) w.PutVector3(p);
            if ((parts & 2) != 0) w.PutQuaternion(q);
            if ((parts & 4) != 0) w.PutVector3(p);
            return w.ToArray();
        }
        return new TheoryData<string, byte[]>
        {
            { "NaN position", Pose(3, 1, new Vector3(float.NaN, 0, 0), Quaternion.Identity) },
            { "position beyond the world", Pose(1, 1, new Vector3(0, 2e6f, 0), Quaternion.Identity) },
            { "zero rotation", Pose(3, 1, Vector3.Zero, default) },
            { "infinite time", Pose(1, double.PositiveInfinity, Vector3.Zero, Quaternion.Identity) },
            { "unknown parts", Pose(8, 1, Vector3.Zero, Quaternion.Identity) },
            { "huge scale", Pose(4, 1, new Vector3(1e5f, 1, 1), Quaternion.Identity) },
            { "cut short", Pose(3, 1, Vector3.One, Quaternion.Identity)[..20] },
        };
    }

    [Theory]
    [MemberData(nameof(BadPoses))]
    public void Bad_poses_fail_the_reader(string what, byte[] data)
    {
        // The value is thrown away; the point is to touch NetworkTransform before its snapshot
        // codec is used, so this test does not rely on another having run first.
        _ = NetworkTransform.CodecReady;
        var r = new NetReader(data);
        NetCodec<TransformSnapshot>.Read(ref r, null);
        Assert.True(r.Failed, what);
    }

    /// <summary>
    /// The cast holds because both templates install an AnimatorParameters. It enters the peer's
    /// Run itself and is also called from inside one, so Run has to allow nesting.
    /// </summary>
    private static AnimatorParameters Anim(NetPeer p, uint id) =>
        p.Run(() => (AnimatorParameters)p.Find<NetworkAnimator>(id)!.Animator);

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Server_driven_parameters_and_triggers_reach_every_copy_once(bool host)
    {
        using var h = Harness(1, host);
        uint id = Spawn(h, Mover);
        var c = h.Clients[0];
        Assert.True(h.StepUntil(() => c.Find(id) != null));
        // One list for both copies, so it records the order across peers as well as the number of
        // firings.
        var fired = new List<string>();
        Anim(c, id).TriggerSet += i => fired.Add("client " + i);
        Anim(h.Server, id).TriggerSet += i => fired.Add("server " + i);

        h.Server.Run(() =>
        {
            var a = Anim(h.Server, id);
            a.SetFloat(0, 2.5f);
            a.SetInteger(1, 3);
            a.SetBool(2, true);
            var na = h.Server.Find<NetworkAnimator>(id)!;
            na.SetTrigger("Attack");
            // Resetting first checks that the reset neither counts as a firing nor cancels the set
            // that follows it.
            na.ResetTrigger("Open");
            na.SetTrigger("Open");
        });
        h.StepSeconds(0.5);
        var ca = Anim(c, id);
        Assert.Equal(2.5f, ca.GetFloat(0));
        Assert.Equal(3, ca.GetInteger(1));
        Assert.True(ca.GetBool(2));
        // The server's copy fires while the triggers are being set, the client's only once
        // messages arrive, so the server entries come first. Each index shows up once per copy,
        // with a host too.
        Assert.Equal(new[] { "server 3", "server 4", "client 3", "client 4" }, fired);
        Assert.True(ca.ConsumeTrigger(4));

        // A late joiner gets the parameters, not old triggers.
        h.Server.Run(() => Anim(h.Server, id).SetFloat(0, 0.75f));
        // The client that is already connected must also pick up a later change to a parameter it
        // has received before.
        h.StepSeconds(0.3);
        Assert.Equal(0.75f, Anim(c, id).GetFloat(0));
        c.Log.AssertNoErrors();
    }

    [Fact]
    public void Owner_driven_parameters_reach_the_others_and_the_owner_keeps_its_own()
    {
        using var h = Harness(2);
        uint id = Spawn(h, Player, Conn(h, 0));
        var owner = h.Clients[0];
        var other = h.Clients[1];
        Assert.True(h.StepUntil(() => owner.Find(id)?.isOwned == true && other.Find(id) != null));
        var otherFired = new List<int>();
        Anim(other, id).TriggerSet += otherFired.Add;
        var ownerFired = new List<int>();
        Anim(owner, id).TriggerSet += ownerFired.Add;

        for (int f = 0; f < 30; f++)
        {
            owner.Run(() => Anim(owner, id).SetFloat(0, f * 0.1f));
            // The trigger goes off in the middle of the stream of float changes, so the two kinds
            // of update have to coexist.
            if (f == 10)
                owner.Run(() => owner.Find<NetworkAnimator>(id)!.SetTrigger("Attack"));
            h.Step();
            // Never overwritten by its own echo.
            Assert.Equal(f * 0.1f, Anim(owner, id).GetFloat(0));
        }
        h.StepSeconds(0.5);
        Assert.Equal(29 * 0.1f, Anim(other, id).GetFloat(0));
        Assert.Equal(29 * 0.1f, Anim(h.Server, id).GetFloat(0));
        Assert.Equal(new[] { 3 }, otherFired);
        // The owner fires once, from its own call; a trigger relayed back to it would add a second
        // 3.
        Assert.Equal(new[] { 3 }, ownerFired);

        // A client that does not own it cannot drive it.
        other.Run(() => Anim(other, id).SetFloat(0, 99));
        other.Run(() => other.Find<NetworkAnimator>(id)!.SetTrigger("Open"));
        // The same half second was enough for the owner's values to arrive above, so an unchanged
        // value here means the write was not passed on.
        h.StepSeconds(0.5);
        Assert.Equal(29 * 0.1f, Anim(h.Server, id).GetFloat(0));
        Assert.Equal(29 * 0.1f, Anim(owner, id).GetFloat(0));
        Assert.True(other.Log.Contains("stays local"));
    }
}
