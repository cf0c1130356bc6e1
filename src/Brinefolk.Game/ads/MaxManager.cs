using Brinefolk.Engine;

namespace Brinefolk.Game;

/// <summary>
/// The advertisement manager on "MAXMANAGER". This holds only what the survival restart needs: the
/// "Death" interstitial and <see cref="ContinueGame"/>. With no advertising behind it nothing is ever
/// ready, so a death restarts at once.
/// </summary>
public sealed class MaxManager : Component
{
    public const string ObjectName = "MAXMANAGER";
    public const string DeathPlacement = "Death";

    /// <summary>Placement of the interstitial on screen.</summary>
    public string currentInter = "";

    /// <summary>Asks the advertising layer for an interstitial; true when one is ready. None yet: never ready.</summary>
    internal Func<bool>? interstitialReady;

    /// <summary>Shows the ready interstitial; its closing or failure comes back through the two handlers below.</summary>
    internal Action<string>? interstitialShow;

    public static MaxManager? _instance
    {
        get
        {
            var m = LocalState.Current.maxManager;
            return IsAlive(m) ? m : null;
        }
        private set => LocalState.Current.maxManager = value;
    }

    public override void OnCreate()
    {
        if (_instance != null && !ReferenceEquals(_instance, this))
        {
            SceneObject.Destroy(SceneObject);
            return;
        }

        _instance = this;
        SceneObject.KeepAcrossLoads(SceneObject);
    }

    public override void OnDestroy()
    {
        if (ReferenceEquals(LocalState.Current.maxManager, this))
            LocalState.Current.maxManager = null;
    }

    // Ready means it can also be shown: a ready advert with nothing to show it would leave a dead player dead.
    public bool IsInterstitialReady() => interstitialShow != null && (interstitialReady?.Invoke() ?? false);

    /// <summary>Shows an interstitial for <paramref name="value"/> if one is ready; otherwise nothing happens.</summary>
    public void ShowInter(string value)
    {
        if (!IsInterstitialReady())
            return;
        GameTime.TimeScale = 0f;
        AudioRuntime.For(Context).PauseAll();
        currentInter = value;
        interstitialShow!(value);
    }

    /// <summary>The interstitial closed.</summary>
    public void OnInterstitialHidden()
    {
        GameTime.TimeScale = 1f;
        if (currentInter == DeathPlacement)
            ContinueGame();
        AudioRuntime.For(Context).ResumeAll();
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
            AudioRuntime.For(Context).ResumeAll();
        }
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
}
