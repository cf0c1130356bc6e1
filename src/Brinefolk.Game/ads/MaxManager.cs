using System.Globalization;
using Brinefolk.Engine;
using Brinefolk.Sdk;

namespace Brinefolk.Game;

/// <summary>
/// The advertisement manager on "MAXMANAGER", one per application: owns the advert network, shows
/// interstitials and rewarded adverts with the game and its sounds paused, reloads after each one
/// (with a growing delay after failures) and pays each reward by its placement.
/// </summary>
public sealed class MaxManager : Component
{
    public const string ObjectName = "MAXMANAGER";
    public const string DeathPlacement = "Death";

    public float flyTimeReward = 30f;
    public int TntReward = 5;
    public AnimStateBoard? flyAnim, TntAnim, flyIngameAnim, TntIngameAnim, BoostIngameAnim;
    public GameWorldLink? env;
    public IPlayerInventory? VPPlayer;

    /// <summary>The ad unit ids come from the settings file of this context (never shared between contexts).</summary>
    public string interstitialAdUnitId = "";
    public string rewardedAdUnitId = "";

    public int retryAttempt;
    public CharSkinSystem? CharSkinSystem;
    public string currentreward = "";

    /// <summary>Placement of the interstitial on screen.</summary>
    public string currentInter = "";

    /// <summary>Whether sounds were paused for an advert and wait to be resumed.</summary>
    public bool soundsStopped;

    /// <summary>Overrides for tests: is an interstitial ready, and show it.</summary>
    internal Func<bool>? interstitialReady;
    internal Action<string>? interstitialShow;

    private AdProvider? ads;
    private Analytics? analytics;

    public static MaxManager? _instance
    {
        get
        {
            var m = LocalState.Current.maxManager;
            return IsAlive(m) ? m : null;
        }
        private set => LocalState.Current.maxManager = value;
    }

    public AdProvider? Ads => ads;

    public override void OnCreate()
    {
        if (_instance != null && !ReferenceEquals(_instance, this))
        {
            SceneObject.Destroy(SceneObject);
            return;
        }

        _instance = this;
        SceneObject.KeepAcrossLoads(SceneObject);
        var sdk = SdkServices.For(Context);
        if (sdk != null)
        {
            interstitialAdUnitId = sdk.Settings.InterstitialAdUnitId;
            rewardedAdUnitId = sdk.Settings.RewardedAdUnitId;
        }
    }

    public override void OnStart()
    {
        if (!ReferenceEquals(_instance, this))
            return;
        GameTime.TimeScale = 1f;
        var sdk = SdkServices.For(Context);
        analytics = sdk?.Analytics;
        if (sdk != null)
            Attach(sdk.Ads, sdk.Settings.AdSdkKey);
        flyTimeReward = 30f;
        TntReward = 5;
        env = GameWorldLink.Current;
        VPPlayer = env.Inventory;
    }

    /// <summary>Hooks the network's events and loads one advert of each kind.</summary>
    internal void Attach(AdProvider provider, string sdkKey)
    {
        if (ads != null)
            return;
        ads = provider;
        provider.Initialized += () => { };
        provider.SetSdkKey(sdkKey);
        provider.Initialize();
        provider.InterstitialLoaded += _ => retryAttempt = 0;
        provider.InterstitialLoadFailed += (_, _) => Retry(AdFormat.Interstitial);
        provider.InterstitialDisplayFailed += (_, _) => OnInterstitialDisplayFailed();
        provider.InterstitialHidden += _ => OnInterstitialHidden();
        provider.RewardedLoaded += _ => retryAttempt = 0;
        provider.RewardedLoadFailed += (_, _) => Retry(AdFormat.Rewarded);
        provider.RewardedDisplayFailed += (_, _) => OnRewardedDisplayFailed();
        provider.RewardedHidden += _ => OnRewardedHidden();
        provider.RewardedReceivedReward += (_, _, _) => OnRewardedAdReceivedReward();
        LoadInterstitial();
        LoadRewardedAd();
    }

    internal void AttachAnalytics(Analytics a) => analytics = a;

    public override void OnDestroy()
    {
        if (ReferenceEquals(LocalState.Current.maxManager, this))
            LocalState.Current.maxManager = null;
    }

    public const string InputHold = "advert";

    private Brinefolk.Voxels.VoxelInputController? heldInput;

    public override void OnUpdate()
    {
        // While an advert is up the game's input lets go, so the cursor is free to reach the close button.
        bool showing = ads?.Showing != null;
        if (showing != (heldInput != null))
        {
            if (showing)
            {
                heldInput = SceneObject.FindObjectOfType<Brinefolk.Voxels.VoxelInputController>();
                heldInput?.Hold(InputHold, true);
            }
            else
            {
                if (IsAlive(heldInput)) heldInput!.Hold(InputHold, false);
                heldInput = null;
            }
        }

        // Not while the console (or another window) has the keyboard: a z typed in a chat line is no TNT.
        if (Input.GetKeyDown(Key.Z) && KeyboardInPlay())
            AddTNT(TntReward);
    }

    private Brinefolk.Voxels.VoxelInputController? _keys;

    private bool KeyboardInPlay()
    {
        if (!IsAlive(_keys))
            _keys = SceneObject.FindObjectOfType<Brinefolk.Voxels.VoxelInputController>();
        return _keys is not { inputEnabled: false };
    }

    // ---- showing ----

    // Ready means it can also be shown: a ready advert with nothing to show it would leave a dead player dead.
    public bool IsInterstitialReady() =>
        interstitialReady != null ? interstitialShow != null && interstitialReady() : ads?.IsReady(AdFormat.Interstitial, interstitialAdUnitId) ?? false;

    public bool IsRewardedReady() => ads?.IsReady(AdFormat.Rewarded, rewardedAdUnitId) ?? false;

    /// <summary>Shows an interstitial for <paramref name="value"/> if one is ready; otherwise nothing happens.</summary>
    public void ShowInter(string value)
    {
        if (!IsInterstitialReady())
            return;
        GameTime.TimeScale = 0f;
        PauseSounds();
        currentInter = value;
        Log.Info($"ads: interstitial for '{value}' on screen; the game and its sounds are paused");
        if (interstitialShow != null) interstitialShow(value);
        else ads!.Show(AdFormat.Interstitial, interstitialAdUnitId);
    }

    /// <summary>Shows a rewarded advert for <paramref name="value"/> if one is ready; otherwise nothing happens.</summary>
    public void ShowRewarded(string value)
    {
        if (!IsRewardedReady())
            return;
        GameTime.TimeScale = 0f;
        PauseSounds();
        currentreward = value;
        Log.Info($"ads: rewarded advert for '{value}' on screen; the game and its sounds are paused");
        ads!.Show(AdFormat.Rewarded, rewardedAdUnitId);
    }

    // ---- loading ----

    private void LoadInterstitial() => ads?.Load(AdFormat.Interstitial, interstitialAdUnitId);

    private void LoadRewardedAd() => ads?.Load(AdFormat.Rewarded, rewardedAdUnitId);

    /// <summary>Seconds before the next load after <paramref name="attempt"/> failures in a row: 2, 4 … 64.</summary>
    public static float RetryDelay(int attempt) => MathF.Pow(2f, Math.Min(6, attempt));

    private void Retry(AdFormat format)
    {
        retryAttempt++;
        var delay = RetryDelay(retryAttempt);
        Invoke(format == AdFormat.Interstitial ? nameof(LoadInterstitialLater) : nameof(LoadRewardedLater), delay);
    }

    // Delayed calls go by name; these two are what they call.
    public void LoadInterstitialLater() => LoadInterstitial();

    public void LoadRewardedLater() => LoadRewardedAd();

    // ---- interstitial events ----

    /// <summary>The interstitial closed.</summary>
    public void OnInterstitialHidden()
    {
        GameTime.TimeScale = 1f;
        switch (currentInter)
        {
            case "MainMenu":
                Progression("INTER_120_M");
                break;
            case DeathPlacement:
                ContinueGame();
                break;
            case AdManager.Placement:
                AdManager.counterforAD = 0f;
                Progression("INTER_120");
                break;
        }

        ResumeSounds();
        LoadInterstitial();
    }

    /// <summary>
    /// The interstitial was ready but could not be shown. A "Death" advert that never shows would leave the
    /// player dead for good, so that one continues the game here as its closing would have.
    /// </summary>
    public void OnInterstitialDisplayFailed()
    {
        GameTime.TimeScale = 1f;
        if (currentInter == DeathPlacement)
        {
            ContinueGame();
            ResumeSounds();
        }

        LoadInterstitial();
    }

    // ---- rewarded events ----

    // A rewarded advert closed early or not shown would otherwise leave the music off until some later advert.
    private void OnRewardedDisplayFailed()
    {
        GameTime.TimeScale = 1f;
        if (soundsStopped) ResumeSounds();
        LoadRewardedAd();
    }

    private void OnRewardedHidden()
    {
        GameTime.TimeScale = 1f;
        if (soundsStopped) ResumeSounds();
        LoadRewardedAd();
    }

    private void OnRewardedAdReceivedReward()
    {
        GiveReward(currentreward);
        LoadRewardedAd();
    }

    /// <summary>Pays the reward of <paramref name="placement"/>.</summary>
    public void GiveReward(string placement)
    {
        GameTime.TimeScale = 1f;
        flyIngameAnim = Tagged("FLYREWARDINGAME") ?? flyIngameAnim;
        TntIngameAnim = Tagged("TNTREWARDINGAME") ?? TntIngameAnim;
        BoostIngameAnim = Tagged("BOOSTREWARDINGAME") ?? BoostIngameAnim;
        Pay(placement ?? "");
        Invoke(nameof(stopAnim), 2f);
        ResumeSounds();
    }

    private void Pay(string placement)
    {
        switch (placement)
        {
            case "FLY":
                Wallet.AddFlyTime(flyTimeReward);
                flyAnim?.SetBool("FLY", true);
                Progression("REWARD_FLY_WATCHED");
                return;
            case "TNT":
                Wallet.AddTnt(TntReward);
                StoredKeys.GiveTnt.Set(StoredKeys.GiveTnt.Get() + 1);
                TntAnim = Tagged("TNTREWARDMAINMENU") ?? TntAnim;
                TntAnim?.SetBool("TNT", true);
                Progression("REWARD_TNT_WATCHED");
                return;
            case "EntranceBoost":
                Wallet.AddFlyTime(2 * flyTimeReward);
                Wallet.AddTnt(2 * TntReward);
                AddTNT(10);
                BoostIngameAnim?.SetBool("Boost", true);
                Progression("REWARD_STARWITHBOOST");
                return;
            case "TNTIngame":
                Wallet.AddTnt(TntReward);
                AddTNT(TntReward);
                TntIngameAnim?.SetBool("TNT", true);
                Progression("REWARD_TNT_INGAME");
                return;
            case "TNTInmenu":
                Wallet.AddTnt(TntReward);
                TntIngameAnim?.SetBool("TNT", true);
                return;
            case "FLYIngame":
                Wallet.AddFlyTime(flyTimeReward);
                flyIngameAnim?.SetBool("FLY", true);
                Progression("REWARD_FLY_INGAME");
                return;
            case "金币":
                Wallet.Add(50);
                Progression("50-COIN_REWARDED_WATCHED");
                return;
            case "NAMECHANGE":
                var names = SceneObject.Find("UserInfo")?.GetComponent<nameSave>();
                if (names != null) names.nameChange();
                else Log.Warn("ads: name-change reward found no name entry on 'UserInfo'");
                return;
            case "dailyReward":
                var page = CalendarPage.Live;
                if (page == null)
                {
                    Log.Warn("ads: daily reward paid with no calendar page open; nothing claimed");
                    return;
                }

                page.ClaimPaidByAdvert();
                return;
            case "GoHome":
                GoHome.Instance.GoToHome();
                Progression("GoHomeWithAds");
                return;
        }

        if (SkinUnlockKey(placement) is { } key)
        {
            // Never below 0: a second reward for an unlocked item would leave it locked for good.
            var left = Math.Max(0, key.Get() - 1);
            key.Set(left);
            var shop = CharSkinSystem ?? CharSkinSystem.Instance;
            if (shop != null)
            {
                shop.ShowSelectedButtonImage(shop.currentbuttonNumber);
                shop.ShowSelectedButtonImage(shop.currentbuttonNumber);
                shop.SelectCharSkinCatagory(0);
            }

            if (left == 0)
                Progression("CharSkinAWithdsFull");
            Progression("CharSkinAWithds");
            return;
        }

        Log.Info($"ads: placement '{placement}' pays nothing");
    }

    /// <summary>The stored advert count a skin placement names ("HeadNumberRw4"), or none.</summary>
    internal static StoredInt? SkinUnlockKey(string placement)
    {
        if (!placement.Contains("Head", StringComparison.Ordinal) && !placement.Contains("Body", StringComparison.Ordinal)
            && !placement.Contains("Foot", StringComparison.Ordinal))
            return null;
        foreach (var family in new[] { StoredKeys.HeadNumberRw, StoredKeys.BodyNumberRw, StoredKeys.FootNumberRw })
        {
            if (placement.StartsWith(family.Prefix, StringComparison.Ordinal)
                && int.TryParse(placement.AsSpan(family.Prefix.Length), NumberStyles.None, CultureInfo.InvariantCulture, out var n)
                && n is >= 0 and < CharSkinSystem.ItemsPerCategory)
                return family[n];
        }

        Log.Warn($"ads: skin placement '{placement}' names no skin; nothing unlocked");
        return null;
    }

    public void stopAnim()
    {
        TntIngameAnim?.SetBool("TNT", false);
        flyIngameAnim?.SetBool("FLY", false);
    }

    /// <summary>Adds <paramref name="give"/> TNT to the player's inventory (the stored stock is not changed).</summary>
    public void AddTNT(int give)
    {
        env ??= GameWorldLink.Current;
        VPPlayer = env.Inventory ?? VPPlayer;
        if (VPPlayer == null || !VPPlayer.HasDefinition(tntCountControl.TntItem))
            return;
        VPPlayer.Add(tntCountControl.TntItem, give);
    }

    /// <summary>Back to life after a death: restarts the local player's survival state.</summary>
    public void ContinueGame()
    {
        var h = healthSystem.Local;
        if (h == null)
        {
            Log.Warn("ads: ContinueGame found no local health system to restart");
            return;
        }

        h.Restart();
    }

    // The whole mixer pauses and resumes in place, so music picks up where it stopped.
    private void PauseSounds()
    {
        AudioRuntime.For(Context).PauseAll();
        soundsStopped = true;
    }

    private void ResumeSounds()
    {
        AudioRuntime.For(Context).ResumeAll();
        if (soundsStopped)
            Log.Info("ads: advert closed; the game and its sounds go on");
        soundsStopped = false;
    }

    private void Progression(string name) => (analytics ?? SdkServices.For(Context)?.Analytics)?.Progression(name);

    private static AnimStateBoard? Tagged(string tag) => SceneObject.FindWithTag(tag)?.GetComponent<AnimStateBoard>();
}
