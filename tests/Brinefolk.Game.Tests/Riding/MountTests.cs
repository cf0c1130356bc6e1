/*
 * Plays through horse and dragon rides on a MountStage and checks both what a ride changes and
 * that leaving it restores the rider, the mount and the borrowed item. Horse rides are asked for
 * through a static flag on HumanManager, dragon rides through RideDragon, and most effects appear
 * only once a frame has run. Stored settings such as flight time and the chosen hide are written
 * after the stage is made and before the step that reads them.
 */
using System.Numerics;
using Brinefolk.Engine;

namespace Brinefolk.Game.Tests.Riding;

public class MountTests
{
    [Fact]
    public void Walking_into_a_horse_offers_it_riding_raises_the_seat_and_getting_off_puts_everything_back()
    {
        using var s = new MountStage();
        s.StandBy(s.Horse);
        // The touch is reported by hand, so the test does not depend on the player really bumping
        // into the horse.
        s.Manager.Touched(s.Horse);
        s.Frame();
        Assert.True(HumanManager.buttonActiveSystem);
        Assert.True(Brinefolk.Game.UI.GameUICanvasController.rideButtonSetactive);

        // Setting the flag is the rider's yes to the offer; the manager mounts the horse in the
        // next frame.
        HumanManager.horseARideBool = true;
        s.Frame();
        Assert.Equal(MountStage.OwnHeight + s.Manager.horseSeatRise, s.Controller.characterHeight, 3);
        // The horse hangs under the player, so moving the controller carries the horse along and
        // not the other way round.
        Assert.Same(s.Player.Transform, s.Horse.Transform.Parent);
        Assert.Equal(s.Manager.horseWalkSpeed, s.Controller.walkSpeed);
        Assert.True(s.HorseBrain.horserider);
        // The horse's brain holds 1 while it is ridden and 2 once it has been let go, as checked
        // below.
        Assert.Equal(1, s.HorseBrain.selectedNumber);
        Assert.All(s.Horse.GetComponents<BoxCollider>(), b => Assert.True(b.IsTrigger));
        Assert.False(HumanManager.horseCheckController);

        HumanManager.horseARideBool = false;
        s.Frame();
        Assert.Equal(MountStage.OwnHeight, s.Controller.characterHeight, 3);
        Assert.Equal(MountStage.OwnRadius, s.Controller.characterRadius, 3);
        Assert.Equal(4f, s.Controller.walkSpeed);
        Assert.Null(s.Horse.Transform.Parent);
        // Left behind the rider, on its own feet again.
        var behind = s.Player.Transform.Position - s.Player.Transform.Forward * 2.5f;
        Assert.True(Vector3.Distance(behind, s.Horse.Transform.Position) < 0.01f);
        Assert.False(s.HorseBrain.horserider);
        Assert.Equal(2, s.HorseBrain.selectedNumber);
        Assert.All(s.Horse.GetComponents<BoxCollider>(), b => Assert.False(b.IsTrigger));

        // Walking away from it: the offer goes.
        s.Controller.MoveTo(s.Player.Transform.Position + new Vector3(20, 0, 0));
        // At 20 away the horse is out of reach, and one frame is enough to withdraw both the offer
        // and its button.
        s.Frame();
        Assert.False(HumanManager.buttonActiveSystem);
        Assert.False(Brinefolk.Game.UI.GameUICanvasController.rideButtonSetactive);
    }

    [Fact]
    public void Riding_a_horse_into_water_drops_the_rider_off_and_frees_the_horse()
    {
        using var s = new MountStage();
        s.StandBy(s.Horse);
        s.Manager.Touched(s.Horse);
        HumanManager.horseARideBool = true;
        s.Frame();
        // Water is set by hand, as the stage has none. The manager itself must then clear the ride
        // flag, which the test leaves on.
        s.Controller.isInWater = true;
        s.Frame();
        Assert.False(HumanManager.horseARideBool);
        Assert.Null(s.Horse.Transform.Parent);
        Assert.Equal(2, s.HorseBrain.selectedNumber);
        // Undoing the player's rotation gives the offset in the player's own axes, so the expected
        // value holds whatever way the player faces. It is 2 up and 5 along negative z, unlike the
        // 2.5 straight behind of an ordinary dismount.
        var local = Vector3.Transform(s.Horse.Transform.Position - s.Player.Transform.Position, Quaternion.Inverse(s.Player.Transform.Rotation));
        Assert.Equal(new Vector3(0, 2, -5), local, new Vec3Tolerance(0.01f));
        Assert.Equal(MountStage.OwnHeight, s.Controller.characterHeight, 3);
    }

    [Theory]
    [InlineData("horse", true)]
    [InlineData("Dragon", false)]
    [InlineData("Untagged", false)]
    public void Touching_anything_but_a_horse_forgets_the_horse(string tag, bool remembered)
    {
        using var s = new MountStage();
        // The first touch gives the manager a horse to forget; without it the two false cases
        // would prove nothing.
        s.Manager.Touched(s.Horse);
        var other = new SceneObject("Other") { Tag = tag };
        s.Manager.Touched(other);
        Assert.Equal(remembered, HumanManager.buttonActiveSystem);
        // A second horse replaces the first, so the remembered object is the one touched last.
        Assert.Equal(remembered ? other : null, s.Manager.collisionObject);
        s.Frame();
        Assert.Equal(tag == "Dragon", s.RideButton.ActiveSelf);
    }

    [Fact]
    public void The_dragon_ride_grows_the_controller_hangs_the_dragon_under_the_camera_and_lends_the_second_item_its_fire()
    {
        using var s = new MountStage();
        // RideDragon needs flight time above zero; without it the advert would open and no ride
        // would start.
        StoredKeys.FlyTime.Set(30f);
        var start = s.Player.Transform.Position;
        s.Manager.RideDragon();
        Assert.True(HumanManager.dragonFlighBool);
        // Two frames, because a flight request raised inside the first is only taken at the start
        // of the second.
        s.Frames(2);

        Assert.True(s.Controller.isFlying);
        Assert.Equal(s.Manager.dragonHeight, s.Controller.characterHeight, 3);
        Assert.Equal(s.Manager.dragonRadius, s.Controller.characterRadius, 3);
        // The player has to rise by about the height the controller grew to; the 0.01 allows for
        // rounding.
        Assert.True(s.Player.Transform.Position.Y >= start.Y + s.Manager.dragonHeight - 0.01f);
        Assert.True(s.Manager.dragonFly!.ActiveSelf);
        Assert.Same(Brinefolk.Engine.Rendering.Camera.Main!.Transform, s.Manager.dragonFly.Transform.Parent);
        Assert.False(s.Manager.dragon!.ActiveSelf);
        Assert.False(s.Hotbar.ActiveSelf);
        Assert.False(s.FlyButton.Interactable);
        Assert.True(s.DragonFlyButton.Interactable);
        Assert.Equal(1, s.Inventory.selectedItemIndex);
        // The ride rewrites the bone's own definition, not a copy: title, icon and hit delay all
        // change on the object the stage holds.
        Assert.Equal(HumanManager.DragonFireTitle, s.Bone.Title);
        Assert.Equal(Content.FireIcon.Name, s.Bone.Icon);
        Assert.Equal(HumanManager.DragonFireDelay, s.Bone.Properties[2].Value);

        // Flight off: the ride ends on the next ground frame.
        s.Fly.changeFLYState();
        s.Frames(2);
        Assert.False(s.Controller.isFlying);
        Assert.False(HumanManager.dragonFlighBool);
        Assert.Equal(MountStage.OwnHeight, s.Controller.characterHeight, 3);
        Assert.Equal(MountStage.OwnRadius, s.Controller.characterRadius, 3);
        Assert.False(s.Manager.dragonFly.ActiveSelf);
        Assert.True(s.Hotbar.ActiveSelf);
        // All three borrowed values must return to what the stage gave the bone, while the
        // selection stays on slot 1 and does not go back to the dirt.
        Assert.Equal(("Bone", "weapon_bone", "0.6"), (s.Bone.Title, s.Bone.Icon, s.Bone.Properties[2].Value));
        Assert.Equal(1, s.Inventory.selectedItemIndex);
        Assert.True(s.FlyButton.Interactable && s.DragonFlyButton.Interactable);
        Assert.NotNull(s.Manager.dragonInstance);
        Assert.NotNull(s.Manager.dragonInstance!.GetComponent<NewDragonLerp>());
    }

    [Theory]
    [InlineData(0f, true)]
    [InlineData(-5f, true)]
    [InlineData(0.5f, false)]
    public void The_ride_button_without_flight_time_offers_the_advert_instead(float stored, bool offered)
    {
        using var s = new MountStage();
        StoredKeys.FlyTime.Set(stored);
        s.Manager.RideDragon();
        // No frame is stepped: RideDragon decides at once. Zero and below open the advert, while
        // even 0.5 is enough to ride.
        Assert.Equal(offered, s.Ads.ActiveSelf);
        Assert.Equal(!offered, HumanManager.dragonFlighBool);
    }

    [Fact]
    public void A_fresh_device_without_any_stored_flight_time_gets_the_advert_panel()
    {
        using var s = new MountStage();
        // Nothing is stored first, so this covers a missing value, where the theory above covers a
        // stored zero.
        s.Manager.RideDragon();
        Assert.True(s.Ads.ActiveSelf);
        Assert.False(FlyControl.flymode);
    }

    [Fact]
    public void On_the_dragon_in_water_the_warning_repeats_every_frame_and_the_ride_goes_on()
    {
        using var s = new MountStage();
        StoredKeys.FlyTime.Set(30f);
        s.Manager.RideDragon();
        s.Frames(2);
        s.Controller.isInWater = true;
        // Counted from here so that earlier warnings do not matter. Five frames must add exactly
        // five, one for each frame, and unlike on a horse the water does not end the ride.
        int before = s.DragonFly.warnings;
        s.Frames(5);
        Assert.Equal(before + 5, s.DragonFly.warnings);
        Assert.True(s.Controller.isFlying);
        Assert.True(HumanManager.dragonFlighBool);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(5)]
    public void Both_dragons_wear_the_chosen_hide_and_the_horses_their_dress(int hide)
    {
        using var s = new MountStage();
        // Stored before the riding dragon is switched on, since that dragon reads the choice as it
        // shows.
        StoredKeys.MainDragonSkin.Set(hide);
        // The riding dragon shows only during a ride; it puts the hide on as it shows.
        s.Manager.dragonFly!.SetActive(true);
        s.Frames(2);
        var want = SkinLooks.Dragons[hide].Colour;
        foreach (var dragon in new[] { s.Manager.dragon!, s.Manager.dragonFly! })
        {
            var parts = new List<Brinefolk.Engine.Rendering.BoxRenderer>();
            dragon.GetComponentsInChildren(parts, includeInactive: true);
            var hides = parts.Where(r => r.SceneObject.Name.StartsWith("Hide", StringComparison.Ordinal)).ToList();
            // Assert.All passes on an empty list, so this first makes sure that hide parts were
            // found.
            Assert.True(hides.Count > 10);
            Assert.All(hides, r => Assert.Equal(want, r.Color));
            // The belly, eyes and wing skin keep their own colours.
            Assert.Contains(parts, r => !r.SceneObject.Name.StartsWith("Hide", StringComparison.Ordinal) && r.Color != want);
        }
        var dress = s.Horse.GetComponent<horseSkin>()!;
        var horseParts = new List<Brinefolk.Engine.Rendering.BoxRenderer>();
        s.Horse.GetComponentsInChildren(horseParts, includeInactive: true);
        // The horse's coat takes its colour from the dress's body and the mane from its head, so
        // the two are checked apart.
        Assert.All(horseParts.Where(r => r.SceneObject.Name.StartsWith("Hide", StringComparison.Ordinal)), r => Assert.Equal(dress.body, r.Color));
        Assert.All(horseParts.Where(r => r.SceneObject.Name.StartsWith("Mane", StringComparison.Ordinal)), r => Assert.Equal(dress.head, r.Color));
    }

    /// <summary>
    /// Lets Assert.Equal accept vectors a small distance apart, as rotating a position leaves
    /// rounding errors.
    /// </summary>
    private sealed class Vec3Tolerance(float tolerance) : IEqualityComparer<Vector3>
    {
        public bool Equals(Vector3 a, Vector3 b) => Vector3.Distance(a, b) <= tolerance;

        /// <summary>
        /// Vectors that count as equal here may differ in their bits, so they can only be sure to
        /// share a hash if it is constant.
        /// </summary>
        public int GetHashCode(Vector3 v) => 0;
    }
}
