using System.Numerics;
using Brinefolk.Engine.UI;

namespace Brinefolk.Engine.Tests.UI;

public class UIInteractionTests
{
    private static UIButton Menu(UIFixture fx, out UIImage menu, Action onClick)
    {
        menu = UIBuilder.Panel(fx.Root, "Menu", new Vector2(0.25f, 0.25f), new Vector2(0.75f, 0.75f), Vector2.Zero, Vector2.Zero, Color.Grey);
        return UIBuilder.Button(menu.SceneObject, "Play", new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(-80f, -20f), new Vector2(80f, 20f), "Play", onClick);
    }

    [Fact]
    public void Button_found_by_path_clicks_through_process_input()
    {
        using var fx = new UIFixture();
        int clicks = 0;
        Menu(fx, out _, () => clicks++);
        fx.Layout();

        var play = SceneObject.Find("Canvas")!.Transform.Find("Menu/Play")!.SceneObject;
        fx.Click(UIFixture.CentreOf(play));

        Assert.Equal(1, clicks);
        Assert.Equal(play, fx.UI.SelectedObject);
    }
}
