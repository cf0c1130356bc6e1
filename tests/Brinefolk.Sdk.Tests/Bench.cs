using Brinefolk.Engine;

namespace Brinefolk.Sdk.Tests;

/// <summary>A context with an in-memory store that steps at a fixed frame time.</summary>
public sealed class Bench : IDisposable
{
    public Bench(PreferencesStore? store = null)
    {
        Ctx = new GameContext("sdk");
        Store = store ?? PreferencesStore.CreateInMemory();
        Prefs.Install(Ctx, Store);
        AudioRuntime.Install(Ctx);
        Input.Install(Ctx, new ScriptedInputBackend());
    }

    public GameContext Ctx { get; }
    public PreferencesStore Store { get; }

    public void Run(double seconds, double dt = 0.05)
    {
        var frames = (int)Math.Round(seconds / dt);
        for (var i = 0; i < frames; i++)
            Ctx.Step(dt);
    }

    public void Dispose() => Ctx.Dispose();
}

/// <summary>A calendar clock the test moves by hand, forwards or back.</summary>
public sealed class HandClock(DateTime start) : ICalendarClock
{
    public DateTime Now { get; set; } = start;
}
