/*
 * Sends hand-made drop and throw commands from a forged client to a server over UDP and counts the
 * items the server makes for that player. Until drives both sides: it steps the session and pumps
 * the client until a condition holds or real time runs out. The bad commands go first and must
 * leave the count at 0, then two good ones must bring it to 2 on the same connection.
 */
using System.Diagnostics;
using System.Numerics;
using Brinefolk.Game.Tests.World;
using Brinefolk.Net;
using Brinefolk.Net.Harness;
using Brinefolk.Voxels;

namespace Brinefolk.Game.Tests.Items;

/// <summary>A forged client over UDP throws and drops what no real client would.</summary>
public class ItemRefusalTests
{
    private static bool Until(GameSession s, ForgedClient f, Func<bool> done, double seconds = 30)
    {
        var clock = Stopwatch.StartNew();
        while (!done())
        {
            if (clock.Elapsed.TotalSeconds > seconds)
                return false;
            s.Step(1);
            // The client is not one of the session's own, so it has to be pumped separately.
            f.Pump();
        }
        return true;
    }

    [Fact]
    public void Forged_throws_and_drops_make_nothing_and_good_ones_make_one_item_each()
    {
        using var s = new GameSession(clients: 0, udp: true);
        using var f = new ForgedClient(s.Harness.Port) { ReadyOnScene = true };
        Assert.True(Until(s, f, () => f.PlayerNetId != null), "the forged client got no player: " + f.DisconnectReason);
        uint netId = f.PlayerNetId!.Value;
        // Commands are addressed by net id and by the behaviour's index on that object, so the
        // index is read from the server.
        var (component, at, player) = s.Server.Run(() =>
        {
            var id = s.Server.Server.spawned[netId];
            var p = id.SceneObject.GetComponent<NetworkPlayer>()!;
            return (Array.IndexOf(id.Behaviours, p), p.Transform.Position, p);
        });
        int Made() => s.Server.Run(() => player.itemsDropped);
        const int voxel = (int)ItemCategory.Voxel, general = (int)ItemCategory.General;

        // NaN fails both a below-zero and an above-limit comparison, so it is sent beside -5 and
        // 1e12 to show that the range check catches it too.
        var bad = new List<Action>
        {
            () => f.SendCommand(NetworkPlayer.s_cmdDropItem, netId, component, voxel, "Stone", float.NaN, 0),
            () => f.SendCommand(NetworkPlayer.s_cmdDropItem, netId, component, voxel, "Stone", -5f, 0),
            () => f.SendCommand(NetworkPlayer.s_cmdDropItem, netId, component, voxel, "Stone", 1e12f, 0),
            () => f.SendCommand(NetworkPlayer.s_cmdDropItem, netId, component, voxel, "NoSuchVoxel", 1f, 0),
            () => f.SendCommand(NetworkPlayer.s_cmdDropItem, netId, component, 77, "Stone", 1f, 0),
            () => f.SendCommand(NetworkPlayer.s_cmdDropItem, netId, component, general, new string('x', 5000), 1f, 0),
            () => f.SendCommand(NetworkPlayer.s_cmdItemThrow, netId, component, at + new Vector3(60, 0, 0), Vector3.UnitX, voxel, "Stone"),
            () => f.SendCommand(NetworkPlayer.s_cmdItemThrow, netId, component, at, new Vector3(float.NaN, 0, 0), voxel, "Stone"),
            () => f.SendCommand(NetworkPlayer.s_cmdItemThrow, netId, component, at, Vector3.UnitX, general, "NoSuchItem"),
        };
        foreach (var send in bad)
            send();
        // Waiting for the three reasons in the log shows that commands arrived; a count of 0 alone
        // would also hold if nothing had.
        Assert.True(Until(s, f, () => s.Server.Log.Contains("no such item") && s.Server.Log.Contains("quantity out of range")
            && s.Server.Log.Contains("a throw away from the player")));
        s.Step(10);
        Assert.Equal(0, Made());
        Assert.True(f.IsConnected, "a refused command is not a reason to drop the connection");

        // The same commands with sound values each make one item; a huge throw direction flies at throw speed.
        f.SendCommand(NetworkPlayer.s_cmdDropItem, netId, component, voxel, "Stone", 3f, 90);
        f.SendCommand(NetworkPlayer.s_cmdItemThrow, netId, component, at + new Vector3(0, 0.5f, 0), new Vector3(0, 0, 1000), general, "Bone");
        Assert.True(Until(s, f, () => Made() == 2), "good commands were refused");
        var speeds = s.Server.Run(() => Brinefolk.Engine.SceneObject.FindObjectsOfType<NetworkItem>().Select(i => i.initialVelocity.Length()).ToList());
        // The direction sent was 1000 long, so a speed equal to ThrowSpeed shows that its length
        // was not used.
        Assert.Contains(speeds, v => MathF.Abs(v - NetworkPlayer.ThrowSpeed) < 1e-3f);
        Assert.DoesNotContain(speeds, v => v > NetworkPlayer.ThrowSpeed + 1e-3f);
    }
}
