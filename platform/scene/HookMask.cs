/*
 * Reflects over a component type and caches the answer per type as bit flags, which
 * Component.AttachTo stores in the instance's _hookMask.
 */
using System.Collections.Concurrent;
using System.Reflection;

namespace Tilezoo.Platform;

/// <summary>Which per-frame hooks a component type overrides, so the engine calls only those.</summary>
internal static class HookMask
{
    public const int FIXED_UPDATE = 1;
    public const int UPDATE = 2;
    public const int LATE_UPDATE = 4;

    private static readonly ConcurrentDictionary<Type, int> _masks = new();

    public static int For(Type type) => _masks.GetOrAdd(type, Compute);

    private static int Compute(Type type)
    {
        // Overriding OnUpdate and OnLateUpdate gives 2 | 4 = 6; overriding none gives 0.
        int mask = 0;
        if (Overrides(type, nameof(Component.OnFixedUpdate))) mask |= FIXED_UPDATE;
        if (Overrides(type, nameof(Component.OnUpdate))) mask |= UPDATE;
        if (Overrides(type, nameof(Component.OnLateUpdate))) mask |= LATE_UPDATE;
        return mask;
    }

    private static bool Overrides(Type type, string name)
    {
        MethodInfo? m = type.GetMethod(name, BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public, Type.EmptyTypes);
        // The base definition check rejects a method that hides the hook with "new"; an override
        // inherited from an intermediate class still counts.
        return m != null && m.GetBaseDefinition().DeclaringType == typeof(Component) && m.DeclaringType != typeof(Component);
    }
}
