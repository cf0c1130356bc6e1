/*
 * Simulates a four-wheeled car in a physics scene and checks that it settles, holds its speed
 * limits, steers, climbs a step, stops at a wall and does not sink into terrain. Car builds the
 * vehicle; the tests set throttle, brake and steer and then run the scene, so an input shows only
 * in the steps that follow. Clearance, Corners, Sunk and GroundUnder turn the car's pose into
 * world points and compare them with terrain cells one unit in size.
 */
using System.Numerics;
using Brinefolk.Engine.Tests.Physics;
using Brinefolk.Engine.Vehicles;

namespace Brinefolk.Engine.Tests.Vehicles;

public class VehicleTests
{
    private const int CarLayer = 14;

    /// <summary>
    /// The mask leaves out the car's own layer so its ground checks cannot find its own body. The
    /// box is centred 1.75 above the origin with half height 0.4, so its underside is 1.35 above
    /// the ground when the origin rests at ground level.
    /// </summary>
    private static VehicleBody Car(PhysicsScene scene, Vector3 at, float yaw = 0f)
    {
        var o = new SceneObject("Car") { Layer = CarLayer };
        o.Transform.SetPositionAndRotation(at, Rotations.Euler(0, yaw, 0));
        var car = o.AddComponent<VehicleBody>();
        car.groundMask = ~(1 << CarLayer);
        car.size = new Vector3(2f, 0.8f, 3.8f);
        car.center = new Vector3(0, 1.75f, 0);
        car.AddFourWheels(0.85f, 1.3f, -1.3f, 1.55f, 0.45f, 1.2f);
        return car;
    }

    // Lowest point of the body's box above the ground under it (floor top 0 plus the raised cells).
    private static float Clearance(PhysicsScene scene, VehicleBody car)
    {
        float worst = float.PositiveInfinity;
        var half = car.size * 0.5f;
        foreach (float x in new[] { -1f, 1f })
            foreach (float z in new[] { -1f, 1f })
            {
                // A hair inside the box, so a corner resting against a face counts as outside it.
                var p = car.Transform.TransformPoint(car.center + new Vector3(x * (half.X - 0.01f), -half.Y, z * (half.Z - 0.01f)));
                // Turns negative once a corner is inside a solid cell: at height 0.7 in solid cell
                // 0 the ground reads 1, giving -0.3.
                worst = MathF.Min(worst, p.Y - GroundUnder(scene.Terrain!, p));
            }
        return worst;
    }

    // Whether a point lies inside solid ground by more than 2 cm every way (resting on a face is not sunk).
    private static bool Sunk(CellTerrain t, Vector3 p)
    {
        // A corner at height 0.99 in solid cell 0 is not sunk if the cell above is empty, as the
        // upper probe reads 1.01. At 0.97 that probe reads 0.99 and is still in solid ground.
        const float e = 0.02f;
        bool Solid(Vector3 q) => t.GetCell((int)MathF.Floor(q.X), (int)MathF.Floor(q.Y), (int)MathF.Floor(q.Z)) == TerrainCell.Solid;
        return Solid(p) && Solid(p + new Vector3(e, 0, 0)) && Solid(p - new Vector3(e, 0, 0)) && Solid(p + new Vector3(0, 0, e))
            && Solid(p - new Vector3(0, 0, e)) && Solid(p + new Vector3(0, e, 0));
    }

    /// <summary>
    /// Yields the eight box corners in world space, worked out as they are enumerated, so a
    /// sequence read after the car has moved shows the new pose.
    /// </summary>
    private static IEnumerable<Vector3> Corners(VehicleBody car)
    {
        var half = car.size * 0.5f;
        foreach (float y in new[] { -1f, 1f })
            foreach (float x in new[] { -1f, 1f })
                foreach (float z in new[] { -1f, 1f })
                    yield return car.Transform.TransformPoint(car.center + new Vector3(x * half.X, y * half.Y, z * half.Z));
    }

    private static float GroundUnder(CellTerrain terrain, Vector3 p)
    {
        // Floor and not a plain cast, which rounds towards zero and would put -0.5 in cell 0
        // instead of -1.
        int x = (int)MathF.Floor(p.X), z = (int)MathF.Floor(p.Z);
        // Starts in the point's own cell and goes down, so solid cells higher up are not seen.
        // With nothing solid below, the lowest cell index is returned.
        for (int y = (int)MathF.Floor(p.Y); y >= terrain.MinCellY; y--)
            if (terrain.GetCell(x, y, z) == TerrainCell.Solid)
                return y + 1;
        return terrain.MinCellY;
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_dropped_car_comes_to_rest_on_its_four_wheels(bool onABox)
    {
        using var scene = new PhysicsScene(terrain: !onABox);
        float floor = 0f;
        if (onABox)
        {
            // A wide slab collider instead of terrain: the wheels meet colliders too.
            var slab = new SceneObject("Slab");
            // Centre 4.5 and thickness 1 put the slab's top at 5.
            slab.Transform.Position = new Vector3(0, 4.5f, 0);
            slab.AddComponent<BoxCollider>().Size = new Vector3(20, 1, 20);
            floor = 5f;
        }
        var car = Car(scene, new Vector3(0.5f, floor + 1f, 0.5f));
        scene.Run(4f);
        Assert.Equal(4, car.GroundedWheels);
        Assert.True(car.velocity.Length() < 0.05f, "still moving at " + car.velocity);
        Assert.InRange(car.Transform.Position.Y - floor, -0.3f, 0.3f);
        Assert.True(Vector3.Dot(car.Transform.Up, Vector3.UnitY) > 0.99f);
    }

    // throttle, top speed held (forward speed after 20 s)
    [Theory]
    [InlineData(1f, 18f)]
    [InlineData(-1f, -6f)]
    public void Full_throttle_levels_off_at_the_top_speed(float throttle, float top)
    {
        using var scene = new PhysicsScene();
        var car = Car(scene, new Vector3(0.5f, 0f, 0.5f));
        scene.Run(1f);
        car.throttle = throttle;
        float fastest = 0f;
        for (int i = 0; i < 1000; i++)
        {
            scene.Run(GameTime.FixedStep);
            // The peak is tracked because the speed at the end cannot show an overshoot on the
            // way.
            fastest = MathF.Max(fastest, MathF.Abs(car.ForwardSpeed));
        }
        // Multiplying by the sign of top makes reverse positive, so -6 is checked as 5.4 to 6.12,
        // and a car going the wrong way comes out negative and fails.
        Assert.InRange(car.ForwardSpeed * MathF.Sign(top), MathF.Abs(top) * 0.9f, MathF.Abs(top) * 1.02f);
        Assert.True(fastest <= MathF.Abs(top) * 1.05f, "reached " + fastest);

        car.throttle = 0f;
        car.brake = 1f;
        scene.Run(4f);
        Assert.True(MathF.Abs(car.ForwardSpeed) < 0.1f, "still rolling at " + car.ForwardSpeed);
    }

    [Theory]
    [InlineData(1f)]
    [InlineData(-1f)]
    public void Steering_turns_the_car_the_way_asked(float steer)
    {
        using var scene = new PhysicsScene();
        var car = Car(scene, new Vector3(0.5f, 0f, 0.5f));
        scene.Run(1f);
        car.throttle = 0.6f;
        car.steer = steer;
        scene.Run(2f);
        float yaw = Rotations.ToEuler(car.Transform.Rotation).Y;
        // Folds the angle into -180 to 180, so 350 becomes -10. A turn past 180 would come out
        // with the opposite sign, which limits how long this test can drive.
        float turned = MathF.IEEERemainder(yaw, 360f);
        Assert.True(turned * steer > 20f, "turned " + turned);
        Assert.Equal(4, car.GroundedWheels);
    }

    [Fact]
    public void The_car_drives_up_a_one_voxel_step_and_stops_at_a_wall()
    {
        using var scene = new PhysicsScene();
        var t = scene.Terrain!;
        // Ground one cell higher from z = 12, and a wall three high at z = 40.
        for (int x = -12; x < 12; x++)
            for (int z = 12; z < 60; z++)
            {
                t.Set(x, 0, z);
                if (z >= 40 && z < 42)
                    for (int y = 1; y < 4; y++) t.Set(x, y, z);
            }
        var car = Car(scene, new Vector3(0.5f, 0f, 0.5f));
        scene.Run(1f);
        car.throttle = 0.7f;
        float lowest = float.PositiveInfinity;
        for (int i = 0; i < 500; i++)
        {
            scene.Run(GameTime.FixedStep);
            lowest = MathF.Min(lowest, Clearance(scene, car));
            // Leaves before the wall at z = 40, so the lowest clearance covers the step and not
            // the impact.
            if (car.Transform.Position.Z > 30f)
                break;
        }
        Assert.True(car.Transform.Position.Z > 30f, "stuck at " + car.Transform.Position);
        Assert.InRange(car.Transform.Position.Y, 0.7f, 1.3f);
        Assert.True(lowest > 0f, "the body went into the ground by " + lowest);

        car.throttle = 1f;
        // With the origin near height 1 the box spans about 2.35 to 3.15, and the wall reaches
        // from 1 to 4, so the body itself meets it.
        scene.Run(6f);
        float front = float.NegativeInfinity;
        foreach (var corner in Corners(car))
            front = MathF.Max(front, corner.Z);
        Assert.True(front < 40.05f, $"went into the wall: front at {front}, car at {car.Transform.Position} turned {Rotations.ToEuler(car.Transform.Rotation)}");
    }

    [Theory]
    [InlineData(5)]
    [InlineData(11)]
    [InlineData(23)]
    public void Sixty_seconds_of_driving_over_bumps_and_steps_never_sinks_the_car(int seed)
    {
        using var scene = new PhysicsScene();
        var t = scene.Terrain!;
        // Terrain and driving draw from this one sequence, so adding or removing a draw changes
        // everything random after it for that seed.
        var rnd = new Random(seed);
        // Scattered single blocks and raised plateaus of one and two cells.
        for (int i = 0; i < 220; i++)
            t.Set(rnd.Next(-60, 60), 0, rnd.Next(-60, 60));
        for (int p = 0; p < 12; p++)
        {
            // The upper bound of Next is exclusive, so h is 1 or 2.
            int cx = rnd.Next(-50, 50), cz = rnd.Next(-50, 50), h = rnd.Next(1, 3);
            for (int x = cx; x < cx + 8; x++)
                for (int z = cz; z < cz + 8; z++)
                    for (int y = 0; y < h; y++)
                        t.Set(x, y, z);
        }
        var car = Car(scene, new Vector3(0.5f, 3f, 0.5f));
        scene.Run(1f);
        int sunk = 0;
        float path = 0f, highest = 0f;
        var last = car.Transform.Position;
        for (int i = 0; i < 3000; i++)
        {
            if (i % 100 == 0)
            {
                car.throttle = rnd.NextSingle() < 0.85f ? 1f : -1f;
                car.steer = (rnd.NextSingle() * 2f) - 1f;
            }
            // Keep it on the test field: turn back towards the middle.
            var p = car.Transform.Position;
            // Comes after the random draw so that it wins in the same step. Its steer and throttle
            // stay set once the car is back inside, until the next draw.
            if (MathF.Abs(p.X) > 50 || MathF.Abs(p.Z) > 50)
            {
                var back = Vector3.Normalize(-new Vector3(p.X, 0, p.Z));
                // The upward part of forward cross back is positive when the way home lies towards
                // increasing yaw, which is where a steer of 1 turns.
                car.steer = Vector3.Dot(Vector3.Cross(car.Transform.Forward, back), Vector3.UnitY) > 0 ? 1f : -1f;
                car.throttle = 1f;
            }
            scene.Run(GameTime.FixedStep);
            Assert.True(float.IsFinite(car.Transform.Position.Y));
            foreach (var corner in Corners(car))
                if (Sunk(t, corner)) sunk++;
            Assert.True(car.Transform.Position.Y > -0.5f, "fell to " + car.Transform.Position + " at step " + i);
            path += Vector3.Distance(last, car.Transform.Position);
            last = car.Transform.Position;
            // Measured after the one-second drop from 3, so the starting height does not count as
            // a climb.
            highest = MathF.Max(highest, last.Y);
        }
        Assert.Equal(0, sunk);
        // It really drove about, and up onto the plateaus.
        Assert.True(path > 150f, "drove only " + path);
        Assert.True(highest > 0.8f, "never climbed anything");
    }
}
