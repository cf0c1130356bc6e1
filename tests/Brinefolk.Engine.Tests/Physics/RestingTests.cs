using System.Numerics;

namespace Brinefolk.Engine.Tests.Physics;

public class RestingTests
{
    [Theory]
    [InlineData("box")]
    [InlineData("ball")]
    public void A_dropped_body_lands_on_the_terrain_and_goes_to_sleep(string kind)
    {
        using var s = new PhysicsScene();
        var b = kind == "box" ? s.Box(new Vector3(0.3f, 4f, 0.2f), new Vector3(0.8f)) : s.Ball(new Vector3(0.3f, 4f, 0.2f), 0.4f);
        s.Run(4f);
        var p = b.Transform.Position;
        Assert.InRange(p.Y, 0.37f, 0.42f);
        Assert.True(b.IsSleeping, $"still awake at {p}, v {b.Velocity}");
    }
}
