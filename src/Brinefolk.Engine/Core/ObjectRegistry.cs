namespace Brinefolk.Engine;

/// <summary>Every object of a context in creation order; destroyed ones are swept at safe points.</summary>
internal sealed class ObjectRegistry
{
    private readonly List<SceneObject> all = new();
    private int dead;

    public int Count => all.Count;

    public SceneObject this[int i] => all[i];

    public void Add(SceneObject o) => all.Add(o);

    public void MarkDead() => dead++;

    // Every look-up skips destroyed objects, so a few may wait: sweeping a crowded scene for each pickup
    // or arrow that goes walks every object there is.
    private const int SweepAtLeast = 64;

    public void Sweep()
    {
        if (dead == 0 || (dead < SweepAtLeast && dead * 16 < all.Count))
        {
            return;
        }

        all.RemoveAll(static o => o.destroyed);
        dead = 0;
    }

    /// <summary>Throws away objects a failed factory left behind in a scene that never ran.</summary>
    public void DestroyCreatedSince(int index, Scene scene)
    {
        for (int i = all.Count - 1; i >= index; i--)
        {
            var o = all[i];
            if (o.scene == scene && !o.destroyed)
            {
                o.Context.Lifecycle.DestroyObjectNow(o);
            }
        }
    }
}
