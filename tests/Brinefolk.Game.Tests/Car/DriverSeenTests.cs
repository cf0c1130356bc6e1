/*
 * Drives a car on one client and compares three views of the driver: the client's own, the
 * server's serverPosition and the copy on a second client. Scene access on the clients goes
 * through that client's Run, which hands positions back for comparison outside. The session is
 * stepped until the island has its car, the driver is seated on a straight road, and after three
 * seconds of full throttle and a short pause the views must lie close together.
 */
using System.Numerics;
using Brinefolk.Engine;
using Brinefolk.Game.Tests.World;

namespace Brinefolk.Game.Tests.Car;

public class DriverSeenTests
{
    [Fact]
    public void Another_player_sees_the_driver_go_and_the_server_never_puts_the_driver_back()
    {
        using var s = new GameSession(clients: 2, windowed: true);
        var driverPeer = s.Clients[0];
        var watcherPeer = s.Clients[1];
        var driver = GameSession.LocalPlayer(driverPeer)!;
        Assert.True(s.StepUntil(() => driverPeer.Run(() => driver.controllerEnabled && spawPoint.Find()?.car != null), 1800), "no car on the island");

        driverPeer.Run(() =>
        {
            var car = spawPoint.Find()!.car!;
            var cars = carSystem.Local!;
            // The car is handed to carSystem directly, since this test does not walk the player up
            // to it; carJoin follows once GO is set.
            cars.GO = car;
            cars.carJoin();
            Assert.True(carSystem.inCar);
            // A plank road laid over the island on the driver's device, so the drive does not depend on the hills.
            var road = new SceneObject("Road");
            // Measured from the car before it is lifted. The plank is 1 thick, so its top is 2.0
            // above the car's old place, and the lift of 2.2 leaves the car just above it. It runs
            // from 10 behind the car to 70 ahead.
            road.Transform.Position = car.Transform.Position + new Vector3(0f, 1.5f, 30f);
            road.AddComponent<BoxCollider>().Size = new Vector3(16f, 1f, 80f);
            car.Transform.SetPositionAndRotation(car.Transform.Position + new Vector3(0f, 2.2f, 0f), Quaternion.Identity);
            // Both the road and the car were moved by their transforms, so the physics world is
            // brought up to date before the next step.
            Physics.World.SyncTransforms();
            car.GetComponent<CarController>()!.holdThrottle = 1f;
            car.GetComponent<CarController>()!.holdSteer = 0f;
        });
        var start = driverPeer.Run(() => driver.Transform.Position);
        var seenStart = watcherPeer.Run(() => GameSession.CopyOn(watcherPeer, driver)!.Transform.Position);
        var dbg = new System.Text.StringBuilder();
        // Six half seconds of driving; the snapshots are used in the failure message.
        for (int i = 0; i < 6; i++)
        {
            s.Harness.StepSeconds(0.5);
            dbg.Append(driverPeer.Run(() =>
            {
                var car = spawPoint.Find()!.car!;
                var b = car.GetComponent<Brinefolk.Engine.Vehicles.VehicleBody>()!;
                return $"[{car.Transform.Position} v={b.ForwardSpeed:0.0} g={b.GroundedWheels} sim={b.simulate} thr={b.throttle} br={b.brake} up={car.Transform.Up.Y:0.00}] ";
            }));
        }
        var now = driverPeer.Run(() => driver.Transform.Position);
        float driven = Vector2.Distance(new Vector2(start.X, start.Z), new Vector2(now.X, now.Z));
        Assert.True(driven > 20f, "the car went only " + driven + " " + dbg);
        // Gives the last movement time to reach the server and the watcher before the three
        // positions are compared.
        s.Harness.StepSeconds(0.5);
        var seen = watcherPeer.Run(() => GameSession.CopyOn(watcherPeer, driver)!.Transform.Position);
        var server = s.Server.Run(() => s.Server.Find<NetworkPlayer>(driver.netId)!.serverPosition);
        var at = driverPeer.Run(() => driver.Transform.Position);
        Assert.True(Vector3.Distance(seen, seenStart) > 15f, "the other player saw the driver stay");
        Assert.True(Vector3.Distance(server, at) < 3f, "the server holds the driver at " + server + ", the driver is at " + at);
        Assert.True(Vector3.Distance(seen, at) < 4f, "seen at " + seen + ", driving at " + at);
    }
}
