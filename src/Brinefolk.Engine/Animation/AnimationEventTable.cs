using System.Collections.Concurrent;
using System.Reflection;

namespace Brinefolk.Engine.Animation;

/// <summary>
/// Per component type and event name, a typed delegate to the method of that name (no parameters),
/// looked up once with reflection; events are then plain delegate calls.
/// </summary>
internal static class AnimationEventTable
{
    private static readonly ConcurrentDictionary<(Type, string), Action<Component>?> s_calls = new();
    private static readonly MethodInfo s_wrap = typeof(AnimationEventTable).GetMethod(nameof(Wrap), BindingFlags.NonPublic | BindingFlags.Static)!;

    public static Action<Component>? Find(Type type, string name) =>
        s_calls.GetOrAdd((type, name), static key => Build(key.Item1, key.Item2));

    private static Action<Component>? Build(Type type, string name)
    {
        for (var t = type; t != null && t != typeof(Component); t = t.BaseType)
        {
            var m = t.GetMethod(name, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly, Type.EmptyTypes);
            if (m != null && m.ReturnType == typeof(void) && !m.IsGenericMethodDefinition)
                return (Action<Component>)s_wrap.MakeGenericMethod(t).Invoke(null, [m])!;
        }
        return null;
    }

    private static Action<Component> Wrap<T>(MethodInfo method) where T : Component
    {
        var call = method.CreateDelegate<Action<T>>();
        return c => call((T)c);
    }
}
