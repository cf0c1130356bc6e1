namespace Brinefolk.Game;

/// <summary>Two-level map: T1 to an inner map from T2 to T3. It is itself the outer map.</summary>
public class MultiKeyDictionary<T1, T2, T3> : Dictionary<T1, Dictionary<T2, T3>>
    where T1 : notnull
    where T2 : notnull
{
    /// <summary>The inner map of <paramref name="key"/>, added empty if missing.</summary>
    public new Dictionary<T2, T3> this[T1 key]
    {
        get
        {
            if (!TryGetValue(key, out var inner))
            {
                inner = new Dictionary<T2, T3>();
                Add(key, inner);
            }

            return inner;
        }

        set => base[key] = value;
    }

    /// <summary>True if <paramref name="key1"/> has an inner map holding <paramref name="key2"/>; creates nothing.</summary>
    public bool ContainsKey(T1 key1, T2 key2) => TryGetValue(key1, out var inner) && inner != null && inner.ContainsKey(key2);
}
