using System.Collections.Concurrent;
using System.Reflection;

namespace Orvane.Engine;

[Flags]
internal enum Callbacks : byte { None = 0, Frame = 1, Late = 2, FixedStep = 4 }

/// <summary>
/// Which per-frame calls a component type overrides, found once per type, so the frame loop skips the
/// many components that only react to events.
/// </summary>
internal static class CallbackMask
{
    static readonly ConcurrentDictionary<Type, Callbacks> cache = new();

    public static Callbacks Of(Type t) => cache.GetOrAdd(t, static type =>
    {
        var mask = Callbacks.None;
        if (Overrides(type, nameof(Component.OnFrame))) mask |= Callbacks.Frame;
        if (Overrides(type, nameof(Component.OnLateFrame))) mask |= Callbacks.Late;
        if (Overrides(type, nameof(Component.OnFixedStep))) mask |= Callbacks.FixedStep;
        return mask;
    });

    static bool Overrides(Type type, string name)
    {
        var m = type.GetMethod(name, BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public, Type.EmptyTypes);
        return m is not null && m.GetBaseDefinition().DeclaringType != m.DeclaringType;
    }
}
