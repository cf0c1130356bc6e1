using System.Collections;
using System.Globalization;
using System.Numerics;
using Brinefolk.Engine;
using Brinefolk.Engine.Rendering;
using Brinefolk.Engine.UI;
using Brinefolk.Voxels;

namespace Brinefolk.Game;

/// <summary>
/// The local player's mounts: the parked dragon and the two horses placed when the island is ready,
/// walking into a horse or the dragon, sitting on a horse, the dragon rider (a bigger controller, the
/// riding dragon in front of the camera, the second belt item turned into dragon fire), the homing
/// dragon sent back after a ride, and walkers kept stocked around the player. Nothing here is
/// networked: every device runs its own copy.
/// </summary>
public sealed partial class HumanManager : Singleton<HumanManager>
{
    public const string DragonAdsName = "DragonAds";
    public const string HotbarName = "Panel-Hotbar";
    public const string FlyButtonName = "FLYAD";
    public const string DragonFlyButtonName = "DragonFLYAD";
    public const string DragonRideButtonName = "DragonRideBtn";
    public const string HorseTag = "horse";
    public const string DragonTag = "Dragon";
    public const string AnimalTag = "animal";
    public const string BloodTemplate = "Kan";
    public const string WarnInWater = "You can't fly in water";

    /// <summary>More walkers than this around and the stocking waits.</summary>
    public const int AnimalCap = 13;

    /// <summary>Title and hit delay of the second belt item while it breathes fire.</summary>
    public const string DragonFireTitle = "DragonFire";
    public const string DragonFireDelay = "0.3";

    // ---- scene and template parts ----------------------------------------------------------------
    public Transform?[] horseModel = new Transform?[2];
    /// <summary>Walker templates the stocking spawns (names of templates tagged "animal").</summary>
    public List<string> animals = new();
    public SceneObject? collisionObject;
    public FirstPersonController? ccontroller;
    public SceneObject? dragon;
    public SceneObject? dragonFly;
    /// <summary>The template the riding dragon was made from; the homing dragon is another of it.</summary>
    public string dragonFlyTemplate = "Mounts/RidingDragon";
    public PlayerInventory? vppScript;
    /// <summary>The item in the own view (the hand model under the camera); hidden while riding the dragon.</summary>
    public SceneObject? musketObject;
    public SceneObject? hoPanel;
    public string dragonFireIcon = Content.FireIcon.Name;
    public UIButton? normalFlyBtn;
    public UIButton? dragonFlyBtn;
    public SceneObject? dragonRideButton;
    public SceneObject? dragonAdsPanel;
    public FlyControl? flycntrl;
    public Transform? wp1;
    public SceneObject? dragonInstance;
    public VoxelWorld? env;
    public bool _isStart = true;
    public float _sure = 5f;
    public bool instantiateDragon;
    public bool lerpDragon;

    // ---- sizes and speeds of the mount states ----------------------------------------------------
    /// <summary>The rider's eye sits this much higher on a horse's back.</summary>
    public float horseSeatRise = 1.2f;
    public float horseWalkSpeed = 10f;
    public float dragonHeight = 5f;
    /// <summary>The widest box our controller takes (the dragon's wingspan is wider than the box).</summary>
    public float dragonRadius = 4f;
    /// <summary>Flight speed on the dragon's back (the run button doubles it).</summary>
    public float dragonFlySpeed = 18f;

    /// <summary>Where the riding dragon hangs under the camera.</summary>
    public Vector3 ridingModelOffset = new(0f, -4.22f, 4.5f);

    /// <summary>The home point on the island; mounts are laid out around it (null: <see cref="MountPlaces.Home"/>).</summary>
    public Vector3? homePoint;

    /// <summary>Walkers placed by the stocking (tests, stats).</summary>
    public int walkersSpawned;

    /// <summary>The player's own components the manager drives (set by whoever attaches it).</summary>
    public NetworkPlayer? player;

    private float _onFootHeight = 1.8f, _onFootRadius = 0.3f, _onFootWalk = 4f, _onFootFly = 10f;
    private bool _sizesKnown;
    private bool _fireForm;
    private float _dragonTouchedAt = float.NegativeInfinity;
    private bool _initDone;
    private bool _placePending;
    private readonly SecondSlot _slot = new();

    /// <summary>Surfaces a walker may be put on.</summary>
    public static readonly IReadOnlySet<string> WalkerSurfaces = new HashSet<string>(StringComparer.Ordinal)
    {
        "JungleTopGrass", "VoxelRainforestDirt", "VoxelForestTop", "MountainTopTwig", "VoxelBeachDirt", "VoxelForestDirt",
        "MountainTop", "VoxelGrasslandDirt", "VoxelDesertDirt", "MountainTopPlant", "MountainDirt", "MountainTopVines3",
        "MountainTopVines1", "MountainTop1", "VoxelBareTop", "MountainTop2", "JungleTopGrassVine", "VoxelGrasslandTop",
        "JungleDirt", "MountainTopPrebbless", "MountainTopFlowers1", "JungleTop1", "VoxelBareDirt", "JungleTop",
        // This island's own surfaces, and the plants that stand on them.
        "Grass", "JungleGrass", "Dirt", "Sand", "Gravel", "Stone", "MossyStone", "Granite", "Snow",
        "TallGrass", "Fern", "FlowerRed", "FlowerYellow", "FlowerBlue", "FlowerWhite", "FlowerPink", "Mushroom",
    };

    public bool IsFlying => ccontroller is { isFlying: true };

    // ---- start -----------------------------------------------------------------------------------

    public override void OnStart()
    {
        dragonAdsPanel ??= SceneObject.Find(DragonAdsName);
        dragonAdsPanel?.SetActive(false);
        hoPanel ??= SceneObject.Find(HotbarName);
        ccontroller ??= SceneObject.GetComponent<FirstPersonController>();
        RememberOnFootSizes();
        env ??= VoxelEnvironment.Current?.World;
        if (env != null)
        {
            env.Initialised += OnWorldInitialised;
            if (env.IsInitialised)
                OnWorldInitialised();
        }
        dragonFlighBool = false;
        horseARideBool = false;
    }

    public override void OnDestroy()
    {
        if (env != null)
            env.Initialised -= OnWorldInitialised;
        // The mounts are this player's own: they go with it (a player made again brings new ones).
        foreach (var o in new[] { dragonInstance, dragon, dragonFly })
            if (o is { IsDestroyed: false })
                SceneObject.Destroy(o);
        foreach (var h in horseModel)
            if (h is { SceneObject.IsDestroyed: false })
                SceneObject.Destroy(h.SceneObject);
        // Back on foot for whatever runs on after this player.
        if (GameContext.CurrentOrNull == null)
            return;
        dragonFlighBool = false;
        horseARideBool = false;
        buttonActiveSystem = false;
    }

    private void OnWorldInitialised()
    {
        _isStart = true;
        Init();
    }

    private void RememberOnFootSizes()
    {
        if (_sizesKnown || ccontroller is not { } c)
            return;
        _sizesKnown = true;
        _onFootHeight = c.characterHeight;
        _onFootRadius = c.characterRadius;
        _onFootWalk = c.walkSpeed;
        _onFootFly = c.flySpeed;
    }

    public float OnFootHeight => _onFootHeight;
    public float OnFootRadius => _onFootRadius;

    /// <summary>The island is ready: the dragon and horses go to their places, the riding model under the camera.</summary>
    public void Init()
    {
        if (_initDone)
            return;
        // The home may lie in chunks still being painted: the mounts wait until there is ground under it.
        if (homePoint == null && !MountPlaces.GroundKnown(env, new Vector3(MountPlaces.HomeXZ.X, 0f, MountPlaces.HomeXZ.Y)))
        {
            _placePending = true;
            return;
        }
        _placePending = false;
        _initDone = true;
        var home = homePoint ?? MountPlaces.Home(env);
        var parent = Transform.Parent;
        if (dragon != null)
        {
            dragon.Transform.SetParent(parent, true);
            dragon.Transform.Position = MountPlaces.OnGround(env, home + MountPlaces.DragonOffset, 0.05f);
            dragon.Transform.Rotation = Rotations.Euler(0f, -180f, 0f);
            dragon.SetActive(true);
        }
        if (wp1 == null)
        {
            var point = new SceneObject("DragonHome");
            wp1 = point.Transform;
        }
        if (dragon != null)
            wp1.Position = dragon.Transform.Position;
        if (dragonFly != null && Camera.Main is { } cam)
        {
            dragonFly.Transform.SetParent(cam.Transform, false);
            dragonFly.Transform.LocalPosition = ridingModelOffset;
            dragonFly.Transform.LocalRotation = Quaternion.Identity;
            dragonFly.SetActive(false);
        }
        var fly = SceneObject.Find(FlyButtonName);
        normalFlyBtn ??= fly?.GetComponent<UIButton>();
        flycntrl ??= fly?.GetComponent<FlyControl>();
        dragonFlyBtn ??= SceneObject.Find(DragonFlyButtonName)?.GetComponent<UIButton>();
        dragonRideButton ??= SceneObject.Find(DragonRideButtonName);
        dragonRideButton?.SetActive(false);
        vppScript ??= player?.inventory;
        PutOwnForm();
        for (int i = 0; i < horseModel.Length && i < MountPlaces.HorseOffsets.Length; i++)
        {
            if (horseModel[i] is not { } h)
                continue;
            h.SetParent(parent, true);
            h.Position = MountPlaces.OnGround(env, home + MountPlaces.HorseOffsets[i], 0.05f);
            h.Rotation = Rotations.Euler(0f, MountPlaces.HorseYaws[i], 0f);
            if (h.SceneObject.GetComponent<RigidBody>() is { } rb)
            {
                rb.IsKinematic = true;
                rb.UseGravity = false;
            }
        }
        Log.Info(FormattableString.Invariant($"mounts: the dragon waits at {dragon?.Transform.Position}, the horses beside it; home {home}"));
    }

    // ---- touches ---------------------------------------------------------------------------------

    public override void OnControllerHit(ControllerHit hit) => Touched(hit.Collider?.SceneObject);

    /// <summary>The character ran into <paramref name="touched"/>.</summary>
    public void Touched(SceneObject? touched)
    {
        if (IsFlying || !horseCheckController)
            return;
        var owner = MountOf(touched);
        if (owner != null && owner.CompareTag(HorseTag))
        {
            collisionObject = owner;
            buttonActiveSystem = true;
            return;
        }
        buttonActiveSystem = false;
        collisionObject = null;
        bool dragonTouched = owner != null && owner.CompareTag(DragonTag);
        if (dragonTouched)
            _dragonTouchedAt = GameTime.Time;
        dragonRideButton?.SetActive(dragonTouched);
    }

    // Colliders sit on the mount's root or on a part under it; the tag is the root's.
    private static SceneObject? MountOf(SceneObject? o)
    {
        for (var t = o?.Transform; t != null; t = t.Parent)
            if (t.SceneObject.CompareTag(HorseTag) || t.SceneObject.CompareTag(DragonTag))
                return t.SceneObject;
        return o;
    }

    /// <summary>How far the remembered horse may be before it counts as out of touch (our controller reports no ground contacts).</summary>
    public float touchReach = 4.5f;

    /// <summary>Seconds the dragon's ride button stays after the last touch.</summary>
    public float dragonTouchHold = 1.5f;

    // ---- per frame -------------------------------------------------------------------------------

    public override void OnUpdate()
    {
        if (_placePending)
            Init();
        RememberOnFootSizes();
        var c = ccontroller;
        if (c != null && !c.isFlying)
            GroundPart(c);
        vppScript ??= player?.inventory;

        if (c == null || !c.isFlying)
            NotFlying(c);
        else if (dragonFlighBool)
            DragonRide(c);
        else
            OrdinaryFlight(c);

        StockingClock();
    }

    private void GroundPart(FirstPersonController c)
    {
        var horse = collisionObject;
        if (horseARideBool)
        {
            float height = _onFootHeight;
            if (horse != null)
            {
                height = _onFootHeight + horseSeatRise;
                horse.Transform.SetParent(Transform, false);
                horse.Transform.LocalPosition = new Vector3(0f, 0f, 0.4f);
                horse.Transform.LocalRotation = Quaternion.Identity;
                SetHorseColliders(horse, trigger: true);
                if (horse.GetComponent<horseController>() is { } hc)
                    hc.horserider = true;
                c.walkSpeed = horseWalkSpeed;
            }
            if (c.isInWater || c.isFlying)
            {
                if (horse != null)
                {
                    horse.Transform.LocalPosition = new Vector3(0f, 2f, -5f);
                    horse.Transform.SetParent(Transform.Parent, true);
                    if (horse.GetComponent<horseController>() is { } hc)
                        hc.selectedNumber = 2;
                }
                horseARideBool = false;
                height = _onFootHeight;
            }
            else if (horse?.GetComponent<horseController>() is { } hc)
            {
                hc.selectedNumber = 1;
            }
            horseCheckController = false;
            SetHeight(c, height, _onFootRadius);
            return;
        }

        c.walkSpeed = _onFootWalk;
        horseCheckController = true;
        if (horse != null && !horse.IsDestroyed && !IsChildOfMe(horse)
            && HorizontalDistance(horse.Transform.Position, Transform.Position) > touchReach)
        {
            // Walked away from the horse onto the ground.
            buttonActiveSystem = false;
            collisionObject = null;
            horse = null;
        }
        Brinefolk.Game.UI.GameUICanvasController.rideButtonSetactive = buttonActiveSystem;
        if (horse != null)
        {
            if (IsChildOfMe(horse))
            {
                horse.Transform.LocalPosition = new Vector3(0f, 0f, -2.5f);
                horse.Transform.SetParent(Transform.Parent, true);
            }
            SetHorseColliders(horse, trigger: false);
            if (horse.GetComponent<horseController>() is { } hc)
            {
                hc.horserider = false;
                if (hc.selectedNumber == 1)
                    hc.selectedNumber = 2;
            }
        }
        if (!_fireForm)
            SetHeight(c, _onFootHeight, c.characterRadius);
    }

    private bool IsChildOfMe(SceneObject o) => o.Transform.Parent == Transform;

    private static float HorizontalDistance(Vector3 a, Vector3 b)
    {
        float dx = a.X - b.X, dz = a.Z - b.Z;
        return MathF.Sqrt(dx * dx + dz * dz);
    }

    private static void SetHorseColliders(SceneObject horse, bool trigger)
    {
        var boxes = new List<BoxCollider>();
        horse.GetComponents(boxes);
        for (int i = 0; i < boxes.Count && i < 2; i++)
            boxes[i].IsTrigger = trigger;
    }

    private static void SetHeight(FirstPersonController c, float height, float radius)
    {
        if (c.characterHeight == height && c.characterRadius == radius)
            return;
        c.characterHeight = height;
        c.characterRadius = radius;
        c.CheckCharacterController();
    }

    private void NotFlying(FirstPersonController? c)
    {
        if (dragonRideButton is { ActiveSelf: true } && GameTime.Time - _dragonTouchedAt > dragonTouchHold)
            dragonRideButton.SetActive(false);
        if (lerpDragon && dragonInstance == null)
            SendDragonHome();
        if (normalFlyBtn is { Interactable: false } || dragonFlyBtn is { Interactable: false })
            SetFlyButtons(true, true);
        if (_fireForm)
        {
            // The ride just ended: the second item is itself again and in hand.
            PutOwnForm();
            Reselect();
            SetFlyButtons(true, true);
            dragonFlighBool = false;
            if (c != null)
            {
                c.flySpeed = _onFootFly;
                if (!horseARideBool)
                    SetHeight(c, _onFootHeight, _onFootRadius);
            }
            hoPanel?.SetActive(true);
            dragonFly?.SetActive(false);
            ShowHandModel(true);
        }
    }

    /// <summary>A homing dragon starts where the rider landed and flies to the home point.</summary>
    private void SendDragonHome()
    {
        var start = dragonFly?.Transform.Position ?? Transform.Position;
        if (Templates.Spawn(dragonFlyTemplate, start, Quaternion.Identity, Transform.Parent) is not { } home)
        {
            // Nothing to fly home: the parked dragon simply stays where it is.
            lerpDragon = false;
            return;
        }
        home.Name = "HomingDragon";
        home.Transform.SetParent(dragon?.Transform.Parent ?? Transform.Parent, true);
        home.Transform.Position = start;
        home.Transform.Rotation = Rotations.Euler(0f, Transform.EulerAngles.Y, 0f);
        home.SetActive(true);
        var lerp = home.AddComponent<NewDragonLerp>();
        lerp.wp1 = wp1;
        lerp.m_HumanManager = this;
        dragonInstance = home;
        instantiateDragon = false;
        dragon?.SetActive(false);
    }

    private void DragonRide(FirstPersonController c)
    {
        instantiateDragon = true;
        lerpDragon = true;
        dragonRideButton?.SetActive(true);
        if (!_fireForm)
        {
            // First frame of the ride: up onto the dragon's back.
            c.MoveTo(Transform.Position + new Vector3(0f, dragonHeight, 0f));
            SetFlyButtons(false, true);
            if (dragonInstance is { } old)
            {
                Tweening.KillTarget(old.Transform);
                SceneObject.Destroy(old);
                dragonInstance = null;
            }
            dragon?.SetActive(false);
            SetHeight(c, dragonHeight, dragonRadius);
            c.flySpeed = dragonFlySpeed;
        }
        if (c.isInWater)
        {
            (FlyControllerBase.instance?.dragonControl ?? flycntrl)?.changeFLYStateDragon();
            return;
        }
        if (!_fireForm)
        {
            PutDragonFire();
            Reselect();
            dragonFly?.SetActive(true);
            hoPanel?.SetActive(false);
            return;
        }
        if (vppScript is { } inv && inv.selectedItemIndex != 1 && inv.Count > 1)
            inv.SelectItem(1);
        ShowHandModel(false);
    }

    private void OrdinaryFlight(FirstPersonController c)
    {
        dragonRideButton?.SetActive(false);
        SetFlyButtons(true, false);
        dragonFly?.SetActive(false);
        if (_fireForm)
        {
            PutOwnForm();
            Reselect();
            hoPanel?.SetActive(true);
            c.flySpeed = _onFootFly;
        }
        if (!horseARideBool)
            SetHeight(c, _onFootHeight, _onFootRadius);
        ShowHandModel(true);
    }

    private void SetFlyButtons(bool normal, bool dragonButton)
    {
        if (normalFlyBtn != null) normalFlyBtn.Interactable = normal;
        if (dragonFlyBtn != null) dragonFlyBtn.Interactable = dragonButton;
    }

    // Slot 0 then slot 1: the hand model is rebuilt from the changed item.
    private void Reselect()
    {
        if (vppScript is not { Count: > 1 } inv)
            return;
        inv.SelectItem(0);
        inv.SelectItem(1);
        // The belt redraws on a change of selection it sees; 0 then 1 in one frame is none, so it is told.
        if (SceneObject.FindObjectOfType<VoxelUIBase>() is { } ui)
        {
            ui.ShowSelectedItem(inv.selectedItem);
            ui.RefreshInventoryContents();
        }
    }

    private void ShowHandModel(bool on)
    {
        var cam = Camera.Main?.Transform;
        if (cam == null)
            return;
        for (int i = 0; i < cam.ChildCount; i++)
        {
            var child = cam.GetChild(i).SceneObject;
            if (child.Name.StartsWith("ViewModel_", StringComparison.Ordinal) && child.ActiveSelf != on)
            {
                child.SetActive(on);
                musketObject = child;
            }
        }
    }

    /// <summary>Whether the second belt item is in its dragon-fire form.</summary>
    public bool DragonFireForm => _fireForm;

    private void PutDragonFire()
    {
        _fireForm = true;
        if (vppScript is { Count: > 1 } inv && inv.items[1].item is { } item)
            _slot.PutFire(item, dragonFireIcon);
    }

    private void PutOwnForm()
    {
        _fireForm = false;
        _slot.PutBack();
    }

    // ---- the dragon ride button and the touch attack -----------------------------------------------

    /// <summary>The "DragonRideBtn" button: without stored flight time the advert panel is offered instead.</summary>
    public void RideDragon()
    {
        dragonRideButton?.SetActive(false);
        if (!(StoredKeys.FlyTime.GetAsStored(0f) > 0f))
        {
            dragonAdsPanel?.SetActive(true);
            return;
        }
        flycntrl?.changeFLYStateDragon();
    }

    private readonly RayHit[] _touchHits = new RayHit[8];

    /// <summary>The touch attack: a walker under the first touch within 15 bleeds and takes a hit.</summary>
    public void Saldir()
    {
        var cam = Camera.Main;
        if (cam == null || Input.TouchCount == 0)
            return;
        var ui = UISystem.For(Context);
        var ray = Physics.ScreenPointToRay(cam, Input.GetTouch(0).Position, new Vector2(ui.ScreenWidth, ui.ScreenHeight));
        SaldirAlong(ray.Origin, ray.Direction);
    }

    /// <summary>The touch attack along a ray (the pointer's, or a test's).</summary>
    public bool SaldirAlong(Vector3 origin, Vector3 direction)
    {
        // The nearest thing along the ray that is not the player's own body.
        int n = Context.Physics.RayCastAll(origin, direction, _touchHits, 16f);
        for (int i = 0; i < n; i++)
        {
            var hit = _touchHits[i];
            var target = hit.Collider?.TopObject;
            if (target == null || target == SceneObject)
                continue;
            if (!target.CompareTag(AnimalTag) || hit.Distance > 15f)
                return false;
            Templates.Spawn(BloodTemplate, hit.Point, Quaternion.Identity);
            if (target.GetComponent<Animal>() is { } animal)
                animal.TakeDamage();
            return true;
        }
        return false;
    }

    public override void OnQuit() => StoredKeys.FirstPlay.Set(StoredKeys.FirstPlay.Get() + 1);

    // ---- walkers ---------------------------------------------------------------------------------

    private void StockingClock()
    {
        if (!_isStart)
            return;
        if (_sure < 0f)
        {
            if (SceneObject.FindAllWithTag(AnimalTag).Length <= AnimalCap)
            {
                // Set before the routine runs to its first wait, so a failed probe's shorter retry stands.
                _sure = 10f;
                StartRoutine(Create(false));
            }
        }
        _sure -= GameTime.DeltaTime;
    }

    /// <summary>Puts one walker on a walkable surface somewhere within 30 of the player.</summary>
    public IEnumerator Create(bool isNight)
    {
        int dx = GameRandom.Range(-30, 30), dz = GameRandom.Range(-30, 30);
        var probeAt = Transform.Position + new Vector3(dx, 50f, dz);
        if ((groundProbe ?? ProbeVoxels)(probeAt) is not var (name, point))
        {
            yield return null;
            yield break;
        }
        if (!WalkerSurfaces.Contains(name))
        {
            _sure = 2f;
            yield return null;
            yield break;
        }
        if (PickTemplate(animals.Count) is int index && Templates.Spawn(animals[index], point) is { } walker)
        {
            walkersSpawned++;
            if (walker.GetComponent<Brinefolk.Engine.AudioSource>() is { } audio)
                audio.Volume = StoredKeys.Sound.Get();
            if (walker.Transform.ChildCount > 3 && walker.Transform.GetChild(3).SceneObject.GetComponent<Label3D>() is { } label)
                label.Text = "GUEST " + GameRandom.Range(11111, 99999).ToString(CultureInfo.InvariantCulture);
        }
        yield return new WaitSeconds(1f);
        yield return null;
    }

    /// <summary>What lies under a point: the first voxel's type name and where the ray met it (scene coordinates).</summary>
    public Func<Vector3, (string Name, Vector3 Point)?>? groundProbe;

    private (string Name, Vector3 Point)? ProbeVoxels(Vector3 from)
    {
        var world = env;
        if (world == null || !world.RayCastScene(from, -Vector3.UnitY, 100f, out var hit))
            return null;
        return (world.GetVoxelDefinition(hit.Voxel)?.Name ?? "", world.WorldToScene(hit.Point));
    }

    /// <summary>The template drawn: the last one is never drawn, but a lone template is, and none gives none.</summary>
    public static int? PickTemplate(int count) => count switch
    {
        <= 0 => null,
        1 => 0,
        _ => GameRandom.Range(0, count - 1),
    };
}

/// <summary>
/// Where the mounts stand on this island: around a home point on a flat stretch of dry land, found once
/// from the island's own height field (so it is the same on every device and fits any island size).
/// </summary>
public static class MountPlaces
{
    /// <summary>Used where no island is known.</summary>
    public static readonly Vector2 HomeXZ = new(6f, -30f);

    public static readonly Vector3 DragonOffset = new(-0.08f, 0f, 0.32f);
    public static readonly Vector3[] HorseOffsets = [new(-9f, 0f, 8f), new(-14f, 0f, 9f)];
    public static readonly float[] HorseYaws = [-40f, 25f];

    /// <summary>
    /// Where the trip home sets the player down, from the home point: beside the parked dragon (which stands on
    /// the home point itself), clear of the horses and the car, on ground the home search found flat and dry.
    /// </summary>
    public static readonly Vector3 TripLandingOffset = new(6f, 0f, 6f);

    /// <summary>The trip home's landing spot on the ground (see <see cref="TripLandingOffset"/>).</summary>
    public static Vector3 TripLanding(VoxelWorld? world) => OnGround(world, Home(world) + TripLandingOffset, 0f);

    private static readonly Vector3[] Around =
        [Vector3.Zero, new(-9f, 0, 8f), new(-14f, 0, 9f), new(6f, 0, 6f), new(6f, 0, -6f), new(-6f, 0, -6f), new(0, 0, 8f), new(-11f, 0, 0)];

    public static bool GroundKnown(VoxelWorld? world, Vector3 at) => world is { IsInitialised: true };

    // Worked out once per island: about a thousand height samples, and the car and the trip home ask often.
    private static readonly System.Runtime.CompilerServices.ConditionalWeakTable<VoxelWorld, object> s_homes = new();

    /// <summary>The flattest dry spot on rings around the island's middle (ground height under it).</summary>
    public static Vector3 Home(VoxelWorld? world)
    {
        if (world == null)
            return new Vector3(HomeXZ.X, 32f, HomeXZ.Y);
        if (s_homes.TryGetValue(world, out var known))
            return (Vector3)known;
        var home = FindHome(world);
        // Only a ready island keeps its home: before that its shape may still be set.
        if (world.IsInitialised)
            s_homes.AddOrUpdate(world, home);
        return home;
    }

    private static Vector3 FindHome(VoxelWorld world)
    {
        int water = world.WaterLevel;
        Vector3? best = null;
        float bestScore = float.MaxValue;
        foreach (float r in (ReadOnlySpan<float>)[18f, 24f, 30f, 36f, 42f])
        {
            for (int k = 0; k < 24; k++)
            {
                float a = k * MathF.Tau / 24f;
                var c = new Vector3(MathF.Cos(a) * r, 0f, MathF.Sin(a) * r);
                float h0 = Height(world, c);
                if (h0 < water + 2)
                    continue;
                float spread = 0f;
                bool wet = false;
                foreach (var o in Around)
                {
                    float h = Height(world, c + o);
                    wet |= h < water + 1;
                    spread = MathF.Max(spread, MathF.Abs(h - h0));
                }
                if (wet)
                    continue;
                // Low, flat meadow near the shore rather than a flat rock high up.
                float score = spread + 0.05f * MathF.Abs(r - 30f) + 0.15f * (h0 - water);
                if (score < bestScore)
                {
                    bestScore = score;
                    best = new Vector3(c.X, h0, c.Z);
                }
            }
        }
        return best ?? OnGround(world, new Vector3(HomeXZ.X, 0f, HomeXZ.Y), 0f);
    }

    /// <summary>The island's ground under (x, z), lifted a little; 32 high where nothing is known.</summary>
    public static Vector3 OnGround(VoxelWorld? world, Vector3 at, float lift) =>
        world != null ? new Vector3(at.X, Height(world, at) + lift, at.Z) : new Vector3(at.X, 32f, at.Z);

    private static float Height(VoxelWorld world, Vector3 scene) => (float)world.GetTerrainHeight(world.SceneToWorld(scene));
}

/// <summary>
/// The second belt item's two forms: dragon fire while riding, and its own looks afterwards. The item is
/// changed where it is (the belt and the hand read it), and what it was is kept to put back exactly.
/// </summary>
internal sealed class SecondSlot
{
    private ItemDefinition? _item;
    private string _title = "", _icon = "";
    private string? _third;

    public void PutFire(ItemDefinition item, string icon)
    {
        if (_item != null && !ReferenceEquals(_item, item))
            PutBack();
        if (_item == null)
        {
            _item = item;
            _title = item.Title;
            _icon = item.Icon;
            _third = item.Properties.Count > 2 ? item.Properties[2].Value : null;
        }
        item.Title = HumanManager.DragonFireTitle;
        item.Icon = icon;
        if (item.Properties.Count > 2)
            item.Properties[2].Value = HumanManager.DragonFireDelay;
    }

    public void PutBack()
    {
        if (_item is not { } item)
            return;
        item.Title = _title;
        item.Icon = _icon;
        if (_third != null && item.Properties.Count > 2)
            item.Properties[2].Value = _third;
        _item = null;
    }
}
