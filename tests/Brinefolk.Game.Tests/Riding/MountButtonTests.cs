using Brinefolk.Engine;
using Brinefolk.Engine.UI;
using Brinefolk.Game.UI;
using Brinefolk.Voxels;

namespace Brinefolk.Game.Tests.Riding;

public class MountButtonTests
{
    [Fact]
    public void The_advert_offer_frees_the_cursor_while_open_and_the_ride_horse_button_follows_the_touch()
    {
        using var d = new Device();
        using var _ = d.Ctx.MakeCurrent();
        var input = new SceneObject("InputController").AddComponent<KeyboardMouseInputController>();
        var ui = new SceneObject("GameUICanvas").AddComponent<GameUICanvasController>();
        d.Frame();
        var buttons = ui.MountButtons!;
        Assert.True(input.inputEnabled);

        buttons.dragonAds!.SetActive(true);
        d.Frame();
        Assert.False(input.inputEnabled);
        Assert.True(input.IsHeldBy(MountButtonSet.AdsHold));
        buttons.dragonAds.Transform.Find("Close")!.SceneObject.GetComponent<UIButton>()!.OnClick.Invoke();
        d.Frame();
        Assert.False(buttons.dragonAds.ActiveSelf);
        Assert.True(input.inputEnabled);

        // The ride-horse button: shown while a horse is within touch, kept while riding, gone on foot.
        Assert.False(buttons.rideHorse!.SceneObject.ActiveSelf);
        GameUICanvasController.rideButtonSetactive = true;
        d.Frame();
        Assert.True(buttons.rideHorse.SceneObject.ActiveSelf);
        buttons.rideHorse.OnClick.Invoke();
        Assert.True(HumanManager.horseARideBool);
        GameUICanvasController.rideButtonSetactive = false;
        d.Frame();
        Assert.True(buttons.rideHorse.SceneObject.ActiveSelf);
        HumanManager.horseARideBool = false;
        d.Frame();
        Assert.False(buttons.rideHorse.SceneObject.ActiveSelf);

        // The fire button is there only on the dragon.
        Assert.False(buttons.fire!.SceneObject.ActiveSelf);
        HumanManager.dragonFlighBool = true;
        d.Frame();
        Assert.True(buttons.fire.SceneObject.ActiveSelf);
    }
}
