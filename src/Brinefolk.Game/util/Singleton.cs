using Brinefolk.Engine;

namespace Brinefolk.Game;

/// <summary>
/// Single-instance accessor for a component type. The registered instance lives per game context, so a
/// server and its clients in one process each have their own.
/// </summary>
public abstract class Singleton<T> : Component
    where T : Component, new()
{
    /// <summary>The registered instance of the current context; a destroyed one counts as none.</summary>
    protected static T? _instance
    {
        get
        {
            var slots = Slots(false);
            return slots != null && slots.TryGetValue(typeof(T), out var c) && Component.IsAlive(c) ? (T)c : null;
        }

        set
        {
            var slots = Slots(true)!;
            if (value == null)
            {
                slots.Remove(typeof(T));
            }
            else
            {
                slots[typeof(T)] = value;
            }
        }
    }

    public static T Instance
    {
        get
        {
            var found = _instance;
            if (found != null)
            {
                return found;
            }

            found = SceneObject.FindObjectOfType<T>();
            if (found == null)
            {
                found = new SceneObject(typeof(T).Name).AddComponent<T>();
            }

            // the new component's creation may already have registered it; either way it is the one now
            _instance = found;
            return found;
        }
    }

    /// <summary>The first instance registers itself; a later second one is neither registered nor removed.</summary>
    public override void OnCreate()
    {
        if (_instance == null && this is T self)
        {
            _instance = self;
        }
    }

    private static Dictionary<Type, Component>? Slots(bool create)
    {
        var services = GameContext.Current.Services;
        var reg = services.TryGet<SingletonRegistry>();
        if (reg == null && create)
        {
            reg = new SingletonRegistry();
            services.Set(reg);
        }

        return reg?.Instances;
    }
}

/// <summary>Per-context home of <see cref="Singleton{T}"/> instances.</summary>
public sealed class SingletonRegistry
{
    public Dictionary<Type, Component> Instances { get; } = new();
}
