/*
 * Fires a thin, fast box at three kinds of wall under five frame lengths and checks that it stops
 * at the near face. Cases pairs each frame time with each wall, and the theory builds that wall,
 * launches the body made by Arrow, and steps the context for about two seconds while tracking the
 * farthest z the tip reaches. A CallbackLog on the arrow then shows what it touched first.
 */
using System.Numerics;

namespace Brinefolk.Engine.Tests.Physics;

public class ArrowTests
{
    private static RigidBody Arrow(PhysicsScene s, Vector3 at, float speed)
    {
        var o = new SceneObject("Arrow");
        o.Transform.Position = at;
        o.AddComponent<BoxCollider>().Size = new Vector3(0.05f, 0.05f, 0.8f);
        var b = o.AddComponent<RigidBody>();
        b.Mass = 0.1f;
        b.ContinuousCollision = true;
        // VelocityChange sets the speed directly, so the 0.1 mass does not scale the launch: 60
        // means 60 units per second.
        b.AddForce(o.Transform.Forward * speed, ForceMode.VelocityChange);
        b.AddTorque(o.Transform.Right * (-0.1f * speed));
        return b;
    }

    public static TheoryData<double, string> Cases()
    {
        var d = new TheoryData<double, string>();
        foreach (var frame in new[] { 1 / 240.0, 1 / 60.0, 1 / 30.0, 1 / 10.0, 1 / 5.0 })
        {
            foreach (var wall in new[] { "voxel", "box", "player" })
            {
                d.Add(frame, wall);
            }
        }

        return d;
    }

    [Theory]
    [MemberData(nameof(Cases))]
    public void An_arrow_at_60_per_second_stops_at_a_thin_wall_at_any_frame_time(double frame, string wall)
    {
        using var s = new PhysicsScene();
        const float wallZ = 20f;
        Collider target;
        switch (wall)
        {
            case "voxel":
                for (int x = -3; x <= 3; x++)
                {
                    for (int y = 0; y <= 6; y++)
                    {
                        s.Terrain!.Set(x, y, (int)wallZ);
                    }
                }

                target = s.TerrainCollider!;
                break;
            case "box":
                // The centre lies half the thickness behind wallZ, so the near face is at 20.5 -
                // 0.5 = 20; the capsule below gets there with 20.4 - 0.4.
                target = s.StaticBox(new Vector3(0, 3, wallZ + 0.5f), new Vector3(6, 6, 1));
                break;
            default:
                var p = new SceneObject("Player") { Layer = 10 };
                p.Transform.Position = new Vector3(0, 0, wallZ + 0.4f);
                p.AddComponent<RigidBody>().IsKinematic = true;
                var cap = p.AddComponent<CapsuleCollider>();
                cap.Radius = 0.4f;
                cap.Height = 2f;
                cap.Center = new Vector3(0, 1, 0);
                target = cap;
                break;
        }

        var arrow = Arrow(s, new Vector3(0, 1.2f, 0), 60f);
        var log = arrow.SceneObject.AddComponent<CallbackLog>();
        float farthest = float.NegativeInfinity;
        for (int i = 0; i < (int)(2.0 / frame); i++)
        {
            s.Ctx.Step(frame);
            var t = arrow.Transform;
            // The tip lies half the 0.8 length ahead of the centre, and a tilted arrow reaches
            // less far along z. Taking the maximum over the frames also catches a tip that went in
            // and was pushed back out.
            farthest = MathF.Max(farthest, t.Position.Z + (MathF.Abs(t.Forward.Z) * 0.4f));
        }

        // the arrow's tip never gets past the wall's near face
        Assert.True(farthest <= wallZ + 0.05f, $"arrow tip reached z {farthest} past the wall at {wallZ}");
        // Without this lower bound an arrow that never reached the wall would pass.
        Assert.True(farthest > wallZ - 0.5f, $"arrow stopped early at z {farthest}");
        Assert.NotEmpty(log.Lines);
        Assert.Equal("enter " + target.SceneObject.Name, log.Lines[0]);
    }
}
