using System.Numerics;
using Brinefolk.Engine;
using Brinefolk.Engine.Rendering;
using Brinefolk.Game.Content;
using Brinefolk.Game.Tests.World;
using Brinefolk.Net;

namespace Brinefolk.Game.Tests.Mobs;

public class DespawnTests
{
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_mob_far_from_a_camera_goes_on_that_client_only_on_a_dedicated_server_and_everywhere_on_a_host(bool host)
    {
        using var session = new GameSession(clients: 1, host: host, dedicated: !host);
        var client = session.Clients[0];
        var camAt = client.Run(() => Camera.Main!.Transform.Position);
        var far = camAt + new Vector3(150, 0, 150);
        if (host)
        {
            // The host's camera judges: put the mob far from it too.
            far = session.Server.Run(() => Camera.Main!.Transform.Position) + new Vector3(150, 0, 150);
            client.Run(() => Camera.Main!.Transform.Position = far);
        }
        var mob = session.Server.Run(() =>
        {
            var obj = Templates.Spawn(MobTemplates.Skeleton, far, Quaternion.Identity)!;
            NetworkManager.singleton!.server!.Spawn(obj);
            return obj.GetComponent<NetworkMob>()!;
        });
        Assert.True(session.StepUntil(() => client.Find<NetworkMob>(mob.netId) != null, 300));
        var copy = client.Find<NetworkMob>(mob.netId)!;
        session.Step(60 * 6);
        if (host)
        {
            Assert.True(mob.IsDestroyed, "the host left the far mob standing");
            Assert.True(session.StepUntil(() => copy.IsDestroyed, 120), "the client kept a copy of a mob the host removed");
        }
        else
        {
            Assert.True(copy.IsDestroyed, "the client kept a mob far from its camera");
            Assert.False(mob.IsDestroyed, "the dedicated server judged by its own camera");
        }
    }
}
