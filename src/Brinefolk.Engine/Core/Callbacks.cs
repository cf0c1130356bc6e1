/*
 * Reflects over a component type and stores the loop methods it overrides as a bit set. Get runs
 * Compute on a cache miss, which asks Overrides about each method name.
 */
using System.Collections.Concurrent;
using System.Reflection;

namespace Brinefolk.Engine;

[Flags]
internal enum Callbacks
{
    /// <summary>
    /// Each callback has its own bit, so Start with LateUpdate gives 9.
    /// </summary>
    None = 0,
    Start = 1,
    Update = 2,
    FixedUpdate = 4,
    LateUpdate = 8,
}

/// <summary>Which loop callbacks a component type overrides, worked out once per type.</summary>
internal static class CallbackCache
{
    private static readonly ConcurrentDictionary<Type, Callbacks> Cache = new();

    /// <summary>
    /// Threads racing on a new type may each run Compute; the results are equal and one is kept.
    /// </summary>
    public static Callbacks Get(Type type) => Cache.GetOrAdd(type, Compute);

    private static Callbacks Compute(Type type)
    {
        var result = Callbacks.None;
        if (Overrides(type, nameof(Component.OnStart)))
        {
            result |= Callbacks.Start;
        }

        if (Overrides(type, nameof(Component.OnUpdate)))
        {
            result |= Callbacks.Update;
        }

        if (Overrides(type, nameof(Component.OnFixedUpdate)))
        {
            result |= Callbacks.FixedUpdate;
        }

        if (Overrides(type, nameof(Component.OnLateUpdate)))
        {
            result |= Callbacks.LateUpdate;
        }

        return result;
    }

    private static bool Overrides(Type type, string name)
    {
        var m = type.GetMethod(name, BindingFlags.Instance | BindingFlags.Public, Type.EmptyTypes);
        // A method that hides the base one with "new" is its own base definition and fails the
        // first comparison; an inherited, untouched one fails the second.
        return m != null && m.GetBaseDefinition().DeclaringType == typeof(Component) && m.DeclaringType != typeof(Component);
    }
}
