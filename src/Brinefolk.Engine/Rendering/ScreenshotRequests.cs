using Brinefolk.Engine;

namespace Brinefolk.Engine.Rendering;

/// <summary>
/// Pictures a scripted scene asks for while it runs (the window writes each at the end of a frame; a
/// headless run writes none). Files are named by whoever asks; the window only writes them.
/// </summary>
public sealed class ScreenshotRequests
{
    private readonly Queue<string> _asked = new();

    public static ScreenshotRequests For(GameContext ctx)
    {
        if (!ctx.Services.TryGet<ScreenshotRequests>(out var r))
        {
            r = new ScreenshotRequests();
            ctx.Services.Set(r);
        }

        return r;
    }

    public void Ask(string path)
    {
        if (!string.IsNullOrWhiteSpace(path) && _asked.Count < 64)
            _asked.Enqueue(path);
    }

    public bool TryTake(out string path) => _asked.TryDequeue(out path!);
}
