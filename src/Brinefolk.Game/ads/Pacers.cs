using System.Globalization;
using Brinefolk.Engine;
using Brinefolk.Engine.UI;
using Brinefolk.Sdk;

namespace Brinefolk.Game;

/// <summary>The pacers' class-wide clocks, per context.</summary>
internal sealed class PacerClocks
{
    public float gameCounter, menuCounter;

    public static PacerClocks Current
    {
        get
        {
            var services = GameContext.Current.Services;
            if (!services.TryGet<PacerClocks>(out var c))
            {
                c = new PacerClocks();
                services.Set(c);
            }

            return c;
        }
    }
}

/// <summary>The banner steps every pacer shares: slide in 8 s before, count down, slide out, fire.</summary>
internal static class Pacing
{
    public const string Loading = "加载中";

    /// <summary>Advances <paramref name="clock"/> by the frame and shows the banner; true when it reached <paramref name="period"/>.</summary>
    public static bool Step(ref float clock, float period, UIText? label, AnimStateBoard? anim)
    {
        clock += GameTime.DeltaTime;
        var c = clock;
        if (c >= period - 8f && c < period - 2f)
        {
            anim?.SetBool("Go", false);
            anim?.SetBool("Come", true);
            SetLabel(label, Loading + ((int)(period - c)).ToString(CultureInfo.InvariantCulture));
        }
        else if (c >= period - 2f && c < period - 1f)
        {
            if (c > period - 1.2f)
            {
                SetLabel(label, Loading);
                anim?.SetBool("Go", true);
                anim?.SetBool("Come", false);
            }
            else
            {
                SetLabel(label, Loading + ((int)(period - c)).ToString(CultureInfo.InvariantCulture));
            }
        }
        else if (c >= period)
        {
            return true;
        }

        return false;
    }

    private static void SetLabel(UIText? label, string text)
    {
        if (label != null && label.Text != text) label.Text = text;
    }

    public static MaxManager? Manager() => SceneObject.Find(MaxManager.ObjectName)?.GetComponent<MaxManager>() ?? MaxManager._instance;
}

/// <summary>
/// The game scene's interstitial pacer (every 120 s), the TNT and flight advert buttons, and the one
/// rating prompt 130 s into the first game.
/// </summary>
public sealed class AdManager : Component
{
    public const string Placement = "showInter";
    public const float AD_Inter_show_time = 120f;

    public UIText? InterIsComing;
    public AnimStateBoard? animInter;
    public int showInterCount;
    public bool adsTest;
    public float rateTime = 130f;
    /// <summary>The player's input; its TNT and flight advert buttons ask for those adverts.</summary>
    public Brinefolk.Voxels.VoxelInputController? input;

    /// <summary>The pacer's clock, shared by every game-scene pacer of this context.</summary>
    public static float counterforAD
    {
        get => PacerClocks.Current.gameCounter;
        set => PacerClocks.Current.gameCounter = value;
    }

    public override void OnStart()
    {
        if (adsTest)
        {
            counterforAD = 110f;
            adsTest = false;
        }
    }

    public override void OnUpdate()
    {
        if (input != null)
        {
            if (input.GetButtonDown(Brinefolk.Voxels.InputButtonNames.TNTADS)) TntAdRequest();
            else if (input.GetButtonDown(Brinefolk.Voxels.InputButtonNames.FLYADS)) FlydRequest();
        }

        float c = counterforAD;
        bool fire = Pacing.Step(ref c, AD_Inter_show_time, InterIsComing, animInter);
        counterforAD = c;
        if (fire)
        {
            counterforAD = 0f;
            showInterCount++;
            Pacing.Manager()?.ShowInter(Placement);
        }

        if (!StoredKeys.Rate.Exists && SceneManager.ActiveScene?.Name == Content.GameScene.Name)
        {
            rateTime -= GameTime.DeltaTime;
            if (rateTime <= 0f)
            {
                SdkServices.For(Context)?.Rating.Show();
                StoredKeys.Rate.Set(1);
            }
        }

        HoldForRating();
    }

    public const string RatingHold = "rating";
    private bool ratingHeld;

    // The rating dialog wants a click: the game lets go of the cursor while it is up.
    private void HoldForRating()
    {
        bool open = SdkServices.For(Context)?.Rating.Dialog is { IsOpen: true };
        if (open == ratingHeld)
            return;
        ratingHeld = open;
        (input ?? SceneObject.FindObjectOfType<Brinefolk.Voxels.VoxelInputController>())?.Hold(RatingHold, open);
        if (SceneObject.Find("Player")?.GetComponent<PlayerProperties>() is { } props)
            props.CurrentStatus = open ? CurrentStatus.Rating : CurrentStatus.Normal;
    }

    public void TntAdRequest() => Pacing.Manager()?.ShowRewarded("TNTIngame");

    public void FlydRequest() => Pacing.Manager()?.ShowRewarded("FLYIngame");
}

/// <summary>The main menu's pacer and its reward buttons; starts the analytics.</summary>
public sealed class admanagerMenu : Component
{
    public const float AD_Inter_show_time = 120f;

    public UIText? InterIsComing;
    public AnimStateBoard? animInter;

    public static float counterforAD
    {
        get => PacerClocks.Current.menuCounter;
        set => PacerClocks.Current.menuCounter = value;
    }

    public override void OnStart() => SdkServices.For(Context)?.Analytics.Initialize();

    public override void OnUpdate()
    {
        float c = counterforAD;
        bool fire = Pacing.Step(ref c, AD_Inter_show_time, InterIsComing, animInter);
        counterforAD = c;
        if (fire)
        {
            counterforAD = 0f;
            Pacing.Manager()?.ShowInter(AdManager.Placement);
        }
    }

    public void TntAdRequest() => Pacing.Manager()?.ShowRewarded("TNTInmenu");

    public void FlydRequest() => Pacing.Manager()?.ShowRewarded("FLYIngame");

    public void nameChange() => Pacing.Manager()?.ShowRewarded("NAMECHANGE");

    public void goldAd() => Pacing.Manager()?.ShowRewarded("金币");

    public void dailyReward() => Pacing.Manager()?.ShowRewarded("dailyReward");
}

/// <summary>The in-game pacer that only fires while the player is doing nothing special.</summary>
public sealed class IngameInter : Component
{
    public UIText? InterIsComing;
    public AnimStateBoard? animInter;
    public float counter;
    public int AD_Inter_show_time = 120;

    public override void OnStart()
    {
        if (InterIsComing != null) InterIsComing.Text = Pacing.Loading;
    }

    public override void OnUpdate()
    {
        if (!Pacing.Step(ref counter, AD_Inter_show_time, InterIsComing, animInter))
            return;
        var status = SceneObject.Find("Player")?.GetComponent<PlayerProperties>()?.CurrentStatus ?? CurrentStatus.Normal;
        if (status != CurrentStatus.Normal)
            return;
        counter = 0f;
        MaxManager._instance?.ShowInter("MainMenu");
    }

    public void EntranceBoostRewardAdRequest() => MaxManager._instance?.ShowRewarded("EntranceBoost");
}

/// <summary>The start-without-boost button: disabled for 3.3 s while it counts down.</summary>
public sealed class StartwithoutBoost : Component
{
    public const string Content = "不使用助推器启动";

    public UIText? text;
    public UIButton? button;
    public string content = "";
    public float counter;
    public bool isOkay;

    public override void OnStart()
    {
        content = Content;
        counter = 3.3f;
        if (button != null) button.Interactable = false;
    }

    public override void OnUpdate()
    {
        if (counter >= 0f)
        {
            counter -= GameTime.DeltaTime;
            if (text != null) text.Text = content + "..." + ((int)counter).ToString(CultureInfo.InvariantCulture);
        }

        if (counter <= 0f && !isOkay)
        {
            isOkay = true;
            if (text != null)
            {
                text.Text = content;
                text.Color = new Color(text.Color.R, text.Color.G, text.Color.B, 1f);
            }

            if (button != null)
            {
                button.Interactable = true;
                if (button.TargetGraphic is { } g) g.Color = new Color(g.Color.R, g.Color.G, g.Color.B, 1f);
            }
        }
    }
}

/// <summary>The trip home paid by an advert: the player is carried to the home point and the fill shows the trip.</summary>
public sealed class GoHome : Singleton<GoHome>
{
    public static readonly System.Numerics.Vector3 HomePosition = new(705f, 60f, 493f);

    public float distanceMain;
    public bool selectVoid;
    public System.Numerics.Vector3 pos = HomePosition;
    /// <summary>What the player faces on arrival (the parked dragon at home), if anything.</summary>
    public System.Numerics.Vector3? faceTowards;
    public UIImage? filedImage;
    public float timer;

    public void GoToHome()
    {
        distanceMain = System.Numerics.Vector3.Distance(Transform.Position, pos);
        // A player goes through its controller and the server (a client that moved itself would be put
        // back; the server then picks the beach).
        if (GetComponent<NetworkPlayer>() is { } player)
        {
            // A home point taken before the island was known can sit under the ground; land on top of it.
            var env = player.env;
            var target = Landing(pos, env == null ? null : env.TerrainHeightAt);
            Log.Info($"home: the trip home lands at {target.X:0.#}, {target.Y:0.#}, {target.Z:0.#} (the home point is {pos.Y:0.#} high)");
            player.RespawnOnBeach(target);
            if (faceTowards is { } look && player.firstPersonController is { } fpc && (look - target) is { } to && to.X * to.X + to.Z * to.Z > 1e-4f)
                fpc.mouseLook.yaw = MathF.Atan2(to.X, to.Z) * 180f / MathF.PI;
        }
        else
        {
            Transform.Position = pos;
        }
        timer = distanceMain / 3f;
        selectVoid = true;
    }

    /// <summary>Where a trip to <paramref name="home"/> lands: on the ground there when the point is under it.</summary>
    public static System.Numerics.Vector3 Landing(System.Numerics.Vector3 home, Func<System.Numerics.Vector3, float>? groundAt)
    {
        if (groundAt != null)
            home.Y = MathF.Max(home.Y, groundAt(home) + 1f);
        return home;
    }

    public void DontGoHome()
    {
        if (filedImage != null) filedImage.FillAmount = 0f;
        selectVoid = false;
    }

    public override void OnUpdate()
    {
        if (filedImage == null)
            return;
        if (!selectVoid)
        {
            filedImage.FillAmount = 0f;
            return;
        }

        if (filedImage.FillAmount <= 1f)
            filedImage.FillAmount += timer > 0f ? GameTime.DeltaTime / timer : 1f;
    }
}
