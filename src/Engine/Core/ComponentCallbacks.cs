/*
 * Finds by reflection which loop and trigger callbacks a component type overrides.
 * Component.Attach passes the runtime type to Find and keeps the flags; Find tests each callback
 * name through Overrides on a type's first request, then answers from the cache.
 */
using System.Collections.Concurrent;
using System.Reflection;

namespace Swarmline.Engine;

/// <summary>Which loop callbacks a component type overrides, found once per type.</summary>
[Flags]
internal enum ComponentCallbacks
{
    /// <summary>
    /// Each callback has its own bit, so overriding Update and OnTriggerEnter gives 2 | 8 = 10.
    /// </summary>
    None = 0,
    FixedUpdate = 1,
    Update = 2,
    LateUpdate = 4,
    TriggerEnter = 8,
    TriggerStay = 16,
    TriggerExit = 32,
}

internal static class ComponentCallbackCache
{
    private static readonly ConcurrentDictionary<Type, ComponentCallbacks> Cache = new();

    public static ComponentCallbacks Find(Type type) => Cache.GetOrAdd(type, static t =>
    {
        ComponentCallbacks flags = ComponentCallbacks.None;
        if (Overrides(t, "FixedUpdate"))
        {
            flags |= ComponentCallbacks.FixedUpdate;
        }
        if (Overrides(t, "Update"))
        {
            flags |= ComponentCallbacks.Update;
        }
        if (Overrides(t, "LateUpdate"))
        {
            flags |= ComponentCallbacks.LateUpdate;
        }
        if (Overrides(t, "OnTriggerEnter"))
        {
            flags |= ComponentCallbacks.TriggerEnter;
        }
        if (Overrides(t, "OnTriggerStay"))
        {
            flags |= ComponentCallbacks.TriggerStay;
        }
        if (Overrides(t, "OnTriggerExit"))
        {
            flags |= ComponentCallbacks.TriggerExit;
        }
        return flags;
    });

    private static bool Overrides(Type type, string name)
    {
        // Stops before Component, whose own empty virtuals would match every name; an override
        // inherited from a class in between still counts.
        for (Type? t = type; t is not null && t != typeof(Component); t = t.BaseType)
        {
            foreach (MethodInfo m in t.GetMethods(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                // The base definition rules out methods that only share the name, such as an
                // overload or one declared with new.
                if (m.Name == name && m.IsVirtual && m.GetBaseDefinition().DeclaringType == typeof(Component))
                {
                    return true;
                }
            }
        }
        return false;
    }
}
