namespace Brinefolk.Engine;

/// <summary>Hangs the audio model on a context and advances it at the end of every frame.</summary>
public static class AudioRuntime
{
    /// <summary>
    /// Installs an <see cref="AudioSystem"/> with <paramref name="backend"/> (silent when null) on
    /// <paramref name="ctx"/>, or switches the backend of the one already there.
    /// </summary>
    public static AudioSystem Install(GameContext ctx, IAudioBackend? backend = null)
    {
        ArgumentNullException.ThrowIfNull(ctx);
        if (ctx.Services.TryGet<AudioSystem>(out var existing))
        {
            if (backend != null)
                existing.Backend = backend;
            return existing;
        }

        var sys = new AudioSystem(backend);
        ctx.Services.Set(sys);
        ctx.FrameEnded += () => sys.Update(ctx.Clock.UnscaledDelta);
        return sys;
    }

    /// <summary>The context's audio system; a silent one is installed on first use (servers, tests).</summary>
    public static AudioSystem For(GameContext ctx) =>
        ctx.Services.TryGet<AudioSystem>(out var sys) ? sys : Install(ctx);
}
