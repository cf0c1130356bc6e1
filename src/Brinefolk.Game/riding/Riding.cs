using System.Numerics;
using Brinefolk.Engine;
using Brinefolk.Game.Content;
using Brinefolk.Game.UI;
using Brinefolk.Voxels;

namespace Brinefolk.Game;

/// <summary>Gives the local player its mounts: the manager, the dragon and horses, the flight control, the rider's input.</summary>
public static class Riding
{
    public const string PlayerTag = "Player";

    public static HumanManager AttachLocal(NetworkPlayer p)
    {
        var o = p.SceneObject;
        o.Tag = PlayerTag;
        var fpc = p.firstPersonController;
        if (fpc != null && fpc.takeFlightRequest == null)
            fpc.takeFlightRequest = FlyControl.TakeRequest;
        var own = o.GetComponent<FlyControl>() ?? o.AddComponent<FlyControl>();
        own.player = o;

        var hm = o.GetComponent<HumanManager>() ?? o.AddComponent<HumanManager>();
        hm.player = p;
        hm.ccontroller = fpc;
        hm.vppScript = p.inventory;
        hm.animals = new List<string>(Content.WalkerTemplates.All);
        hm.dragon ??= Templates.Spawn(MountTemplates.Dragon, new Vector3(0, -200, 0));
        hm.dragon?.SetActive(false);
        hm.dragonFlyTemplate = MountTemplates.RidingDragon;
        hm.dragonFly ??= Templates.Spawn(MountTemplates.RidingDragon, new Vector3(0, -200, 0));
        hm.dragonFly?.SetActive(false);
        for (int i = 0; i < hm.horseModel.Length; i++)
            hm.horseModel[i] ??= Templates.Spawn(MountTemplates.Horse, new Vector3(i * 3f, -200, 0))?.Transform;

        if (SceneObject.FindObjectOfType<GameUICanvasController>()?.MountButtons is { } buttons)
        {
            hm.normalFlyBtn = buttons.fly;
            hm.flycntrl = buttons.flyControl;
            hm.dragonFlyBtn = buttons.dragonFly;
            hm.dragonRideButton = buttons.rideDragon?.SceneObject;
            hm.dragonAdsPanel = buttons.dragonAds;
            buttons.rideDragon?.OnClick.Add(hm.RideDragon);
            foreach (var c in new[] { buttons.flyControl, buttons.dragonControl })
                if (c != null)
                    c.player = o;
        }
        else
        {
            hm.flycntrl = own;
        }
        hm.hoPanel = SceneObject.Find(HumanManager.HotbarName);

        var link = o.GetComponent<RiderLink>() ?? o.AddComponent<RiderLink>();
        link.player = p;
        link.manager = hm;
        link.ownFly = own;
        if (TpsModeOnOf.Instance is { } view)
            view.ForcedFirstPerson.Add(() => HumanManager.dragonFlighBool || HumanManager.horseARideBool);
        return hm;
    }
}

/// <summary>
/// The rider's own input and what the server hears of it: the Fly button's toggle, the keys for the
/// mount buttons, the claim of what the character rides, and the dragon's fire while it is held.
/// </summary>
public sealed class RiderLink : Component
{
    public NetworkPlayer? player;
    public HumanManager? manager;
    public FlyControl? ownFly;

    /// <summary>Breaths sent (tests, stats).</summary>
    public int breaths;

    private float _lastBreath = float.NegativeInfinity;
    private SceneObject? _fireModel;
    private GameUICanvasController? _canvas;
    private float _nextCanvasLook;

    // A search of every object each frame cost more than the rest of a crowded frame: look once, and
    // again at most once a second while there is none (a headless peer has none).
    private GameUICanvasController? Canvas()
    {
        if (_canvas is { IsDestroyed: false })
            return _canvas;
        float now = GameTime.Time;
        if (now < _nextCanvasLook)
            return null;
        _nextCanvasLook = now + 1f;
        return _canvas = SceneObject.FindObjectOfType<GameUICanvasController>();
    }

    public override void OnUpdate()
    {
        var p = player;
        var fpc = p?.firstPersonController;
        if (p == null || fpc == null || !p.isLocalPlayer)
            return;
        var input = p.inputController;
        bool inPlay = input is { inputEnabled: true } && p.controllerEnabled;
        if (inPlay && input!.GetButtonDown(InputButtonNames.Fly) && ownFly != null)
        {
            ownFly.changeFLYState();
            // A controller that answers the Fly button itself has taken this press already (whichever of
            // us ran first this frame); a second request would toggle flight back off next frame.
            if (fpc.manageFlight)
                FlyControl.flymode = false;
        }
        if (inPlay && Input.GetKeyDown(Key.H) && (GameUICanvasController.rideButtonSetactive || HumanManager.horseARideBool))
            HumanManager.horseARideBool = !HumanManager.horseARideBool;
        if (inPlay && Input.GetKeyDown(Key.R) && manager?.dragonRideButton is { ActiveSelf: true })
            manager.RideDragon();

        bool onDragon = HumanManager.dragonFlighBool && fpc.isFlying;
        // The touch attack on walkers: a tap, or on a desktop a click at the crosshair.
        if (inPlay && !onDragon && manager != null)
        {
            if (input is KeyboardMouseInputController && input.GetButtonDown(InputButtonNames.Button1))
                manager.SaldirAlong(p.EyePosition, p.ViewForward);
            else if (Input.TouchCount > 0 && Input.GetTouch(0).Phase == TouchPhase.Began)
                manager.Saldir();
        }
        p.ClaimMount(onDragon ? MountKind.Dragon : HumanManager.horseARideBool ? MountKind.Horse : MountKind.OnFoot);

        var buttons = Canvas()?.MountButtons;
        bool mouse = inPlay && input is KeyboardMouseInputController && input.GetButton(InputButtonNames.Button1);
        if (buttons != null)
            buttons.fireHeldElsewhere = mouse;
        bool firing = onDragon && manager is { DragonFireForm: true } && (dragonFireEnabled.dragonFireBttn || mouse || RidingShowcase.fireHeld);
        ShowFire(firing);
        if (firing && GameTime.Time - _lastBreath >= NetworkPlayer.DragonFireDelay)
        {
            _lastBreath = GameTime.Time;
            breaths++;
            p.BreatheFire(p.EyePosition, p.ViewForward);
            if (!HeadlessMode.IsOn(Context))
                manager?.dragonFly?.GetComponent<Brinefolk.Engine.AudioSource>()?.PlayOneShot(MountSounds.Clip(MountSounds.Fire), 0.8f);
        }
    }

    private void ShowFire(bool on)
    {
        if (_fireModel == null && manager?.dragonFly is { } model)
            _fireModel = model.Transform.Find("DragonFire")?.SceneObject;
        if (_fireModel != null && _fireModel.ActiveSelf != on)
            _fireModel.SetActive(on);
    }
}
