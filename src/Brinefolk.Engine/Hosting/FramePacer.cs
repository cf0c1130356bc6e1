using System.Diagnostics;

namespace Brinefolk.Engine.Hosting;

/// <summary>Holds a loop to a frame rate by sleeping until each frame's deadline.</summary>
public sealed class FramePacer
{
    private readonly long _ticksPerFrame;
    private long _deadline;

    public FramePacer(double framesPerSecond = 60)
    {
        _ticksPerFrame = (long)(Stopwatch.Frequency / framesPerSecond);
        _deadline = Stopwatch.GetTimestamp() + _ticksPerFrame;
    }

    /// <summary>Blocks until the next frame is due or <paramref name="stop"/> is set.</summary>
    public void Wait(CancellationToken stop = default)
    {
        long now = Stopwatch.GetTimestamp();
        long remaining = _deadline - now;
        if (remaining > 0)
        {
            int ms = (int)(remaining * 1000 / Stopwatch.Frequency);
            if (ms > 1) stop.WaitHandle.WaitOne(ms - 1);
            while (Stopwatch.GetTimestamp() < _deadline && !stop.IsCancellationRequested) Thread.Yield();
            _deadline += _ticksPerFrame;
        }
        else
        {
            // Running late: don't try to catch up with a burst of frames.
            _deadline = now + _ticksPerFrame;
        }
    }
}
