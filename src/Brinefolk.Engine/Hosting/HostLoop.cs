using System.Diagnostics;

namespace Brinefolk.Engine.Hosting;

/// <summary>
/// The frame loop both executables share: steps the context with the real time since the last frame,
/// feeds the stats writer and ends the run after --frames or --seconds or when asked to stop.
/// </summary>
public sealed class HostLoop
{
    private readonly Stopwatch _clock = new();
    private long _lastTicks;
    private volatile bool _stopRequested;

    public HostLoop(GameContext context, HostOptions options, StatsWriter? stats = null)
    {
        Context = context;
        Options = options;
        Stats = stats;
    }

    public GameContext Context { get; }
    public HostOptions Options { get; }
    public StatsWriter? Stats { get; }

    /// <summary>Frames completed so far.</summary>
    public long Frames { get; private set; }

    /// <summary>Seconds since the first frame began.</summary>
    public double Elapsed => _clock.Elapsed.TotalSeconds;

    /// <summary>Set from any thread (signal handlers, window close); the loop ends after the current frame.</summary>
    public void RequestStop() => _stopRequested = true;

    public bool StopRequested => _stopRequested;

    /// <summary>
    /// True while the current frame is the run's last one, decided when the frame begins so the desktop
    /// can take its screenshot of exactly the frame that ends the run.
    /// </summary>
    public bool IsLastFrame { get; private set; }

    /// <summary>True once the run should end.</summary>
    public bool Done => _stopRequested || _lastDone || Context.QuitRequested;

    private bool _lastDone;

    /// <summary>Measures the time since the previous frame and decides whether this frame is the last.</summary>
    public double BeginFrame()
    {
        double dt;
        if (!_clock.IsRunning)
        {
            _clock.Start();
            _lastTicks = 0;
            // The first frame steps by one nominal frame so starting up does not count as game time.
            dt = 1.0 / 60.0;
        }
        else
        {
            long now = _clock.ElapsedTicks;
            dt = (now - _lastTicks) / (double)Stopwatch.Frequency;
            _lastTicks = now;
        }
        IsLastFrame = (Options.Frames is { } f && Frames + 1 >= f) || (Options.Seconds is { } s && Elapsed >= s);
        return dt;
    }

    public void Step(double dt) => Context.Step(dt);

    /// <summary>Closes the frame: counts it and feeds the stats line.</summary>
    public void EndFrame(double frameSeconds)
    {
        Frames++;
        Stats?.RecordFrame(frameSeconds, Elapsed);
        // A quit asked for by the game (the menu's Quit button) ends the run like a stop from outside.
        if (IsLastFrame || Context.QuitRequested) _lastDone = true;
    }

    /// <summary>Writes the closing stats line; call once when the loop ends.</summary>
    public void Finish() => Stats?.Finish(Elapsed);
}

/// <summary>Runs a <see cref="HostLoop"/> with no window, paced at 60 frames per second.</summary>
public static class HeadlessRunner
{
    public static void Run(HostLoop loop, CancellationToken stop = default, double framesPerSecond = 60)
    {
        var pacer = new FramePacer(framesPerSecond);
        using var reg = stop.Register(loop.RequestStop);
        // Check the token itself too: its callbacks can lag behind the flag, and the pacer stops
        // waiting as soon as the flag is up.
        while (!loop.Done && !stop.IsCancellationRequested)
        {
            double dt = loop.BeginFrame();
            loop.Step(dt);
            loop.EndFrame(dt);
            if (loop.Done || stop.IsCancellationRequested) break;
            pacer.Wait(stop);
        }
        loop.Finish();
    }
}
