/*
 * Covers the per-second stats lines, the frame time summary behind median and maximum, and the
 * loop that decides when a run ends. The writer tests feed RecordFrame with made-up frame lengths
 * and end times, so no real time passes, then call Finish for the last partial second and parse
 * what reached the stream. The loop tests drive HostLoop through BeginFrame and EndFrame, by hand
 * or through HeadlessRunner, and check which frame is the last.
 */
using System.Text;
using System.Text.Json;
using Brinefolk.Engine.Hosting;

namespace Brinefolk.Desktop.Tests;

public class StatsWriterTests
{
    /// <summary>
    /// Parses each line separately, so a line that is not complete JSON by itself fails the test.
    /// Clone detaches the element from its JsonDocument.
    /// </summary>
    private static List<JsonElement> Lines(MemoryStream ms) =>
        Encoding.UTF8.GetString(ms.ToArray()).Split('\n', StringSplitOptions.RemoveEmptyEntries)
            .Select(l => JsonDocument.Parse(l).RootElement.Clone()).ToList();

    /// <summary>
    /// Write-only view of a MemoryStream. It does not pass Dispose on, so closing the writer leaves
    /// the inner stream open.
    /// </summary>
    private sealed class KeepOpen(MemoryStream inner) : Stream
    {
        public override bool CanRead => false;
        public override bool CanSeek => false;
        public override bool CanWrite => true;
        public override long Length => inner.Length;
        public override long Position { get => inner.Position; set => inner.Position = value; }
        public override void Flush() { }
        public override int Read(byte[] buffer, int offset, int count) => throw new NotSupportedException();
        public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();
        public override void SetLength(long value) => throw new NotSupportedException();
        public override void Write(byte[] buffer, int offset, int count) => inner.Write(buffer, offset, count);
    }

    [Fact]
    public void One_line_per_second_with_the_window_figures()
    {
        var ms = new MemoryStream();
        using var w = new StatsWriter(new KeepOpen(ms), () => 42);
        // 2.5 s of frames: 10 ms frames, with one 50 ms stall in the first second.
        double t = 0;
        for (int i = 0; i < 250; i++)
        {
            // The stall makes the total 249 x 0.01 + 0.05 = 2.54 seconds. The first second then
            // holds about 96 frames, hence the fps range of 90 to 100 below.
            double dt = i == 10 ? 0.05 : 0.01;
            // Advanced before the call, because RecordFrame takes the time at the end of the
            // frame.
            t += dt;
            w.RecordFrame(dt, t);
        }
        w.Finish(t);
        var lines = Lines(ms);
        Assert.Equal(3, lines.Count); // two full seconds and the remainder
        var first = lines[0];
        foreach (var f in StatsFields.BuiltIn) Assert.True(first.TryGetProperty(f, out _), $"missing {f}");
        // The single stall sets the maximum but leaves the median at 10 ms. The trailing 3 is the
        // number of decimal places compared.
        Assert.Equal(50, first.GetProperty("frame_ms_max").GetDouble(), 3);
        Assert.Equal(10, first.GetProperty("frame_ms_p50").GetDouble(), 3);
        Assert.InRange(first.GetProperty("fps").GetDouble(), 90, 100);
        Assert.Equal(42, first.GetProperty("objects").GetDouble());
        Assert.InRange(lines[1].GetProperty("fps").GetDouble(), 99, 101);
        Assert.Equal(10, lines[1].GetProperty("frame_ms_max").GetDouble(), 3);
        Assert.True(lines[2].GetProperty("t").GetDouble() > lines[1].GetProperty("t").GetDouble());
    }

    [Fact]
    public void A_run_shorter_than_a_second_still_writes_its_line()
    {
        var ms = new MemoryStream();
        using var w = new StatsWriter(new KeepOpen(ms), () => 1);
        // 30 frames of 1/60 second make half a second, so the only line comes from Finish. Its fps
        // must be 30 / 0.5 = 60, divided by the time really covered and not by a whole second.
        for (int i = 1; i <= 30; i++) w.RecordFrame(1 / 60.0, i / 60.0);
        w.Finish(0.5);
        var line = Assert.Single(Lines(ms));
        Assert.InRange(line.GetProperty("fps").GetDouble(), 59, 61);
    }

    [Fact]
    public void Registered_fields_are_written_and_a_broken_one_becomes_null_with_one_warning()
    {
        var warnings = new List<string>();
        // StatsFields is shared by the whole process, so random names keep this test from
        // colliding with fields registered elsewhere.
        string good = "test_good_" + Guid.NewGuid().ToString("N");
        string bad = "test_bad_" + Guid.NewGuid().ToString("N");
        Assert.True(StatsFields.Register(good, () => 7));
        Assert.True(StatsFields.Register(bad, () => throw new InvalidOperationException("boom")));
        try
        {
            // A taken name and a built-in name are both refused, and the first registration stays:
            // the lines below still show 7, not 8.
            Assert.False(StatsFields.Register(good, () => 8));
            Assert.False(StatsFields.Register("fps", () => 8));
            var ms = new MemoryStream();
            // JSON has no number for NaN or infinity, so such values must be written as null, like
            // the field that throws.
            using var w = new StatsWriter(new KeepOpen(ms), () => double.NaN, warnings.Add);
            w.AddField("own", () => double.PositiveInfinity);
            for (int i = 1; i <= 200; i++) w.RecordFrame(0.01, i * 0.01);
            w.Finish(2.0);
            var lines = Lines(ms);
            Assert.True(lines.Count >= 2);
            foreach (var l in lines)
            {
                Assert.Equal(7, l.GetProperty(good).GetDouble());
                Assert.Equal(JsonValueKind.Null, l.GetProperty(bad).ValueKind);
                Assert.Equal(JsonValueKind.Null, l.GetProperty("own").ValueKind);
                Assert.Equal(JsonValueKind.Null, l.GetProperty("objects").ValueKind);
            }
            // The broken field is read for at least two lines, so a single warning shows that it
            // is not repeated per line.
            Assert.Single(warnings, x => x.Contains(bad) && x.Contains("boom"));
        }
        finally
        {
            // Runs even when an assertion fails, so the throwing field does not end up in the
            // lines of later tests.
            StatsFields.Unregister(good);
            StatsFields.Unregister(bad);
        }
    }

    /// <summary>
    /// Accepts a fixed number of bytes, then behaves like a full disk. With 150 bytes, a write of
    /// 100 leaves 50 and one of 60 makes it -10 and throws. The count stays negative, so each later
    /// Write or Flush throws too.
    /// </summary>
    private sealed class FailsAfter(int bytes) : Stream
    {
        private int left = bytes;
        public override bool CanRead => false;
        public override bool CanSeek => false;
        public override bool CanWrite => true;
        public override long Length => 0;
        public override long Position { get => 0; set { } }
        public override void Flush() { if (left < 0) throw new IOException("disk full"); }
        public override int Read(byte[] buffer, int offset, int count) => throw new NotSupportedException();
        public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();
        public override void SetLength(long value) => throw new NotSupportedException();
        public override void Write(byte[] buffer, int offset, int count)
        {
            left -= count;
            if (left < 0) throw new IOException("disk full");
        }
    }

    [Fact]
    public void A_file_that_stops_taking_writes_ends_the_stats_with_one_warning_and_no_exception()
    {
        var warnings = new List<string>();
        // 150 bytes must hold at least one line but not six seconds of them, so the failure comes
        // in the middle of the run. A much longer line would break the LinesWritten check.
        var w = new StatsWriter(new FailsAfter(150), () => 3, warnings.Add);
        for (int i = 1; i <= 600; i++) w.RecordFrame(0.01, i * 0.01);
        w.Finish(6.0);
        // Disposed by hand before the assertions, so a second warning or an exception from closing
        // would be caught here.
        w.Dispose();
        Assert.True(w.Failed);
        Assert.Single(warnings);
        Assert.Contains("disk full", warnings[0]);
        Assert.True(w.LinesWritten >= 1, "lines before the failure were written");
    }

    /// <summary>
    /// Frames arrive unsorted. An even count takes the mean of the two middle values, so 4, 1, 3, 2
    /// gives (2 + 3) / 2 = 2.5; no frames give 0 for both.
    /// </summary>
    [Theory]
    [InlineData(new double[] { 5 }, 5, 5)]
    [InlineData(new double[] { 4, 1, 3, 2 }, 2.5, 4)]
    [InlineData(new double[] { 9, 1, 5 }, 5, 9)]
    [InlineData(new double[] { }, 0, 0)]
    public void Frame_time_median_and_max(double[] frames, double median, double max)
    {
        var ft = new FrameTimes(16);
        foreach (var f in frames) ft.Add(f);
        Assert.Equal(median, ft.Median());
        Assert.Equal(max, ft.Max);
    }

    [Fact]
    public void Frame_times_past_capacity_keep_the_true_max_and_count()
    {
        // With room for 8 and 100 frames added, Count and Max must still cover all of them. Only
        // one frame is 99, so the median stays 1.
        var ft = new FrameTimes(8);
        for (int i = 0; i < 100; i++) ft.Add(i == 3 ? 99 : 1);
        Assert.Equal(100, ft.Count);
        Assert.Equal(99, ft.Max);
        Assert.Equal(1, ft.Median());
    }
}

/// <summary>
/// Each frame runs BeginFrame, then optionally Step, then EndFrame with the same dt. IsLastFrame is
/// read in between, so a caller can still act on the last frame while it runs.
/// </summary>
public class HostLoopTests
{
    [Fact]
    public void Frames_limit_ends_after_exactly_that_many_and_flags_the_last_one_up_front()
    {
        using var ctx = new Brinefolk.Engine.GameContext("loop");
        var loop = new HostLoop(ctx, new HostOptions { Frames = 3 });
        var last = new List<bool>();
        while (!loop.Done)
        {
            double dt = loop.BeginFrame();
            last.Add(loop.IsLastFrame);
            loop.Step(dt);
            loop.EndFrame(dt);
        }
        Assert.Equal([false, false, true], last);
        Assert.Equal(3, loop.Frames);
    }

    [Fact]
    public void Seconds_limit_ends_on_a_frame_that_knew_it_was_last()
    {
        using var ctx = new Brinefolk.Engine.GameContext("loop");
        var loop = new HostLoop(ctx, new HostOptions { Seconds = 0.05 });
        bool sawLast = false;
        // Guards against a loop that never ends; the Done check after it tells a proper end from
        // this timeout.
        var until = DateTime.UtcNow.AddSeconds(30);
        while (!loop.Done && DateTime.UtcNow < until)
        {
            double dt = loop.BeginFrame();
            // sawLast still holds the previous frame's flag here, so a frame that follows a
            // flagged one fails.
            Assert.False(sawLast, "a frame ran after the one flagged last");
            sawLast = loop.IsLastFrame;
            // This limit counts real time, so the frame has to take some: at 5 ms each, roughly
            // ten frames fill the 0.05 seconds.
            Thread.Sleep(5);
            loop.EndFrame(dt);
        }
        Assert.True(loop.Done);
        Assert.True(sawLast);
        Assert.True(loop.Elapsed >= 0.05);
    }

    [Fact]
    public async Task A_stop_request_ends_the_run_without_a_limit()
    {
        using var ctx = new Brinefolk.Engine.GameContext("loop");
        var loop = new HostLoop(ctx, new HostOptions());
        using var cts = new CancellationTokenSource();
        int frames = 0;
        // Cancels from inside the end of the fifth frame, on the thread that runs the loop, so no
        // sixth frame can slip in and the count is exact.
        ctx.FrameEnded += () => { if (++frames == 5) cts.Cancel(); };
        var runner = Task.Run(() =>
        {
            // The context is made current inside the task, around the whole run, and released when
            // the run returns.
            using (ctx.MakeCurrent()) HeadlessRunner.Run(loop, cts.Token);
        });
        // The options set no limit, so only the token can end the run; if it does not, this throws
        // after a minute instead of hanging.
        await runner.WaitAsync(TimeSpan.FromSeconds(60));
        Assert.Equal(5, loop.Frames);
    }
}
