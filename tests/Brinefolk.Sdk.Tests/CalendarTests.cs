/*
 * Checks the reward calendar's seven-day cycle, its handling of a clock set back, its stored state
 * and its interval gift, with time taken from a HandClock that the tests move themselves.
 * RewardCalendar is given no store: its state goes through Prefs, which the Bench constructor
 * installs, so a bench has to exist before a calendar is used. CalendarStoreTests repeats the
 * clock check on a store in a directory, closed and opened again between two benches.
 */
namespace Brinefolk.Sdk.Tests;

public class CalendarTests
{
    [Fact]
    public void One_claim_per_day_through_seven_days_and_round_again()
    {
        using var b = new Bench();
        // Starting at 23:50 makes the 20 minutes added below end at 00:10 the next day, which
        // shows that a new date opens the claim, not 24 hours of waiting.
        var clock = new HandClock(new DateTime(2026, 3, 1, 23, 50, 0));
        var cal = new RewardCalendar(clock);
        var claimed = new List<int>();
        cal.Claimed += claimed.Add;

        Assert.True(cal.Claim());
        Assert.False(cal.Claim()); // same day
        clock.Now = clock.Now.AddMinutes(20); // past midnight: a new day
        Assert.True(cal.CanClaim);
        for (int d = 2; d <= 8; d++)
        {
            Assert.True(cal.Claim());
            clock.Now = clock.Now.AddDays(1);
        }

        // The 0 comes from the refused second claim, which raises the event too. The loop's seven
        // claims then give 2 to 7 and, at d = 8, day 1 again.
        Assert.Equal([1, 0, 2, 3, 4, 5, 6, 7, 1], claimed);
    }

    [Fact]
    public void A_clock_set_back_opens_no_second_claim_and_the_wait_resumes_from_the_latest_time()
    {
        using var b = new Bench();
        var clock = new HandClock(new DateTime(2026, 5, 10, 12, 0, 0));
        var cal = new RewardCalendar(clock);
        var claimed = new List<int>();
        cal.Claimed += claimed.Add;
        Assert.True(cal.Claim());

        clock.Now = new DateTime(2026, 5, 8, 12, 0, 0); // wound back two days
        Assert.False(cal.CanClaim);
        Assert.Equal(new DateTime(2026, 5, 10, 12, 0, 0), cal.Now);
        // The wait runs from the latest time seen, noon on 10 May, to the next midnight, and not
        // from the clock's 8 May.
        Assert.Equal(TimeSpan.FromHours(12), cal.UntilNextClaim);
        clock.Now = new DateTime(2026, 5, 11, 0, 0, 1);
        Assert.True(cal.Claim());
        Assert.Equal([1, 2], claimed);
    }

    [Fact]
    public void The_state_lives_in_the_store_and_a_broken_row_starts_over_with_a_log_line()
    {
        var store = Brinefolk.Engine.PreferencesStore.CreateInMemory();
        using (var b = new Bench(store))
        {
            var cal = new RewardCalendar(new HandClock(new DateTime(2026, 1, 1)));
            cal.Claim();
            Assert.Equal(2, new RewardCalendar(new HandClock(new DateTime(2026, 1, 1))).NextDay);
            // The row is broken behind a live calendar's back; NextDay still notices, so it has to
            // read the store and not a remembered value.
            Brinefolk.Engine.Prefs.SetInt(RewardCalendar.DayKey, 99);
            using var log = Brinefolk.Engine.Log.Capture();
            Assert.Equal(1, cal.NextDay);
            Assert.True(log.Contains("outside 1..7"));
        }
    }

    [Fact]
    public void The_interval_gift_runs_once_per_wait()
    {
        using var b = new Bench();
        var clock = new HandClock(new DateTime(2026, 1, 1));
        var cal = new RewardCalendar(clock, intervalSeconds: 3600);
        int runs = 0;
        cal.IntervalReward += () => runs++;
        cal.Tick();
        clock.Now = clock.Now.AddMinutes(59);
        cal.Tick();
        Assert.Equal(0, runs);
        clock.Now = clock.Now.AddMinutes(2);
        // 61 minutes have now passed against a wait of 60, so the first Tick pays; the second, at
        // the same moment, must not.
        cal.Tick();
        cal.Tick();
        Assert.Equal(1, runs);
    }
}

public class CalendarStoreTests
{
    [Fact]
    public void The_latest_time_seen_survives_a_restart_so_a_clock_set_back_still_opens_nothing()
    {
        var dir = Directory.CreateTempSubdirectory("calendar-").FullName;
        try
        {
            using (var log = Brinefolk.Engine.Log.Capture())
            {
                using (var b = new Bench(Brinefolk.Engine.PreferencesStore.Open(dir)))
                {
                    Assert.True(new RewardCalendar(new HandClock(new DateTime(2026, 5, 10, 12, 0, 0))).Claim());
                    // Disposing a Bench disposes only its context, so the store is closed by hand
                    // before the same directory is opened again.
                    b.Store.Dispose();
                }

                using (var b = new Bench(Brinefolk.Engine.PreferencesStore.Open(dir)))
                {
                    var cal = new RewardCalendar(new HandClock(new DateTime(2026, 5, 8, 12, 0, 0)));
                    Assert.False(cal.CanClaim);
                    // This clock never showed 10 May, so that time can only have come from the
                    // directory.
                    Assert.Equal(new DateTime(2026, 5, 10, 12, 0, 0), cal.Now);
                    b.Store.Dispose();
                }

                Assert.False(log.Contains("unreadable"));
            }
        }
        finally
        {
            Directory.Delete(dir, true);
        }
    }
}
