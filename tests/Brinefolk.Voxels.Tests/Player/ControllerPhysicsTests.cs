using System.Numerics;
using Brinefolk.Engine;

namespace Brinefolk.Voxels.Tests.Player;

public class ControllerPhysicsTests
{
    // Frame times from a smooth frame to a long stall; the character must end on the floor every time.
    [Theory]
    [InlineData(0.001)]
    [InlineData(1 / 60.0)]
    [InlineData(0.1)]
    [InlineData(0.5)]
    [InlineData(2.0)]
    [InlineData(10.0)]
    public void Falling_onto_a_one_voxel_floor_never_passes_through_it(double dt)
    {
        // No ground at all, only a thin platform with air under it.
        using var f = new PlayerFixture(groundTop: -1000);
        for (int x = -2; x <= 2; x++)
            for (int z = -2; z <= 2; z++)
                f.Place("Stone", x, 20, z);
        f.Controller.MoveTo(new Vector3(0.5f, 60f, 0.5f));
        f.Controller.maxFallSpeed = 500f; // falls faster than a voxel per sub-step

        f.Run(12, dt);

        Assert.InRange(f.Feet.Y, 21f, 21.01f);
        Assert.True(f.Controller.isGrounded);
    }

    [Theory]
    [InlineData(1 / 60.0)]
    [InlineData(0.25)]
    [InlineData(1.0)]
    [InlineData(5.0)]
    public void Running_into_a_one_voxel_wall_stops_in_front_of_it(double dt)
    {
        using var f = new PlayerFixture();
        for (int y = 10; y < 14; y++)
            for (int x = -3; x <= 3; x++)
                f.Place("Stone", x, y, 6);
        f.Controller.walkSpeed = 300f; // several voxels per sub-step
        f.Keys.Press(Key.W);

        f.Run(6, dt);

        Assert.InRange(f.Feet.Z, 6f - 0.3f - 0.01f, 6f - 0.3f);
        Assert.InRange(f.Feet.Y, 10f, 10.01f);
    }

    [Theory]
    [InlineData(1, true)]
    [InlineData(2, false)]
    public void Walks_up_a_one_voxel_ledge_but_not_a_two_voxel_one(int ledge, bool climbs)
    {
        using var f = new PlayerFixture();
        for (int y = 10; y < 10 + ledge; y++)
            for (int x = -3; x <= 3; x++)
                for (int z = 3; z < 12; z++)
                    f.Place("Stone", x, y, z);
        f.Keys.Press(Key.W);

        f.Run(2);

        if (climbs)
        {
            Assert.True(f.Feet.Y > 10.99f && f.Feet.Y < 11.01f, $"feet at {f.Feet}");
            Assert.True(f.Feet.Z > 4f, $"walked on to z {f.Feet.Z}");
        }
        else
        {
            Assert.InRange(f.Feet.Y, 10f, 10.01f);
            Assert.InRange(f.Feet.Z, 2.6f, 2.7f);
        }
    }

    [Fact]
    public void Jumping_leaves_the_ground_and_lands_again_and_gravity_pulls_off_a_ledge()
    {
        using var f = new PlayerFixture();
        f.Keys.Press(Key.Space);
        f.Run(0.2);
        Assert.True(f.Feet.Y > 10.5f, $"feet at {f.Feet.Y}");
        f.Keys.Release(Key.Space);
        f.Run(2);
        Assert.InRange(f.Feet.Y, 10f, 10.01f);

        // A hole in the floor: the character drops into it.
        f.World.DestroyVoxel(new Vector3d(0, 9, 0));
        f.World.DestroyVoxel(new Vector3d(0, 8, 0));
        f.Controller.characterRadius = 0.25f;
        f.Controller.CheckCharacterController();
        f.Run(2);
        Assert.InRange(f.Feet.Y, 8f, 8.01f);
    }

    // Water from y 10 (ground top) to the water level: the flags by how deep the character stands.
    [Theory]
    [InlineData(10, false, false, false)] // water level at the ground: dry
    [InlineData(11, true, false, false)]  // knee deep
    [InlineData(14, true, true, true)]    // over the head
    public void Water_depth_sets_in_water_swimming_and_under_water(int waterLevel, bool inWater, bool swimming, bool under)
    {
        using var f = new PlayerFixture(groundTop: 11, waterLevel: waterLevel);
        f.Controller.MoveTo(new Vector3(0.5f, 11f, 0.5f));
        f.Run(0.1);

        Assert.Equal(inWater, f.Controller.isInWater);
        Assert.Equal(swimming, f.Controller.isSwimming);
        Assert.Equal(under, f.Controller.isUnderwater);
    }

    // A shore: one layer of sea on stone (y 10), with a dry strip of stone at x >= 1 whose top (y 12) is
    // flush with the sea's surface. Only where the feet are, not what the box brushes, makes the character wet.
    [Theory]
    [InlineData(1.35f, 12f, false)] // on the dry strip, the box half over the sea beside it
    [InlineData(1.5f, 12f, false)]  // in the middle of the strip
    [InlineData(0.65f, 11f, true)]  // one step out: wading in the shallows
    public void At_the_shore_only_the_feet_in_the_sea_count_as_in_water(float x, float feetY, bool inWater)
    {
        using var f = new PlayerFixture(groundTop: 11, waterLevel: 11);
        for (int z = -2; z <= 2; z++)
            for (int sx = 1; sx <= 3; sx++)
                f.Place("Stone", sx, 11, z);
        f.Controller.MoveTo(new Vector3(x, feetY, 0.5f));
        f.Run(0.2);

        Assert.InRange(f.Feet.Y, feetY, feetY + 0.01f);
        Assert.Equal(inWater, f.Controller.isInWater);
        Assert.False(f.Controller.isSwimming);
        Assert.False(f.Controller.isUnderwater);
    }

    [Fact]
    public void Swimming_sinks_slowly_and_jump_swims_up_to_the_surface()
    {
        using var f = new PlayerFixture(groundTop: 2, waterLevel: 20);
        f.Controller.MoveTo(new Vector3(0.5f, 12f, 0.5f));
        f.Run(1);
        Assert.True(f.Controller.isSwimming);
        Assert.InRange(f.Feet.Y, 10f, 11.9f); // sinking, not falling

        f.Keys.Press(Key.Space);
        f.Run(6);
        // Holds at the surface: head out, chest still wet.
        Assert.False(f.Controller.isUnderwater);
        Assert.InRange(f.Feet.Y, 19f, 20.5f);
    }

    [Fact]
    public void Flight_toggles_once_per_update_however_many_requests_arrive()
    {
        using var f = new PlayerFixture();
        bool external = false;
        f.Controller.takeFlightRequest = () => { bool r = external; external = false; return r; };

        // F key, an external request and a direct request in the same frame: one toggle.
        f.Keys.Press(Key.F);
        external = true;
        f.Controller.RequestFlightToggle();
        f.Controller.RequestFlightToggle();
        f.Frame();
        Assert.True(f.Controller.isFlying);
        Assert.False(external); // the request was taken

        // Holding F does not toggle again.
        f.Run(0.5);
        Assert.True(f.Controller.isFlying);

        f.Keys.Release(Key.F);
        f.Frame();
        f.Controller.RequestFlightToggle();
        f.Frame();
        Assert.False(f.Controller.isFlying);
    }

    [Fact]
    public void Flying_ignores_gravity_and_goes_up_and_down_with_q_and_e()
    {
        using var f = new PlayerFixture();
        f.Controller.MoveTo(new Vector3(0.5f, 15f, 0.5f));
        f.Controller.RequestFlightToggle();
        f.Run(2);
        Assert.InRange(f.Feet.Y, 14.99f, 15.01f);

        f.Keys.Press(Key.Q);
        f.Run(0.5);
        Assert.InRange(f.Feet.Y, 19f, 20.5f);
        f.Keys.Release(Key.Q);

        f.Keys.Press(Key.E);
        f.Run(3);
        Assert.InRange(f.Feet.Y, 10f, 10.01f); // stopped by the ground, not through it
    }

    [Fact]
    public void Running_is_faster_than_walking_and_speeds_come_from_the_fields()
    {
        using var f = new PlayerFixture(radius: 3);
        f.Controller.walkSpeed = 2f;
        f.Controller.runSpeed = 6f;
        f.Keys.Press(Key.W);
        f.Run(1);
        float walked = f.Feet.Z - 0.5f;
        Assert.False(f.Controller.isRunning);

        f.Keys.Press(Key.LeftShift);
        float from = f.Feet.Z;
        f.Run(1);
        Assert.True(f.Controller.isRunning);
        Assert.InRange(walked, 1.9f, 2.1f);
        Assert.InRange(f.Feet.Z - from, 5.8f, 6.2f);
    }

    [Fact]
    public void Crouching_lowers_the_box_and_standing_up_waits_for_headroom()
    {
        using var f = new PlayerFixture();
        f.Keys.Press(Key.C);
        f.Frame();
        f.Keys.Release(Key.C);
        f.Frame();
        Assert.True(f.Controller.isCrouched);
        Assert.Equal(1.2, f.Controller.Body!.Height, 3);

        f.Place("Stone", 0, 11, 0); // a ceiling just over the crouched head
        f.Keys.Press(Key.C);
        f.Frame();
        Assert.True(f.Controller.isCrouched);
        f.Keys.Release(Key.C);
        f.World.DestroyVoxel(new Vector3d(0, 11, 0));
        f.Frame();
        f.Keys.Press(Key.C);
        f.Frame();
        Assert.False(f.Controller.isCrouched);
        Assert.Equal(1.8, f.Controller.Body!.Height, 3);
    }

    [Fact]
    public void Bad_positions_and_sizes_are_refused_with_a_log_line()
    {
        using var f = new PlayerFixture();
        using var log = Log.Capture();
        f.Controller.MoveTo(new Vector3(float.NaN, 0, 0));
        Assert.Equal(10f, f.Feet.Y, 2);

        f.Controller.Transform.Position = new Vector3(float.PositiveInfinity, 5, 5);
        f.Frame();
        Assert.True(float.IsFinite(f.Feet.X));

        f.Controller.characterHeight = float.NaN;
        f.Controller.CheckCharacterController();
        Assert.Equal(1.8, f.Controller.Body!.Height, 3);

        Assert.True(log.Contains("cannot move to", LogLevel.Warn));
        Assert.True(log.Contains("not a number", LogLevel.Warn));
        Assert.True(log.Contains("not usable", LogLevel.Warn));
        log.AssertNoErrors();
    }

    [Fact]
    public void Ungenerated_chunks_hold_the_character_instead_of_dropping_it()
    {
        using var f = new PlayerFixture(radius: 1);
        f.Controller.MoveTo(new Vector3(100.5f, 30f, 0.5f)); // beyond the generated area
        f.Run(2);
        Assert.Equal(30f, f.Feet.Y, 3);
    }

    [Fact]
    public void The_mouse_turns_the_view_only_while_the_cursor_is_locked_and_pitch_stops_at_the_poles()
    {
        using var f = new PlayerFixture();
        f.Controller.mouseLook.SetCursorLock(false);
        f.Frame();
        f.Keys.MousePosition = new System.Numerics.Vector2(100, 100);
        f.Frame();
        Assert.False(Brinefolk.Engine.Input.CursorLocked);
        Assert.Equal(0f, f.Controller.mouseLook.yaw, 3); // free cursor: no look

        f.Controller.mouseLook.SetCursorLock(true);
        Assert.True(Brinefolk.Engine.Input.CursorLocked);
        f.Keys.MousePosition = new System.Numerics.Vector2(200, 100); // 100 px right
        f.Frame();
        Assert.Equal(15f, f.Controller.mouseLook.yaw, 2);
        Assert.True(f.Controller.Transform.Forward.X > 0.2f); // turned right

        f.Keys.MousePosition = new System.Numerics.Vector2(200, 5000); // far down
        f.Frame();
        Assert.Equal(89f, f.Controller.mouseLook.pitch, 2);
        Assert.True(f.Controller.CameraForward.Y < -0.95f);
    }
}
