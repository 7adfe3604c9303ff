/*
 * Turns a component type into a set of flags, so that finding its callbacks costs reflection once
 * and a lookup in a shared cache afterwards. Inspect builds the set from one Overrides test per
 * callback name.
 */
using System.Collections.Concurrent;
using System.Reflection;

namespace Vornak.Engine;

/// <summary>
/// Each value is its own bit, so they combine: a type overriding Update and OnGUI gets 2 + 8 = 10.
/// </summary>
[Flags]
internal enum Callbacks
{
    None = 0,
    FixedUpdate = 1,
    Update = 2,
    LateUpdate = 4,
    OnGUI = 8,
    OnApplicationQuit = 16,
    OnLevelLoaded = 32,
}

/// <summary>Which per-frame callbacks a component type overrides, found once per type.</summary>
internal static class LifecycleTable
{
    private static readonly ConcurrentDictionary<Type, Callbacks> cache = new();

    public static Callbacks For(Type type) => cache.GetOrAdd(type, Inspect);

    private static Callbacks Inspect(Type type)
    {
        var result = Callbacks.None;
        if (Overrides(type, "FixedUpdate", Type.EmptyTypes)) result |= Callbacks.FixedUpdate;
        if (Overrides(type, "Update", Type.EmptyTypes)) result |= Callbacks.Update;
        if (Overrides(type, "LateUpdate", Type.EmptyTypes)) result |= Callbacks.LateUpdate;
        if (Overrides(type, "OnGUI", Type.EmptyTypes)) result |= Callbacks.OnGUI;
        if (Overrides(type, "OnApplicationQuit", Type.EmptyTypes)) result |= Callbacks.OnApplicationQuit;
        if (Overrides(type, "OnLevelLoaded", new[] { typeof(string) })) result |= Callbacks.OnLevelLoaded;
        return result;
    }

    private static bool Overrides(Type type, string name, Type[] parameters)
    {
        var method = type.GetMethod(name, BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public, null, parameters, null);
        // The method must start as Component's virtual and have its body elsewhere. An override
        // inherited from an intermediate class counts; a method that merely hides Component's does
        // not.
        return method != null && method.GetBaseDefinition().DeclaringType == typeof(Component) && method.DeclaringType != typeof(Component);
    }
}
