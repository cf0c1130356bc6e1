using Brinefolk.Engine;
using Brinefolk.Engine.UI;
using Brinefolk.Voxels;

namespace Brinefolk.Game;

/// <summary>
/// One flight toggle: the ordinary flight button, the dragon flight button, and the player's own copy.
/// Flight is unlimited: the stored flight time is never spent, and each toggle only adds to it.
/// </summary>
public sealed class FlyControl : Component
{
    public const float StoreStep = 500f;

    private sealed class Request
    {
        public bool flymode;

        public static Request Current
        {
            get
            {
                var services = GameContext.Current.Services;
                if (!services.TryGet<Request>(out var r))
                {
                    r = new Request();
                    services.Set(r);
                }

                return r;
            }
        }
    }

    /// <summary>One-shot request to the first-person controller to toggle flight.</summary>
    public static bool flymode
    {
        get => Request.Current.flymode;
        set => Request.Current.flymode = value;
    }

    /// <summary>Reads and clears the request (the first-person controller's hook).</summary>
    public static bool TakeRequest()
    {
        var r = Request.Current;
        bool asked = r.flymode;
        r.flymode = false;
        return asked;
    }

    public bool oldmode;
    /// <summary>Icons for flight off and on (sprite names; none keeps the image's own) and their tints.</summary>
    public string? move;
    public string? fly;
    public Color moveTint = new(1f, 1f, 1f, 0.9f);
    public Color flyTint = new(0.45f, 0.9f, 1f, 1f);
    public UIImage? flyImage;
    public UIText? flyText;
    public float flyTime;
    public int a;
    public VoxelEnvironment? env;
    public SceneObject? player;
    public SceneObject? flyAdsObject;
    /// <summary>This control also answers key X and the Fly button.</summary>
    public bool enableCheckButtonActive;
    public VoxelInputController? input;

    /// <summary>Toggles done on this control (tests, stats).</summary>
    public int toggles;

    public override void OnStart()
    {
        env ??= VoxelEnvironment.Current;
        input ??= SceneObject.FindObjectOfType<VoxelInputController>();
        if (flyImage == null && Transform.ChildCount > 0)
            flyImage = Transform.GetChild(0).SceneObject.GetComponent<UIImage>();
    }

    public override void OnUpdate()
    {
        if (flyText != null)
        {
            if (flyText.Text.Length > 0)
                flyText.Text = "";
            // The label's child is the sign of unlimited flight.
            if (!enableCheckButtonActive && flyText.Transform.ChildCount > 0 && flyText.Transform.GetChild(0).SceneObject is { ActiveSelf: false } sign)
                sign.SetActive(true);
        }
        if (player == null || player.IsDestroyed)
            player = SceneObject.FindWithTag("Player");
        flyTime = StoredKeys.FlyTime.Get();
        a = (int)flyTime;
        if (enableCheckButtonActive)
        {
            if (flyAdsObject is { ActiveSelf: true })
                flyAdsObject.SetActive(false);
            bool pressed = Input.GetKeyDown(Key.X) || (input != null && input.inputEnabled && input.GetButtonDown(InputButtonNames.Fly));
            if (pressed && StoredKeys.FlyTime.Get() > 0f)
                changeFLYState();
        }
    }

    /// <summary>Asks for one flight toggle and keeps the stored flight time growing.</summary>
    public void changeFLYState()
    {
        flymode = true;
        bool was = oldmode;
        oldmode = !oldmode;
        if (flyImage != null)
        {
            var sprite = was ? move : fly;
            if (sprite != null)
                flyImage.Sprite = sprite;
            flyImage.Color = was ? moveTint : flyTint;
        }
        toggles++;
        StoredKeys.FlyTime.Set(flyTime + StoreStep);
    }

    /// <summary>The dragon flight button: no take-off from the water, otherwise the dragon ride toggles.</summary>
    public void changeFLYStateDragon()
    {
        if (InWater() && StoredKeys.FlyTime.Get() > 0f)
        {
            Brinefolk.Game.UI.Warningtxt.instance?.Warning(HumanManager.WarnInWater);
            warnings++;
            return;
        }
        HumanManager.dragonFlighBool = true;
        changeFLYState();
    }

    /// <summary>Water warnings shown by this control (tests).</summary>
    public int warnings;

    private bool InWater()
    {
        var p = player;
        if (p == null || p.IsDestroyed)
            p = player = SceneObject.FindWithTag("Player");
        return p?.GetComponent<FirstPersonController>() is { isInWater: true };
    }
}

/// <summary>The scene's pair of flight controls; the first one made is the one everybody reaches.</summary>
public sealed class FlyControllerBase : Component
{
    public FlyControl? flyControl;
    public FlyControl? dragonControl;

    public static FlyControllerBase? instance =>
        GameContext.CurrentOrNull?.Services.TryGet<FlyControllerBase>() is { IsDestroyed: false } b ? b : null;

    public override void OnCreate()
    {
        if (instance is { } first && !ReferenceEquals(first, this))
        {
            SceneObject.Destroy(SceneObject);
            return;
        }
        Context.Services.Set(this);
    }

    public override void OnDestroy()
    {
        if (ReferenceEquals(Context.Services.TryGet<FlyControllerBase>(), this))
            Context.Services.Remove<FlyControllerBase>();
    }
}

/// <summary>The dragon-fire button: held, the rider breathes fire.</summary>
public sealed class dragonFireEnabled : Component
{
    private sealed class Held
    {
        public bool on;
    }

    private static Held State
    {
        get
        {
            var services = GameContext.Current.Services;
            if (!services.TryGet<Held>(out var h))
            {
                h = new Held();
                services.Set(h);
            }

            return h;
        }
    }

    public static bool dragonFireBttn
    {
        get => State.on;
        set => State.on = value;
    }

    public void dragonFireActive() => dragonFireBttn = true;

    public void dragonFireDeactive() => dragonFireBttn = false;
}
