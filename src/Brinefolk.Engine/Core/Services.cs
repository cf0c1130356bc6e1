/*
 * Keeps one service object per compile-time type T, so a lookup must name the same T that Set was
 * given: an object set as an interface is not found through its class.
 */
namespace Brinefolk.Engine;

/// <summary>Type-keyed bag where other rooms hang their per-context systems (input, audio, UI, preferences).</summary>
public sealed class ServiceBag
{
    private readonly Dictionary<Type, object> items = new();

    public void Set<T>(T service)
        where T : class
    {
        ArgumentNullException.ThrowIfNull(service);
        // Setting the same T again replaces the earlier service without an error.
        items[typeof(T)] = service;
    }

    public T Get<T>()
        where T : class
    {
        if (items.TryGetValue(typeof(T), out var o))
        {
            return (T)o;
        }

        throw new InvalidOperationException($"no {typeof(T).Name} service is set on this context");
    }

    public T? TryGet<T>()
        where T : class => items.TryGetValue(typeof(T), out var o) ? (T)o : null;

    public bool TryGet<T>(out T service)
        where T : class
    {
        if (items.TryGetValue(typeof(T), out var o))
        {
            service = (T)o;
            return true;
        }

        // The out value is null despite its type, so read it after a true result.
        service = null!;
        return false;
    }

    public bool Remove<T>()
        where T : class => items.Remove(typeof(T));
}
