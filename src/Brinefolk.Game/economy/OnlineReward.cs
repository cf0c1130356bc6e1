/*
 * Turns time spent in the menu into gifts with two stored counters: localTime counts up and
 * decides the stage, localtime2 counts down and feeds the label and slider. OnStart restores both,
 * OnUpdate advances them and calls Stages, which raises timeStopPlay and rewardNumber through
 * Wait. That freezes the count until closeRewardPanel pays, after which Next arms the following
 * countdown. The third gift sets systemOff instead, a pause measured by stamps. The unlock flags
 * are not stored, so after a load Stages works out from localTime which gifts are already behind.
 * GiftBadge just polls timeStopPlay.
 */
using System.Globalization;
using Brinefolk.Engine;
using Brinefolk.Engine.UI;
using Brinefolk.Sdk;

namespace Brinefolk.Game;

/// <summary>Marks the menu's calendar button while an online gift waits.</summary>
public sealed class GiftBadge : Component
{
    public SceneObject? badge;

    public override void OnUpdate()
    {
        // The pattern also fails when no OnlineReward is found, so the mark is then hidden rather
        // than left as it was.
        bool waiting = SceneObject.FindObjectOfType<OnlineReward>() is { timeStopPlay: true };
        if (badge != null && badge.ActiveSelf != waiting)
            badge.SetActive(waiting);
    }
}

/// <summary>
/// The online gifts: while the menu is open the seconds count, and after 10, 20 and 40 minutes a gift
/// of coins and XP waits behind the gift button. The clock stamp (day, hour, minute of the calendar's
/// clock) restarts the cycle; a stamp that went backwards (a new month) counts as well past.
/// </summary>
public sealed class OnlineReward : Component
{
    public static readonly string[] Texts =
    [
        "Your Reward 50 coin + 100 XP  ",
        "Your Reward 75 coin + 200 XP  ",
        "Your Reward 100 coin + 200 XP  ",
    ];

    public UISlider? onlineRewardSld;
    public UIImage? l1, l2, l3;
    public UIText? minutes1, minutes2, onlineRewardText;
    /// <summary>
    /// The two run in opposite directions: localTime is the seconds counted in this cycle,
    /// localtime2 the seconds left to the next gift.
    /// </summary>
    public float localTime, localtime2 = 600f;
    /// <summary>
    /// The unlock flags make Stages raise a gift once per cycle. systemOff is the pause after the
    /// third gift; timeStopPlay holds both counters while a gift waits.
    /// </summary>
    public bool unlock1, unlock2, unlock3, systemOff, timeStopPlay;
    public string timenow = "";
    public SceneObject? buttonOnlinereward, panel, rewardPanelOnlineReward;
    public Color colora = Color.White;
    /// <summary>
    /// Runs from 1 to 3 for the gift to pay, and 0 means none. Wait sets it and closeRewardPanel
    /// clears it.
    /// </summary>
    public int rewardNumber;

    /// <summary>The clock the stamp is read from (the calendar's, which never runs back).</summary>
    public Func<DateTime>? clock;

    public override void OnStart()
    {
        localTime = StoredKeys.LocalTimeXp.Get(localTime);
        if (onlineRewardSld != null) onlineRewardSld.MinValue = -localtime2;
        // A stored 0 stands for no countdown, which is also what the third gift leaves behind, so
        // both cases begin with a full 600 seconds.
        var stored = StoredKeys.LocalTime2.Get();
        if (stored != 0f)
        {
            localtime2 = stored;
        }
        else
        {
            StoredKeys.LocalTime2.Set(600f);
            localtime2 = 600f;
        }

        // The start option is used once: the flag is kept in LocalState and not in this component,
        // so building the menu again does not throw the count back to the option's value.
        if (!LocalState.Current.onlineSecondsApplied && Context.Services.TryGet<Brinefolk.Engine.Hosting.HostOptions>(out var options)
            && options.OnlineSeconds is { } start)
        {
            LocalState.Current.onlineSecondsApplied = true;
            StartFrom((float)start);
        }
    }

    /// <summary>Gift times in counted menu seconds.</summary>
    public static readonly float[] GiftSeconds = [600f, 1200f, 2400f];

    /// <summary>Counts from <paramref name="seconds"/> on, as if the menu had been open that long (for trying the gifts).</summary>
    public void StartFrom(float seconds)
    {
        // Finds the gifts on both sides of the start time. Starting at 700 gives previous 600 and
        // next 1200, so 500 seconds are left on a slider running from -600 to 0. At 2400 or more
        // no next gift is found and the count wraps to 0.
        float previous = 0f, next = 0f;
        foreach (var g in GiftSeconds)
        {
            if (seconds < g) { next = g; break; }
            previous = g;
        }

        if (next == 0f) { seconds = 0f; next = GiftSeconds[0]; previous = 0f; }
        localTime = seconds;
        localtime2 = next - seconds;
        StoredKeys.LocalTimeXp.Set(localTime);
        StoredKeys.LocalTime2.Set(localtime2);
        if (onlineRewardSld != null) onlineRewardSld.MinValue = -(next - previous);
        Log.Info($"online gifts: counting from {seconds.ToString("0", CultureInfo.InvariantCulture)} s; the next gift in {localtime2.ToString("0", CultureInfo.InvariantCulture)} s");
    }

    /// <summary>
    /// A clock set by the caller wins, then the SDK's calendar, and the device clock is the last
    /// resort.
    /// </summary>
    private DateTime Now => clock?.Invoke() ?? SdkServices.For(Context)?.Calendar.Now ?? DateTime.Now;

    /// <summary>Day, hour and minute with two digits each: day 5 at 09:07 gives 050907.</summary>
    public static float Stamp(DateTime t) =>
        float.Parse(t.Day.ToString("00", CultureInfo.InvariantCulture) + t.Hour.ToString("00", CultureInfo.InvariantCulture) + t.Minute.ToString("00", CultureInfo.InvariantCulture), CultureInfo.InvariantCulture);

    /// <summary>Stamp <paramref name="a"/> is 2 or more before <paramref name="b"/>; one that went back (month change) counts too.</summary>
    public static bool WellBefore(float a, float b) => b - a >= 2f || b < a;

    /// <summary>m:s of the seconds left, seconds unpadded, a leading 0 below ten minutes.</summary>
    public static string Countdown(float left)
    {
        // The cast drops the fraction before the split: 605.7 becomes 605 and reads 10:5, while
        // 59.9 reads 00:59.
        int whole = (int)left;
        var text = (whole / 60).ToString(CultureInfo.InvariantCulture) + ":" + (whole % 60).ToString(CultureInfo.InvariantCulture);
        return left < 600f ? "0" + text : text;
    }

    public override void OnUpdate()
    {
        float stamp = Stamp(Now);
        timenow = stamp.ToString(CultureInfo.InvariantCulture);
        StoredKeys.TimeNow.Set(stamp);
        float last = StoredKeys.LastTime.Get();

        if (systemOff)
        {
            StoredKeys.LocalTime2.Set(600f);
            StoredKeys.LocalTimeXp.Set(0f);
            localtime2 = 600f;
            if (WellBefore(last, stamp))
            {
                // Restarting takes two updates. The first clears the unlock flags, without which
                // Stages would not raise the gifts again; the next finds unlock3 down and the
                // button hidden, shows the button and ends the pause.
                if (unlock3)
                {
                    unlock1 = unlock2 = unlock3 = false;
                    localTime = 0f;
                    localtime2 = 600f;
                }
                else if (buttonOnlinereward != null && !buttonOnlinereward.ActiveSelf)
                {
                    systemOff = false;
                    localTime = 0f;
                    localtime2 = 600f;
                    buttonOnlinereward.SetActive(true);
                }
            }
        }
        else
        {
            if (onlineRewardSld != null) onlineRewardSld.Value = -localtime2;
            // systemOff is not stored, so after a load this test brings the pause back from the
            // third gift's stamp. With 050907 stored, 050908 is still paused and 050909 is not. A
            // 0 means no stamp and never pauses.
            if (last != 0f && !WellBefore(last, stamp))
            {
                systemOff = true;
                buttonOnlinereward?.SetActive(false);
            }
            else if (timeStopPlay)
            {
                Label("0:0");
            }
            else
            {
                localTime += GameTime.DeltaTime;
                StoredKeys.LocalTimeXp.Set(localTime);
                localtime2 -= GameTime.DeltaTime;
                StoredKeys.LocalTime2.Set(localtime2);
                Label(Countdown(localtime2));
            }

            Stages();
        }

        float mission = StoredKeys.LocalTimeMission.Get();
        if (mission != 0f && WellBefore(mission, stamp))
        {
            unlock1 = unlock2 = unlock3 = false;
            timeStopPlay = false;
            StoredKeys.LocalTime2.Set(600f);
            StoredKeys.LocalTimeXp.Set(0f);
            localTime = 0f;
            localtime2 = 600f;
            StoredKeys.LocalTimeMission.Set(stamp);
        }
    }

    private void Stages()
    {
        // A gift is raised only within a short window after its threshold. At 600.02 with unlock1
        // down, gift 1 waits and localTime stands still, so a load at that point offers it again.
        // A count restored at 700 merely tints the mark, because that gift is already behind.
        if (localTime <= 600f) return;
        if (localTime < 601f && !unlock1) Wait(1, l1);
        else Tint(l1);
        unlock1 = true;
        if (localTime <= 1200f) return;
        if (localTime < 1201f && !unlock2) Wait(2, l2);
        else Tint(l2);
        unlock2 = true;
        if (localTime <= 2400f) return;
        if (localTime < 2402f && !unlock3)
        {
            Wait(3, l3);
            Tint(l3);
            StoredKeys.LocalTime2.Set(0f);
        }
        else
        {
            // Reached on the update after gift 3 was raised, when unlock3 is already up. The count
            // goes back to 0 while timeStopPlay still holds it there.
            localTime = 0f;
            Tint(l3);
        }

        unlock3 = true;
    }

    private void Wait(int gift, UIImage? mark)
    {
        timeStopPlay = true;
        rewardNumber = gift;
        if (onlineRewardText != null) onlineRewardText.Text = Texts[gift - 1];
    }

    private void Tint(UIImage? mark)
    {
        if (mark != null) mark.Color = colora;
    }

    private void Label(string text)
    {
        if (minutes1 != null) minutes1.Text = text;
        if (minutes2 != null) minutes2.Text = text;
    }

    /// <summary>The gift button and the panels' close buttons.</summary>
    public void closeOnlineRewardPanel(bool check)
    {
        // The same button serves both cases: the gift panel while a gift waits, otherwise the
        // not-ready panel.
        if (timeStopPlay) rewardPanelOnlineReward?.SetActive(check);
        else panel?.SetActive(check);
    }

    /// <summary>Pays the waiting gift.</summary>
    public void closeRewardPanel()
    {
        rewardPanelOnlineReward?.SetActive(false);
        // Clearing rewardNumber after the payment is what stops a second click from paying twice.
        // A number that is still set can be paid even when timeStopPlay has been lowered.
        if (!timeStopPlay && rewardNumber == 0) return;
        timeStopPlay = false;
        float stamp = Stamp(Now);
        var analytics = SdkServices.For(Context)?.Analytics;
        switch (rewardNumber)
        {
            case 1:
                Wallet.Add(50);
                LevelUp.OnlineReward(100);
                analytics?.Progression("ONLINE_GIFT_10_MINUTES");
                Next(600f, -1200f, stamp, l1);
                break;
            case 2:
                Wallet.Add(75);
                LevelUp.OnlineReward(200);
                analytics?.Progression("ONLINE_GIFT_20_MINUTES");
                Next(1200f, -2400f, stamp, l2);
                break;
            case 3:
                Wallet.Add(100);
                LevelUp.OnlineReward(300);
                analytics?.Progression("ONLINE_GIFT_40_MINUTES");
                StoredKeys.LastTime.Set(stamp);
                StoredKeys.LocalTimeMission.Set(stamp);
                systemOff = true;
                buttonOnlinereward?.SetActive(false);
                localTime = 0f;
                StoredKeys.LocalTime2.Set(0f);
                break;
        }

        rewardNumber = 0;
        StoredKeys.Save();
    }

    private void Next(float countdown, float sliderMin, float stamp, UIImage? mark)
    {
        // The slider's range grows with the gifts while its top stays at 0. After gift 1 it runs
        // from -1200 with 600 seconds left, so the bar starts half full; after gift 2 it runs from
        // -2400 with 1200 left.
        localtime2 = countdown;
        StoredKeys.LocalTime2.Set(countdown);
        if (onlineRewardSld != null) onlineRewardSld.MinValue = sliderMin;
        StoredKeys.LocalTimeMission.Set(stamp);
        Tint(mark);
    }

    public override void OnQuit() => StoredKeys.LocalTime2.Set(localtime2);
}
