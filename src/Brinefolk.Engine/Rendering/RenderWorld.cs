namespace Brinefolk.Engine.Rendering;

/// <summary>
/// The renderers and cameras of one context that are active and enabled, kept up to date by the
/// components themselves so a renderer can draw them without walking the hierarchy every frame.
/// </summary>
public sealed class RenderWorld
{
    private readonly List<Renderer> _renderers = [];
    private readonly List<Camera> _cameras = [];
    private readonly List<Label3D> _labels = [];
    private readonly Queue<Renderer> _released = new();

    public IReadOnlyList<Renderer> Renderers => _renderers;
    public IReadOnlyList<Camera> Cameras => _cameras;
    public IReadOnlyList<Label3D> Labels => _labels;

    public static RenderWorld For(GameContext context)
    {
        if (context.Services.TryGet<RenderWorld>(out var w) && w is not null) return w;
        w = new RenderWorld();
        context.Services.Set(w);
        return w;
    }

    internal static RenderWorld? Current => GameContext.Current is { } c ? For(c) : null;

    internal void Add(Renderer r)
    {
        if (r.WorldIndex >= 0) return;
        r.WorldIndex = _renderers.Count;
        _renderers.Add(r);
    }

    internal void Remove(Renderer r)
    {
        int i = r.WorldIndex;
        if (i < 0 || i >= _renderers.Count || _renderers[i] != r) return;
        int last = _renderers.Count - 1;
        _renderers[i] = _renderers[last];
        _renderers[i].WorldIndex = i;
        _renderers.RemoveAt(last);
        r.WorldIndex = -1;
    }

    internal void Release(Renderer r)
    {
        Remove(r);
        _released.Enqueue(r);
    }

    /// <summary>Renderers destroyed since the last call; the desktop frees their GPU copies.</summary>
    public bool TryTakeReleased(out Renderer renderer) => _released.TryDequeue(out renderer!);

    internal void Add(Camera c)
    {
        if (!_cameras.Contains(c)) _cameras.Add(c);
    }

    internal void Remove(Camera c) => _cameras.Remove(c);

    internal void Add(Label3D l)
    {
        if (!_labels.Contains(l)) _labels.Add(l);
    }

    internal void Remove(Label3D l) => _labels.Remove(l);
}
