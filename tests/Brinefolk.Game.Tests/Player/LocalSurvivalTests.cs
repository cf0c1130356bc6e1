using System.Numerics;
using Brinefolk.Engine;
using Brinefolk.Game.Tests.World;

namespace Brinefolk.Game.Tests.Player;

public class LocalSurvivalTests
{
    [Fact]
    public void Only_the_owner_copy_binds_health_and_hunger_and_a_restart_lands_on_a_beach()
    {
        using var s = new GameSession(clients: 2);
        var c1 = s.Clients[0];
        var c2 = s.Clients[1];
        var me = GameSession.LocalPlayer(c1)!;
        var other = GameSession.CopyOn(c2, me)!;
        s.Step(5);

        c1.Run(() =>
        {
            var h = me.SceneObject.GetComponent<healthSystem>()!;
            Assert.True(h.isLocalCopy);
            Assert.Same(h, healthSystem.Local);
            Assert.True(me.SceneObject.GetComponent<AclikSistemi>()!.isLocalCopy);
        });
        c2.Run(() =>
        {
            var h = other.SceneObject.GetComponent<healthSystem>()!;
            Assert.False(h.isLocalCopy);
            Assert.Null(other.SceneObject.GetComponent<AclikSistemi>());
            Assert.NotSame(h, healthSystem.Local);
            // A deadly hit on somebody else's copy takes its number and nothing of this device's own state.
            h.CanDus(400f);
            Assert.Equal(0f, h._can);
            Assert.False(healthSystem._isDeath);
        });

        Assert.True(s.StepUntil(() => c1.Run(() => me.controllerEnabled)));
        var before = c1.Run(() => me.Transform.Position);
        c1.Run(() => me.SceneObject.GetComponent<healthSystem>()!.CanDus(400f));
        Assert.True(c1.Run(() => healthSystem._isDeath));
        Assert.True(s.StepUntil(() => c1.Run(() => !healthSystem._isDeath), 1200));
        // The server picks the beach and puts the character there.
        Assert.True(s.StepUntil(() => Vector3.Distance(c1.Run(() => me.Transform.Position), before) > 0.5f, 120));

        c1.Run(() =>
        {
            var h = me.SceneObject.GetComponent<healthSystem>()!;
            Assert.Equal(100f, h._can, 0);
            var p = me.Transform.Position;
            var env = me.env!;
            // Beach: the ground at the new spot is the dry sand at the water line, and the controller agrees on the spot.
            Assert.InRange(env.TerrainHeightAt(p), env.World.WaterLevel + 0.99f, env.World.WaterLevel + 2.01f);
            Assert.True(Vector3.Distance(p, me.firstPersonController!.Transform.Position) < 0.01f);
        });
        Assert.NotEqual(before, c1.Run(() => me.Transform.Position));
        Assert.True(s.StepUntil(() => c1.Run(() => me.firstPersonController!.Enabled)));
    }

    [Theory]
    // seconds under water in one go, then dry for a frame, then seconds under water again -> health lost
    [InlineData(9.9f, 0f, 0f)]
    [InlineData(10.5f, 0f, 0f)]
    [InlineData(11.05f, 0f, 10f)]
    [InlineData(13.05f, 0f, 30f)]
    [InlineData(9f, 9f, 0f)] // surfacing for a breath starts the count again
    [InlineData(9f, 11.5f, 10f)]
    public void Drowning_starts_after_the_held_breath_and_a_breath_resets_it(float first, float second, float lost)
    {
        using var ctx = new GameContext("drown");
        using var _ = ctx.MakeCurrent();
        var o = new SceneObject("Player");
        var h = o.AddComponent<healthSystem>();
        h.isLocalCopy = false;
        var s = o.AddComponent<LocalSurvival>();
        s.health = h;
        const float dt = 0.05f;
        for (float t = 0; t < first - 1e-4f; t += dt) s.StepDrowning(true, dt);
        s.StepDrowning(false, dt);
        for (float t = 0; t < second - 1e-4f; t += dt) s.StepDrowning(true, dt);
        Assert.Equal(100f - lost, h._can, 2);
    }
}
