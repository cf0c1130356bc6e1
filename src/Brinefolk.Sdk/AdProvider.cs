/*
 * Simulates an advert network inside the game, from loading through display to reward. Load and
 * failed shows queue work in a timer list, which Tick runs from the context's frame start, so
 * their events arrive on a later frame. Show turns a ready slot into an AdOverlay, which Tick then
 * drives until it is closed. The overlay reports clicks, the earned reward and closing back to
 * AdProvider, which raises the matching event. For an advert to appear, Load must finish before
 * Show, and no other advert may be on screen.
 */
using System.Globalization;
using System.Numerics;
using Brinefolk.Engine;
using Brinefolk.Engine.UI;

namespace Brinefolk.Sdk;

public enum AdFormat
{
    Interstitial,
    Rewarded,
}

/// <summary>
/// Our own advert network for the desktop build: adverts "load" after a short wait, show as a
/// full-screen overlay with a countdown and a close button, and report every step as an event.
/// Everything runs on the main thread (the context's frame start); events are raised there too.
/// Failures of loading or showing can be asked for through the settings or <see cref="Failures"/>.
/// </summary>
public sealed class AdProvider
{
    /// <summary>
    /// Passed as the code of a load-failed event when Failures contains Load. DisplayError goes
    /// with failed shows, and NoUnitError with a load whose ad unit is empty.
    /// </summary>
    public const int NoFillError = 204;
    public const int DisplayError = -23;
    public const int NoUnitError = -5;
    public const int OverlaySortOrder = 30000;

    private readonly GameContext ctx;
    /// <summary>
    /// One slot per format, so a format has at most one advert loading or ready, whatever unit ids
    /// are asked for.
    /// </summary>
    private readonly Slot interstitial = new(AdFormat.Interstitial);
    private readonly Slot rewarded = new(AdFormat.Rewarded);
    /// <summary>
    /// Scratch list reused by each Tick for the work that has come due.
    /// </summary>
    private readonly List<Action> due = [];
    private bool initialised;
    private string sdkKey = "";

    public AdProvider(GameContext ctx, AdFailures failures = AdFailures.None, float loadSeconds = 1.5f, float adSeconds = 5f)
    {
        this.ctx = ctx;
        Failures = failures;
        LoadSeconds = loadSeconds;
        AdSeconds = adSeconds;
        ctx.FrameStarted += Tick;
    }

    public AdFailures Failures { get; set; }
    public float LoadSeconds { get; set; }
    public float AdSeconds { get; set; }

    public event Action? Initialized;
    public event Action<string>? InterstitialLoaded;
    public event Action<string, int>? InterstitialLoadFailed;
    public event Action<string, int>? InterstitialDisplayFailed;
    public event Action<string>? InterstitialDisplayed;
    public event Action<string>? InterstitialHidden;
    public event Action<string>? RewardedLoaded;
    public event Action<string, int>? RewardedLoadFailed;
    public event Action<string, int>? RewardedDisplayFailed;
    public event Action<string>? RewardedDisplayed;
    public event Action<string>? RewardedClicked;
    public event Action<string>? RewardedHidden;
    public event Action<string, string, int>? RewardedReceivedReward;

    /// <summary>The advert on screen, if any.</summary>
    public AdOverlay? Showing { get; private set; }

    public bool IsInitialized => initialised;

    /// <summary>
    /// The key is read in Initialize, just to decide on the warning, so it has to be set before
    /// that call; null counts as empty.
    /// </summary>
    public void SetSdkKey(string key) => sdkKey = key ?? "";

    public void Initialize()
    {
        if (initialised)
            return;
        // IsInitialized turns true at once while the event waits for the next Tick, which gives
        // the caller time to subscribe after this call. Repeated calls do nothing.
        initialised = true;
        if (sdkKey.Length == 0)
            Log.Warn("ads: no advert SDK key is set; the stand-in network serves adverts anyway");
        Later(0, () => Initialized?.Invoke());
    }

    /// <summary>
    /// Does nothing and raises no event while this format is loading or ready, even when a
    /// different ad unit is passed. The wait uses LoadSeconds as it is now, but Failures is looked
    /// at when the wait ends.
    /// </summary>
    public void Load(AdFormat format, string adUnit)
    {
        var slot = SlotOf(format);
        if (slot.Loading || slot.Ready)
            return;
        slot.Unit = adUnit ?? "";
        slot.Loading = true;
        Later(LoadSeconds, () =>
        {
            // Cleared before the events, so a load-failed handler can call Load again directly.
            slot.Loading = false;
            if (slot.Unit.Length == 0)
            {
                // A missing setting stays missing through every retry: said once, not once a minute for ever.
                if (!slot.ToldNoUnit)
                    Log.Warn($"ads: no {Name(format)} ad unit id is set; loading fails");
                slot.ToldNoUnit = true;
                Failed(format, slot.Unit, NoUnitError);
            }
            else if ((Failures & AdFailures.Load) != 0)
            {
                Failed(format, slot.Unit, NoFillError);
            }
            else
            {
                slot.Ready = true;
                if (format == AdFormat.Interstitial) InterstitialLoaded?.Invoke(slot.Unit);
                else RewardedLoaded?.Invoke(slot.Unit);
            }
        });
    }

    /// <summary>
    /// Also false while an advert of either format is on screen, and when the loaded advert belongs
    /// to another unit.
    /// </summary>
    public bool IsReady(AdFormat format, string adUnit)
    {
        var slot = SlotOf(format);
        return slot.Ready && slot.Unit == (adUnit ?? "") && Showing == null;
    }

    /// <summary>Shows a ready advert; one that is not ready, or a second one on top, fails to display.</summary>
    public void Show(AdFormat format, string adUnit)
    {
        var slot = SlotOf(format);
        var unit = adUnit ?? "";
        bool ready = IsReady(format, unit);
        if (!ready || (Failures & AdFailures.Display) != 0)
        {
            // A failed display uses the advert up, as a real network does.
            if (ready) slot.Ready = false;
            // Queued so that the failure event comes from Tick and not from inside Show. It
            // reports the unit that was asked for, which may differ from the one in the slot. An
            // advert that was loaded but blocked by another on screen stays ready.
            Later(0, () =>
            {
                if (format == AdFormat.Interstitial) InterstitialDisplayFailed?.Invoke(unit, DisplayError);
                else RewardedDisplayFailed?.Invoke(unit, DisplayError);
            });
            return;
        }

        // Freed as soon as the advert appears, so the next one can load while this one is still
        // showing.
        slot.Ready = false;
        Showing = new AdOverlay(this, format, unit, AdSeconds);
        if (format == AdFormat.Interstitial) InterstitialDisplayed?.Invoke(unit);
        else RewardedDisplayed?.Invoke(unit);
    }

    /// <summary>
    /// An interstitial has no click event, so its clicks are ignored.
    /// </summary>
    internal void Clicked(AdOverlay o)
    {
        if (o.Format == AdFormat.Rewarded)
            RewardedClicked?.Invoke(o.Unit);
    }

    /// <summary>
    /// The reward is fixed at one "coins"; the overlay's paid flag keeps this to one call per
    /// advert.
    /// </summary>
    internal void Rewarded(AdOverlay o) => RewardedReceivedReward?.Invoke(o.Unit, "coins", 1);

    internal void Closed(AdOverlay o)
    {
        if (!ReferenceEquals(Showing, o))
            return;
        // Cleared before the hidden event, so a handler can show the next ready advert straight
        // away.
        Showing = null;
        if (o.Format == AdFormat.Interstitial) InterstitialHidden?.Invoke(o.Unit);
        else RewardedHidden?.Invoke(o.Unit);
    }

    private void Failed(AdFormat format, string unit, int code)
    {
        if (format == AdFormat.Interstitial) InterstitialLoadFailed?.Invoke(unit, code);
        else RewardedLoadFailed?.Invoke(unit, code);
    }

    private Slot SlotOf(AdFormat f) => f == AdFormat.Interstitial ? interstitial : rewarded;

    private static string Name(AdFormat f) => f == AdFormat.Interstitial ? "interstitial" : "rewarded";

    // Work waits on unscaled time: the game stands at time scale 0 while an advert shows.
    private readonly List<(double At, Action Work)> timers = [];

    /// <summary>
    /// A delay of 0 means the next Tick, not now; work queued by other work during a Tick waits for
    /// the following one.
    /// </summary>
    private void Later(float seconds, Action work) => timers.Add((ctx.Clock.UnscaledTime + seconds, work));

    private void Tick()
    {
        var now = ctx.Clock.UnscaledTime;
        due.Clear();
        // Walks backwards so that RemoveAt does not shift entries still to be visited. That leaves
        // due reversed, and the second backwards loop restores the order of adding: A, B, C are
        // collected as C, B, A and run as A, B, C.
        for (int i = timers.Count - 1; i >= 0; i--)
        {
            if (timers[i].At <= now)
            {
                due.Add(timers[i].Work);
                timers.RemoveAt(i);
            }
        }

        // Runs after collecting is finished, because the work may add timers. Each item has its
        // own try, so a failing handler does not hold up the rest.
        for (int i = due.Count - 1; i >= 0; i--)
        {
            try
            {
                due[i]();
            }
            catch (Exception e)
            {
                Log.Error($"ads: an advert event handler failed: {e.GetType().Name}: {e.Message}");
            }
        }

        Showing?.Tick(now);
    }

    /// <summary>
    /// Loading and Ready are not true together: Load refuses to start when either is set, and the
    /// timer clears Loading before setting Ready. ToldNoUnit stays set once the warning is written.
    /// </summary>
    private sealed class Slot(AdFormat format)
    {
        public readonly AdFormat Format = format;
        public string Unit = "";
        public bool Loading, Ready, ToldNoUnit;
    }
}

/// <summary>
/// The advert on screen: a full-screen card over everything with a countdown; the close button
/// comes after the countdown for an interstitial, and at once for a rewarded advert (closing that
/// early forfeits the reward).
/// </summary>
public sealed class AdOverlay
{
    /// <summary>
    /// Title and tagline separated by '|', which Build splits; an entry without the separator would
    /// fail there when the tagline is read.
    /// </summary>
    private static readonly string[] Pitches =
    [
        "Harbour Tours|每日出海 · Sail the reef at dawn",
        "Reef Kelp Tea|海藻茶 · Brewed on the lee shore",
        "Lantern Fish Co.|灯笼鱼 · Fresh every tide",
    ];

    /// <summary>
    /// Shared by all overlays, so successive adverts take pitches 0, 1, 2 and then 0 again.
    /// </summary>
    private static int shownCount;

    private readonly AdProvider provider;
    private readonly double started;
    private bool paid, closed;

    internal AdOverlay(AdProvider provider, AdFormat format, string unit, float seconds)
    {
        this.provider = provider;
        Format = format;
        Unit = unit;
        Seconds = seconds;
        started = GameContext.Current.Clock.UnscaledTime;
        Build();
        // Needs the controls made by Build. It sets SecondsLeft before anyone can call Close;
        // otherwise it would still be 0 and an interstitial could be closed before its first
        // frame.
        Tick(started);
    }

    public AdFormat Format { get; }
    public string Unit { get; }
    public float Seconds { get; }
    public SceneObject? Root { get; private set; }
    public UIText? CountdownText { get; private set; }
    public UIButton? CloseButton { get; private set; }
    public bool RewardPaid => paid;

    /// <summary>Whole seconds left on the countdown (0 once it ran out).</summary>
    public int SecondsLeft { get; private set; }

    /// <summary>The close button: hides the advert (a rewarded one closed before its countdown pays nothing).</summary>
    public void Close()
    {
        if (closed)
            return;
        // Guards calls from code as well, since the hidden button only stops the player.
        if (Format == AdFormat.Interstitial && SecondsLeft > 0)
            return;
        // Set before Closed is called, so a hidden handler that calls Close again returns at once,
        // and later Ticks leave the destroyed controls alone.
        closed = true;
        if (Root != null)
            SceneObject.Destroy(Root);
        provider.Closed(this);
    }

    internal void Tick(double now)
    {
        if (closed)
            return;
        // Rounded up, so the display reaches 0 only when the time is really over: with 5 seconds,
        // 0.2 elapsed leaves 4.8 and shows 5, 4.3 elapsed leaves 0.7 and shows 1, and 5.0 gives 0.
        var left = Seconds - (now - started);
        SecondsLeft = left <= 0 ? 0 : (int)Math.Ceiling(left);
        if (SecondsLeft == 0 && Format == AdFormat.Rewarded && !paid)
        {
            // Marked before the event is raised, so neither a handler that throws nor one that
            // leads back here can cause a second payout.
            paid = true;
            provider.Rewarded(this);
        }

        if (CountdownText != null)
        {
            CountdownText.Text = SecondsLeft > 0
                ? (Format == AdFormat.Rewarded ? $"奖励 {SecondsLeft.ToString(CultureInfo.InvariantCulture)} 秒 · reward in {SecondsLeft.ToString(CultureInfo.InvariantCulture)}" : SecondsLeft.ToString(CultureInfo.InvariantCulture))
                : (Format == AdFormat.Rewarded ? "已获得奖励 · Reward earned" : "");
        }

        if (CloseButton != null)
        {
            // A rewarded advert can be closed from the start; an interstitial's button appears
            // when the countdown ends. SetActive is called only on a change, not each frame.
            bool can = Format == AdFormat.Rewarded || SecondsLeft == 0;
            if (CloseButton.SceneObject.ActiveSelf != can)
                CloseButton.SceneObject.SetActive(can);
        }
    }

    private void Build()
    {
        var canvas = UIBuilder.Canvas("AdOverlay", AdProvider.OverlaySortOrder);
        Root = canvas.SceneObject;
        // Without this a scene change during the advert would remove its objects while the
        // provider still counted it as showing.
        SceneObject.KeepAcrossLoads(Root);
        var shade = UIBuilder.Panel(Root, "Shade", Vector2.Zero, Vector2.One, Vector2.Zero, Vector2.Zero, new Color(0.02f, 0.03f, 0.05f, 0.97f));
        shade.RaycastTarget = true;

        var pitch = Pitches[shownCount++ % Pitches.Length].Split('|');
        var card = UIBuilder.Panel(Root, "Card", Half, Half, new Vector2(-420, -230), new Vector2(420, 230), new Color(0.93f, 0.62f, 0.30f, 1f));
        // The whole card acts as the click area. The decorative panels on it have RaycastTarget
        // turned off so they do not take the clicks meant for it.
        var button = card.SceneObject.AddComponent<UIButton>();
        button.TargetGraphic = card;
        button.OnClick.Add(() => provider.Clicked(this));
        var sky = UIBuilder.Panel(card.SceneObject, "Sky", Vector2.Zero, Vector2.One, new Vector2(6, 6), new Vector2(-6, -6), new Color(0.98f, 0.80f, 0.52f, 1f));
        sky.RaycastTarget = false;
        var sea = UIBuilder.Panel(card.SceneObject, "Sea", Vector2.Zero, new Vector2(1, 0), new Vector2(6, 6), new Vector2(-6, 170), new Color(0.10f, 0.42f, 0.58f, 1f));
        sea.RaycastTarget = false;
        var sun = UIBuilder.Panel(card.SceneObject, "Sun", Half, Half, new Vector2(150, -10), new Vector2(260, 100), new Color(1f, 0.93f, 0.55f, 1f));
        sun.RaycastTarget = false;
        var hull = UIBuilder.Panel(card.SceneObject, "Hull", Half, Half, new Vector2(-260, -80), new Vector2(-90, -50), new Color(0.35f, 0.20f, 0.12f, 1f));
        hull.RaycastTarget = false;
        var sail = UIBuilder.Panel(card.SceneObject, "Sail", Half, Half, new Vector2(-200, -50), new Vector2(-130, 60), new Color(0.97f, 0.96f, 0.90f, 1f));
        sail.RaycastTarget = false;
        Label(card.SceneObject, "Title", new Vector2(-400, 120), new Vector2(400, 200), pitch[0], 54, new Color(0.20f, 0.10f, 0.06f, 1f));
        Label(card.SceneObject, "Tagline", new Vector2(-400, 70), new Vector2(400, 120), pitch[1], 26, new Color(0.30f, 0.16f, 0.08f, 1f));
        Label(card.SceneObject, "Badge", new Vector2(-400, -215), new Vector2(400, -180), "广告 · ADVERTISEMENT", 18, new Color(0.92f, 0.96f, 1f, 0.9f));

        // Anchored to the corner at (1, 1), with offsets reaching inwards. The text ends at -150
        // and the close button starts at -96, which leaves a gap of 54 between them.
        CountdownText = UIBuilder.Text(Root, "Countdown", Vector2.One, Vector2.One, new Vector2(-640, -70), new Vector2(-150, -20), "", 26,
            new Color(1f, 0.85f, 0.35f, 1f), UIAlignment.MiddleRight);
        CountdownText.Wrap = false;
        CloseButton = UIBuilder.Button(Root, "CloseButton", Vector2.One, Vector2.One, new Vector2(-96, -72), new Vector2(-24, -20), "×", Close, 30f);
        if (CloseButton.TargetGraphic is { } g) g.Color = new Color(0.25f, 0.27f, 0.30f, 1f);
    }

    /// <summary>
    /// Used as both anchors, it makes the offsets count from the parent's centre: the card's -420
    /// to 420 by -230 to 230 gives a fixed 840 by 460.
    /// </summary>
    private static readonly Vector2 Half = new(0.5f, 0.5f);

    private static void Label(SceneObject parent, string name, Vector2 min, Vector2 max, string text, float size, Color colour)
    {
        var t = UIBuilder.Text(parent, name, Half, Half, min, max, text, size, colour, UIAlignment.MiddleCenter);
        t.Wrap = false;
    }
}
