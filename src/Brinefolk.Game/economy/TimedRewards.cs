/*
 * Drives a calendar of daily prizes from the page that shows it. Each frame ticks the shared
 * RewardCalendar, settles what day 7 offers, then redraws the day cells and buttons. Payment never
 * happens in the button methods: they only ask the calendar or an advert, and the calendar's
 * Claimed and IntervalReward events lead to OnClaim and OnInterval, which change the wallet, hides
 * and XP. The PaidByAdvert flag on the calendar carries the way of payment from the request to the
 * handler.
 */
using System.Globalization;
using Brinefolk.Engine;
using Brinefolk.Engine.UI;
using Brinefolk.Sdk;

namespace Brinefolk.Game;

/// <summary>
/// The seven-day calendar's game side: day 7 offers the next dragon hide not owned, claims pay coins
/// (doubled when an advert paid for the claim), an interstitial comes before claims from day 2 on,
/// and the calendar's interval gift pays by the stored "iinterface" step.
/// </summary>
public sealed class CalendarPage : Component
{
    public const string TwiceError = "Error! The player is trying to claim the same reward twice.";

    public RewardCalendar? calendar;
    public List<UIText> dayTexts = [];
    public List<SceneObject> dayClaimed = [];
    public List<SceneObject> dayToday = [];
    public List<UIImage> dayImages = [];
    public UIText? statusText;
    public UIButton? claimButton, claimDoubleButton;
    public bool dragonFinish;
    /// <summary>
    /// Index of the hide offered on day 7; -1 until SevenDays finds one that is not owned.
    /// </summary>
    public int dragonSkinsNumber = -1;
    /// <summary>
    /// Set once day 7 is settled, so the ownership keys are not read again each frame.
    /// </summary>
    public bool forBlock;
    public int i;

    /// <summary>The open calendar page, for the "dailyReward" advert.</summary>
    public static CalendarPage? Live => SceneObject.FindObjectOfType<CalendarPage>();

    public override void OnCreate()
    {
        // A calendar assigned beforehand wins over the one from the services.
        calendar ??= SdkServices.For(Context)?.Calendar;
        if (calendar == null)
            return;
        calendar.Claimed += OnClaim;
        calendar.IntervalReward += OnInterval;
    }

    public override void OnDestroy()
    {
        if (calendar == null) return;
        // The calendar can outlive this page, and a handler left behind would pay later claims
        // again.
        calendar.Claimed -= OnClaim;
        calendar.IntervalReward -= OnInterval;
    }

    public override void OnUpdate()
    {
        if (calendar == null) return;
        calendar.Tick();
        // Runs before Redraw so the day 7 label is right in the same frame.
        SevenDays();
        Redraw();
    }

    /// <summary>Fills day 7 with the first dragon hide not owned; all of 0 to 5 owned gives "Coin 250".</summary>
    private void SevenDays()
    {
        if (forBlock || calendar == null) return;
        var seventh = calendar.Prizes[RewardCalendar.Days - 1];
        while (!dragonFinish)
        {
            // This bound must match the number of entries in SkinLooks.Dragons, which is indexed
            // by i below. With hides 0 and 1 owned, the loop stops at i = 2 and offers "dragon/2".
            if (i >= 6)
            {
                seventh.Sprite = "calendar/coin";
                seventh.Unit = "Coin 250";
                seventh.Amount = 250;
                dragonFinish = true;
                break;
            }

            if (!dragonMainmenu_skin.Owns(i))
            {
                seventh.Sprite = "dragon/" + i.ToString(CultureInfo.InvariantCulture);
                seventh.Unit = SkinLooks.Dragons[i].Chinese + "龙皮";
                dragonSkinsNumber = i;
                break;
            }

            i++;
        }

        forBlock = true;
    }

    public void Claim() => calendar?.Claim();

    /// <summary>The claim paid by a rewarded advert (the "dailyReward" placement).</summary>
    public void ClaimPaidByAdvert()
    {
        if (calendar == null) return;
        // Must be set before Claim, because OnClaim reads it. The reset afterwards also covers a
        // refused claim, where OnClaim returns before clearing it, so the next ordinary claim is
        // not doubled.
        calendar.PaidByAdvert = true;
        calendar.Claim();
        calendar.PaidByAdvert = false;
    }

    public void ClaimDouble() => MaxManager._instance?.ShowRewarded("dailyReward");

    internal void OnClaim(int d)
    {
        if (calendar == null) return;
        // A day below 1 means the claim was refused: nothing is paid or saved.
        if (d < 1)
        {
            Log.Error(TwiceError);
            Say("今天的奖励已领取 · Today's prize is already claimed");
            return;
        }

        if (d >= 2)
            Pacing.Manager()?.ShowInter(AdManager.Placement);
        var analytics = SdkServices.For(Context)?.Analytics;
        analytics?.Progression("DAILY_REWARD_CLAIMED " + d.ToString(CultureInfo.InvariantCulture));
        var prize = calendar.Prizes[d - 1];
        if (calendar.PaidByAdvert)
        {
            Wallet.Add(2 * prize.Amount);
            Say("+" + (2 * prize.Amount).ToString(CultureInfo.InvariantCulture) + " 金币");
            analytics?.Progression("DAILY_REWARD_CLAIMED_2X " + d.ToString(CultureInfo.InvariantCulture));
            calendar.PaidByAdvert = false;
        }
        else if (d == RewardCalendar.Days && !dragonFinish && dragonSkinsNumber >= 0)
        {
            // Reached only when SevenDays placed a hide on day 7; hide 2 is marked under the key
            // "dragonSkin2".
            StoredKeys.DragonSkinOwned[dragonSkinsNumber].Set("yes");
            Say("Claim Skin");
            Log.Info("Dragon verildi");
        }
        else
        {
            Wallet.Add(prize.Amount);
            Say(prize.Amount.ToString(CultureInfo.InvariantCulture) + " 金币");
        }

        StoredKeys.Save();
    }

    internal void OnInterval()
    {
        // The step cycles 0, 1, 2, 3 and back to 0. A stored 2 becomes 3 and pays 100 coins and
        // 300 XP; the next interval stores 0 and pays nothing.
        int next = StoredKeys.Iinterface.Get() == 3 ? 0 : StoredKeys.Iinterface.Get() + 1;
        StoredKeys.Iinterface.Set(next);
        (int coins, int xp) = next switch { 1 => (50, 100), 2 => (75, 200), 3 => (100, 300), _ => (0, 0) };
        if (coins == 0) return;
        Wallet.Add(coins);
        LevelUp.OnlineReward(xp);
    }

    private void Say(string text)
    {
        if (statusText != null) statusText.Text = text;
    }

    private void Redraw()
    {
        if (calendar == null) return;
        int next = calendar.NextDay;
        bool open = calendar.CanClaim;
        for (int d = 1; d <= RewardCalendar.Days; d++)
        {
            int k = d - 1;
            var prize = calendar.Prizes[k];
            bool claimed = d < next || (!open && d == next - 1);
            // The lists may be shorter than the week, hence the index checks. Only the exact unit
            // "Coin" shows the amount; "Coin 250" and hide names are printed as they are.
            if (k < dayTexts.Count)
                dayTexts[k].Text = prize.Unit == "Coin" ? prize.Amount.ToString(CultureInfo.InvariantCulture) + " 金币" : prize.Unit;
            if (k < dayClaimed.Count) Set(dayClaimed[k], claimed);
            if (k < dayToday.Count) Set(dayToday[k], open && d == next);
        }

        if (claimButton != null) claimButton.Interactable = open;
        if (claimDoubleButton != null) claimDoubleButton.Interactable = open;
        // Fills only an empty line, so a claim's message is not overwritten by the waiting time.
        if (!open && statusText != null && statusText.Text.Length == 0)
        {
            var wait = calendar.UntilNextClaim;
            // Total hours keep whole days in the count: 1 day, 1 hour and 5 minutes reads 25:05.
            statusText.Text = "下次领取 · Next prize in " + ((int)wait.TotalHours).ToString(CultureInfo.InvariantCulture) + ":" + wait.Minutes.ToString("00", CultureInfo.InvariantCulture);
        }
    }

    private static void Set(SceneObject o, bool on)
    {
        if (o.ActiveSelf != on) o.SetActive(on);
    }
}
