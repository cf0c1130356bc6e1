using System.Numerics;
using Brinefolk.Engine;
using Brinefolk.Engine.UI;

namespace Brinefolk.Game.UI;

// The car's buttons: "carJoin" above the belt when the buggy is touched, "carExit" while driving, the car
// controls (steering left and right, gas, reverse, brake) in place of the belt, and the trip home at the
// top while the player is far from the home point, with its choice panel.
public partial class GameUICanvasController
{
    public buttoncontroller? CarButtons { get; private set; }

    /// <summary>The car controls, hidden until somebody drives (hidden objects are not found by name).</summary>
    public SceneObject? CarControls { get; private set; }

    private static readonly Color CarButtonColour = new(0.78f, 0.36f, 0.12f, 0.95f);

    private void BuildCarButtons()
    {
        if (CanvasObject is not { } root)
            return;
        var bc = new SceneObject("ButtonController").AddComponent<buttoncontroller>();
        CarButtons = bc;

        var join = UIBuilder.Button(root, buttoncontroller.CarJoinName, new Vector2(0.5f, 0), new Vector2(0.5f, 0), new Vector2(-110, 162), new Vector2(110, 208),
            "ENTER CAR  (K)", bc.carJoin, 20);
        join.TargetGraphic!.Color = CarButtonColour;
        var exit = UIBuilder.Button(root, buttoncontroller.CarExitName, new Vector2(0.5f, 0), new Vector2(0.5f, 0), new Vector2(-90, 150), new Vector2(90, 196),
            "EXIT CAR  (K)", bc.carExit, 20);
        exit.TargetGraphic!.Color = CarButtonColour;
        buttoncontroller.carJoinButton = join.SceneObject;
        buttoncontroller.carExitButton = exit.SceneObject;
        join.SceneObject.SetActive(false);
        exit.SceneObject.SetActive(false);

        // The car controls: held buttons, read by the car every frame.
        var controls = UIBuilder.Rect(root, carSystem.CarCanvasName, new Vector2(0, 0), new Vector2(1, 0), new Vector2(0, 0), new Vector2(0, 140));
        var set = controls.SceneObject.AddComponent<CarControlButtons>();
        set.left = UIBuilder.Button(controls.SceneObject, "Left", Vector2.Zero, Vector2.Zero, new Vector2(24, 20), new Vector2(124, 120), "<  A", null, 22);
        set.right = UIBuilder.Button(controls.SceneObject, "Right", Vector2.Zero, Vector2.Zero, new Vector2(140, 20), new Vector2(240, 120), "D  >", null, 22);
        set.brake = UIBuilder.Button(controls.SceneObject, "Brake", new Vector2(0.5f, 0), new Vector2(0.5f, 0), new Vector2(-60, 20), new Vector2(60, 80), "BRAKE", null, 18);
        set.reverse = UIBuilder.Button(controls.SceneObject, "Reverse", new Vector2(1, 0), new Vector2(1, 0), new Vector2(-520, 20), new Vector2(-420, 120), "▼  S", null, 22);
        set.gas = UIBuilder.Button(controls.SceneObject, "Gas", new Vector2(1, 0), new Vector2(1, 0), new Vector2(-404, 20), new Vector2(-294, 120), "▲  W", null, 22);
        set.gas.TargetGraphic!.Color = new Color(0.2f, 0.55f, 0.25f, 0.95f);
        set.brake.TargetGraphic!.Color = new Color(0.6f, 0.16f, 0.12f, 0.95f);
        controls.SceneObject.SetActive(false);
        CarControls = controls.SceneObject;

        // The trip home: shown far from home; the panel asks whether to watch an advert for it.
        var home = UIBuilder.Button(root, "GoHomeButton", new Vector2(0.5f, 1), new Vector2(0.5f, 1), new Vector2(-95, -112), new Vector2(95, -68),
            buttoncontroller.GoHomeLabel, bc.OpenGoHomePanel, 18);
        home.TargetGraphic!.Color = new Color(0.16f, 0.42f, 0.6f, 0.95f);
        bc.GoHomeButton = home.SceneObject;
        bc.imageSelectVoidMainButton = home.TargetGraphic as UIImage;
        home.SceneObject.SetActive(false);
        var panel = UIBuilder.Panel(root, "GoHomePanel", new Vector2(0.5f), new Vector2(0.5f), new Vector2(-230, -80), new Vector2(230, 80), ChoicePanelColour);
        UIBuilder.Text(panel.SceneObject, "Text", new Vector2(0, 0.5f), Vector2.One, new Vector2(10, 0), new Vector2(-10, -8),
            "看广告回家？  Watch an advert to go home?", 20, InkColour);
        UIBuilder.Button(panel.SceneObject, "Watch", new Vector2(0.5f, 0), new Vector2(0.5f, 0), new Vector2(-210, 14), new Vector2(-10, 60), "看广告 WATCH",
            bc.GoHomeWithAd, 18);
        UIBuilder.Button(panel.SceneObject, "Cancel", new Vector2(0.5f, 0), new Vector2(0.5f, 0), new Vector2(10, 14), new Vector2(210, 60), "取消 CANCEL",
            bc.CancelGoHome, 18);
        ClickPanel.On(panel.SceneObject);
        panel.SceneObject.SetActive(false);
        bc.selectGoHomeOrNot = panel.SceneObject;
    }
}
