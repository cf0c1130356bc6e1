using System.Numerics;
using Brinefolk.Engine;
using Brinefolk.Engine.UI;

namespace Brinefolk.Game.UI;

// The mount buttons on the right edge: ordinary flight, dragon flight, the dragon's fire (held), the
// dragon-ride offer when the dragon is touched, and the ride-horse button when a horse is within touch.
public partial class GameUICanvasController
{
    public MountButtonSet? MountButtons { get; private set; }

    /// <summary>Gap from the right edge to the mount buttons in touch mode: past the touch overlay's leftmost button.</summary>
    public const float MountColumnEdgeTouch = 380f;

    private void BuildMountButtons()
    {
        if (CanvasObject is not { } root)
            return;
        var set = root.AddComponent<MountButtonSet>();
        MountButtons = set;
        // A column above the view button, clear of the belt and the minimap; with touch controls it
        // moves left of the thumb buttons, which own the right edge there.
        float edge = CustomDualTouchController.Wanted(Context) ? MountColumnEdgeTouch : 14f;
        (Vector2, Vector2, Vector2, Vector2) Right(float y, float w = 150f, float h = 40f) =>
            (new Vector2(1, 0), new Vector2(1, 0), new Vector2(-edge - w, y), new Vector2(-edge, y + h));
        var (a0, a1, o0, o1) = Right(406);
        set.fly = UIBuilder.Button(root, HumanManager.FlyButtonName, a0, a1, o0, o1, "FLY  (F)", null, 17);
        set.flyControl = set.fly.SceneObject.AddComponent<FlyControl>();
        set.fly.OnClick.Add(set.flyControl.changeFLYState);
        (a0, a1, o0, o1) = Right(360);
        set.dragonFly = UIBuilder.Button(root, HumanManager.DragonFlyButtonName, a0, a1, o0, o1, MountButtonSet.DragonFlyLabel, null, 17);
        set.dragonControl = set.dragonFly.SceneObject.AddComponent<FlyControl>();
        set.dragonFly.OnClick.Add(set.dragonControl.changeFLYStateDragon);
        var bases = set.fly.SceneObject.AddComponent<FlyControllerBase>();
        bases.flyControl = set.flyControl;
        bases.dragonControl = set.dragonControl;
        (a0, a1, o0, o1) = Right(314);
        set.fire = UIBuilder.Button(root, "DragonFireButton", a0, a1, o0, o1, "FIRE  (hold)", null, 17);
        set.fire.TargetGraphic!.Color = new Color(0.72f, 0.22f, 0.08f, 1f);
        set.fire.SceneObject.AddComponent<dragonFireEnabled>();
        set.fire.SceneObject.SetActive(false);
        (a0, a1, o0, o1) = Right(268, 190f);
        set.rideDragon = UIBuilder.Button(root, HumanManager.DragonRideButtonName, a0, a1, o0, o1, "RIDE DRAGON  (R)", null, 17);
        set.rideDragon.TargetGraphic!.Color = new Color(0.55f, 0.14f, 0.10f, 1f);
        set.rideDragon.SceneObject.SetActive(false);
        (a0, a1, o0, o1) = Right(222, 190f);
        set.rideHorse = UIBuilder.Button(root, "RideHorseBtn", a0, a1, o0, o1, "RIDE HORSE  (H)", rideHors, 17);
        set.rideHorse.TargetGraphic!.Color = new Color(0.45f, 0.30f, 0.14f, 1f);
        set.rideHorse.SceneObject.SetActive(false);

        // Offered when the dragon is asked for without flight time: an advert pays for it.
        var ads = UIBuilder.Panel(root, HumanManager.DragonAdsName, new Vector2(0.5f), new Vector2(0.5f), new Vector2(-210, -70), new Vector2(210, 70), ChoicePanelColour);
        UIBuilder.Text(ads.SceneObject, "Text", new Vector2(0, 0.5f), Vector2.One, new Vector2(10, 0), new Vector2(-10, -8),
            "飞行时间不够  No flight time", 20, InkColour);
        UIBuilder.Button(ads.SceneObject, "Watch", new Vector2(0.5f, 0), new Vector2(0.5f, 0), new Vector2(-190, 12), new Vector2(-10, 56), "看广告 +FLY",
            () =>
            {
                ads.SceneObject.SetActive(false);
                SceneObject.FindObjectOfType<MaxManager>()?.ShowRewarded("FLYIngame");
            }, 18);
        UIBuilder.Button(ads.SceneObject, "Close", new Vector2(0.5f, 0), new Vector2(0.5f, 0), new Vector2(10, 12), new Vector2(190, 56), "关闭 CLOSE",
            () => ads.SceneObject.SetActive(false), 18);
        ads.SceneObject.SetActive(false);
        set.dragonAds = ads.SceneObject;
    }

    /// <summary>The ride-horse button: gets on or off the horse within touch.</summary>
    public void rideHors() => HumanManager.horseARideBool = !HumanManager.horseARideBool;

    /// <summary>The dragon button: the ride flag flips.</summary>
    public void dragonbuttonClick() => HumanManager.dragonFlighBool = !HumanManager.dragonFlighBool;
}

/// <summary>The mount buttons of the canvas and their per-frame showing.</summary>
public sealed class MountButtonSet : Component
{
    public UIButton? fly, dragonFly, fire, rideDragon, rideHorse;
    public FlyControl? flyControl, dragonControl;
    public SceneObject? dragonAds;

    /// <summary>The fire held by a key or the mouse (set by the rider's own input).</summary>
    public bool fireHeldElsewhere;

    /// <summary>What the advert offer holds the player's input by while it is open (the cursor is free to click it).</summary>
    public const string AdsHold = "dragon ads";

    /// <summary>The dragon flight button's key on a keyboard: with the view holding the cursor it cannot be clicked.</summary>
    public const Key DragonFlyKey = Key.U;

    public const string DragonFlyLabel = "DRAGON FLY  (U)";

    private Brinefolk.Voxels.VoxelInputController? _input;

    public override void OnUpdate()
    {
        _input ??= SceneObject.FindObjectOfType<Brinefolk.Voxels.VoxelInputController>();
        if (_input != null && dragonAds != null)
        {
            bool open = dragonAds.ActiveSelf;
            if (open != _input.IsHeldBy(AdsHold))
            {
                _input.Hold(AdsHold, open);
                // Let go of the cursor at once (the controller would only notice next frame).
                SceneObject.FindObjectOfType<Brinefolk.Voxels.FirstPersonController>()?.UpdateCursorLock();
            }
        }
        // Not while a window (console, pause menu, a panel) holds the input, nor while the button is away (driving).
        if (_input is { inputEnabled: true } && dragonFly is { SceneObject.ActiveInHierarchy: true } && dragonControl != null
            && Input.GetKeyDown(DragonFlyKey))
            dragonControl.changeFLYStateDragon();
        if (rideHorse != null)
        {
            // Shown while a horse is within touch; while riding it keeps its state (so the rider can get off).
            if (GameUICanvasController.rideButtonSetactive)
                rideHorse.SceneObject.SetActive(true);
            else if (!HumanManager.horseARideBool)
                rideHorse.SceneObject.SetActive(false);
        }
        bool onDragon = HumanManager.dragonFlighBool;
        fire?.SceneObject.SetActive(onDragon);
        // While riding, the same button takes the rider down again.
        if (rideDragon?.SceneObject.Transform.Find("Text")?.SceneObject.GetComponent<UIText>() is { } label)
        {
            string want = onDragon ? "LAND  (R)" : "RIDE DRAGON  (R)";
            if (label.Text != want)
                label.Text = want;
        }
        dragonFireEnabled.dragonFireBttn = onDragon && (fire is { IsPressed: true } || fireHeldElsewhere);
    }
}
