/*
 * Holds callbacks in an array and calls them in the order they were added, either without an
 * argument or, in the generic class, with a value. Adding and removing never alter an existing
 * array but put another in its place, and Invoke walks the one it found at the start. The two
 * classes share no code, so a change to one has to be repeated in the other.
 */
namespace Brinefolk.Engine.UI;

/// <summary>
/// Listener list for UI events. Listeners may add or remove listeners while it fires; a throwing
/// listener is logged and the rest still run, so one bad handler can't eat a click.
/// </summary>
public sealed class UIEvent
{
    private Action[] listeners = [];
    private readonly string name;

    public UIEvent(string name = "UI event") => this.name = name;

    public int ListenerCount => listeners.Length;

    public void Add(Action listener)
    {
        ArgumentNullException.ThrowIfNull(listener);
        // Duplicates are kept: a listener added twice runs twice and needs two removals.
        listeners = [.. listeners, listener];
    }

    public void AddListener(Action listener) => Add(listener);

    public void Remove(Action listener)
    {
        // Finds the first equal delegate, so the same method on the same object matches, but a
        // separately written lambda does not. Null or an unknown listener changes nothing.
        int i = Array.IndexOf(listeners, listener);
        if (i < 0) return;
        var next = new Action[listeners.Length - 1];
        Array.Copy(listeners, next, i);
        Array.Copy(listeners, i + 1, next, i, listeners.Length - i - 1);
        listeners = next;
    }

    public void RemoveListener(Action listener) => Remove(listener);

    public void RemoveAll() => listeners = [];

    public void RemoveAllListeners() => RemoveAll();

    public void Invoke()
    {
        // Copy-on-write array: this snapshot stays stable while listeners edit the list.
        var snapshot = listeners;
        // A listener removed during this pass still gets its call, and one added waits for the
        // next Invoke.
        foreach (var l in snapshot)
        {
            try
            {
                l();
            }
            catch (Exception e)
            {
                Log.Error($"{name} listener failed: {e.GetType().Name}: {e.Message}");
            }
        }
    }
}

/// <inheritdoc cref="UIEvent"/>
public sealed class UIEvent<T>
{
    private Action<T>[] listeners = [];
    private readonly string name;

    public UIEvent(string name = "UI event") => this.name = name;

    public int ListenerCount => listeners.Length;

    public void Add(Action<T> listener)
    {
        ArgumentNullException.ThrowIfNull(listener);
        listeners = [.. listeners, listener];
    }

    public void AddListener(Action<T> listener) => Add(listener);

    public void Remove(Action<T> listener)
    {
        int i = Array.IndexOf(listeners, listener);
        if (i < 0) return;
        var next = new Action<T>[listeners.Length - 1];
        // Removing b from a, b, c copies a here, then moves c into slot 1.
        Array.Copy(listeners, next, i);
        Array.Copy(listeners, i + 1, next, i, listeners.Length - i - 1);
        listeners = next;
    }

    public void RemoveListener(Action<T> listener) => Remove(listener);

    public void RemoveAll() => listeners = [];

    public void RemoveAllListeners() => RemoveAll();

    public void Invoke(T value)
    {
        // Read once: a nested Invoke sees the newer array while this pass goes on with its own.
        var snapshot = listeners;
        foreach (var l in snapshot)
        {
            try
            {
                l(value);
            }
            catch (Exception e)
            {
                Log.Error($"{name} listener failed: {e.GetType().Name}: {e.Message}");
            }
        }
    }
}
