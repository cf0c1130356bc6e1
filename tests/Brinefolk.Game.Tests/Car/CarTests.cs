/*
 * Checks how the buggy is offered, entered, driven, left and parked on voxel ground. The CarStage
 * constructor builds the scene and lets it settle for 60 frames; a test then brings the player
 * into touch with WalkUp, gets in by key or through carJoin, and steps frames before it reads the
 * outcome. Part of the state is static and not reached through the stage: carSystem.inCar, the two
 * buttons, the riding flags and the death flag. Steering and throttle are given through the hold
 * values of CarController, and null lets go of the throttle.
 */
using System.Numerics;
using Brinefolk.Engine;
using Brinefolk.Engine.Vehicles;
using Brinefolk.Game.Content;
using Brinefolk.Game.Tests.Walkers;
using Brinefolk.Voxels;

namespace Brinefolk.Game.Tests.Car;

/// <summary>The buggy on voxel ground, a player with a controller and the car's buttons and canvases.</summary>
internal sealed class CarStage : IDisposable
{
    /// <summary>
    /// The optional height takes a column's x and z and returns its ground height, as the climbing
    /// test does with its step and bumps.
    /// </summary>
    public CarStage(Func<int, int, int>? height = null)
    {
        Island = new FlatIsland(radius: 4, height: height);
        // Registers the template first, because the spawn further down asks for the buggy by it.
        CarTemplates.Register();
        var spawn = new SceneObject(spawPoint.ObjectName).AddComponent<spawPoint>();
        // The camera object starts switched off, so the driving test can see entry turn it on and
        // exit turn it off.
        spawn.carCam = new SceneObject("CarCamera");
        spawn.carCam.AddComponent<CarCamera>();
        spawn.carCam.SetActive(false);
        new SceneObject("ButtonController").AddComponent<buttoncontroller>();
        buttoncontroller.carJoinButton = new SceneObject(buttoncontroller.CarJoinName);
        buttoncontroller.carExitButton = new SceneObject(buttoncontroller.CarExitName);
        CarCanvas = new SceneObject(carSystem.CarCanvasName);
        Hotbar = new SceneObject(carSystem.HotbarName);
        // Turned as the island's spawn point turns it: across the z axis.
        Car = Templates.Spawn(CarTemplates.Buggy, new Vector3(0.5f, FlatIsland.GroundTop + 0.3f, 6.5f), Rotations.Euler(0f, 90f, 0f))!;
        Body = Car.GetComponent<VehicleBody>()!;

        var player = Island.Player;
        // This child of the player is what the driving test expects to be hidden at the wheel and
        // shown again outside.
        Figure = new SceneObject(CharacterBones.Root);
        Figure.Transform.SetParent(player.Transform, false);
        Controller = player.AddComponent<FirstPersonController>();
        Controller.World = Island.World;
        // Eight along x from the car, which is out of its touch zone, so a test begins with no
        // offer on screen.
        Controller.MoveTo(new Vector3(8.5f, FlatIsland.GroundTop, 6.5f));
        Cars = player.AddComponent<carSystem>();
        Cars.controller = Controller;
        // The car is spawned 0.3 above the ground and needs these frames to drop onto its springs.
        Island.Frames(60);
    }

    public FlatIsland Island { get; }
    public SceneObject Car { get; }
    public VehicleBody Body { get; }
    public SceneObject Figure { get; }
    public SceneObject CarCanvas { get; }
    public SceneObject Hotbar { get; }
    public FirstPersonController Controller { get; }
    public carSystem Cars { get; }

    public Vector3 PlayerAt => Island.Player.Transform.Position;

    /// <summary>Walks the player up to the car's side, into its touch zone.</summary>
    public void WalkUp()
    {
        // The spot is taken from where the car is now, so a test can call this again after a
        // drive. The frames after it let the touch be noticed.
        Controller.MoveTo(Car.Transform.Position + new Vector3(0f, 0f, 1.5f));
        Island.Frames(10);
    }

    public void Dispose() => Island.Dispose();
}

public class CarTests
{
    // what the player rides when touching the car: offered and entered, or neither
    [Theory]
    [InlineData("none", true)]
    [InlineData("horse", false)]
    [InlineData("dragon", false)]
    public void Touching_the_car_offers_it_unless_riding_and_K_gets_in(string riding, bool offered)
    {
        using var stage = new CarStage();
        // The flags are set before the walk, so the first touch already finds the player riding.
        // The value "none" matches neither name and leaves both false.
        HumanManager.horseARideBool = riding == "horse";
        HumanManager.dragonFlighBool = riding == "dragon";
        Assert.False(buttoncontroller.carJoinButton!.ActiveSelf);
        stage.WalkUp();
        Assert.Equal(offered, buttoncontroller.carJoinButton.ActiveSelf);
        stage.Island.Device.Keys.Tap(Key.K);
        stage.Island.Frames(2);
        // Asked directly too: still no car while riding.
        stage.Cars.carJoin();
        // In the "none" row the key has already put the player in, so the direct carJoin also
        // shows that a second call does not put him out again. The car's controller and the
        // walking controller are expected to be in opposite states.
        Assert.Equal(offered, carSystem.inCar);
        Assert.Equal(offered, stage.Car.GetComponent<CarController>()!.Enabled);
        Assert.Equal(!offered, stage.Controller.Enabled);
    }

    [Fact]
    public void K_gets_in_and_out_again_but_not_while_the_console_has_the_keyboard()
    {
        using var stage = new CarStage();
        // The hold is placed on this controller, so it has to be the one the walking controller
        // reads.
        var input = stage.Island.Player.AddComponent<KeyboardMouseInputController>();
        stage.Controller.Input = input;
        var keys = stage.Island.Device.Keys;
        stage.WalkUp();
        Assert.True(buttoncontroller.carJoinButton!.ActiveSelf);

        // The player stands in reach and the button is up, so a press that does nothing here is
        // down to the hold. The same press works below once the hold is lifted.
        input.Hold(VoxelUIBase.ConsoleHold, true);
        keys.Tap(carSystem.CarKey);
        stage.Island.Frames(2);
        Assert.False(carSystem.inCar);

        input.Hold(VoxelUIBase.ConsoleHold, false);
        stage.Island.Frames(1);
        keys.Tap(carSystem.CarKey);
        stage.Island.Frames(2);
        Assert.True(carSystem.inCar);
        Assert.True(buttoncontroller.carExitButton!.ActiveSelf);

        stage.Island.Frames(30);
        keys.Tap(carSystem.CarKey);
        stage.Island.Frames(2);
        Assert.False(carSystem.inCar);
        Assert.True(stage.Controller.Enabled);
    }

    [Fact]
    public void Driving_swaps_the_controls_and_camera_and_getting_out_sets_the_player_two_along_z()
    {
        using var stage = new CarStage();
        stage.WalkUp();
        Assert.True(buttoncontroller.carJoinButton!.ActiveSelf);
        stage.Cars.carJoin();

        Assert.True(carSystem.inCar);
        Assert.False(stage.Controller.Enabled);
        // The player shares the car's position while driving, so a collider left on would sit
        // inside the car's body.
        Assert.False(stage.Controller.BodyCollider!.Enabled);
        Assert.True(stage.CarCanvas.ActiveSelf);
        Assert.False(stage.Hotbar.ActiveSelf);
        Assert.False(stage.Figure.ActiveSelf);
        Assert.True(buttoncontroller.carExitButton!.ActiveSelf);
        Assert.False(buttoncontroller.carJoinButton.ActiveSelf);
        Assert.True(spawPoint.Find()!.carCam!.ActiveSelf);

        // Gas for two seconds: the car goes, the player sits in it.
        var drive = stage.Car.GetComponent<CarController>()!;
        drive.holdThrottle = 1f;
        var start = stage.Car.Transform.Position;
        stage.Island.Frames(120);
        Assert.True(Vector3.Distance(start, stage.Car.Transform.Position) > 5f, "the car did not go");
        // An exact comparison: the player has to be moved to the car within the same frame, since
        // one frame of lag at this speed would show.
        Assert.Equal(stage.Car.Transform.Position, stage.PlayerAt);
        Assert.True(stage.Body.ForwardSpeed > 3f);

        drive.holdThrottle = null;
        stage.Cars.carExit();
        Assert.False(carSystem.inCar);
        // Two further along z, standing on the ground (the car's own origin sits a little into its springs).
        var carAt = stage.Car.Transform.Position;
        // The car still points across z, so two along z is beside it; X is taken over unchanged,
        // while Y comes from the ground and not from the car.
        Assert.Equal(carAt.X, stage.PlayerAt.X);
        Assert.Equal(carAt.Z + 2f, stage.PlayerAt.Z);
        Assert.Equal(FlatIsland.GroundTop, stage.PlayerAt.Y, 0.01f);
        Assert.True(stage.Controller.Enabled);
        Assert.True(stage.Controller.BodyCollider!.Enabled);
        Assert.False(drive.Enabled);
        Assert.False(stage.CarCanvas.ActiveSelf);
        Assert.True(stage.Hotbar.ActiveSelf);
        Assert.True(stage.Figure.ActiveSelf);
        Assert.False(buttoncontroller.carExitButton.ActiveSelf);
        Assert.False(spawPoint.Find()!.carCam!.ActiveSelf);

        // Getting in again with the car turned along z: the spot two along z is in its body, so the player
        // gets out beside a door instead, clear of it.
        stage.WalkUp();
        stage.Cars.carJoin();
        Assert.True(carSystem.inCar);
        stage.Car.Transform.Rotation = Quaternion.Identity;
        stage.Island.Frames(2);
        stage.Cars.carExit();
        // In the car's own axes one clear axis is enough to be outside its box: 1.25 or more
        // sideways, or 2.15 or more lengthways. A landing at local (0, 0, 2) would fail on both.
        var local = stage.Car.Transform.InverseTransformPoint(stage.PlayerAt);
        Assert.True(MathF.Abs(local.X) >= 1.25f || MathF.Abs(local.Z) >= 2.15f, "got out inside the car at " + local);
        Assert.Equal(FlatIsland.GroundTop, stage.PlayerAt.Y, 0.35f);

        // Nobody at the wheel: the brake holds it.
        stage.Island.Frames(180);
        Assert.True(stage.Body.velocity.Length() < 0.2f, "the empty car still rolls at " + stage.Body.velocity);
    }

    [Fact]
    public void The_offer_stays_while_the_player_is_in_reach_though_a_hit_zone_leaves_the_car()
    {
        using var stage = new CarStage();
        // A hit zone on the character, as the game's characters carry (a trigger on the player's body).
        var zone = new SceneObject("HitZoneArm");
        // A child trigger moves with the player but is a collider of its own, so it can enter and
        // leave the car's zone separately from the body.
        zone.Transform.SetParent(stage.Island.Player.Transform, false);
        var box = zone.AddComponent<BoxCollider>();
        box.IsTrigger = true;
        box.Size = new Vector3(0.3f, 0.3f, 0.3f);
        // WalkUp stands the player 1.5 along z from the car, so with the player unturned the box
        // centre is at 1.5 - 0.6 = 0.9, nearer to the car than the player is.
        zone.Transform.LocalPosition = new Vector3(0f, 1.7f, -0.6f);
        stage.WalkUp();
        Assert.True(buttoncontroller.carJoinButton!.ActiveSelf);
        // The arm swings off the car and out of its reach; the player stays.
        zone.Transform.LocalPosition = new Vector3(0f, 1.7f, 6f);
        // The box is now at 1.5 + 6 = 7.5 along z. An offer withdrawn as soon as one collider
        // leaves would vanish here, although the player has not moved.
        stage.Island.Frames(5);
        Assert.True(buttoncontroller.carJoinButton.ActiveSelf);
        // The player walks away: the offer goes.
        stage.Controller.MoveTo(stage.Car.Transform.Position + new Vector3(0f, 0f, 9f));
        stage.Island.Frames(5);
        Assert.False(buttoncontroller.carJoinButton.ActiveSelf);
    }

    [Fact]
    public void A_driver_who_dies_is_out_of_the_car_and_stays_still()
    {
        using var stage = new CarStage();
        stage.WalkUp();
        stage.Cars.carJoin();
        Assert.True(carSystem.inCar);
        // Nothing calls carExit here: one frame has to be enough for the death to be noticed.
        // Unlike a normal exit, the walking controller must stay off.
        healthSystem._isDeath = true;
        stage.Island.Frames(1);
        Assert.False(carSystem.inCar);
        Assert.False(stage.Controller.Enabled);
        Assert.False(stage.Car.GetComponent<CarController>()!.Enabled);
        healthSystem._isDeath = false;
    }

    [Fact]
    public void A_parked_car_stays_on_a_ramp_with_its_brake_on()
    {
        using var stage = new CarStage();
        // A plank ramp 15 degrees steep across the field, falling away along x.
        var ramp = new SceneObject("Ramp");
        // The car was spawned turned by 90 degrees, so it points along the slope and its wheels
        // would roll if nothing held them. At this x the plank's top is near 11 + 0.25 / cos 15 =
        // 11.26, a little below the 11.4 where the car is placed.
        ramp.Transform.SetPositionAndRotation(new Vector3(0.5f, 11f, 6.5f), Rotations.Euler(0f, 0f, 15f));
        ramp.AddComponent<BoxCollider>().Size = new Vector3(24f, 0.5f, 12f);
        stage.Car.Transform.Position = new Vector3(0.5f, 11.4f, 6.5f);
        stage.Body.velocity = Vector3.Zero;
        // Half a second to settle on the springs, so the drop is not measured as rolling.
        stage.Island.Frames(30);
        var start = stage.Car.Transform.Position;
        stage.Island.Frames(180);
        var end = stage.Car.Transform.Position;
        // Guards the distance check below, which a car lying still beside the ramp would pass too.
        // That check leaves out Y, so movement of the springs does not count.
        Assert.True(stage.Body.GroundedWheels >= 3, "not standing on the ramp");
        Assert.True(Vector2.Distance(new Vector2(start.X, start.Z), new Vector2(end.X, end.Z)) < 0.3f, "the empty car rolled from " + start + " to " + end);
    }

    /// <summary>
    /// The point is turned from scene to voxel coordinates first. It counts as solid if the voxel
    /// is not void, its content is Voxel.ContentSolid and IsSolid agrees.
    /// </summary>
    private static bool SolidAt(VoxelWorld world, Vector3 p) =>
        world.GetVoxel(world.SceneToWorld(p)) is { IsVoid: false } v && v.Content == Voxel.ContentSolid && v.IsSolid;

    [Fact]
    public void The_car_climbs_a_one_voxel_step_and_sixty_seconds_of_driving_never_sink_it()
    {
        // One step up at z = 14 across the whole field, and blocks scattered about.
        var rnd = new Random(7);
        var bumps = new HashSet<(int, int)>();
        // Next(-40, 40) gives -40 to 39, and the set swallows repeated columns, so there are at
        // most 90 bumps. The fixed seed repeats the same field and the same driving orders.
        for (int i = 0; i < 90; i++) bumps.Add((rnd.Next(-40, 40), rnd.Next(-40, 40)));
        // The two rises add up: plain ground is GroundTop, a bump before z = 14 is one higher, and
        // a bump on the raised part is two higher.
        int Height(int x, int z) => FlatIsland.GroundTop + (z >= 14 ? 1 : 0) + (bumps.Contains((x, z)) ? 1 : 0);
        using var stage = new CarStage(Height);
        stage.WalkUp();
        stage.Cars.carJoin();
        // Unturned, the car faces +z and meets the step head on.
        stage.Car.Transform.Rotation = Quaternion.Identity;
        var drive = stage.Car.GetComponent<CarController>()!;
        drive.holdThrottle = 0.8f;
        drive.holdSteer = 0f;
        // At most 300 frames, five seconds, and it ends early at z = 22, which is 8 past the edge
        // of the step.
        for (int i = 0; i < 300 && stage.Car.Transform.Position.Z < 22f; i++)
            stage.Island.Frames(1);
        Assert.True(stage.Car.Transform.Position.Z >= 22f, "the car never got up the step: " + stage.Car.Transform.Position);
        // The raised ground is at GroundTop + 1; the range lets the origin sit a little below that
        // or ride over a bump at GroundTop + 2.
        Assert.InRange(stage.Car.Transform.Position.Y, FlatIsland.GroundTop + 0.7f, FlatIsland.GroundTop + 2.3f);

        var world = stage.Island.World;
        var half = stage.Body.size * 0.5f;
        int sunk = 0;
        for (int i = 0; i < 60 * 60; i++)
        {
            // New orders every two seconds: full throttle with a chance of 0.85, otherwise full
            // reverse, and a steer between -1 and 1.
            if (i % 120 == 0)
            {
                drive.holdThrottle = rnd.NextSingle() < 0.85f ? 1f : -1f;
                drive.holdSteer = (rnd.NextSingle() * 2f) - 1f;
            }
            var p = stage.Car.Transform.Position;
            if (MathF.Abs(p.X) > 18 || MathF.Abs(p.Z) > 18)
            {
                // Points from the car to the middle of the field, and the sign of the cross
                // product tells which side that is on. At x = 20 and facing +z, back is (-1, 0,
                // 0), the product is (0, -1, 0), and the steer becomes -1. This replaces the
                // random order on each frame spent outside 18.
                var back = Vector3.Normalize(-new Vector3(p.X, 0, p.Z));
                drive.holdSteer = Vector3.Dot(Vector3.Cross(stage.Car.Transform.Forward, back), Vector3.UnitY) > 0 ? 1f : -1f;
                // Braking into the turn, so it stays on the made ground.
                drive.holdThrottle = stage.Body.ForwardSpeed > 6f ? -1f : 1f;
            }
            stage.Island.Frames(1);
            // Tests the eight corners of the body box, drawn in to 0.98 of its half size so that a
            // body just touching the ground is not counted. A frame can add up to 8 to sunk.
            foreach (float x in new[] { -0.98f, 0.98f })
                foreach (float z in new[] { -0.98f, 0.98f })
                    foreach (float y in new[] { -0.98f, 0.98f })
                        if (SolidAt(world, stage.Car.Transform.TransformPoint(stage.Body.center + new Vector3(x * half.X, y * half.Y, z * half.Z))))
                            sunk++;
            Assert.True(stage.Car.Transform.Position.Y > FlatIsland.GroundTop - 0.5f, "fell to " + stage.Car.Transform.Position);
        }
        Assert.Equal(0, sunk);
        Assert.Equal(stage.Car.Transform.Position, stage.PlayerAt);
    }
}
