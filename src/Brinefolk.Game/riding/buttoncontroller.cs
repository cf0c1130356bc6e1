using System.Numerics;
using Brinefolk.Engine;
using Brinefolk.Engine.Rendering;
using Brinefolk.Engine.UI;

namespace Brinefolk.Game;

#pragma warning disable CS8981 // the authors' own names

/// <summary>
/// The car's two buttons and the trip home. "carJoin" and "carExit" act on the local player's car system;
/// the go-home button shows while the camera is more than <see cref="FarFromHome"/> from the home point,
/// and its choice panel pays the trip with a rewarded advert ("GoHome").
/// </summary>
public sealed class buttoncontroller : Singleton<buttoncontroller>
{
    public const string CarJoinName = "carJoin";
    public const string CarExitName = "carExit";
    public const string GoHomePlacement = "GoHome";
    public const float FarFromHome = 100f;

    /// <summary>The trip home's key on a keyboard: the button cannot be clicked while the view holds the cursor.</summary>
    public const Key GoHomeKey = Key.J;

    public const string GoHomeLabel = "回家 HOME  (J)";

    private sealed class Buttons
    {
        public SceneObject? join, exit;
    }

    private static Buttons Current
    {
        get
        {
            var services = GameContext.Current.Services;
            if (!services.TryGet<Buttons>(out var b))
            {
                b = new Buttons();
                services.Set(b);
            }
            return b;
        }
    }

    public static SceneObject? carJoinButton
    {
        get => GameContext.CurrentOrNull != null ? Current.join : null;
        set => Current.join = value;
    }

    public static SceneObject? carExitButton
    {
        get => GameContext.CurrentOrNull != null ? Current.exit : null;
        set => Current.exit = value;
    }

    public int integerNumber;
    public UIImage? filedImage;

    /// <summary>The home point (the island's own; the scene sets it).</summary>
    public Vector3 pos = new(705f, 60f, 493f);
    public bool lockedSetactive;
    public UIImage? imageSelectVoidMainButton;
    public SceneObject? GoHomeButton;
    public SceneObject? leftButton;
    public SceneObject? select;
    public SceneObject? deselect;
    public Transform? cameraTransform;
    public SceneObject? selectGoHomeOrNot;

    public override void OnStart()
    {
        cameraTransform = Camera.Main?.Transform;
        carJoinButton ??= SceneObject.Find(CarJoinName);
        carExitButton ??= SceneObject.Find(CarExitName);
        carJoinButton?.SetActive(false);
        carExitButton?.SetActive(false);
    }

    private Brinefolk.Voxels.VoxelInputController? _input;

    public override void OnUpdate()
    {
        if (cameraTransform == null || cameraTransform.IsDestroyed)
            cameraTransform = Camera.Main?.Transform;
        if (cameraTransform == null)
            return;
        bool far = Vector3.Distance(cameraTransform.Position, pos) > FarFromHome;
        // The whole button goes with its picture: a hidden picture under a live label would still be pressed.
        if (GoHomeButton != null && GoHomeButton.ActiveSelf != far)
            GoHomeButton.SetActive(far);
        else if (GoHomeButton == null && imageSelectVoidMainButton != null)
            imageSelectVoidMainButton.Enabled = far;

        if (_input == null || _input.IsDestroyed)
            _input = SceneObject.FindObjectOfType<Brinefolk.Voxels.VoxelInputController>();
        // Not while typing in the console or under the pause menu: those hold the input.
        if (GoHomeButton is { ActiveSelf: true } && _input is { inputEnabled: true } && Input.GetKeyDown(GoHomeKey))
            OpenGoHomePanel();
    }

    public void carJoin() => carSystem.Local?.carJoin();

    public void carExit()
    {
        carExitButton?.SetActive(true);
        carSystem.Local?.carExit();
    }

    public void OpenGoHomePanel() => selectGoHomeOrNot?.SetActive(true);

    public void SelectVoid() => selectGoHomeOrNot?.SetActive(true);

    public void CancelGoHome()
    {
        selectGoHomeOrNot?.SetActive(false);
        GoHome.Instance.DontGoHome();
    }

    public void GoHomeWithAd()
    {
        selectGoHomeOrNot?.SetActive(false);
        var ads = MaxManager._instance ?? SceneObject.Find(MaxManager.ObjectName)?.GetComponent<MaxManager>();
        if (ads == null)
        {
            Log.Warn("go home: no advert manager in this scene; nothing shown");
            return;
        }
        ads.ShowRewarded(GoHomePlacement);
    }
}

#pragma warning restore CS8981
