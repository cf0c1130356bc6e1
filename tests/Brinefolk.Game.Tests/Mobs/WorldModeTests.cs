/*
 * Checks two mob-related pieces of the game without a display. The first test builds a bare
 * context by hand, stores a world mode, and follows it from the preferences store through
 * systemRamCheck to the world's save name, its detail generators and the look of the button. The
 * second runs a Deformation beam on the server of a one-client session and reads its counters
 * between timed steps. Order matters in both: the stored mode must exist before the environment is
 * created, and the beam stays idle until rayBoolTrue is called.
 */
using System.Numerics;
using Brinefolk.Engine;
using Brinefolk.Engine.UI;
using Brinefolk.Game.Content;
using Brinefolk.Game.Tests.World;

namespace Brinefolk.Game.Tests.Mobs;

public class WorldModeTests
{
    /// <summary>
    /// Only the exact lower-case "on" selects the detailed world, so "ON" falls to the same case as
    /// "of". The null row differs from the empty one: nothing is written to the store, which covers
    /// a player who has no stored choice.
    /// </summary>
    [Theory]
    [InlineData("on", true, "TAMBRIX")]
    [InlineData("of", false, "TAMBRIX 1")]
    [InlineData("", false, "TAMBRIX 1")]
    [InlineData(null, false, "TAMBRIX 1")]
    [InlineData("ON", false, "TAMBRIX 1")]
    public void The_stored_world_mode_picks_the_save_and_keeps_the_detail_generators_as_it_says(string? stored, bool details, string save)
    {
        using var context = new GameContext("world-mode");
        using var current = context.MakeCurrent();
        var store = Prefs.Install(context, PreferencesStore.CreateInMemory());
        if (stored != null)
            store.SetString(StoredKeys.DetailGenerator.Name, stored);
        HeadlessMode.Set(context);
        var voxels = new SceneObject("VoxelWorld");
        var env = voxels.AddComponent<VoxelEnvironment>();
        var image = new SceneObject("Image1").AddComponent<UIImage>();
        var button = image.SceneObject.AddComponent<UIButton>();
        // The object is inactive while the check is added, so image1 is assigned before the check
        // is ever active.
        voxels.SetActive(false);
        var check = voxels.AddComponent<systemRamCheck>();
        check.image1 = image;
        voxels.SetActive(true);

        Assert.Equal(save, env.World.SaveFileName);
        Assert.Equal(details, env.World.DetailGeneratorsEnabled);
        // Both sides are negated, so this says that the button is interactable exactly when the
        // details are on.
        Assert.Equal(!details, !button.Interactable);
        Assert.Equal(details ? Color.White : check.colorNone, image.Color);

        // Whoever flips the switch afterwards (the server start does), the stored mode wins the next frame.
        env.World.DetailGeneratorsEnabled = !details;
        // One frame is enough for the check to put the stored value back over the flipped one.
        context.Step(1 / 60.0);
        Assert.Equal(details, env.World.DetailGeneratorsEnabled);
    }

    [Fact]
    public void The_beam_waits_a_second_grows_to_thirty_and_keeps_eating_voxels_every_fifth_of_a_second()
    {
        using var session = new GameSession(clients: 1);
        var player = GameSession.LocalPlayer(session.Clients[0])!;
        var serverPlayer = session.Server.Find<NetworkPlayer>(player.netId)!;
        var p = session.Server.Run(() => serverPlayer.Transform.Position);
        var air = GameSession.AirAboveGround(session.Server, p + new Vector3(4, 0, 4));
        var beam = session.Server.Run(() =>
        {
            var o = new SceneObject("Beam");
            o.Transform.Position = air + new Vector3(0, 2, 0);
            var source = new SceneObject("RaySource");
            source.Transform.SetParent(o.Transform, false);
            // Forward straight down.
            source.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2f);
            var arr = o.AddComponent<VectorArray>();
            arr.allVec.Add(source.Transform);
            var tip = new SceneObject("Tip");
            tip.Transform.SetParent(o.Transform, false);
            // The tip starts hidden, so finding it active later proves that the beam switched it
            // on.
            tip.SetActive(false);
            var d = o.AddComponent<Deformation>();
            d.efectCube = tip.Transform;
            return d;
        });
        // A full second passes without the switch, which shows that time alone does not start the
        // beam.
        session.Step(60);
        Assert.Equal(0, beam.rayvalue);
        Assert.Equal(0, beam.destroyed);
        session.Server.Run(beam.rayBoolTrue);
        session.Step(50);
        Assert.Equal(0, beam.rayvalue);
        // 50 frames of 1/60 s are about 0.83 s, which leaves about 0.17 s of the countdown.
        Assert.InRange(beam.time, 0.1f, 0.25f); // the countdown from one is still running
        // Grown at 1 s, then one unit a fifth of a second.
        session.Step(60 * 3);
        // By now 230 frames, or 3.83 s, have passed since the switch. Less the first second that
        // is 2.83 s, and at 0.2 s a unit about 14 units, with two to spare on either side.
        Assert.InRange(beam.rayvalue, 12, 16);
        Assert.True(beam.efectCube!.SceneObject.ActiveSelf);
        Assert.True(beam.destroyed > 0, "the beam reached the ground and ate nothing");
        session.Step(60 * 6);
        // Six more seconds would give about 44 units at that pace, so the length must have stopped
        // at its limit.
        Assert.Equal(Deformation.MaxLength, beam.rayvalue);
        Assert.Equal(Deformation.MaxLength, beam.efectCube.LocalPosition.Z, 3);
        // At full length it goes on eating: over fresh ground, at most one a beam step (a frame without a physics step skips its bite).
        var fresh = GameSession.AirAboveGround(session.Server, p + new Vector3(-4, 0, -4));
        session.Server.Run(() => beam.Transform.Position = fresh + new Vector3(0, 2, 0));
        int before = beam.destroyed;
        session.Step(60 * 2);
        // Two seconds hold ten beam steps of 0.2 s, and eleven allows for one already due when the
        // count was read.
        Assert.InRange(beam.destroyed - before, 4, 11);
    }
}
