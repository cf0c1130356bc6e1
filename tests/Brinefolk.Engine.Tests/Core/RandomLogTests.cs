/*
 * Checks the random source and the log capture, the two helpers other tests depend on for
 * repeatable, observable runs. Random tests use fixed seeds, so their many draws give the same
 * outcome on each run. Captures belong to the context that was current when they were opened, so
 * the order of creating contexts and captures matters.
 */
namespace Brinefolk.Engine.Tests.Core;

public class RandomLogTests
{
    [Theory]
    [InlineData(0, 10)]
    [InlineData(-30, 30)]
    [InlineData(11111, 99999)]
    [InlineData(int.MinValue, int.MaxValue)]
    [InlineData(5, 6)]
    public void Int_ranges_exclude_the_top_and_reach_the_bottom(int min, int max)
    {
        var r = new RandomSource(7);
        // Wide ranges count as seen from the start, since 20,000 draws need not hit one exact
        // value. The cast to long keeps int.MaxValue - int.MinValue from overflowing.
        bool sawMin = max - (long)min > 1000;
        for (int i = 0; i < 20_000; i++)
        {
            int v = r.Range(min, max);
            Assert.InRange(v, min, max - 1);
            sawMin |= v == min;
        }

        Assert.True(sawMin);
    }

    [Theory]
    [InlineData(0, -1)]
    [InlineData(3, 3)]
    [InlineData(10, 2)]
    public void An_empty_int_range_returns_its_minimum(int min, int max) =>
        Assert.Equal(min, new RandomSource(1).Range(min, max));

    [Fact]
    public void Seeded_generators_repeat_and_floats_stay_in_bounds()
    {
        var a = new RandomSource(42);
        var b = new RandomSource(42);
        var c = new RandomSource(43);
        // ToArray fixes the eight values. Left lazy, the sequence would draw fresh numbers from a
        // on the second comparison.
        var sa = Enumerable.Range(0, 8).Select(_ => a.NextUInt()).ToArray();
        Assert.Equal(sa, Enumerable.Range(0, 8).Select(_ => b.NextUInt()));
        Assert.NotEqual(sa, Enumerable.Range(0, 8).Select(_ => c.NextUInt()));

        for (int i = 0; i < 10_000; i++)
        {
            Assert.InRange(a.Value, 0f, 1f);
            Assert.InRange(a.Range(-1f, 1f), -1f, 1f);
            Assert.InRange(a.OnUnitSphere.Length(), 0.999f, 1.001f);
            Assert.InRange(a.InsideUnitSphere.Length(), 0f, 1.0001f);
        }

        using var ctx = new GameContext(seed: 99);
        float first = GameRandom.Value;
        // Reseeding with the context's own seed restarts the sequence, so the first value comes
        // round again.
        GameRandom.Seed(99);
        Assert.Equal(first, GameRandom.Value);
    }

    [Fact]
    public void Captures_see_their_own_context_and_assert_no_errors_names_the_offenders()
    {
        using var a = new GameContext("a");
        using var capA = Log.Capture();
        using var b = new GameContext("b");
        using var capB = Log.Capture();
        Log.Error("b broke");
        using (a.MakeCurrent())
        {
            Log.Warn("a warned");
            Log.Error("expected failure in a");
        }

        Assert.Equal([new LogLine(LogLevel.Warn, "a warned"), new LogLine(LogLevel.Error, "expected failure in a")], capA.Lines);
        Assert.Equal([new LogLine(LogLevel.Error, "b broke")], capB.Lines);
        // The argument excuses errors containing that text, and the warning does not count as an
        // error.
        capA.AssertNoErrors("expected failure");
        var ex = Assert.Throws<InvalidOperationException>(() => capB.AssertNoErrors("something else"));
        Assert.Contains("b broke", ex.Message);

        capB.Dispose();
        Log.Error("after dispose");
        // Lines stay readable after disposal, but nothing more is added.
        Assert.Single(capB.Lines);
    }
}
