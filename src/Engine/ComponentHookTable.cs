/*
 * Turns a component class into the flags that Component.Attach stores and FrameLoop.Register reads
 * to pick the per-frame lists a component joins. Reflection runs when a class is first looked up;
 * later lookups read the cache.
 */
using System.Collections.Concurrent;
using System.Reflection;

namespace Stormdrop.Engine;

/// <summary>Finds, once per component class, which per-frame hooks it overrides.</summary>
internal static class ComponentHookTable
{
    private static readonly ConcurrentDictionary<Type, ComponentHooks> Cache = new();

    public static ComponentHooks Of(Type type) => Cache.GetOrAdd(type, Find);

    private static ComponentHooks Find(Type type)
    {
        var hooks = ComponentHooks.None;
        // The string must match the method name in Component: a mismatch finds no method, leaves
        // the flag unset and the hook uncalled.
        if (Overrides(type, "FixedUpdate"))
        {
            hooks |= ComponentHooks.FixedUpdate;
        }

        if (Overrides(type, "Update"))
        {
            hooks |= ComponentHooks.Update;
        }

        if (Overrides(type, "LateUpdate"))
        {
            hooks |= ComponentHooks.LateUpdate;
        }

        return hooks;
    }

    private static bool Overrides(Type type, string hook)
    {
        var method = type.GetMethod(hook, BindingFlags.Instance | BindingFlags.NonPublic, Type.EmptyTypes);
        // The lookup returns the most derived version, so an override inherited from an
        // intermediate base class counts too.
        return method is not null && method.DeclaringType != typeof(Component);
    }
}
