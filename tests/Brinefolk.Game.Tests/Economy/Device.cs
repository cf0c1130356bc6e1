using Brinefolk.Engine;

namespace Brinefolk.Game.Tests;

/// <summary>
/// One device's context: a preferences store (in memory unless given), silent audio and scripted keys.
/// Steps at a fixed frame time so timings in the tests are exact.
/// </summary>
public sealed class Device : IDisposable
{
    public Device(PreferencesStore? store = null, string name = "device")
    {
        Ctx = new GameContext(name);
        Store = store ?? PreferencesStore.CreateInMemory();
        Prefs.Install(Ctx, Store);
        AudioRuntime.Install(Ctx);
        Keys = new ScriptedInputBackend();
        Input.Install(Ctx, Keys);
    }

    public GameContext Ctx { get; }
    public PreferencesStore Store { get; }
    public ScriptedInputBackend Keys { get; }

    public double Now => Ctx.Clock.GameTime;

    public void Frame(double dt = 0.02) => Ctx.Step(dt);

    public void Run(double seconds, double dt = 0.02)
    {
        var frames = (int)Math.Round(seconds / dt);
        for (var i = 0; i < frames; i++)
            Ctx.Step(dt);
    }

    /// <summary>Steps until <paramref name="done"/> holds; fails after <paramref name="maxSeconds"/> of game time.</summary>
    public void RunUntil(Func<bool> done, double maxSeconds, double dt = 0.02)
    {
        var end = Now + maxSeconds;
        while (!done())
        {
            Assert.True(Now < end, $"condition not met within {maxSeconds} s of game time");
            Ctx.Step(dt);
        }
    }

    /// <summary>Presses and releases a key: one frame down, one frame up, so taps in a row all count.</summary>
    public void Tap(Key key)
    {
        Keys.Tap(key);
        Frame();
        Frame();
    }

    public void Dispose() => Ctx.Dispose();
}
