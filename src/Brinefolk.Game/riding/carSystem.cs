using System.Numerics;
using Brinefolk.Engine;
using Brinefolk.Engine.Rendering;
using Brinefolk.Engine.Vehicles;
using Brinefolk.Game.Content;
using Brinefolk.Game.UI;
using Brinefolk.Voxels;

namespace Brinefolk.Game;

/// <summary>
/// The local player's side of the car: touching the buggy offers "carJoin"; getting in hands the controls
/// to the car, moves the car camera in and swaps the on-screen controls; getting out puts the player
/// beside the car, two further along the world's z axis. Nothing of this is networked: the player's own
/// character follows the car, so the others see it drive.
/// </summary>
public sealed class carSystem : Component
{
    public const string MobileInputName = "Mobile Input Controller";
    public const string GameCanvasName = "GameUICanvas";
    public const string CarCanvasName = "CarControls";
    public const string TouchRigName = CustomDualTouchController.OverlayName;
    public const string FlyAdName = "FLYAD";
    public const string DragonFlyAdName = "DragonFLYAD";
    public const string HotbarName = "Panel-Hotbar";
    public const string ItemPlaceholderName = "ItemPlaceholder";
    /// <summary>Gets in beside a car and out again on a keyboard.</summary>
    public const Key CarKey = Key.K;

    /// <summary>Where the player is set down beside the car when getting out.</summary>
    public static readonly Vector3 ExitOffset = new(0f, 0f, 2f);

    public SceneObject? courch;
    public SceneObject? MobileCanvas;
    public SceneObject? GameCanvas;
    public SceneObject? carCanvas;
    public SceneObject? touchRig;
    public SceneObject? GO;
    public SceneObject? ads1;
    public SceneObject? ads2;
    public SceneObject? panelHotbar;
    public SceneObject? itemplaceholder;

    /// <summary>The player's controller (the networked player hands it over).</summary>
    public FirstPersonController? controller;

    /// <summary>Whether this device runs on a desktop (the touch input stays while driving there).</summary>
    public bool desktop = true;

    private sealed class State
    {
        public bool inCar;
        public carSystem? local;
    }

    private static State Current
    {
        get
        {
            var services = GameContext.Current.Services;
            if (!services.TryGet<State>(out var s))
            {
                s = new State();
                services.Set(s);
            }
            return s;
        }
    }

    /// <summary>The local player sits in the car (read by the camera switch).</summary>
    public static bool inCar
    {
        get => GameContext.CurrentOrNull != null && Current.inCar;
        set => Current.inCar = value;
    }

    /// <summary>The local player's car system, if there is one in this game.</summary>
    public static carSystem? Local => GameContext.CurrentOrNull != null && Current.local is { IsDestroyed: false } l ? l : null;

    public override void OnCreate() => Current.local = this;

    /// <summary>Gives the local player the car: this system, the trip home and the home point on the buttons.</summary>
    public static carSystem AttachLocal(NetworkPlayer p)
    {
        var o = p.SceneObject;
        var cs = o.GetComponent<carSystem>() ?? o.AddComponent<carSystem>();
        cs.controller = p.firstPersonController;
        if (SceneObject.FindObjectOfType<GameUICanvasController>() is { } ui)
        {
            // Hidden parts of the canvas are not found by name from afar: take them from the canvas itself.
            cs.carCanvas ??= ui.CarControls;
            var root = ui.CanvasObject?.Transform;
            cs.itemplaceholder ??= root?.Find(ItemPlaceholderName)?.SceneObject;
            cs.panelHotbar ??= root?.Find(HotbarName)?.SceneObject;
            cs.ads1 ??= root?.Find(FlyAdName)?.SceneObject;
            cs.ads2 ??= root?.Find(DragonFlyAdName)?.SceneObject;
        }
        cs.desktop = GameContext.Current.Services.TryGet<Brinefolk.Game.UI.CustomDualTouchController>() == null
            && SceneObject.FindObjectOfType<Brinefolk.Game.UI.CustomDualTouchController>() == null;
        // The island's home point, where the mounts stand too.
        var home = MountPlaces.Home(p.env?.World);
        if (SceneObject.FindObjectOfType<buttoncontroller>() is { } bc)
            bc.pos = home;
        var trip = o.GetComponent<GoHome>() ?? o.AddComponent<GoHome>();
        // Set down beside the parked dragon, which stands on the home point itself.
        trip.pos = MountPlaces.TripLanding(p.env?.World);
        trip.faceTowards = home;
        (o.GetComponent<CarHomeTrip>() ?? o.AddComponent<CarHomeTrip>()).player = p;
        return cs;
    }

    public override void OnDestroy()
    {
        if (ReferenceEquals(Current.local, this))
        {
            Current.local = null;
            Current.inCar = false;
        }
    }

    public override void OnStart()
    {
        inCar = false;
        controller ??= SceneObject.GetComponent<FirstPersonController>();
        MobileCanvas = SceneObject.Find(MobileInputName);
        GameCanvas = SceneObject.Find(GameCanvasName);
        carCanvas ??= SceneObject.Find(CarCanvasName);
        touchRig ??= SceneObject.Find(TouchRigName);
        ads1 ??= SceneObject.Find(FlyAdName);
        ads2 ??= SceneObject.Find(DragonFlyAdName);
        panelHotbar ??= SceneObject.Find(HotbarName);
        itemplaceholder ??= SceneObject.Find(ItemPlaceholderName);
        courch ??= Transform.Find(CharacterBones.Root)?.SceneObject;
        carCanvas?.SetActive(false);
        TpsModeOnOf.Instance?.ForcedFirstPerson.Add(() => inCar);
    }

    private float _nextCanvasLook;

    public override void OnUpdate()
    {
        if (MobileCanvas == null || MobileCanvas.IsDestroyed)
        {
            // A search by name walks every object: at most once a second while there is none (desktop, headless).
            if (GameTime.Time >= _nextCanvasLook)
            {
                _nextCanvasLook = GameTime.Time + 1f;
                MobileCanvas = SceneObject.Find(MobileInputName);
            }
        }
        else if (MobileCanvas.Transform.ChildCount == 0)
        {
            // An empty input holder is left over from an earlier scene: it would only swallow touches.
            MobileCanvas.Name = "MobileCanvas2(NullObject)";
            SceneObject.Destroy(MobileCanvas);
            MobileCanvas = null;
        }

        // K gets in and out, as the buttons say; not while a window (console, pause menu) holds the keyboard.
        bool key = Input.GetKeyDown(CarKey) && controller?.Input is not { inputEnabled: false };
        if (inCar)
        {
            // A driver who dies (or whose car went) is out of the car: the restart moves the player, not the car.
            if (GO == null || GO.IsDestroyed || healthSystem._isDeath || key && buttoncontroller.carExitButton is not { ActiveSelf: false })
                carExit();
            else
                Follow();
        }
        else if (GO != null && !GO.IsDestroyed && key && buttoncontroller.carJoinButton is { ActiveSelf: true })
            carJoin();
    }

    private readonly List<Renderer> _handParts = new();

    // The canvas shows the belt and the item in hand again as it likes; while driving they stay away, and so
    // does the hand item hanging on the camera the car camera carries.
    public override void OnLateUpdate()
    {
        if (!inCar)
            return;
        panelHotbar?.SetActive(false);
        itemplaceholder?.SetActive(false);
        ads1?.SetActive(false);
        ads2?.SetActive(false);
        ShowHand(false);
    }

    private void ShowHand(bool on)
    {
        if (controller?.CameraTransform is not { } cam)
            return;
        _handParts.Clear();
        cam.SceneObject.GetComponentsInChildren(_handParts, includeInactive: true);
        foreach (var r in _handParts)
            r.Visible = on;
    }

    // Seated: the character sits where the car is (its own controller is off meanwhile).
    private void Follow()
    {
        if (GO == null)
            return;
        Transform.Position = GO.Transform.Position;
    }

    public override void OnTriggerEnter(Collider other) => Touched(other);

    public override void OnControllerHit(ControllerHit hit) => Touched(hit.Collider);

    public override void OnTriggerExit(Collider other)
    {
        // The character's hit zones meet the car too, one by one: only leaving the car's reach hides the offer.
        if (!inCar && IsCar(other) && !InReach())
            buttoncontroller.carJoinButton?.SetActive(false);
    }

    private static readonly Collider[] s_reach = new Collider[16];

    private bool InReach()
    {
        float half = controller?.characterRadius ?? 0.3f, h = controller?.characterHeight ?? 1.8f;
        var physics = Context.Physics;
        physics.SyncTransforms();
        int n = physics.OverlapBox(Transform.Position + new Vector3(0f, h * 0.5f, 0f), new Vector3(half, h * 0.5f, half), Quaternion.Identity, s_reach,
            -1, TriggerQuery.Collide);
        for (int i = 0; i < n; i++)
            if (s_reach[i] is { IsTrigger: true } zone && IsCar(zone))
                return true;
        return false;
    }

    private void Touched(Collider? other)
    {
        if (other == null || !IsCar(other))
            return;
        if (HumanManager.dragonFlighBool || HumanManager.horseARideBool)
            return;
        var car = CarOf(other);
        if (car == null)
            return;
        if (!ReferenceEquals(car, GO))
            Log.Info("car: touched " + car.Name);
        GO = car;
        if (!inCar)
            buttoncontroller.carJoinButton?.SetActive(true);
    }

    private static bool IsCar(Collider c) => c.SceneObject.CompareTag(CarTemplates.CarTag) || c.SceneObject.Name == CarTemplates.Buggy + "(Clone)";

    /// <summary>The car a collider belongs to (its zone and body hang under the car's root).</summary>
    private static SceneObject? CarOf(Collider c) =>
        c.GetComponentInParent<VehicleBody>()?.SceneObject ?? c.AttachedBody?.SceneObject ?? c.SceneObject;

    public void carJoin()
    {
        if (inCar || GO == null || GO.IsDestroyed)
            return;
        if (HumanManager.dragonFlighBool || HumanManager.horseARideBool)
            return;
        if (controller != null)
        {
            controller.Enabled = false;
            if (controller.BodyCollider is { } capsule)
                capsule.Enabled = false;
        }
        if (GO.GetComponent<CarController>() is { } drive)
            drive.Enabled = true;
        if (GO.GetComponent<CarLooks>() is { } looks)
            looks.driven = true;
        courch?.SetActive(false);
        if (spawPoint.Find()?.carCam is { } cam)
        {
            var chase = cam.GetComponent<CarCamera>();
            if (chase != null)
                chase.target = GO.Transform;
            cam.Transform.Position = GO.Transform.Position;
            cam.SetActive(true);
        }
        inCar = true;
        buttoncontroller.carExitButton?.SetActive(true);
        buttoncontroller.carJoinButton?.SetActive(false);
        carCanvas?.SetActive(true);
        if (!desktop)
            MobileCanvas?.SetActive(false);
        touchRig?.SetActive(false);
        ads1?.SetActive(false);
        ads2?.SetActive(false);
        panelHotbar?.SetActive(false);
        itemplaceholder?.SetActive(false);
        Follow();
    }

    public void carExit()
    {
        inCar = false;
        if (GO == null || GO.IsDestroyed)
            GO = SceneObject.FindWithTag(CarTemplates.CarTag) is { } tagged ? tagged.GetComponentInParent<VehicleBody>()?.SceneObject ?? tagged : null;
        if (GO != null)
        {
            if (GO.GetComponent<CarController>() is { } drive)
                drive.Enabled = false;
            if (GO.GetComponent<CarLooks>() is { } looks)
                looks.driven = false;
        }
        courch?.SetActive(true);
        if (spawPoint.Find()?.carCam is { } cam)
            cam.SetActive(false);
        if (GO != null)
        {
            var at = ExitSpot(GO.Transform);
            if (controller != null)
                controller.MoveTo(at);
            else
                Transform.Position = at;
        }
        if (controller != null)
        {
            // A dead player stays still until the restart lets the controller go again.
            controller.Enabled = !healthSystem._isDeath;
            if (controller.BodyCollider is { } capsule)
                capsule.Enabled = true;
        }
        buttoncontroller.carExitButton?.SetActive(false);
        buttoncontroller.carJoinButton?.SetActive(false);
        carCanvas?.SetActive(false);
        ShowHand(true);
        MobileCanvas?.SetActive(true);
        touchRig?.SetActive(true);
        ads1?.SetActive(true);
        ads2?.SetActive(true);
        panelHotbar?.SetActive(true);
        itemplaceholder?.SetActive(true);
    }

    private static readonly Collider[] s_overlaps = new Collider[8];

    /// <summary>
    /// Where the player gets out: two along the world's z axis from the car, as ever, when a person fits
    /// there; the buggy is long and high, so when that spot is in its body or in the hillside, beside a
    /// door or behind it instead, and on its roof when nothing else is free.
    /// </summary>
    public Vector3 ExitSpot(Transform car)
    {
        var c = car.Position;
        Vector3[] offsets = [ExitOffset, car.Right * 2.3f, -car.Right * 2.3f, -car.Forward * 3.3f, car.Forward * 3.3f, ExitOffset * 2f];
        var world = controller?.World ?? VoxelEnvironment.Current?.World;
        foreach (var o in offsets)
        {
            var p = c + o;
            if (world != null && spawPoint.Ground(world, new Vector2(p.X, p.Z)) is { } g && MathF.Abs(g.Y - c.Y) < 2.5f && g.Y > p.Y)
                p.Y = g.Y;
            if (Fits(p))
                return p;
        }
        return c + new Vector3(0f, CarTemplates.BodyCenter.Y + (CarTemplates.BodySize.Y * 0.5f) + 0.05f, 0f);
    }

    private bool Fits(Vector3 feet)
    {
        // Into the hillside or a tree: the voxels say no before any collider is asked.
        if (controller?.Body is { } body && controller.World is { } world && body.Overlaps(world.SceneToWorld(feet + new Vector3(0f, 0.02f, 0f))))
            return false;
        float half = controller?.characterRadius ?? 0.3f, h = controller?.characterHeight ?? 1.8f;
        var physics = Context.Physics;
        physics.SyncTransforms();
        int n = physics.OverlapBox(feet + new Vector3(0f, (h * 0.5f) + 0.02f, 0f), new Vector3(half, (h * 0.5f) - 0.02f, half), Quaternion.Identity, s_overlaps,
            -1, TriggerQuery.Ignore);
        for (int i = 0; i < n; i++)
            if (s_overlaps[i] is { Enabled: true } hit && !hit.Transform.IsChildOf(Transform))
                return false;
        return true;
    }
}

/// <summary>
/// The chase camera of the car: while shown it carries the main camera behind and above the car it
/// follows, looking ahead over its roof; hidden, it hands the camera back to the player's eye.
/// </summary>
public sealed class CarCamera : Component
{
    public Transform? target;
    public float distance = 7.5f;
    public float height = 3.6f;
    public float lookAhead = 4f;
    public float follow = 6f;

    private Transform? _cam;
    private Vector3 _at;
    private bool _placed;

    public override void OnEnable() => _placed = false;

    public override void OnDisable()
    {
        // Back to the eye of the player who carried the camera.
        if (_cam != null && carSystem.Local?.controller is { } fpc && _cam.Parent == fpc.Transform)
        {
            _cam.LocalPosition = new Vector3(0f, fpc.EyeHeight, 0f);
            _cam.LocalRotation = Quaternion.Identity;
        }
    }

    public override void OnLateUpdate()
    {
        if (target == null || target.IsDestroyed)
            return;
        _cam ??= Camera.Main?.Transform;
        if (_cam == null)
            return;
        var fwd = target.Forward;
        var flat = Vector3.Normalize(new Vector3(fwd.X, 0f, fwd.Z) + new Vector3(0f, 0f, 1e-4f));
        var want = target.Position - (flat * distance) + new Vector3(0f, height, 0f);
        // Pulled in before a hillside or a tree between the car and the camera's spot.
        var focus = target.Position + new Vector3(0f, 2.2f, 0f);
        var back = want - focus;
        float reach = back.Length();
        if (reach > 1e-3f && Physics.World.SphereCast(focus, 0.3f, back / reach, out var hit, reach, ~(1 << CarTemplates.CarLayer), TriggerQuery.Ignore))
            want = focus + (back / reach * MathF.Max(0.5f, hit.Distance - 0.2f));
        float dt = GameTime.DeltaTime;
        _at = !_placed ? want : Vector3.Lerp(_at, want, 1f - MathF.Exp(-follow * dt));
        _placed = true;
        Transform.Position = _at;
        var look = target.Position + (flat * lookAhead) + new Vector3(0f, 1.2f, 0f);
        _cam.Position = _at;
        _cam.Rotation = Rotations.LookRotation(Vector3.Normalize(look - _at));
    }
}
