/*
 * Serves the time of whichever context is current: the static class holds no state and forwards to
 * that context's GameClock. CurrentDelta switches on InFixedStep, so the same property suits code
 * running in a fixed step and in a normal frame.
 */
namespace Brinefolk.Engine;

/// <summary>Time of the current context. Inside a fixed step, DeltaTime is the fixed step.</summary>
public static class GameTime
{
    public const float FixedStep = 0.02f;

    /// <summary>
    /// The clock counts in double; the cast to float costs precision as time grows. Near 100,000
    /// seconds neighbouring floats lie about 0.008 apart.
    /// </summary>
    public static float Time => (float)GameContext.Current.Clock.GameTime;

    public static float DeltaTime => GameContext.Current.Clock.CurrentDelta;

    public static float UnscaledTime => (float)GameContext.Current.Clock.UnscaledTime;

    public static float UnscaledDeltaTime => GameContext.Current.Clock.UnscaledDelta;

    public static float FixedDeltaTime => FixedStep;

    public static int FrameCount => GameContext.Current.Clock.FrameCount;

    public static bool InFixedStep => GameContext.Current.Clock.InFixedStep;

    public static float TimeScale
    {
        get => GameContext.Current.Clock.TimeScale;
        set => GameContext.Current.Clock.SetTimeScale(value);
    }
}

/// <summary>The clock of one context.</summary>
public sealed class GameClock
{
    public double GameTime { get; internal set; }

    public double UnscaledTime { get; internal set; }

    public float Delta { get; internal set; }

    public float UnscaledDelta { get; internal set; }

    public int FrameCount { get; internal set; }

    public float TimeScale { get; private set; } = 1f;

    public bool InFixedStep { get; internal set; }

    internal double FixedTime { get; set; }

    internal double FixedAccumulator { get; set; }

    /// <summary>
    /// The global:: path is needed because GameTime alone would mean the double property of this
    /// class.
    /// </summary>
    public float CurrentDelta => InFixedStep ? global::Brinefolk.Engine.GameTime.FixedStep : Delta;

    /// <summary>
    /// NaN, infinity and negative values leave the old scale in force; zero is accepted.
    /// </summary>
    public void SetTimeScale(float value)
    {
        if (!float.IsFinite(value) || value < 0f)
        {
            Log.Warn($"time scale {value} refused; it stays {TimeScale}");
            return;
        }

        TimeScale = value;
    }
}
