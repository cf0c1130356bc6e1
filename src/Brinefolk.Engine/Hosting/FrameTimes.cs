namespace Brinefolk.Engine.Hosting;

/// <summary>Frame durations of the current stats window; fixed storage so recording never allocates.</summary>
public sealed class FrameTimes
{
    private readonly double[] _ms;
    private readonly double[] _sorted;
    private int _count;
    private long _seen;

    public FrameTimes(int capacity = 8192)
    {
        _ms = new double[capacity];
        _sorted = new double[capacity];
    }

    /// <summary>Frames recorded since the last reset, including any beyond capacity.</summary>
    public long Count => _seen;

    public void Add(double frameMs)
    {
        if (!double.IsFinite(frameMs) || frameMs < 0) frameMs = 0;
        _seen++;
        TotalMs += frameMs;
        if (_count < _ms.Length)
        {
            _ms[_count++] = frameMs;
        }
        else
        {
            // Past capacity, keep a rolling sample; the max is still tracked exactly below.
            _ms[(int)(_seen % _ms.Length)] = frameMs;
        }
        if (frameMs > Max) Max = frameMs;
    }

    public double Max { get; private set; }

    /// <summary>Sum of every recorded frame, so frames per second = count / total even for a short window.</summary>
    public double TotalMs { get; private set; }

    /// <summary>Median of the recorded frames (mean of the two middle ones for an even count); 0 when empty.</summary>
    public double Median()
    {
        if (_count == 0) return 0;
        Array.Copy(_ms, _sorted, _count);
        Array.Sort(_sorted, 0, _count);
        int mid = _count / 2;
        return (_count & 1) == 1 ? _sorted[mid] : (_sorted[mid - 1] + _sorted[mid]) * 0.5;
    }

    public void Reset()
    {
        _count = 0;
        _seen = 0;
        Max = 0;
        TotalMs = 0;
    }
}
