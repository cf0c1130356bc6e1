using System.Globalization;
using Brinefolk.Engine;

namespace Brinefolk.Sdk;

/// <summary>One day's prize: its picture, the unit text ("Coin") and the amount.</summary>
public sealed class CalendarPrize(string sprite, string unit, int amount)
{
    public string Sprite { get; set; } = sprite;
    public string Unit { get; set; } = unit;
    public int Amount { get; set; } = amount;
}

/// <summary>The calendar's time source: the machine's local date and time.</summary>
public interface ICalendarClock
{
    DateTime Now { get; }
}

public sealed class SystemCalendarClock : ICalendarClock
{
    public static readonly SystemCalendarClock Instance = new();

    public DateTime Now => DateTime.Now;
}

/// <summary>
/// A seven-day calendar: one claim per calendar day, day 1 to 7 and round again. Its state is kept in
/// the preferences store under keys of its own. Time never runs backwards for it: the latest time it
/// has seen is stored, and a clock set back reads as that time, so winding the clock back neither
/// opens a second claim nor restarts the waits.
/// </summary>
public sealed class RewardCalendar
{
    public const int Days = 7;

    // The calendar's own rows, apart from the game's keys.
    internal const string DayKey = "sdk.calendar.nextDay";
    internal const string LastClaimKey = "sdk.calendar.lastClaim";
    internal const string SeenKey = "sdk.calendar.latestSeen";
    internal const string IntervalKey = "sdk.calendar.lastInterval";

    private readonly ICalendarClock clock;

    public RewardCalendar(ICalendarClock? clock = null, double intervalSeconds = 6 * 3600)
    {
        this.clock = clock ?? SystemCalendarClock.Instance;
        IntervalSeconds = intervalSeconds;
        for (int d = 1; d <= Days; d++)
            Prizes.Add(new CalendarPrize("calendar/coin", "Coin", d * 50));
    }

    /// <summary>The seven prizes, day 1 first; the game may rewrite them (the seventh day's dragon).</summary>
    public List<CalendarPrize> Prizes { get; } = [];

    public double IntervalSeconds { get; set; }

    /// <summary>Set by whoever pays a claim with an advert, read and cleared by the claim handler.</summary>
    public bool PaidByAdvert { get; set; }

    /// <summary>The game's part of a claim, called with the day claimed (0 when today's prize is already taken).</summary>
    public event Action<int>? Claimed;

    /// <summary>Runs when the interval's wait has run out.</summary>
    public event Action? IntervalReward;

    /// <summary>The calendar's time: the clock, never earlier than the latest time seen before.</summary>
    public DateTime Now
    {
        get
        {
            var now = clock.Now;
            var seen = Read(SeenKey);
            if (seen is { } s && now < s)
                return s;
            Prefs.SetString(SeenKey, Stamp(now));
            return now;
        }
    }

    /// <summary>The day the next claim pays (1 to 7).</summary>
    public int NextDay
    {
        get
        {
            var d = Prefs.GetInt(DayKey, 1);
            if (d is < 1 or > Days)
            {
                Log.Warn($"calendar: stored day {d.ToString(CultureInfo.InvariantCulture)} is outside 1..7; starting at day 1");
                d = 1;
            }

            return d;
        }
    }

    public DateTime? LastClaim => Read(LastClaimKey);

    public bool CanClaim => LastClaim is not { } last || Now.Date > last.Date;

    /// <summary>Time until the next claim opens (zero when one is open).</summary>
    public TimeSpan UntilNextClaim => CanClaim ? TimeSpan.Zero : LastClaim!.Value.Date.AddDays(1) - Now;

    /// <summary>Days already claimed in this round (0 to 6).</summary>
    public int ClaimedInRound => NextDay - 1;

    /// <summary>Claims today's prize through the game's handler; a second claim on the same day passes day 0.</summary>
    public bool Claim()
    {
        if (!CanClaim)
        {
            Claimed?.Invoke(0);
            return false;
        }

        var day = NextDay;
        var now = Now;
        Prefs.SetString(LastClaimKey, Stamp(now));
        Prefs.SetInt(DayKey, day == Days ? 1 : day + 1);
        Prefs.Save();
        Claimed?.Invoke(day);
        return true;
    }

    /// <summary>Called by the page each frame: runs the interval gift once its wait has passed.</summary>
    public void Tick()
    {
        var now = Now;
        var last = Read(IntervalKey);
        if (last == null)
        {
            Prefs.SetString(IntervalKey, Stamp(now));
            return;
        }

        if ((now - last.Value).TotalSeconds < IntervalSeconds)
            return;
        Prefs.SetString(IntervalKey, Stamp(now));
        IntervalReward?.Invoke();
    }

    // The store turns text made only of digits into a number, which it then cannot read back as
    // text: a letter in front keeps the stamp a string across restarts.
    private static string Stamp(DateTime t) => "t" + t.Ticks.ToString(CultureInfo.InvariantCulture);

    private static DateTime? Read(string key)
    {
        var text = Prefs.GetString(key, "");
        if (text.StartsWith('t'))
            text = text[1..];
        if (text.Length == 0)
            return null;
        if (long.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out var ticks) && ticks >= DateTime.MinValue.Ticks && ticks <= DateTime.MaxValue.Ticks)
            return new DateTime(ticks);
        Log.Warn($"calendar: stored '{key}' is not a time; treated as never");
        return null;
    }
}
